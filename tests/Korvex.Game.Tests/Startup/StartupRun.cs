using System.Diagnostics;
using AdManagers.DataControl;
using Korvex.Engine;

namespace Korvex.Game.Tests.Startup;

/// <summary>
/// One start of the game from the splash on the headless host, with the configuration address of the test, in a
/// fresh folder or in one the test keeps across several starts (so that a later start finds an earlier one's cache).
/// </summary>
internal sealed class StartupRun : GameTestEngine
{
    public StartupRun(string? url, TestFolder? folder = null) : base(folder: folder)
        => ConfigurationSettings.OverrideUrl(Engine, url);

    public static string CachePath(string directory) => Path.Combine(DataPaths.Under(directory).DataDirectory, ConfigurationSettings.DefaultCacheName);
    public string CachePath() => CachePath(Directory);

    /// <summary>Writes a cache holding <paramref name="data"/> as the game would.</summary>
    public static void SeedCache(string directory, TemplateData data)
    {
        var path = CachePath(directory);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Scrambled(data));
    }

    public static string Scrambled(TemplateData data) => DataController.XOREncryptDecrypt(ConfigurationDocument.Serialize(data), ConfigurationSettings.DefaultKey);

    /// <summary>A configuration that is not the built-in one, named by its version.</summary>
    public static TemplateData Marked(string version)
    {
        var data = BuiltInConfiguration.Create();
        data.application.version = version;
        data.application.ad.network.unityads.gameid = "game-" + version;
        return data;
    }

    public DataController? Config => DataController.Instance;
    public Loading? Splash => SceneObject.FindFirst<Loading>();
    public bool InGarage => Engine.Scenes.ActiveScene.Name == GameSetup.MenuSceneName;
    public IEnumerable<LogLine> Warnings => Engine.Log.Lines.Where(l => l.Level != LogLevel.Info);

    /// <summary>Loads the splash scene (the game's first scene).</summary>
    public void Start()
    {
        Engine.MakeCurrent();
        Engine.Scenes.LoadScene(GameSetup.SplashScene);
    }

    /// <summary>
    /// Runs frames as the window would, each as long as the wall-clock time since the last (the outcome of the
    /// download arrives in real time), until <paramref name="condition"/> holds or <paramref name="wallSeconds"/>
    /// pass; calls <paramref name="onFrame"/> after each frame. Returns the wall-clock seconds taken, or null.
    /// </summary>
    public double? RunRealTime(Func<bool> condition, double wallSeconds, Action? onFrame = null)
    {
        Engine.MakeCurrent();
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return null;
            Thread.Sleep(4);
            double now = clock.Elapsed.TotalSeconds;
            Engine.Tick((float)(now - last));
            last = now;
            onFrame?.Invoke();
        }
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Runs frames of the host's fixed length, pausing a little between them for the background download, until <paramref name="condition"/> holds.</summary>
    public bool RunFrames(Func<bool> condition, double wallSeconds, Action? onFrame = null)
    {
        Engine.MakeCurrent();
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Step();
            onFrame?.Invoke();
            if (Config is { loading: true }) Thread.Sleep(2);
        }
        return true;
    }
}
