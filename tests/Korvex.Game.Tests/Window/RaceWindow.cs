using System.Diagnostics;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Game.Tests.Window;

/// <summary>
/// The race scene (or another scene of the game) in a real window on the test display, driven by the autopilot: a
/// fresh data folder, the game registered, the window's input and UI passes, screenshots kept under the temporary
/// folder for people to look at, and the display's keyboard and pointer driven with xdotool.
/// </summary>
internal sealed class RaceWindow : IDisposable
{
    private readonly TestFolder _folder = new("korvex-window-tests");
    public EngineContext Engine { get; }
    public string Directory => _folder.Path;
    /// <summary>Where the screenshots go (kept after the test).</summary>
    public static string ShotDirectory => Path.Combine(Path.GetTempPath(), "korvex-race-window");
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public RaceWindow(int seed, string raceType, int racers, int laps, bool autopilot = true)
    {
        Engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(Directory), Seed = seed, LogToConsole = false, CaptureLog = true });
        GameSetup.Register(Engine);
        Preferences.SetString("RaceType", raceType);
        Preferences.SetInt("Opponents", racers - 1);
        Preferences.SetInt("Laps", laps);
        Engine.Scenes.LoadScene(GameSetup.RaceScene);
        if (autopilot) Autopilot.Engage();
    }

    /// <summary>The game from scene <paramref name="scene"/> (the garage, the splash), once <paramref name="prepare"/> has set up the engine and the data folder.</summary>
    public RaceWindow(int seed, int scene, Action<EngineContext>? prepare = null)
    {
        Engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(Directory), Seed = seed, LogToConsole = false, CaptureLog = true });
        GameSetup.Register(Engine);
        prepare?.Invoke(Engine);
        Engine.Scenes.LoadScene(scene);
    }

    /// <summary>Runs the window until <paramref name="onFrame"/> returns false, a wall-clock limit passes or <paramref name="maxFrames"/> have run.</summary>
    public void Run(Func<int, bool> onFrame, int maxFrames, double wallSeconds)
    {
        var host = new WindowHost(Engine, new WindowSettings { MaxFrames = maxFrames, VSync = false, Sound = false });
        host.AddPass(new RaylibInputPass());
        host.AddPass(new RaylibUiPass());
        host.FrameDrawn = (_, frame) =>
        {
            if (!onFrame(frame) || _wall.Elapsed.TotalSeconds > wallSeconds) Application.Quit();
        };
        Assert.Equal(0, host.Run());
    }

    /// <summary>The picture drawn this frame, also written as a PNG named <paramref name="name"/>.</summary>
    public static ScreenPixels Shot(string name)
    {
        System.IO.Directory.CreateDirectory(ShotDirectory);
        var pixels = WindowHost.ReadScreen();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try { Raylib_cs.Raylib.ExportImage(img, Path.Combine(ShotDirectory, name + ".png")); }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
        return pixels;
    }

    /// <summary>Distinct colours on a coarse grid: a blank or single-colour frame has very few.</summary>
    public static int Colours(ScreenPixels s)
    {
        var set = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < s.Height; y += 16)
            for (int x = 0; x < s.Width; x += 16) { var p = s.At(x, y); set.Add((p.R, p.G, p.B)); }
        return set.Count;
    }

    /// <summary>Runs xdotool on the test display without waiting for it (the window keeps drawing meanwhile).</summary>
    public static void Xdotool(string arguments)
    {
        var start = new ProcessStartInfo("xdotool", arguments) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(start);
    }

    /// <summary>
    /// Presses and releases a key, held for a moment with the pointer in the window (which has the keyboard focus
    /// then): a press and release within one poll of the window would be over before the game looked.
    /// </summary>
    public static void Tap(string key) => Xdotool($"{MoveTo(640, 700)} keydown {key} sleep 0.15 keyup {key}");

    /// <summary>
    /// Moves the pointer in this process's window (window pixels from the top-left): the window manager-less display
    /// may be larger than the window, which then sits in its middle.
    /// </summary>
    private static string MoveTo(int x, int y)
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        return $"mousemove {(int)at.X + x} {(int)at.Y + y}";
    }

    /// <summary>Clicks the middle of a UI element (screen pixels from the bottom-left) in this process's window.</summary>
    public static void Click(Korvex.Engine.UI.RectTransform element)
    {
        var r = element.ScreenRect;
        int x = (int)r.Center.X, y = EngineContext.Current.ScreenHeight - (int)r.Center.Y;
        // Held for a moment: a press and release within one poll of the window would leave no click behind.
        Xdotool($"{MoveTo(x, y)} mousedown 1 sleep 0.15 mouseup 1");
    }

    /// <summary>
    /// Puts the pointer on a UI element and holds the left button down; <see cref="Release"/> lets go. A test releases
    /// only once the game has seen the button held, so the click is whole however slow the frames are.
    /// </summary>
    public static void Press(Korvex.Engine.UI.RectTransform element)
    {
        var r = element.ScreenRect;
        int x = (int)r.Center.X, y = EngineContext.Current.ScreenHeight - (int)r.Center.Y;
        Xdotool($"{MoveTo(x, y)} mousedown 1");
    }

    public static void Release() => Xdotool("mouseup 1");

    /// <summary>Holds a key down (with the pointer in the window, which then has the keyboard focus) until <see cref="KeyUp"/>.</summary>
    public static void KeyDown(string key) => Xdotool($"{MoveTo(640, 700)} keydown {key}");

    public static void KeyUp(string key) => Xdotool($"keyup {key}");

    public static bool XdotoolInstalled => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    public void Dispose()
    {
        Engine.Dispose();
        _folder.Dispose();
    }
}
