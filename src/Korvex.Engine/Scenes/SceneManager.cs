namespace Korvex.Engine.Scenes;

/// <summary>
/// A scene load in progress. <see cref="Progress"/> runs from 0 to 0.9 while the scene is built and stays at 0.9
/// while <see cref="AllowSceneActivation"/> is false; activation then happens at the end of a frame and sets
/// <see cref="Progress"/> to 1 and <see cref="IsDone"/>.
/// </summary>
public sealed class SceneLoadOperation
{
    internal readonly SceneManager.Registration Target;
    internal Scene? Staged;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Raised once when the new scene has been activated.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal SceneLoadOperation(SceneManager.Registration target) => Target = target;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The registered scenes and the loaded ones. Scenes are built in code: each registration names a build index, a
/// name and a builder that creates the scene's objects. One scene is active at a time; objects marked with
/// <see cref="SceneObject.DontDestroyOnLoad"/> live in a persistent scene beside it.
/// </summary>
public sealed class SceneManager
{
    internal sealed record Registration(int BuildIndex, string Name, Action<Scene> Build);

    private readonly EngineContext _ctx;
    private readonly List<Registration> _registered = new();
    private readonly Stack<Scene> _building = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { IsLive = true };
    private Scene _active;
    private Registration? _pendingSync;
    private SceneLoadOperation? _pendingAsync;
    private readonly Scene[] _loadedScratch = new Scene[2];

    /// <summary>Raised after a scene has been activated (its objects created and enabled).</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneManager(EngineContext ctx)
    {
        _ctx = ctx;
        _active = new Scene("Untitled", -1) { IsLive = true };
    }

    public Scene ActiveScene => _active;
    public Scene PersistentScene => _persistent;
    public IReadOnlyList<(int BuildIndex, string Name)> Registered => _registered.Select(r => (r.BuildIndex, r.Name)).ToList();

    /// <summary>The scene that <c>new SceneObject()</c> puts objects into: the one being built, else the active one.</summary>
    internal Scene SceneForNewObjects => _building.Count > 0 ? _building.Peek() : _active;

    /// <summary>The active scene and the persistent one, in that order; no allocation.</summary>
    internal ReadOnlySpan<Scene> LoadedScenes()
    {
        _loadedScratch[0] = _active;
        _loadedScratch[1] = _persistent;
        return _loadedScratch;
    }

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (_registered.Any(r => r.BuildIndex == buildIndex || r.Name == name))
            throw new InvalidOperationException($"A scene with build index {buildIndex} or name '{name}' is registered already.");
        _registered.Add(new Registration(buildIndex, name, build));
    }

    public bool IsRegistered(string name) => _registered.Any(r => r.Name == name);
    public bool IsRegistered(int buildIndex) => _registered.Any(r => r.BuildIndex == buildIndex);

    private Registration Resolve(int buildIndex) => _registered.FirstOrDefault(r => r.BuildIndex == buildIndex)
        ?? throw new ArgumentException($"No scene has build index {buildIndex}.", nameof(buildIndex));
    private Registration Resolve(string name) => _registered.FirstOrDefault(r => r.Name == name)
        ?? throw new ArgumentException($"No scene is named '{name}'.", nameof(name));

    /// <summary>Replaces the active scene. During a frame the switch happens at the end of that frame; outside one, at once.</summary>
    public void LoadScene(int buildIndex) => LoadSync(Resolve(buildIndex));
    public void LoadScene(string name) => LoadSync(Resolve(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => LoadAsync(Resolve(buildIndex));
    public SceneLoadOperation LoadSceneAsync(string name) => LoadAsync(Resolve(name));

    /// <summary>Builds and activates a scene from a builder that is not registered (tests, tools).</summary>
    public Scene LoadAdHoc(string name, Action<Scene> build)
    {
        var staged = Build(new Registration(-1, name, build));
        Activate(staged);
        return staged;
    }

    private void LoadSync(Registration r)
    {
        if (_ctx.InFrame) { _pendingSync = r; return; }
        Activate(Build(r));
    }

    private SceneLoadOperation LoadAsync(Registration r)
    {
        var op = new SceneLoadOperation(r);
        _pendingAsync = op;
        return op;
    }

    private Scene Build(Registration r)
    {
        var scene = new Scene(r.Name, r.BuildIndex);
        _building.Push(scene);
        try { r.Build(scene); }
        finally { _building.Pop(); }
        return scene;
    }

    /// <summary>Called at the end of every frame: finishes pending loads.</summary>
    internal void EndOfFrame()
    {
        if (_pendingSync != null)
        {
            var r = _pendingSync;
            _pendingSync = null;
            Activate(Build(r));
        }
        var op = _pendingAsync;
        if (op == null) return;
        if (op.Staged == null)
        {
            op.Staged = Build(op.Target);
            op.Progress = 0.9f;
        }
        if (op.AllowSceneActivation)
        {
            _pendingAsync = null;
            Activate(op.Staged);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    private void Activate(Scene next)
    {
        var old = _active;
        // Unload the old scene: every root object destroyed, its systems disposed.
        DestroyRoots(old);
        old.IsLive = false;
        old.DisposeSystems();
        _ctx.Routines.DropDestroyedOwners();
        _ctx.Scheduler.DropDestroyedOwners();

        _active = next;
        next.IsLive = true;
        _ctx.Time.SceneLoaded();
        // Create and enable the new scene's objects in scene order.
        var roots = next.Roots.ToArray();
        foreach (var root in roots)
            if (!root.IsDestroyed && root.ActiveInHierarchy) Lifecycle.ActiveChanged(root);
        _ctx.Log.Info($"Scene '{next.Name}' loaded.");
        SceneLoaded?.Invoke(next);
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == _persistent) return;
        root.Scene?.RemoveRoot(root);
        root.SetContainerRecursive(_persistent, false);
        _persistent.AddRoot(root);
    }

    internal void DestroyAll()
    {
        DestroyRoots(_active);
        DestroyRoots(_persistent);
        _active.DisposeSystems();
        _persistent.DisposeSystems();
    }

    // Over a snapshot: an OnDestroy may destroy another root at once (outside a frame destroys are immediate).
    private static void DestroyRoots(Scene scene)
    {
        var roots = scene.Roots.ToArray();
        for (int i = roots.Length - 1; i >= 0; i--) Lifecycle.DestroyObject(roots[i]);
    }
}
