/*
 * Times a batch of races twice, first with one job and then with one job per processor core, and
 * prints both rates and their ratio. RacesPerMinute does each timing, and both runs use the same
 * test folder as their root.
 */
using System.Diagnostics;
using Korvex.App;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterBatch(List<Benchmark> list)
        => list.Add(new Benchmark("batch", "korvex batch: 1-lap 8-racer races, each on its own engine, on one core and on all cores: races per minute and the gain", _ =>
        {
            using var folder = new TestFolder("korvex-bench-batch");
            string root = folder.Path;
            double one = RacesPerMinute(1, 4, root);
            int cores = Environment.ProcessorCount;
            // Three races per job: 8 cores run 24. The two batches differ in size, so rates are
            // compared and not times.
            double all = RacesPerMinute(cores, cores * 3, root);
            Console.WriteLine($"batch.cores: {cores} count");
            Console.WriteLine($"batch.one_core: {one:F1} races_per_min");
            Console.WriteLine($"batch.all_cores: {all:F1} races_per_min");
            Console.WriteLine($"batch.gain: {all / one:F2} x");
        }));

    private static double RacesPerMinute(int jobs, int races, string root)
    {
        var options = Batch.Parse(["--difficulties", "Hard", "--seeds", "1-" + races]);
        var setUps = Batch.SetUps(options);
        var wall = Stopwatch.StartNew();
        var outcomes = Batch.RunAll(setUps, jobs, root);
        wall.Stop();
        int failed = outcomes.Count(o => o.Error != null);
        if (failed > 0) Console.Error.WriteLine($"batch: {failed} races failed");
        // Outcomes over wall time, scaled to a minute: 24 outcomes in 120 s give 24 * 60 / 120 =
        // 12.
        return outcomes.Count * 60 / wall.Elapsed.TotalSeconds;
    }
}
