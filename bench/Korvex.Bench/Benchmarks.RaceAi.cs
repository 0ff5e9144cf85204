using System.Diagnostics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterRaceAi(List<Benchmark> list)
        => list.Add(new Benchmark("race-ai", "Headless races on the first track: the korvex process's start to its first race frame and a whole 3-lap 8-racer run as a player starts them, then 3-lap races of 8, 20 and 100 computer-driven cars from the start signal to the last finisher (simulated seconds per wall second, bytes allocated per frame in a steady stretch, the physics step's stages); --racers 8,100 runs only those races; --warm-up runs an unmeasured 8-racer race first, so that the measured ones run code already compiled; --process times only the korvex processes (start-up, and the whole command's phases: before the race scene, the race scene, after the results); --start runs only the start-up, with where its time goes by phase", args =>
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
            bool processOnly = args.Contains("--process");
            if (at < 0 || processOnly)
            {
                ProcessRuns.StartUp();
                ProcessRuns.WholeRace();
                if (processOnly) return;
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
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double alloc = allocated / (double)steady;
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
        // The whole stretch's bytes: what a figure per frame rounds away (a respawn's few dozen bytes).
        Console.WriteLine($"{name}.alloc_steady: {allocated} B over {steady} frames");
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

    /// <summary>
    /// The game's runtime settings come with it (korvex.runtimeconfig.json); one set in the environment wins over
    /// them. The benchmark's own environment is not handed on, so that each run times what a player gets.
    /// </summary>
    private static readonly string[] TieringVariables = ["DOTNET_TC_CallCountingDelayMs", "DOTNET_TC_CallCountThreshold", "DOTNET_TC_QuickJit", "DOTNET_TieredCompilation", "DOTNET_TieredPGO", "DOTNET_ReadyToRun"];

    /// <summary>A run's wall time, its output and error stream, and when (seconds from the start) the race's last line came out.</summary>
    private readonly record struct ProcessRun(double Wall, string Output, double ResultsAt, string Errors);

    private static ProcessRun Run(string file, string? first, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var dir = new TestFolder("korvex-bench");
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var name in TieringVariables) start.Environment.Remove(name);
        if (environment != null) foreach (var (name, value) in environment) start.Environment[name] = value;
        if (first != null) start.ArgumentList.Add(first);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dir);
        var wall = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        double resultsAt = double.NaN;
        // The game writes its lines as it goes: the race's last line comes out before the replay save and the exit.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("race:", StringComparison.Ordinal)) resultsAt = wall.Elapsed.TotalSeconds;
            output.Append(line).Append('\n');
        }
        p.WaitForExit();
        wall.Stop();
        return new ProcessRun(wall.Elapsed.TotalSeconds, output.ToString(), resultsAt, errors.Result);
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
            var times = Enumerable.Range(0, 7).Select(_ => Run(file, arg, null, race).Wall).Order().ToArray();
            Console.WriteLine($"race-ai.start_{name}: {times[3]:F2} s");
            if (arg != null) continue;
            var points = new Dictionary<string, List<double>> { ["process_end"] = new() };
            for (int i = 0; i < 7; i++)
            {
                // The launch's reading of the monotonic clock: the game gives its points from it.
                var timed = new Dictionary<string, string> { [Korvex.Engine.Timing.StartTimeline.Variable] = Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture) };
                var run = Run(file, arg, timed, race);
                foreach (var line in run.Errors.Split('\n', StringSplitOptions.TrimEntries))
                {
                    if (!line.StartsWith(Korvex.Engine.Timing.StartTimeline.LinePrefix, StringComparison.Ordinal)) continue;
                    var f = line[Korvex.Engine.Timing.StartTimeline.LinePrefix.Length..].Split(' ');
                    if (!points.TryGetValue(f[0], out var list)) points[f[0]] = list = new();
                    list.Add(double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
                }
                points["process_end"].Add(run.Wall * 1000);
            }
            foreach (var (point, ms) in points.Select(p => (p.Key, Median(p.Value))).OrderBy(p => p.Item2))
                Console.WriteLine($"race-ai.start_phase.{point}: {ms:F1} ms");
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The 3-lap, 8-racer seeded race as one command, three runs of each build: simulated seconds over the process's
    /// whole life, and where its time went.
    /// </summary>
    public static void WholeRace()
    {
        foreach (var (name, file, arg) in Builds())
        {
            Whole(name, file, arg, null);
            // The ahead-of-time build with the runtime's own rule for recompiling: 30 calls, counted once no new method
            // has been compiled for 100 ms (the variables are hexadecimal).
            if (arg == null) Whole(name + "_runtime_defaults", file, arg, new Dictionary<string, string> { ["DOTNET_TC_CallCountingDelayMs"] = "64", ["DOTNET_TC_CallCountThreshold"] = "1E" });
        }
    }

    private static void Whole(string name, string file, string? arg, IReadOnlyDictionary<string, string>? environment)
    {
        const int runs = 3;
        var phases = new List<(double Wall, double Before, double Race, double After, double Sim)>();
        for (int i = 0; i < runs; i++)
        {
            var run = Run(file, arg, environment, "--headless", "--race", "Circuit", "--racers", "8", "--laps", "3", "--difficulty", "Hard", "--autopilot", "--seed", "1");
            var race = run.Output.Split('\n').FirstOrDefault(l => l.StartsWith("race:", StringComparison.Ordinal)) ?? "";
            double sim = Field(race, "sim_s="), raceWall = Field(race, "wall_s=");
            phases.Add((run.Wall, run.ResultsAt - raceWall, raceWall, run.Wall - run.ResultsAt, sim));
        }
        var byWall = phases.OrderBy(p => p.Wall).ToArray();
        var median = byWall[runs / 2];
        string prefix = $"race-ai.process_{name}";
        Console.WriteLine($"{prefix}.wall: {median.Wall:F2} s (runs {byWall[0].Wall:F2} to {byWall[^1].Wall:F2})");
        Console.WriteLine($"{prefix}.sim_speed: {median.Sim / median.Wall:F1} x_realtime");
        // The phases of the median run: the process's start to the race scene's load (the runtime, the command line,
        // the track), the race scene from its load to the last racer (what the game prints as wall_s), and the time
        // from the results to the exit (the replay save, the engine's close).
        Console.WriteLine($"{prefix}.before_race: {median.Before:F3} s");
        Console.WriteLine($"{prefix}.race: {median.Race:F2} s");
        Console.WriteLine($"{prefix}.race_speed: {(median.Race > 0 ? median.Sim / median.Race : 0):F1} x_realtime");
        Console.WriteLine($"{prefix}.after_race: {median.After:F3} s");
    }

    private static double Field(string line, string key)
    {
        var field = line.Split(' ').FirstOrDefault(f => f.StartsWith(key, StringComparison.Ordinal));
        return field != null ? double.Parse(field[key.Length..], System.Globalization.CultureInfo.InvariantCulture) : 0;
    }
}
