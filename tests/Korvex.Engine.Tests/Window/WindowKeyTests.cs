using Korvex.Engine.RaylibBackend;

namespace Korvex.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowKeyTests
{
    /// <summary>
    /// One step of the script: the keys to press, held for a few frames or tapped (down and up between two frames,
    /// as a quick tap on a slow frame), then what must hold afterwards.
    /// </summary>
    private sealed record Step(string Name, string[] Keys, Func<WindowHost, bool> Done, bool Tap = false);

    /// <summary>Counts the frames in which the game saw Jump pressed.</summary>
    private sealed class JumpCounter : Component
    {
        public int presses;
        protected override void OnUpdate() { if (Korvex.Engine.Input.Input.GetButtonDown("Jump")) presses++; }
    }

    [WindowFact(NeedsKeyboard = true)]
    public void F12_writes_a_screenshot_F11_goes_fullscreen_Alt_Enter_comes_back_and_quick_taps_count()
    {
        using var run = new WindowRun();
        using var keyboard = XTestKeyboard.Open();
        Assert.NotNull(keyboard);
        JumpCounter jumps = null!;
        run.Engine.Scenes.LoadAdHoc("keys", _ =>
        {
            new SceneObject("Camera").AddComponent<Camera>();
            jumps = new SceneObject("Jumps").AddComponent<JumpCounter>();
        });
        const int width = 640, height = 360;
        var steps = new[]
        {
            new Step("F12", new[] { "F12" }, h => h.Screenshots.Count == 1, Tap: true),
            new Step("Space", new[] { "space" }, _ => jumps.presses == 1, Tap: true),
            new Step("F11", new[] { "F11" }, h => h.IsFullscreen && Screen() is ( > width, > height)),
            new Step("Alt+Enter", new[] { "Alt_L", "Return" }, h => !h.IsFullscreen && Screen() == (width, height)),
        };
        var reached = new List<string>();
        var strayBefore = StrayShots();
        int step = 0, started = 10;
        bool retried = false;
        var host = new WindowHost(run.Engine, new WindowSettings { Width = width, Height = height, VSync = false, TargetFps = 60, MaxFrames = 1200, Sound = false },
            new IWindowPass[] { new RaylibInputPass() })
        {
            // Frame-driven: keys go down a frame after the step starts, come up three frames later (in reverse
            // order) or at once for a tap, and the step's outcome is awaited; a press never seen is repeated once.
            FrameDrawn = (h, frame) =>
            {
                if (step == steps.Length) return;
                var s = steps[step];
                int t = frame - started;
                if (t == 1) foreach (var k in s.Keys) Assert.True(keyboard!.Key(k, press: true), $"no window to type {k} into");
                if (t == (s.Tap ? 1 : 4)) foreach (var k in s.Keys.Reverse()) keyboard!.Key(k, press: false);
                if (t < 5) return;
                if (s.Done(h))
                {
                    reached.Add(s.Name);
                    step++;
                    started = frame + 5;
                    retried = false;
                    if (step == steps.Length) run.Engine.Post(() => Application.Quit());
                }
                else if (t == 120 && !retried) { retried = true; started = frame; }
                else if (t > 240) { reached.Add(s.Name + " not reached"); step = steps.Length; run.Engine.Post(() => Application.Quit()); }
            },
        };
        Assert.Equal(0, host.Run());
        Assert.Equal(steps.Select(s => s.Name), reached);
        var shot = Assert.Single(host.Screenshots);
        Assert.StartsWith(run.Engine.Paths.ScreenshotDirectory, shot);
        Assert.True(File.Exists(shot));
        // The native library's own F12 picture does not land in the working directory.
        Assert.Equal(strayBefore, StrayShots());
    }

    private static Dictionary<string, DateTime> StrayShots()
        => Directory.GetFiles(Directory.GetCurrentDirectory(), "screenshot*.png").ToDictionary(f => f, File.GetLastWriteTimeUtc);

    private static (int, int) Screen() => (EngineContext.Current.ScreenWidth, EngineContext.Current.ScreenHeight);
}
