using System.Diagnostics;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class WindowKeyTests
{
    // Each key held for a while, with pauses: a press and release within one (long, e.g. screenshot) frame go unseen.
    private static Process Type(params string[] keys) => Process.Start(new ProcessStartInfo("/usr/bin/xdotool",
        "search --sync --name Korvex windowfocus --sync " + string.Join(" ", keys.Select(k => $"keydown {k} sleep 0.4 keyup {k} sleep 1")))
    {
        UseShellExecute = false,
        RedirectStandardError = true,
        RedirectStandardOutput = true,
    })!;

    [WindowFact(NeedsXdotool = true)]
    public void F12_writes_a_screenshot_F11_goes_fullscreen_and_Alt_Enter_comes_back()
    {
        using var run = new WindowRun();
        run.Engine.Scenes.LoadAdHoc("keys", _ => new SceneObject("Camera").AddComponent<Camera>());
        Process? typing = null;
        bool fullscreenSeen = false;
        var host = new WindowHost(run.Engine, new WindowSettings { VSync = false, TargetFps = 60, MaxFrames = 600, Sound = false })
        {
            FrameDrawn = (h, frame) =>
            {
                if (frame == 5) typing = Type("F12", "F11");
                fullscreenSeen |= h.IsFullscreen;
                if (typing is { HasExited: true } && frame > 20 && h.Screenshots.Count > 0 && fullscreenSeen && typing.ExitCode == 0 && !h.IsFullscreen)
                    run.Engine.Post(() => Application.Quit());
                if (typing is { HasExited: true } && fullscreenSeen && h.IsFullscreen && frame % 30 == 0) Type("alt+Return");
            },
        };
        try { Assert.Equal(0, host.Run()); }
        finally { typing?.Dispose(); }
        var shot = Assert.Single(host.Screenshots);
        Assert.StartsWith(run.Engine.Paths.ScreenshotDirectory, shot);
        Assert.True(File.Exists(shot));
        Assert.True(fullscreenSeen, "F11 did not switch to fullscreen");
        Assert.False(host.IsFullscreen, "Alt+Enter did not switch back");
    }
}
