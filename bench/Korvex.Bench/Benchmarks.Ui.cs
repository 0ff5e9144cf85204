/*
 * Times the UI demo screen headless, with the engine step and the building of the draw list
 * measured separately. UiDemoFrames builds the widgets once, warms up for 300 frames, then
 * measures 2000 frames with the same moving pointer and prints medians, the command count and the
 * bytes allocated per frame.
 */
using System.Diagnostics;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    static void RegisterUi(List<Benchmark> list)
    {
        list.Add(new Benchmark("ui-demo", "UI events and draw list of the UI demo screen, headless, per frame", _ => UiDemoFrames()));
    }

    private static void UiDemoFrames()
    {
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        var root = new SceneObject("Demo");
        UiDemo.Build(root.Transform);
        var draw = new UiDrawList();
        var measurer = ApproximateTextMeasurer.Instance;
        // The pointer sweeps over the widgets so that hit tests and hover run every frame.
        void Frame(int i)
        {
            // Set before the step so that this step sees it. X stays within 100 to 1199 and y
            // within 100 to 599; frame 30 gives x 110 and y 290.
            engine.Input.Feed.SetPointerPosition(new System.Numerics.Vector2(100 + (i * 37) % 1100, 100 + (i * 23) % 500));
            host.Step();
            UiRenderer.Build(engine, draw, measurer);
        }
        for (int i = 0; i < 300; i++) Frame(i);

        const int n = 2000;
        // Both arrays are created before the allocation counter is read, so their own size is not
        // charged to the frames.
        var times = new double[n];
        var buildTimes = new double[n];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            // Repeats the body of Frame, because the step and the build need separate timings
            // here. Keep the two in line, or the warm-up exercises something else.
            engine.Input.Feed.SetPointerPosition(new System.Numerics.Vector2(100 + (i * 37) % 1100, 100 + (i * 23) % 500));
            sw.Restart();
            host.Step();
            double tick = sw.Elapsed.TotalMicroseconds;
            sw.Restart();
            UiRenderer.Build(engine, draw, measurer);
            buildTimes[i] = sw.Elapsed.TotalMicroseconds;
            times[i] = tick;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        Array.Sort(buildTimes);
        Console.WriteLine($"ui-demo.frame_median: {times[n / 2]:0.0} us");
        Console.WriteLine($"ui-demo.draw_list_median: {buildTimes[n / 2]:0.0} us");
        Console.WriteLine($"ui-demo.draw_commands: {draw.Commands.Count} commands");
        Console.WriteLine($"ui-demo.alloc_per_frame: {alloc / n} B");
    }
}
