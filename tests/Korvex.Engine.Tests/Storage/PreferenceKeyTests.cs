/*
 * Checks typed preference keys: a stored value counts only if it has the key's type and lies
 * within its range or list, and otherwise the default is returned. The tests store raw values
 * through Preferences, past the rules of the keys, then read them through the keys and count the
 * warnings in the engine's log.
 */
namespace Korvex.Engine.Tests.Storage;

public class PreferenceKeyTests
{
    /// <summary>
    /// The keys are static and shared by the rows, yet each refused row expects its own warning, so
    /// the record of what was reported must not carry over from one engine to the next.
    /// </summary>
    private static readonly IntPreference Laps = new("Laps", 3, 1, 1000);
    private static readonly FloatPreference Volume = new("MasterVolume", 1f, 0f, 1f);
    private static readonly StringPreference Steering = new("MobileControlType", "Touch", "Touch", "Tilt");

    private static void Store(string key, object value)
    {
        switch (value)
        {
            case int i: Preferences.SetInt(key, i); break;
            case float f: Preferences.SetFloat(key, f); break;
            default: Preferences.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Types are not converted: 3.5f under Laps and the int 1 under Volume are refused, although 1
    /// would lie in the range. Texts are matched by case, so "tilt" is not "Tilt".
    /// </summary>
    public static TheoryData<PreferenceKey, object?, object, bool> Reads => new()
    {
        // key, stored (null: absent), read, usable
        { Laps, null, 3, false },
        { Laps, 5, 5, true },
        { Laps, "abc", 3, false },
        { Laps, 3.5f, 3, false },
        { Laps, -3, 3, false },
        { Laps, 0, 3, false },
        { Laps, 1000, 1000, true },
        { Volume, 0.25f, 0.25f, true },
        { Volume, float.NaN, 1f, false },
        { Volume, 1e30f, 1f, false },
        { Volume, float.NegativeInfinity, 1f, false },
        { Volume, 1, 1f, false },
        { Steering, "Tilt", "Tilt", true },
        { Steering, "tilt", "Touch", false },
        { Steering, 2, "Touch", false },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_stored_value_is_used_only_when_it_fits_the_key(PreferenceKey key, object? stored, object expected, bool usable)
    {
        using var t = new TestEngine();
        if (stored != null) Store(key.Name, stored);
        (object value, bool ok) = key switch
        {
            IntPreference i => (i.TryGet(out int v) ? v : (object)i.Get(), i.TryGet(out _)),
            FloatPreference f => (f.TryGet(out float v) ? v : (object)f.Get(), f.TryGet(out _)),
            StringPreference s => (s.TryGet(out string v) ? v : (object)s.Get(), s.TryGet(out _)),
            _ => throw new InvalidOperationException(),
        };
        Assert.Equal((expected, usable), (value, ok));
        int warnings = t.Engine.Log.Lines.Count(l => l.Message.Contains($"\"{key.Name}\"", StringComparison.Ordinal));
        // An absent value falls back silently. A refused one is read three times above, by TryGet,
        // Get and TryGet again, but warns once.
        Assert.Equal(stored != null && !usable ? 1 : 0, warnings);
    }

    [Fact]
    public void An_unusable_value_is_reported_once_until_a_good_value_replaces_it()
    {
        using var t = new TestEngine();
        int Warnings() => t.Engine.Log.Lines.Count(l => l.Message.Contains("\"Laps\"", StringComparison.Ordinal));
        Preferences.SetString("Laps", "abc");
        for (int i = 0; i < 5; i++) Assert.Equal(3, Laps.Get());
        Assert.Equal(1, Warnings());

        Laps.Set(4);
        Assert.Equal(4, Laps.Get());
        // After the good 4, this value of the wrong type is reported afresh, which brings the
        // count to 2.
        Preferences.SetFloat("Laps", 2.5f);
        Assert.Equal(3, Laps.Get());
        Assert.Equal(2, Warnings());
    }
}
