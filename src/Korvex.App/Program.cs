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
        var window = new Korvex.Engine.RaylibBackend.WindowHost(engine, new Korvex.Engine.RaylibBackend.WindowSettings
        {
            Title = Application.ProductName,
            MaxFrames = options.Frames,
            ScreenshotFrames = options.ScreenshotAt,
        });
        LoadStartScene(engine, scene);
        return window.Run();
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
