namespace Korvex.Engine.Scenes;

/// <summary>A set of root objects loaded together, with the systems that serve them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<ISceneSystem> _systems = new();

    public string Name { get; }
    /// <summary>The build index, or −1 for scenes that were not registered (the persistent one, test scenes).</summary>
    public int BuildIndex { get; }
    /// <summary>Loaded and activated: its objects run.</summary>
    public bool IsLive { get; internal set; }
    public bool IsLoaded => IsLive;
    public IReadOnlyList<SceneObject> Roots => _roots;
    public IReadOnlyList<ISceneSystem> Systems => _systems;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>The system of type T of this scene, created by <paramref name="create"/> on first use.</summary>
    public T GetOrAddSystem<T>(Func<Scene, T> create) where T : class, ISceneSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        var s = create(this);
        _systems.Add(s);
        return s;
    }

    public T? GetSystem<T>() where T : class, ISceneSystem
    {
        for (int i = 0; i < _systems.Count; i++)
            if (_systems[i] is T t) return t;
        return null;
    }

    internal void DisposeSystems()
    {
        for (int i = _systems.Count - 1; i >= 0; i--) _systems[i].Dispose();
        _systems.Clear();
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
