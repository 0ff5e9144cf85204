using System.Globalization;
using Korvex.Engine;

namespace Korvex.App;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the game with a command line; returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        LaunchOptions options;
        try { options = CommandLine.Parse(args); }
        catch (CommandLineException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        if (options.Help) { stdout.WriteLine(CommandLine.Usage); return 0; }
        if (options.Version) { stdout.WriteLine($"{Application.ProductName} {Application.Version}"); return 0; }

        var paths = DataPaths.FromEnvironment(options.DataDir);
        var engineOptions = new EngineOptions { Paths = paths, Seed = options.Seed };
        using var engine = new EngineContext(engineOptions);
        GameSetup.Register(engine);
        Korvex.Engine.RaylibBackend.DemoScene.Register(engine);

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
            StoreRaceSetup(options);
            scene = GameSetup.RaceScene.ToString(CultureInfo.InvariantCulture);
        }

        if (options.Headless && options.Race != null)
        {
            engine.IsHeadless = true;
            return RunHeadlessRace(engine, options, stdout, options.Autopilot ? () => Autopilot.Engage() : null);
        }

        if (options.Headless)
        {
            engine.IsHeadless = true;
            LoadStartScene(engine, scene);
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
        if (options.Autopilot) Autopilot.Engage();
        return window.Run();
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
        if (options.RenderScale != null || options.Antialiasing != null) Preferences.Save();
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

    /// <summary>Most frames of a headless race without --frames: 30 minutes of game time.</summary>
    internal const int HeadlessRaceFrameCap = 90_000;
    /// <summary>How long the other racers get to finish once the player's race is complete, seconds.</summary>
    internal const float FinishGraceSeconds = 120f;

    /// <summary>Runs the race scene to its end (or for --frames) and prints the results.</summary>
    internal static int RunHeadlessRace(EngineContext engine, LaunchOptions options, TextWriter stdout, Action? afterLoad = null)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        engine.Scenes.LoadScene(GameSetup.RaceScene);
        afterLoad?.Invoke();
        var host = new HeadlessHost(engine);
        int frames = options.Frames ?? HeadlessRaceFrameCap;
        float completeAt = -1f;
        for (int i = 0; i < frames && !engine.QuitRequested; i++)
        {
            host.Step();
            if (options.Frames != null) continue;
            var race = RaceManager.instance;
            if (race == null) break;
            // The race is over once every racer has finished or dropped out and the player's race has closed
            // (results shown, or the player knocked out).
            if (RaceResults.AllDone() && race._raceState is RaceManager.RaceState.Complete or RaceManager.RaceState.KnockedOut) break;
            if (race._raceState == RaceManager.RaceState.Complete)
            {
                if (completeAt < 0f) completeAt = engine.Time.Elapsed;
                else if (engine.Time.Elapsed - completeAt >= FinishGraceSeconds) break;
            }
        }
        foreach (var line in RaceResults.Lines(engine.Time.SinceSceneLoad, wall.Elapsed.TotalSeconds)) stdout.WriteLine(line);
        return 0;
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
