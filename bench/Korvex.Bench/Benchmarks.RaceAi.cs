using System.Diagnostics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterRaceAi(List<Benchmark> list)
        => list.Add(new Benchmark("race-ai", "3-lap races of 8 and 50 computer-driven cars on the first track, headless: simulated seconds per wall second and bytes allocated per frame", _ =>
        {
            RaceAi(8);
            RaceAi(50);
        }));

    private static bool AllFinished()
    {
        foreach (var s in SceneObject.FindAll<Statistics>()) if (!s.finishedRace) return false;
        return true;
    }

    private static (double frameUs, double allocPerFrame) Measure(HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
    }

    private static void RaceAi(int racers)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvex-bench-ai-" + Environment.ProcessId);
        using var host = new HeadlessHost(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 1, LogToConsole = false, LogToFile = false });
        var engine = host.Engine;
        engine.IsHeadless = true;
        GameSetup.RegisterResources(engine.Resources);
        var definition = TrackLibrary.Load(TrackLibrary.DefaultTrack);
        definition.grid.slots = Math.Max(definition.grid.slots, racers);
        engine.Scenes.LoadAdHoc("Bench Track", _ =>
        {
            var race = RaceSceneBuilder.Build(definition);
            race.loadRacePreferences = false;
            race.totalRacers = racers;
            race.totalLaps = 3;
            race.allowDuplicateRacers = true;
            race.showRacerNames = false;
            race.aiDifficulty = OpponentControl.AiDifficulty.Hard;
        });
        Autopilot.Engage();
        var wall = Stopwatch.StartNew();
        host.Step(1);
        int count = SceneObject.FindAll<Statistics>().Length;

        // Countdown, release and the first seconds of racing (JIT, list growth); then steady stretches for allocations
        // and for the drivers' share of a frame: with the drivers, and with them switched off (the cars coast).
        host.RunUntil(() => RaceManager.instance!.raceStarted, 1000);
        host.Step(500);
        var drivers = SceneObject.FindAll<OpponentControl>();
        const int steady = 500;
        var (withAi, alloc) = Measure(host, steady);
        foreach (var d in drivers) d.Enabled = false;
        host.Step(10);
        var (withoutAi, allocWithoutAi) = Measure(host, steady);
        foreach (var d in drivers) d.Enabled = true;

        const int cap = 60_000; // 20 minutes of racing
        for (int i = 0; i < cap / 50 && !AllFinished(); i++) host.Step(50);
        wall.Stop();
        double sim = engine.Time.Elapsed;
        int finished = SceneObject.FindAll<Statistics>().Count(s => s.finishedRace);
        string name = $"race-ai-{racers}";
        Console.WriteLine($"{name}.racers: {count} count");
        Console.WriteLine($"{name}.finished: {finished} count");
        Console.WriteLine($"{name}.respawns: {RaceManager.instance!.respawnCount} count");
        Console.WriteLine($"{name}.sim_time: {sim:F1} s");
        Console.WriteLine($"{name}.sim_speed: {sim / wall.Elapsed.TotalSeconds:F1} x_realtime");
        Console.WriteLine($"{name}.alloc_per_frame: {alloc:F1} B");
        Console.WriteLine($"{name}.driver_alloc_per_frame: {Math.Max(0, alloc - allocWithoutAi):F1} B");
        Console.WriteLine($"{name}.frame_time: {withAi:F1} us");
        Console.WriteLine($"{name}.driver_time_per_frame: {withAi - withoutAi:F1} us");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
