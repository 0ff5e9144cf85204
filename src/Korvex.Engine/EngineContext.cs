namespace Korvex.Engine;

/// <summary>Settings of one engine run.</summary>
public sealed class EngineOptions
{
    /// <summary>Where the preference store, logs, caches and screenshots go (see <see cref="DataPaths"/>).</summary>
    public DataPaths? Paths { get; init; }
    /// <summary>Seed of the game's random generator; null picks one from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>Write log lines to standard error as well as to the log file.</summary>
    public bool LogToConsole { get; init; } = true;
    /// <summary>Keep log lines in memory for tests (<see cref="Log.Lines"/>).</summary>
    public bool CaptureLog { get; init; }
    /// <summary>Write the log file into the data folder.</summary>
    public bool LogToFile { get; init; } = true;
    /// <summary>
    /// Take the data folder for this run (<see cref="DataFolderLock"/>): a second engine on the same folder is refused
    /// with <see cref="DataFolderInUseException"/> while this one runs.
    /// </summary>
    public bool LockDataFolder { get; init; } = true;
    /// <summary>
    /// Wraps every stream through which the engine writes the preference store and the log (tests put a disk that
    /// refuses writes here, as a full disk does). Null: the files are written as they are.
    /// </summary>
    public Func<Stream, Stream>? WrapWrites { get; init; }
}

/// <summary>
/// One running engine: clocks, scenes, the frame loop and the platform services. The engine that runs on a thread
/// is <see cref="Current"/>; every host makes its engine current on the thread that runs the loop, so tests can run
/// engines side by side on their own threads.
/// </summary>
public sealed partial class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? s_current;
    /// <summary>Mixed into the seed for <see cref="EffectsRandom"/>, so its numbers are not the race's.</summary>
    private const int EffectsStream = 0x5EFFEC7;

    /// <summary>The engine running on this thread.</summary>
    public static EngineContext Current => s_current ?? throw new InvalidOperationException("No engine is running on this thread: create an EngineContext (or a host) first.");
    public static EngineContext? CurrentOrNull => s_current;

    public EngineOptions Options { get; }
    public GameTime Time { get; } = new();
    public SceneManager Scenes { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    /// <summary>
    /// The generator of what is only seen (particles): a stream of its own beside <see cref="Random"/>, from the same
    /// seed, so what is drawn, or whether it is simulated at all, never changes a race.
    /// </summary>
    public GameRandom EffectsRandom { get; }
    public Resources Resources { get; } = new();
    public DataPaths Paths { get; }
    /// <summary>True between the start and the end of <see cref="Tick"/>.</summary>
    public bool InFrame { get; private set; }

    internal readonly RoutineRunner Routines;
    internal readonly Scheduler Scheduler;
    internal readonly Destroyer Destroyer;
    internal readonly List<Component> PendingStarts = new();
    internal readonly DispatchList UpdateList = new(static c => c._dispatchSlotUpdate, static (c, s) => c._dispatchSlotUpdate = s);
    internal readonly DispatchList FixedList = new(static c => c._dispatchSlotFixed, static (c, s) => c._dispatchSlotFixed = s);
    internal readonly DispatchList LateList = new(static c => c._dispatchSlotLate, static (c, s) => c._dispatchSlotLate = s);

    /// <summary>Called in the drawing phase of every frame (the window backend draws here; headless runs leave it empty).</summary>
    public Action? DrawPhase { get; set; }
    /// <summary>Called at the very start of every frame, before the clocks advance (the window backend polls input here).</summary>
    public Action? BeginFramePhase { get; set; }

    private readonly DataFolderLock? _folderLock;
    private readonly List<Action> _mainThreadQueue = new();
    private readonly List<Action> _mainThreadScratch = new();
    private bool _disposed;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Paths = Options.Paths ?? DataPaths.FromEnvironment();
        // Before anything is written: a second run on the same folder must not touch the first one's files.
        _folderLock = Options.LockDataFolder ? DataFolderLock.Acquire(Paths) : null;
        Log = new Log(Paths, Options.LogToConsole, Options.CaptureLog, Options.LogToFile, Options.WrapWrites);
        Random = new GameRandom(Options.Seed ?? WallClock.Seed());
        EffectsRandom = new GameRandom(Random.Seed ^ EffectsStream);
        Routines = new RoutineRunner(this);
        Scheduler = new Scheduler(this);
        Destroyer = new Destroyer(this);
        s_current = this;
        Scenes = new SceneManager(this);
        InitServices();
    }

    partial void InitServices();
    partial void DisposeServices();

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => s_current = this;

    /// <summary>Queues work from another thread to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (_mainThreadQueue) _mainThreadQueue.Add(action);
    }

    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> seconds of real time:
    /// clocks; fixed steps (fixed-step updates, then each scene system such as the physics, which delivers its
    /// reports); starts of new components; frame updates; scheduled calls; routines; late updates; drawing;
    /// end-of-frame routines; deferred destroys; scene switches.
    /// </summary>
    public void Tick(float frameSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineContext));
        s_current = this;
        InFrame = true;
        try
        {
            BeginFramePhase?.Invoke();
            RunPosted();
            Time.BeginFrame(frameSeconds);

            int steps = 0;
            while (Time.TryTakeFixedStep(steps))
            {
                steps++;
                Lifecycle.RunPendingStarts(this);
                Time.InFixedStep = true;
                try
                {
                    RunList(FixedList, static c => c.InvokeFixedUpdate());
                    StepSystems(Scenes.ActiveScene);
                    StepSystems(Scenes.PersistentScene);
                }
                finally { Time.InFixedStep = false; }
            }

            Lifecycle.RunPendingStarts(this);
            RunList(UpdateList, static c => c.InvokeUpdate());
            Scheduler.Run();
            Routines.ResumeFrame();
            RunList(LateList, static c => c.InvokeLateUpdate());
            DrawPhase?.Invoke();
            Routines.ResumeEndOfFrame();
            Destroyer.EndOfFrame();
            Scenes.EndOfFrame();
            RetryUnsavedPreferences();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void StepSystems(Scene scene)
    {
        var systems = scene.Systems;
        for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(Time.FixedDeltaTime);
    }

    private void RunList(DispatchList list, Action<Component> call)
    {
        list.Compact();
        int n = list.SlotCount;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, $"{c} failed"); }
        }
    }

    private void RunPosted()
    {
        lock (_mainThreadQueue)
        {
            if (_mainThreadQueue.Count == 0) return;
            _mainThreadScratch.AddRange(_mainThreadQueue);
            _mainThreadQueue.Clear();
        }
        foreach (var a in _mainThreadScratch)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Posted call failed"); }
        }
        _mainThreadScratch.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        var previous = s_current;
        s_current = this;
        try
        {
            Scenes.DestroyAll();
            DisposeServices();
            // A change the disk refused earlier gets a last chance before the game ends.
            _prefs?.Save();
            Log.Dispose();
        }
        finally
        {
            _folderLock?.Dispose();
            _disposed = true;
            s_current = previous == this ? null : previous;
        }
    }
}
