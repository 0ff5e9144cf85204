/*
 * Measures what recording a race costs and how playback compares with live racing, using a circuit
 * race with seven opponents. Replay8 runs headless first: it steps the engine and calls Record by
 * hand so that the two are timed apart, then serialises the recording in memory to learn its size.
 * It ends by calling ReplayWindow, which opens a second engine in a window and moves through its
 * phases inside the FrameDrawn callback. Both runs set the race preferences before they load the
 * race scene, and both print name and value lines to the console.
 */
using System.Diagnostics;
using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    static void RegisterReplay(List<Benchmark> list)
        => list.Add(new Benchmark("replay-8", "recording's share of the frame with 8 racers, bytes it allocates per frame after the first minute, saved size per racer-minute; window frame time of playback at 2x and backwards against live racing", _ => Replay8()));

    private static void Replay8()
    {
        var inv = CultureInfo.InvariantCulture;
        // The braces dispose this engine and its folder before ReplayWindow creates its own.
        using (var folder = new TestFolder("korvex-bench-replay"))
        using (var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(folder.Path), Seed = 8, LogToConsole = false }))
        {
            engine.IsHeadless = true;
            GameSetup.Register(engine);
            Preferences.SetString("RaceType", "Circuit");
            Preferences.SetInt("Opponents", 7);
            Preferences.SetInt("Laps", 5);
            engine.Scenes.LoadScene(GameSetup.RaceScene);
            Autopilot.Engage();
            var host = new HeadlessHost(engine);
            // The race must be under way before anything is recorded. The loop gives up after
            // 20,000 steps, and it also ends when there is no RaceManager instance.
            for (int i = 0; i < 20_000 && RaceManager.instance is { raceStarted: false }; i++) host.Step();
            var replay = ReplayManager.instance!;
            // The benchmark records in place of the manager's own step, to time it apart from the frame.
            replay.replayState = ReplayManager.ReplayState.NONE;
            // At 0.02 s a step, 3000 steps are one minute. The first minute is recorded but not
            // measured, which keeps start-up costs and the early growth of the storage out of the
            // figures.
            const int firstMinute = 3000, measured = 3000;
            for (int i = 0; i < firstMinute; i++) { host.Step(); replay.Record(); }
            var frame = new Stopwatch();
            var record = new Stopwatch();
            long allocated = 0;
            int allocatingFrames = 0;
            for (int i = 0; i < measured; i++)
            {
                frame.Start();
                host.Step();
                frame.Stop();
                // Read after the step, so the difference covers Record alone. The counter belongs
                // to this thread, and allocations on other threads do not show.
                long before = GC.GetAllocatedBytesForCurrentThread();
                record.Start();
                replay.Record();
                record.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                if (bytes > 0) allocatingFrames++;
            }
            int frames = replay.racers[0].vehicleState.Count;
            // Times building the file object and writing it to memory; no disk access is included.
            var save = Stopwatch.StartNew();
            var file = replay.ToFile();
            var stream = new MemoryStream();
            file.Write(stream);
            save.Stop();
            // Takes the first racer's frame count for all racers. With 8 racers, 6000 frames and
            // 0.02 s a step this gives 8 * 6000 * 0.02 / 60 = 16 racer-minutes.
            double racerMinutes = file.racers.Count * frames * (double)Time.FixedDeltaTime / 60.0;
            // The frame stopwatch excludes Record, so the whole is the sum of both: 1 ms of
            // recording beside 99 ms of stepping is 1 %.
            double share = 100.0 * record.Elapsed.TotalMilliseconds / (frame.Elapsed.TotalMilliseconds + record.Elapsed.TotalMilliseconds);
            Console.WriteLine(string.Create(inv, $"replay-8.record_share: {share:0.00} % of the frame"));
            Console.WriteLine(string.Create(inv, $"replay-8.record_us: {record.Elapsed.TotalMilliseconds * 1000 / measured:0.0} us per frame ({file.racers.Count} racers)"));
            Console.WriteLine(string.Create(inv, $"replay-8.alloc_per_frame: {allocated / (double)measured:0.0} B (average, minute 2; storage grows in blocks of {FrameList<VehicleState>.BlockSize} frames)"));
            Console.WriteLine(string.Create(inv, $"replay-8.allocating_frames: {allocatingFrames} of {measured} frames"));
            Console.WriteLine(string.Create(inv, $"replay-8.file_per_racer_minute: {stream.Length / racerMinutes / 1024.0:0.0} KB"));
            Console.WriteLine(string.Create(inv, $"replay-8.save_ms: {save.Elapsed.TotalMilliseconds:0.0} ms ({racerMinutes:0.0} racer-minutes)"));
        }
        ReplayWindow(inv);
    }

    /// <summary>Window frame times: live racing, then playback of the same race at 2x and backwards.</summary>
    private static void ReplayWindow(CultureInfo inv)
    {
        using var display = TestDisplay.TryOpen(180);
        if (display == null) { Console.WriteLine("replay-8.window: skipped (no display)"); return; }
        using var folder = new TestFolder("korvex-bench-replay-window");
        using var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(folder.Path), Seed = 8, LogToConsole = false });
        GameSetup.Register(engine);
        Preferences.SetString("RaceType", "Circuit");
        Preferences.SetInt("Opponents", 7);
        Preferences.SetInt("Laps", 5);
        engine.Rendering.DrawsInSoftware = GraphicsProbe.SoftwareRenderingLikely();
        engine.Scenes.LoadScene(GameSetup.RaceScene);
        Autopilot.Engage();
        // Counts of drawn frames, not of physics steps as in the headless part.
        const int warm = 600, measured = 300;
        var times = new Dictionary<string, List<double>> { ["live"] = new(), ["2x"] = new(), ["backwards"] = new() };
        string phase = "wait";
        int counted = 0;
        var clock = new Stopwatch();
        // With VSync on, the frame times would follow the display's refresh rate instead of the
        // work done. MaxFrames ends the run if the phases do not complete.
        var host = new WindowHost(engine, new WindowSettings { VSync = false, Sound = false, MaxFrames = 100_000, Antialiasing = GraphicsSettings.Antialiasing() });
        host.AddPass(new RaylibInputPass());
        host.AddPass(new RaylibUiPass());
        host.FrameDrawn = (_, _) =>
        {
            var race = RaceManager.instance;
            var replay = ReplayManager.instance;
            if (race == null || replay == null || !race.raceStarted) return;
            // The time since the previous counted callback, so it spans a whole frame. The very
            // first reading is zero because the clock has not started, and the wait phase discards
            // it.
            double ms = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            counted++;
            switch (phase)
            {
                case "wait":
                    if (counted >= warm) { phase = "live"; counted = 0; }
                    return;
                case "live":
                    times["live"].Add(ms);
                    if (counted < measured) return;
                    replay.StopRecording();
                    race.SwitchRaceState(RaceManager.RaceState.Complete);
                    replay.ViewReplay();
                    // Starting a third of the way in leaves recorded frames ahead for the 2x phase
                    // and behind for the backwards one.
                    replay.CurrentFrame = replay.TotalFrames / 3;
                    replay.AdjustPlaybackSpeed(2);
                    phase = "2x";
                    counted = -5; // the switch's own frames are not counted
                    return;
                case "2x":
                    // The count climbs from -5, so the frames numbered -4 to 0 are dropped and 1
                    // to 300 are kept, which gives as many samples as the live phase.
                    if (counted > 0) times["2x"].Add(ms);
                    if (counted < measured) return;
                    replay.AdjustPlaybackSpeed(-1);
                    phase = "backwards";
                    counted = -5;
                    return;
                case "backwards":
                    if (counted > 0) times["backwards"].Add(ms);
                    if (counted >= measured) Application.Quit();
                    return;
            }
        };
        host.Run();
        // Sorts the list in place and takes the upper middle value, index 150 of 300. A phase that
        // was not reached has no samples and prints as NaN.
        double Median(List<double> l) { if (l.Count == 0) return double.NaN; l.Sort(); return l[l.Count / 2]; }
        double live = Median(times["live"]), fast = Median(times["2x"]), back = Median(times["backwards"]);
        Console.WriteLine(string.Create(inv, $"replay-8.window_live_median: {live:0.00} ms"));
        Console.WriteLine(string.Create(inv, $"replay-8.window_2x_median: {fast:0.00} ms ({fast / live:0.00} x live)"));
        Console.WriteLine(string.Create(inv, $"replay-8.window_backwards_median: {back:0.00} ms ({back / live:0.00} x live)"));
    }
}
