using System.Diagnostics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterRaceAi(List<Benchmark> list)
        => list.Add(new Benchmark("race-ai", "Headless races on the first track: the korvex process's start to its first race frame and a whole 3-lap 8-racer run as a player starts them, then 3-lap races of 8, 20 and 100 computer-driven cars from the start signal to the last finisher (simulated seconds per wall second, bytes allocated per frame in a steady stretch, the physics step's stages); --racers 8,100 runs only those races; --warm-up runs an unmeasured 8-racer race first, so that the measured ones run code already compiled; --start runs only the start-up, with where its time goes by phase", args =>
        {
            if (args.Contains("--start"))
            {
                ProcessRuns.StartUp();
                return;
            }
            int at = Array.IndexOf(args, "--racers");
            int[] fields = at >= 0 && at + 1 < args.Length
                ? args[at + 1].Split(',').Select(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
                : [8, 20, 100];
            if (at < 0)
            {
                ProcessRuns.StartUp();
                ProcessRuns.WholeRace();
            }
            // The benchmark's own build compiles each method at its first call, and a first race meets most of the game's
            // code: a race run first and not measured leaves the measured ones the frames of warm code.
            if (args.Contains("--warm-up")) RaceAi(8, measured: false);
            foreach (int racers in fields) RaceAi(racers);
        }));

    private static bool AllFinished()
    {
        foreach (var s in SceneObject.FindAll<Statistics>()) if (!s.finishedRace) return false;
        return true;
    }

    private static void RaceAi(int racers, bool measured = true)
    {
        var setup = Stopwatch.StartNew();
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        engine.IsHeadless = true;
        // As the korvex command runs a headless race: no mouse points at it.
        engine.Input.Feed.SetPointerPresent(false);
        GameSetup.RegisterResources(engine.Resources);
        var definition = TrackLibrary.Load(TrackLibrary.DefaultTrack);
        engine.Scenes.LoadAdHoc("Bench Track", _ =>
        {
            var race = RaceSceneBuilder.Build(definition, racers);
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
        var physics = PhysicsWorld.Of(engine.Scenes.ActiveScene)!;
        var stagesBefore = physics.TotalTimings.ToArray();
        var libraryBefore = physics.SolverTotalTimings.ToArray();
        long stepsBefore = physics.StepCount;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        // A steady stretch in the middle of the first lap for allocations: from 30 s on the pack has spread out of the
        // start's pile-up and the pools of contacts and sounds have grown to what the race needs.
        const int warm = 1500, steady = 1000;
        var tree = physics.World.DynamicTree;
        var atStart = tree.HashSetInfo;
        host.Step(warm);
        var steadyPairs = tree.HashSetInfo;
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
        if (!measured) return;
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
        // The library walks its whole pair table every step, however few pairs it holds.
        Console.WriteLine($"{name}.pair_table_start: {atStart.TotalSize} slots ({atStart.Count} pairs)");
        Console.WriteLine($"{name}.pair_table_steady: {steadyPairs.TotalSize} slots ({steadyPairs.Count} pairs)");
        var atEnd = tree.HashSetInfo;
        Console.WriteLine($"{name}.pair_table_end: {atEnd.TotalSize} slots ({atEnd.Count} pairs), made small {physics.PairTableTrims} times");
        // Where a physics step's time goes, on average over the race.
        long steps = Math.Max(1, physics.StepCount - stepsBefore);
        var stages = physics.TotalTimings;
        foreach (var stage in Enum.GetValues<PhysicsStage>())
            Console.WriteLine($"{name}.step_{stage.ToString().ToLowerInvariant()}: {(stages[(int)stage] - stagesBefore[(int)stage]) * 1000 / steps:F1} us");
        // The library's own stages inside the solver stage.
        var library = physics.SolverTotalTimings;
        for (int i = 0; i < library.Length; i++)
            Console.WriteLine($"{name}.solver_{((Jitter2.World.Timings)i).ToString().ToLowerInvariant()}: {(library[i] - libraryBefore[i]) * 1000 / steps:F1} us");
    }
}

/// <summary>The game as a player starts it: the korvex executable in a process of its own.</summary>
internal static class ProcessRuns
{
    /// <summary>The builds to time: the ordinary one beside this benchmark, and the ahead-of-time one run.sh makes.</summary>
    private static IEnumerable<(string Name, string File, string? Argument)> Builds()
    {
        string dll = typeof(Korvex.App.Program).Assembly.Location;
        yield return ("jit", "dotnet", dll);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string published = Path.Combine(dir.FullName, ".build", "korvex", "korvex");
            if (File.Exists(published)) { yield return ("ready_to_run", published, null); yield break; }
        }
        Console.Error.WriteLine("race-ai: no .build/korvex (bash scripts/run.sh --version makes it); timing the ordinary build only");
    }

    /// <summary>What scripts/run.sh sets before it starts the ahead-of-time build: methods are counted for recompiling at once.</summary>
    private const string CallCountingDelay = "DOTNET_TC_CallCountingDelayMs";

    private static (double Wall, string Output, string Errors) Run(string file, string? first, params string[] args) => Run(file, first, first == null, false, args);

    /// <param name="asRunSh">With the environment scripts/run.sh gives the game.</param>
    /// <param name="timed">With the game asked for its start times (<see cref="Korvex.Engine.Timing.StartTimeline"/>).</param>
    private static (double Wall, string Output, string Errors) Run(string file, string? first, bool asRunSh, bool timed, params string[] args)
    {
        using var dir = new TestFolder("korvex-bench");
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (asRunSh) start.Environment[CallCountingDelay] = "0";
        else start.Environment.Remove(CallCountingDelay);
        if (first != null) start.ArgumentList.Add(first);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dir);
        var wall = Stopwatch.StartNew();
        if (timed) start.Environment[Korvex.Engine.Timing.StartTimeline.Variable] = Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        wall.Stop();
        return (wall.Elapsed.TotalSeconds, output, errors.Result);
    }

    /// <summary>
    /// The process from its start to the end of its first race frame (and its exit): the median of seven. Then, for
    /// the ahead-of-time build, where that time goes: seven more runs with the game's own start times, the median
    /// milliseconds from the launch to each point (<c>race-ai.start_phase.POINT</c>) and to the process's end.
    /// </summary>
    public static void StartUp()
    {
        string[] race = ["--headless", "--race", "Circuit", "--racers", "8", "--laps", "1", "--frames", "1"];
        foreach (var (name, file, arg) in Builds())
        {
            var times = Enumerable.Range(0, 7).Select(_ => Run(file, arg, race).Wall).Order().ToArray();
            Console.WriteLine($"race-ai.start_{name}: {times[3]:F2} s");
            if (arg != null) continue;
            var points = new Dictionary<string, List<double>>();
            var order = new List<string>();
            for (int i = 0; i < 7; i++)
            {
                var (wall, _, errors) = Run(file, arg, asRunSh: true, timed: true, race);
                foreach (var line in errors.Split('\n', StringSplitOptions.TrimEntries))
                {
                    if (!line.StartsWith(Korvex.Engine.Timing.StartTimeline.LinePrefix, StringComparison.Ordinal)) continue;
                    var f = line[Korvex.Engine.Timing.StartTimeline.LinePrefix.Length..].Split(' ');
                    if (!points.TryGetValue(f[0], out var list)) { points[f[0]] = list = new(); order.Add(f[0]); }
                    list.Add(double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
                }
                if (!points.TryGetValue("process_end", out var end)) { points["process_end"] = end = new(); }
                end.Add(wall * 1000);
            }
            order.Add("process_end");
            foreach (var point in order.OrderBy(p => Median(points[p])))
                Console.WriteLine($"race-ai.start_phase.{point}: {Median(points[point]):F1} ms");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The 3-lap, 8-racer seeded race as one command: simulated seconds over the process's whole life.</summary>
    public static void WholeRace()
    {
        foreach (var (name, file, arg) in Builds())
        {
            Whole(name, file, arg, asRunSh: arg == null);
            // The same build with the runtime's own timing of recompiles, for comparison.
            if (arg == null) Whole(name + "_default_tiering", file, arg, asRunSh: false);
        }
    }

    private static void Whole(string name, string file, string? arg, bool asRunSh)
    {
        var (wall, output, _) = Run(file, arg, asRunSh, false, "--headless", "--race", "Circuit", "--racers", "8", "--laps", "3", "--difficulty", "Hard", "--autopilot", "--seed", "1");
        var race = output.Split('\n').FirstOrDefault(l => l.StartsWith("race:", StringComparison.Ordinal)) ?? "";
        var sim = race.Split(' ').FirstOrDefault(f => f.StartsWith("sim_s=", StringComparison.Ordinal));
        double simSeconds = sim != null ? double.Parse(sim[6..], System.Globalization.CultureInfo.InvariantCulture) : 0;
        Console.WriteLine($"race-ai.process_{name}.wall: {wall:F2} s");
        Console.WriteLine($"race-ai.process_{name}.sim_speed: {simSeconds / wall:F1} x_realtime");
    }
}
