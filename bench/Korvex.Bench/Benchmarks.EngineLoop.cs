/*
 * Measures what the engine's loop costs per frame when 10,000 components do almost nothing.
 * EngineLoop fills a test engine with objects carrying a Ticker, steps it unmeasured and then
 * measured, and prints speed, frame time and allocation.
 */
using System.Diagnostics;
using Korvex.Engine;

namespace Korvex.Bench;

/// <summary>A component doing trivial work every frame and every fixed step.</summary>
internal sealed class Ticker : Component
{
    public float Accumulated;
    public int Steps;
    protected override void OnUpdate() => Accumulated += Time.DeltaTime;
    protected override void OnFixedUpdate() => Steps++;
}

public static partial class BenchmarkRegistry
{
    private static void RegisterEngineLoop(List<Benchmark> list)
        => list.Add(new Benchmark("engine-loop", "headless frames per second with 10,000 ticking components; bytes allocated per frame", _ => EngineLoop()));

    private static void EngineLoop()
    {
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var rootObjects = new List<SceneObject>();
        for (int i = 0; i < 1000; i++)
        {
            var parent = new SceneObject("group " + i);
            // Nine children and their parent each carry a Ticker, so 1000 groups make 10,000. The
            // count printed below is a literal and must change with these loops.
            for (int j = 0; j < 9; j++) new SceneObject("item", parent.Transform).AddComponent<Ticker>();
            parent.AddComponent<Ticker>();
            rootObjects.Add(parent);
        }
        host.Step(200); // warm up: starts, JIT, list growth

        const int frames = 5000;
        // Counts this thread's allocations only; both readings lie outside the stopwatch's span.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();

        double fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine($"engine-loop.components: 10000 count");
        Console.WriteLine($"engine-loop.fps: {fps:F0} frames_per_s");
        // Milliseconds to microseconds per frame: 5000 frames in 2.5 s give 2500 * 1000 / 5000 =
        // 500 us.
        Console.WriteLine($"engine-loop.frame_time: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
        Console.WriteLine($"engine-loop.alloc_per_frame: {(after - before) / (double)frames:F1} B");
    }
}
