using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.Timing;

namespace Korvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTimeline.Mark("main");
        int code = Run(args, Console.Out, Console.Error);
        StartTimeline.Mark("main_end");
        StartTimeline.Write(Console.Error);
        return code;
    }

    /// <summary>Runs the game with a command line; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length > 0 && args[0] == "config") return ConfigCommand.Run(args[1..], stdout, stderr);
        if (args.Length > 0 && args[0] == "batch") return Batch.Run(args[1..], stdout, stderr);
        if (args.Length > 0 && args[0] == "track") return TrackTool.Run(args[1..], stdout, stderr);
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        if (options.Help) { stdout.WriteLine(CommandLine.Usage); return 0; }
        if (options.Version) { stdout.WriteLine($"{Application.ProductName} {Application.Version}"); return 0; }
        if (options.Race != null)
        {
            // While the game starts up, a worker reads the race's track (the first track when the command line names
            // none: the stored choice is known only later, and a wrong guess costs nothing), then the other tracks'
            // locks, then runs the physics code the first frame needs once. One worker: more threads starting at once
            // wait on one another's first calls and slow the main thread down.
            TrackLibrary.Preload(options.Track ?? TrackLibrary.DefaultTrack, then: () =>
            {
                TrackCatalogue.PreloadLocks();
                Korvex.Engine.Physics.PhysicsWarmUp.Run();
            });
        }

        var paths = DataPaths.FromEnvironment(options.DataDir);
        if ((UnusableFolder(paths.ConfigDirectory) ?? UnusableFolder(paths.DataDirectory)) is { } problem)
        {
            stderr.WriteLine($"korvex: the data folder cannot be used: {problem}");
            return 2;
        }
        var engineOptions = new EngineOptions { Paths = paths, Seed = options.Seed };
        EngineContext created;
        try { created = new EngineContext(engineOptions); }
        catch (DataFolderInUseException e)
        {
            // One game owns a data folder at a time: a second one would write over the first one's progress.
            stderr.WriteLine($"korvex: another Korvex is already running with the folder '{e.Folder}'; this one does not start. Close the other game first, or give this one its own folder with --data-dir DIR.");
            return ExitFolderInUse;
        }
        using var engine = created;
        StartTimeline.Mark("engine");
        GameSetup.Register(engine);
        ConfigurationSettings.OverrideUrl(engine, options.ConfigUrl);
        Korvex.Engine.RaylibBackend.DemoScene.Register(engine);
        if (options.Ads != null) engine.AdNetworks.Settings = options.Ads;

        string? scene = options.Scene;
        if (scene != null && !ResolveScene(engine, scene))
        {
            stderr.WriteLine($"korvex: option --scene names no scene: '{scene}'");
            return 2;
        }

        StoreControls(options);
        StoreGraphics(options);
        if (options.Race != null)
        {
            // The vehicle is checked against the registered templates; nothing is stored before every value is good.
            if (options.Vehicle != null && !engine.Resources.Exists("PlayerVehicles/" + options.Vehicle))
            {
                stderr.WriteLine($"korvex: option --vehicle names no vehicle: '{options.Vehicle}' (vehicles: {string.Join(", ", VehicleTemplates.All.Select(v => v.resourceName))})");
                return 2;
            }
            // The track is checked once the data folder (and the player's own tracks in it) is known.
            if (options.Track != null)
            {
                if (!TrackLibrary.Exists(options.Track))
                {
                    stderr.WriteLine($"korvex: option --track names no track: '{options.Track}' (tracks: {string.Join(", ", TrackLibrary.Names)})");
                    return 2;
                }
                try { TrackLibrary.LookAt(options.Track); }
                catch (FormatException e)
                {
                    stderr.WriteLine("korvex: option --track: " + e.Message);
                    return 2;
                }
            }
            FitFieldToTrack(options, stderr);
            StoreRaceSetup(options);
            scene = GameSetup.RaceScene.ToString(CultureInfo.InvariantCulture);
        }

        if (options.Replay != null)
        {
            // The file is read and checked before anything runs: a replay that cannot be played says why.
            ReplayFile file;
            try
            {
                file = ReplayFile.Load(options.Replay);
                file.CheckPlayable();
            }
            catch (ReplayFileException e)
            {
                stderr.WriteLine("korvex: cannot play the replay '" + options.Replay + "': " + e.Message);
                return ExitBadReplay;
            }
            ReplayManager.pending = file;
            scene = GameSetup.RaceScene.ToString(CultureInfo.InvariantCulture);
            if (options.Headless)
            {
                engine.IsHeadless = true;
                try { return RunHeadlessReplay(engine, file, options, stdout); }
                finally { ReplayManager.pending = null; }
            }
        }

        if (options.Headless && options.Race != null)
        {
            engine.IsHeadless = true;
            int raced = RunHeadlessRace(engine, options, stdout, () =>
            {
                AddAdsToDirectStart(options, scene);
                if (options.Autopilot) Autopilot.Engage();
            });
            StartTimeline.Mark("results");
            ReplayLibrary.WaitForSaves(SaveWait);
            StartTimeline.Mark("saves_done");
            return raced;
        }

        if (options.Headless)
        {
            engine.IsHeadless = true;
            LoadStartScene(engine, scene);
            AddAdsToDirectStart(options, scene);
            var host = new HeadlessHost(engine);
            int frames = options.Frames ?? 3000;
            for (int i = 0; i < frames && !engine.QuitRequested; i++) host.Step();
            stdout.WriteLine($"ran {frames} frames headless in scene '{engine.Scenes.ActiveScene.Name}'");
            return 0;
        }

        engine.IsHeadless = false;
        // The window tells for sure once it is open; the antialiasing has to be chosen before.
        engine.Rendering.DrawsInSoftware = Korvex.Engine.RaylibBackend.GraphicsProbe.SoftwareRenderingLikely();
        var window = new Korvex.Engine.RaylibBackend.WindowHost(engine, new Korvex.Engine.RaylibBackend.WindowSettings
        {
            Title = Application.ProductName,
            Antialiasing = GraphicsSettings.Antialiasing(),
            MaxFrames = options.Frames,
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
            ScreenshotFrames = options.ScreenshotAt,
        });
        // Devices in before the frame, the UI over the cameras' picture.
        window.AddPass(new Korvex.Engine.RaylibBackend.RaylibInputPass());
        window.AddPass(new Korvex.Engine.RaylibBackend.RaylibUiPass());
        LoadStartScene(engine, scene);
        AddAdsToDirectStart(options, scene);
        if (options.Autopilot) Autopilot.Engage();
        int code = window.Run();
        ReplayManager.pending = null;
        ReplayLibrary.WaitForSaves(SaveWait);
        return code;
    }

    /// <summary>How long the game waits at exit for a race replay still being saved.</summary>
    private static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(20);

    /// <summary>Exit code of a replay file that cannot be played.</summary>
    public const int ExitBadReplay = 4;

    /// <summary>Prints a saved replay's header, plays it through without a window and exits 0.</summary>
    private static int RunHeadlessReplay(EngineContext engine, ReplayFile file, LaunchOptions options, TextWriter stdout)
    {
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: track={file.track} type={file.raceType} laps={file.laps} date={file.date:yyyy-MM-ddTHH:mm:ssZ} racers={file.racers.Count} frames={file.FrameCount} seconds={file.FrameCount * file.stepSeconds:0.00}"));
        foreach (var r in file.racers)
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"racer: {r.position} {r.name.Replace(' ', '_')} {r.vehicle} {r.status.Replace(' ', '_')} {RaceManager.FormatTime(r.totalTime)} {RaceManager.FormatTime(r.bestLap)}{(r.isPlayer ? " player" : "")}"));
        engine.Scenes.LoadScene(GameSetup.RaceScene);
        var host = new HeadlessHost(engine);
        long limit = options.Frames ?? (long)file.FrameCount + 500;
        long played = 0;
        for (long i = 0; i < limit && !engine.QuitRequested; i++)
        {
            host.Step();
            var replay = ReplayManager.instance;
            if (replay == null || replay.replayState != ReplayManager.ReplayState.Playing) break;
            played = Math.Max(played, replay.CurrentFrame);
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"played: {played + 1} of {file.FrameCount} frames"));
        return 0;
    }

    /// <summary>Exit code of a start refused because another game holds the data folder.</summary>
    public const int ExitFolderInUse = 3;

    // A folder the game's files cannot go into (a file in the way, no permission): why, or null when it is usable.
    private static string? UnusableFolder(string folder)
    {
        try
        {
            if (File.Exists(folder)) return $"'{folder}' is a file, not a folder";
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"'{folder}': {e.Message}"; }
    }

    /// <summary>The input family of this run and, for the on-screen controls, touch or tilt steering.</summary>
    internal static void StoreControls(LaunchOptions options)
    {
        if (options.Controls == null) return;
        PreferenceKeys.InputType.Set(options.Controls == "keyboard" ? "Desktop" : "Mobile");
        if (options.Controls != "keyboard") PreferenceKeys.MobileControlType.Set(options.Controls == "tilt" ? "Tilt" : "Touch");
        Preferences.Save();
    }

    /// <summary>The picture settings of the command line, kept as the player's settings ("auto" forgets them).</summary>
    internal static void StoreGraphics(LaunchOptions options)
    {
        if (options.RenderScale is { } scale)
        {
            if (scale == "auto") PreferenceKeys.RenderScale.Delete();
            else PreferenceKeys.RenderScale.Set(float.Parse(scale, CultureInfo.InvariantCulture));
        }
        if (options.Antialiasing is { } aa)
        {
            if (aa == "auto") PreferenceKeys.Antialiasing.Delete();
            else PreferenceKeys.Antialiasing.Set(aa == "on" ? 1 : 0);
        }
        if (options.RenderScale == null && options.Antialiasing == null) return;
        // The picture is now the command line's, not one of the garage's graphics levels.
        PreferenceKeys.GraphicLevel.Delete();
        Preferences.Save();
    }

    /// <summary>A field larger than the track's grid can hold races as many as it holds, with a line that says so.</summary>
    internal static void FitFieldToTrack(LaunchOptions options, TextWriter stderr)
    {
        if (options.Racers is not int wanted) return;
        string track = options.Track ?? PreferenceKeys.Track.Get();
        if (!TrackLibrary.Exists(track)) track = TrackLibrary.DefaultTrack;
        TrackDefinition definition;
        // A stored choice of a broken track races on the first track (the race scene says why).
        try { definition = TrackLibrary.LookAt(track); }
        catch (FormatException) { track = TrackLibrary.DefaultTrack; definition = TrackLibrary.LookAt(track); }
        int capacity = TrackGenerator.GridCapacity(definition);
        if (wanted <= capacity) return;
        stderr.WriteLine($"korvex: track '{track}' holds at most {capacity} racers; racing {capacity}");
        options.Racers = capacity;
    }

    /// <summary>
    /// Hands the race set-up of the command line to the race scene for this run, over the stored choices (which it
    /// leaves as the garage set them).
    /// </summary>
    internal static void StoreRaceSetup(LaunchOptions options)
    {
        RaceSetup.CommandLine = new RaceSetup
        {
            raceType = Enum.Parse<RaceManager.RaceType>(options.Race!),
            track = options.Track,
            opponents = options.Racers is int racers ? racers - 1 : null,
            laps = options.Laps,
            difficulty = options.Difficulty,
            vehicle = options.Vehicle,
        };
    }

    /// <summary>Most frames of a headless race without --frames: 30 minutes of game time, and 10 more a lap.</summary>
    internal const int HeadlessRaceFrameCap = 90_000;
    internal const int HeadlessRaceFramesPerLap = 30_000;
    /// <summary>
    /// How long the other racers get to finish once the player's race is complete, seconds: 120 s, or a tenth of
    /// the time the race took when that is longer (in a race of hundreds of laps the field spreads over many).
    /// </summary>
    internal const float FinishGraceSeconds = 120f;
    internal static double FinishGrace(double raceSeconds) => Math.Max(FinishGraceSeconds, raceSeconds * 0.1);

    /// <summary>Runs the race scene to its end (or for --frames) and prints the results.</summary>
    internal static int RunHeadlessRace(EngineContext engine, LaunchOptions options, TextWriter stdout, Action? afterLoad = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        bool ended = RunRace(engine, options.Frames, options.Laps, afterLoad);
        foreach (var line in RaceResults.Lines(engine.Time.SinceSceneLoad, wall.Elapsed.TotalSeconds, options.Frames == null ? ended : null)) stdout.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Loads the race scene and runs it for <paramref name="frames"/> frames or, without a count, until it is over:
    /// every racer finished or dropped out and the player's race closed, or the others' time to finish ran out, or
    /// the frame cap (which grows with <paramref name="laps"/>). Returns whether the race came to its end (false:
    /// stopped at the cap or the count).
    /// </summary>
    internal static bool RunRace(EngineContext engine, int? frames, int? laps, Action? afterLoad = null)
    {
        // No mouse points at a headless race: the UI need not look for what one would hover over every frame.
        engine.Input.Feed.SetPointerPresent(false);
        StartTimeline.Mark("command_line");
        engine.Scenes.LoadScene(GameSetup.RaceScene);
        StartTimeline.Mark("scene_built");
        // Without a window nobody can leave a time trial through the pause menu: it ends after its laps.
        if (RaceManager.instance != null) RaceManager.instance.timeTrialEndsAfterLaps = true;
        afterLoad?.Invoke();
        var host = new HeadlessHost(engine);
        long cap = frames ?? HeadlessRaceFrameCap + (long)HeadlessRaceFramesPerLap * (laps ?? 0);
        float completeAt = -1f;
        double nextReport = ProgressReportSeconds;
        Statistics[]? racers = null;
        for (long i = 0; i < cap && !engine.QuitRequested; i++)
        {
            host.Step();
            if (i == 0) StartTimeline.Mark("first_frame");
            if (engine.Time.SinceSceneLoad >= nextReport)
            {
                ReportProgress(engine, nextReport);
                nextReport += ProgressReportSeconds;
            }
            if (frames != null) continue;
            var race = RaceManager.instance;
            if (race == null) return false;
            if (race._raceState is not (RaceManager.RaceState.Complete or RaceManager.RaceState.KnockedOut)) continue;
            // The field is complete by now: the racers are looked up once (again after a restart), not searched for
            // every frame.
            if (racers == null || (racers.Length > 0 && racers[0].IsDestroyed)) racers = SceneObject.FindAll<Statistics>();
            if (RaceResults.AllDone(racers)) return true;
            if (race._raceState == RaceManager.RaceState.Complete)
            {
                if (completeAt < 0f) completeAt = engine.Time.Elapsed;
                else if (engine.Time.Elapsed - completeAt >= FinishGrace(completeAt)) return true;
            }
        }
        return false;
    }

    /// <summary>Game time between the log lines that tell how far a long headless race has got.</summary>
    internal const double ProgressReportSeconds = 3600;

    private static void ReportProgress(EngineContext engine, double at)
    {
        var racers = SceneObject.FindAll<Statistics>();
        if (racers.Length == 0) return;
        engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Race after {at / 3600:0} h of game time: laps {racers.Min(r => r.lap)} to {racers.Max(r => r.lap)}, {RaceManager.instance?.respawnCount ?? 0} respawns so far, {Environment.WorkingSet / (1024 * 1024)} MB in use"));
    }

    /// <summary>
    /// A scene started past the splash has no ad facade; with --ads it gets one, on the built-in configuration,
    /// so that its ad flows can be tried directly.
    /// </summary>
    private static void AddAdsToDirectStart(LaunchOptions options, string? scene)
    {
        if (options.Ads == null || scene == null || AdManager.Instance != null) return;
        new SceneObject("Ad Manager").AddComponent<AdManager>();
    }

    private static bool ResolveScene(EngineContext engine, string scene)
        => int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) ? engine.Scenes.IsRegistered(index) : engine.Scenes.IsRegistered(scene);

    private static void LoadStartScene(EngineContext engine, string? scene)
    {
        if (scene == null) { engine.Scenes.LoadScene(GameSetup.SplashScene); return; }
        if (int.TryParse(scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) engine.Scenes.LoadScene(index);
        else engine.Scenes.LoadScene(scene);
    }
}
