using System.Diagnostics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterRaceAi(List<Benchmark> list)
        => list.Add(new Benchmark("race-ai", "3-lap races of 8 and 50 computer-driven cars on the first track, headless, from the start signal to the last finisher: simulated seconds per wall second, and bytes allocated per frame in a steady stretch", _ =>
        {
            RaceAi(8);
            RaceAi(50);
        }));

    private static bool AllFinished()
    {
        foreach (var s in SceneObject.FindAll<Statistics>()) if (!s.finishedRace) return false;
        return true;
    }

    private static void RaceAi(int racers)
    {
        var setup = Stopwatch.StartNew();
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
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
        host.Step(1);
        int count = SceneObject.FindAll<Statistics>().Length;
        // The countdown belongs to the set-up: the race runs from the start signal to the last racer over the line.
        host.RunUntil(() => RaceManager.instance!.raceStarted, 1000);
        setup.Stop();

        double simStart = engine.Time.Elapsed;
        // The machines are shared: the processor time of this process says what the wall clock would on a quiet one.
        var cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        // A steady stretch in the middle of the first lap for allocations: from 30 s on the pack has spread out of the
        // start's pile-up and the pools of contacts and sounds have grown to what the race needs.
        const int warm = 1500, steady = 1000;
        host.Step(warm);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(steady);
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steady;
        frames += warm + steady;
        const int cap = 60_000; // 20 minutes of racing
        while (frames < cap && !AllFinished())
        {
            host.Step(50);
            frames += 50;
        }
        wall.Stop();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        double sim = engine.Time.Elapsed - simStart;
        int finished = SceneObject.FindAll<Statistics>().Count(s => s.finishedRace);
        string name = $"race-ai-{racers}";
        Console.WriteLine($"{name}.racers: {count} count");
        Console.WriteLine($"{name}.finished: {finished} count");
        Console.WriteLine($"{name}.respawns: {RaceManager.instance!.respawnCount} count");
        Console.WriteLine($"{name}.setup_time: {setup.Elapsed.TotalSeconds:F2} s");
        Console.WriteLine($"{name}.sim_time: {sim:F1} s");
        Console.WriteLine($"{name}.sim_speed: {sim / wall.Elapsed.TotalSeconds:F1} x_realtime");
        Console.WriteLine($"{name}.sim_speed_cpu: {sim / cpu:F1} x_realtime");
        Console.WriteLine($"{name}.frame_time: {wall.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"{name}.alloc_per_frame: {alloc:F1} B");
    }
}
