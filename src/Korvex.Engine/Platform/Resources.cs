namespace Korvex.Engine.Platform;

/// <summary>A text resource (one file's contents).</summary>
public sealed class TextAsset(string text)
{
    public string Text { get; } = text;
    public override string ToString() => Text;
}

/// <summary>
/// Loadable resources by path ("RacerNames", "PlayerVehicles/Hatchback"). Content registers either a value or a
/// factory that is run on first load (templates are built then and kept). Paths are compared exactly.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);

    public void Register(string path, object value) => _loaded[path] = value;
    public void RegisterFactory(string path, Func<object> factory)
    {
        _factories[path] = factory;
        _loaded.Remove(path);
    }

    public bool Exists(string path) => _loaded.ContainsKey(path) || _factories.ContainsKey(path);

    /// <summary>The resource at <paramref name="path"/>, or null when there is none.</summary>
    public object? Load(string path)
    {
        if (_loaded.TryGetValue(path, out var v)) return v;
        if (!_factories.TryGetValue(path, out var f)) return null;
        v = f();
        _loaded[path] = v;
        return v;
    }

    /// <summary>The resource at <paramref name="path"/> if it is a T, else null.</summary>
    public T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Every registered path under a folder ("PlayerVehicles/"), in registration order.</summary>
    public IEnumerable<string> PathsUnder(string folder)
        => _factories.Keys.Concat(_loaded.Keys).Distinct().Where(p => p.StartsWith(folder, StringComparison.Ordinal));
}
