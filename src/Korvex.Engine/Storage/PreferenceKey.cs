using System.Globalization;

namespace Korvex.Engine.Storage;

/// <summary>
/// One key of the preference store (<see cref="Preferences"/>) with the type of its value, the value that stands in
/// when the key is absent or its stored value is unusable, and the values it accepts. A stored value of another
/// type, out of range or otherwise refused reads as the default, and one warning names it (once until the key is set
/// again); the next good value replaces it.
/// </summary>
/// <remarks>Main thread, like the store it reads. Reading allocates nothing.</remarks>
public abstract class PreferenceKey
{
    protected PreferenceKey(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The key as it is stored.</summary>
    public string Name { get; }

    /// <summary>Whether the store holds the key at all (usable or not).</summary>
    public bool IsSet => Preferences.HasKey(Name);

    /// <summary>Removes the key from the store.</summary>
    public void Delete() => Preferences.DeleteKey(Name);

    /// <summary>The default as text, for the warning about an unusable value.</summary>
    protected abstract string DefaultText { get; }

    /// <summary>Says once that the stored value cannot be used.</summary>
    protected void ReportUnusable(object stored)
    {
        if (!Preferences.FirstUnusableReport(Name)) return;
        string shown = stored switch
        {
            string s => "the text \"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
            float f => "the number " + f.ToString("R", CultureInfo.InvariantCulture),
            int i => "the whole number " + i.ToString(CultureInfo.InvariantCulture),
            _ => stored.ToString() ?? "",
        };
        Debug.LogWarning($"The setting \"{Name}\" holds {shown}, which it cannot use; using {DefaultText} instead.");
    }

    public override string ToString() => Name;
}

/// <summary>A 32-bit integer preference within [<see cref="Min"/>, <see cref="Max"/>].</summary>
public sealed class IntPreference : PreferenceKey
{
    public IntPreference(string name, int defaultValue = 0, int min = int.MinValue, int max = int.MaxValue) : base(name)
    {
        if (min > max) throw new ArgumentException("min is above max");
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public int Default { get; }
    public int Min { get; }
    public int Max { get; }
    protected override string DefaultText => Default.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored value when it is usable (true); otherwise the default (false; unusable values are logged).</summary>
    public bool TryGet(out int value)
    {
        switch (Preferences.GetRaw(Name))
        {
            case null: value = Default; return false;
            case int i when i >= Min && i <= Max: value = i; return true;
            case var other: ReportUnusable(other); value = Default; return false;
        }
    }

    /// <summary>The stored value, or the default when it is absent or unusable.</summary>
    public int Get() => TryGet(out int v) ? v : Default;

    /// <summary>Stores <paramref name="value"/> (written through at once).</summary>
    public void Set(int value) => Preferences.SetInt(Name, value);
}

/// <summary>A finite 32-bit float preference within [<see cref="Min"/>, <see cref="Max"/>]; NaN and infinities are refused.</summary>
public sealed class FloatPreference : PreferenceKey
{
    public FloatPreference(string name, float defaultValue = 0f, float min = float.MinValue, float max = float.MaxValue) : base(name)
    {
        if (!(min <= max)) throw new ArgumentException("min is above max");
        Default = defaultValue;
        Min = min;
        Max = max;
    }

    public float Default { get; }
    public float Min { get; }
    public float Max { get; }
    protected override string DefaultText => Default.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The stored value when it is usable (true); otherwise the default (false; unusable values are logged).</summary>
    public bool TryGet(out float value)
    {
        switch (Preferences.GetRaw(Name))
        {
            case null: value = Default; return false;
            case float f when float.IsFinite(f) && f >= Min && f <= Max: value = f; return true;
            case var other: ReportUnusable(other); value = Default; return false;
        }
    }

    /// <summary>The stored value, or the default when it is absent or unusable.</summary>
    public float Get() => TryGet(out float v) ? v : Default;

    public void Set(float value) => Preferences.SetFloat(Name, value);
}

/// <summary>A text preference; optionally only some texts are accepted (compared exactly).</summary>
public sealed class StringPreference : PreferenceKey
{
    private readonly string[]? _allowed;

    /// <param name="allowed">The only texts accepted, compared exactly; null accepts any text.</param>
    public StringPreference(string name, string defaultValue = "", params string[]? allowed) : base(name)
    {
        Default = defaultValue;
        _allowed = allowed is { Length: > 0 } ? allowed : null;
    }

    public string Default { get; }
    /// <summary>The accepted texts, or null for any.</summary>
    public IReadOnlyList<string>? Allowed => _allowed;
    protected override string DefaultText => "\"" + Default + "\"";

    /// <summary>The stored text when it is usable (true); otherwise the default (false; unusable values are logged).</summary>
    public bool TryGet(out string value)
    {
        switch (Preferences.GetRaw(Name))
        {
            case null: value = Default; return false;
            case string s when _allowed == null || Array.IndexOf(_allowed, s) >= 0: value = s; return true;
            case var other: ReportUnusable(other); value = Default; return false;
        }
    }

    /// <summary>The stored text, or the default when it is absent or unusable.</summary>
    public string Get() => TryGet(out string v) ? v : Default;

    public void Set(string value) => Preferences.SetString(Name, value);
}
