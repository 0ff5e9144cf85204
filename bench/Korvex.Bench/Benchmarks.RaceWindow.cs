/*
 * Runs an eight-racer race in a real window and reports frame time, drawing share, processor time
 * and allocations. The FrameDrawn callback does the measuring: its first call after the release
 * only starts the clock, the next 600 each record one interval, and a later stretch of 600 frames
 * serves for steady allocations alone. It then quits the application, so that host.Run returns and
 * the figures are printed. Callback and printing share captured locals, so a change to what one
 * counts has to be matched in the other.
 */
using System.Diagnostics;
using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    static void RegisterRaceWindow(List<Benchmark> list)
    {
        list.Add(new Benchmark("race-window", "frame time of an 8-racer race in a 1280x720 window (vsync off, the picture settings a player gets on this machine), and the share spent drawing", _ => RaceWindow()));
    }

    private static void RaceWindow()
    {
        using var display = TestDisplay.TryOpen(180);
        if (display == null) return;
        using var folder = new TestFolder("korvex-bench-race-window");
        string dir = folder.Path;
        using var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 11, LogToConsole = false });
        GameSetup.Register(engine);
        // The preferences are written before the race scene loads; seven opponents and the player
        // make up the eight racers.
        Preferences.SetString("RaceType", "Circuit");
        Preferences.SetInt("Opponents", 7);
        Preferences.SetInt("Laps", 3);
        // The picture settings a player gets on this machine by default (as the executable chooses them).
        engine.Rendering.DrawsInSoftware = GraphicsProbe.SoftwareRenderingLikely();
        engine.Scenes.LoadScene(GameSetup.RaceScene);
        Autopilot.Engage();

        const int measured = 600;
        var frames = new List<double>(measured);
        double drawSeconds = 0;
        // A running frameClock is also the flag that the measured intervals are under way; drawing
        // time is added only then, so both sums cover the same stretch.
        var frameClock = new Stopwatch();
        var drawClock = new Stopwatch();
        bool wrapped = false;
        long drawCallSum = 0, allocStart = 0, allocEnd = 0;
        // Steady racing for allocations, as race-ai takes it: from 30 s after the release, once the start's pile-up
        // has spread out and the pools of contacts, sounds and skid marks have grown to what the race needs.
        const int steadyFrom = 1800, steadyFrames = 600;
        int racingFrames = 0;
        long steadyStart = 0, steadyEnd = 0;
        TimeSpan cpuStart = default, cpuEnd = default;
        // MaxFrames bounds the run when the race never gets as far as Application.Quit.
        var host = new WindowHost(engine, new WindowSettings { VSync = false, Sound = false, MaxFrames = 100_000, Antialiasing = GraphicsSettings.Antialiasing() });
        host.AddPass(new RaylibInputPass());
        host.AddPass(new RaylibUiPass());
        host.FrameDrawn = (_, _) =>
        {
            // Wrapped once, from the first drawn frame, so inner is the phase in use while the
            // host runs; wrapping on every call would stack up another timer each frame.
            if (!wrapped)
            {
                var inner = engine.DrawPhase;
                engine.DrawPhase = () => { drawClock.Restart(); inner?.Invoke(); drawClock.Stop(); if (frameClock.IsRunning) drawSeconds += drawClock.Elapsed.TotalSeconds; };
                wrapped = true;
            }
            // Measure racing frames only: from the release of the cars.
            var race = RaceManager.instance;
            if (race == null || !race.raceStarted) return;
            if (frames.Count < measured)
            {
                if (frameClock.IsRunning) frames.Add(frameClock.Elapsed.TotalMilliseconds);
                else { allocStart = GC.GetAllocatedBytesForCurrentThread(); cpuStart = Process.GetCurrentProcess().TotalProcessorTime; }
                frameClock.Restart();
                // Added in the starting call too, so 601 calls feed the sum for 600 intervals;
                // that is why the printed average divides by Count + 1.
                drawCallSum += host.Renderer?.DrawCalls ?? 0;
                if (frames.Count == measured)
                {
                    allocEnd = GC.GetAllocatedBytesForCurrentThread();
                    cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
                    frameClock.Stop();
                    // Counting goes on from 600 here, and the steady stretch lies between racing
                    // frames 1800 and 2400.
                    racingFrames = measured;
                }
                return;
            }
            racingFrames++;
            if (racingFrames == steadyFrom) steadyStart = GC.GetAllocatedBytesForCurrentThread();
            if (racingFrames == steadyFrom + steadyFrames) { steadyEnd = GC.GetAllocatedBytesForCurrentThread(); Application.Quit(); }
        };
        host.Run();
        if (frames.Count == 0) { Console.WriteLine("race-window.error: no racing frames (no display?)"); return; }
        frames.Sort();
        double median = frames[frames.Count / 2];
        // Of 600 sorted times this takes index 594, leaving five slower frames above it; Math.Min
        // keeps the index inside the list.
        double p99 = frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))];
        double total = frames.Sum() / 1000.0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"race-window.frame_median: {median:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"race-window.frame_p99: {p99:0.00} ms"));
        // Both sums are in seconds: 3 s of drawing in 6 s of frames prints 50.0 %.
        Console.WriteLine(string.Create(inv, $"race-window.draw_share: {100.0 * drawSeconds / total:0.0} %"));
        Console.WriteLine(string.Create(inv, $"race-window.frames: {frames.Count} frames"));
        Console.WriteLine(string.Create(inv, $"race-window.draw_calls: {drawCallSum / (double)(frames.Count + 1):0.0} per_frame"));
        // Processor time of the whole process (drawing threads included) per frame: what a frame costs whatever
        // else the machine runs.
        Console.WriteLine(string.Create(inv, $"race-window.cpu_per_frame: {(cpuEnd - cpuStart).TotalMilliseconds / frames.Count:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"race-window.alloc_per_frame: {(allocEnd - allocStart) / frames.Count} B"));
        // steadyEnd stays 0 when the run ends before racing frame 2400, and the line is then left
        // out.
        if (steadyEnd > 0)
            Console.WriteLine(string.Create(inv, $"race-window.alloc_per_frame_steady: {(steadyEnd - steadyStart) / (double)steadyFrames:0.0} B"));
        Console.WriteLine(string.Create(inv, $"race-window.render_scale: {engine.Rendering.RenderScale:0.00} of 1280x720"));
        Console.WriteLine($"race-window.antialiasing: {(GraphicsSettings.Antialiasing() ? "on" : "off")}");
        Console.WriteLine($"race-window.software_rendering: {(engine.Rendering.DrawsInSoftware ? "yes" : "no")}");
    }
}
