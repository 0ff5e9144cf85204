/*
 * Runs the game's menu scene in a window and records the time between drawn frames while the main
 * panel is shown. The FrameDrawn callback does the measuring: it collects the intervals, notes the
 * vehicle's first and last rotation, and quits the application at 600 samples. Once host.Run
 * returns, GarageWindow sorts the samples and prints the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Testing;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    static void RegisterGarageWindow(List<Benchmark> list)
    {
        list.Add(new Benchmark("garage-window", "frame time of the garage with the vehicle turning on its main panel, 1280x720 window, vsync off, this machine's picture settings", _ => GarageWindow()));
    }

    private static void GarageWindow()
    {
        // Declared first and so disposed last: the engine and the folder are disposed before the
        // display.
        using var display = TestDisplay.TryOpen(120);
        if (display == null) return;
        using var folder = new TestFolder("korvex-bench-garage-window");
        string dir = folder.Path;
        using var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 11, LogToConsole = false });
        GameSetup.Register(engine);
        engine.Rendering.DrawsInSoftware = GraphicsProbe.SoftwareRenderingLikely();
        engine.Scenes.LoadScene(GameSetup.MenuScene);

        const int measured = 600;
        var frames = new List<double>(measured);
        var clock = new Stopwatch();
        System.Numerics.Quaternion? turnedFrom = null, turnedTo = null;
        // With vsync on, the refresh rate would cap the figures. MaxFrames bounds the run if the
        // 600 samples never come.
        var host = new WindowHost(engine, new WindowSettings { VSync = false, Sound = false, MaxFrames = 20_000, Antialiasing = GraphicsSettings.Antialiasing() });
        host.AddPass(new RaylibInputPass());
        host.AddPass(new RaylibUiPass());
        host.FrameDrawn = (_, _) =>
        {
            // Measured once the main panel is up and still.
            var menu = MenuManager.Instance;
            if (menu == null || menu.state != MenuManager.State.Main || menu.mainPanel is not { Phase: Engine.UI.PanelPhase.Shown }) return;
            var model = menu.menuVehicles[menu.vehicleIndex].vehicle!;
            turnedFrom ??= model.Rotation;
            turnedTo = model.Rotation;
            // The first qualifying frame only starts the clock, so 600 samples take 601 such
            // frames.
            if (clock.IsRunning) frames.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (frames.Count >= measured) Application.Quit();
        };
        host.Run();
        if (frames.Count == 0) { Console.WriteLine("garage-window.error: no garage frames (no display?)"); return; }
        frames.Sort();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"garage-window.frame_median: {frames[frames.Count / 2]:0.00} ms"));
        // With 600 sorted samples the index is 594, the sixth slowest frame; the median above
        // takes index 300.
        Console.WriteLine(string.Create(inv, $"garage-window.frame_p99: {frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))]:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"garage-window.frames: {frames.Count} frames"));
        // The absolute value treats q and -q as the one rotation they are, and the cap at 1 keeps
        // rounding from making Acos return NaN. A dot of 0.7071 gives 45 degrees, doubled to 90; a
        // turn past 180 shows as the shorter way round.
        float dot = MathF.Min(1f, MathF.Abs(System.Numerics.Quaternion.Dot(turnedFrom!.Value, turnedTo!.Value)));
        Console.WriteLine(string.Create(inv, $"garage-window.vehicle_turned: {2f * MathF.Acos(dot) * MathEx.Rad2Deg:0.0} deg"));
        Console.WriteLine(string.Create(inv, $"garage-window.render_scale: {engine.Rendering.RenderScale:0.00} of 1280x720"));
        Console.WriteLine($"garage-window.antialiasing: {(GraphicsSettings.Antialiasing() ? "on" : "off")}");
        Console.WriteLine($"garage-window.software_rendering: {(engine.Rendering.DrawsInSoftware ? "yes" : "no")}");
    }
}
