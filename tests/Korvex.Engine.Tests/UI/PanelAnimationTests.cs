/*
 * Plays panel intros and outros frame by frame and checks their timing, poses, phases and
 * callbacks. NewPanel builds a panel with its motions and runs one frame, after which a test
 * starts an animation and steps the kit by a counted number of frames. A frame is 0.02 s of real
 * time, so durations translate directly into frame counts: 0.1 s is 5 frames. Animations run on
 * real time, which is why several tests stop game time and still expect progress.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class PanelAnimationTests
{
    /// <summary>
    /// Without an outro of its own the panel uses the intro's motion for both directions. The frame
    /// stepped here is over before the test starts an animation, so it does not count towards the
    /// duration.
    /// </summary>
    private static PanelAnimation NewPanel(UiTestKit kit, PanelMotion intro, PanelMotion? outro = null)
    {
        var p = UIFactory.Panel("Pause", kit.Canvas.Transform, size: new Vector2(400, 300));
        p.Intro = intro;
        p.Outro = outro ?? intro;
        kit.Step();
        return p;
    }

    // Frames of 0.02 s with the game time stopped: the callback comes in the first frame by which delay +
    // duration of real time have passed, counted from the frame after the call.
    [Theory]
    [InlineData(0.3f, 0f, 15)]
    [InlineData(0.3f, 0.2f, 25)]
    [InlineData(0f, 0f, 1)]
    public void Intro_calls_back_on_real_time_while_game_time_is_stopped(float duration, float delay, int frames)
    {
        using var kit = new UiTestKit();
        kit.Engine.Time.TimeScale = 0f;
        var panel = NewPanel(kit, new PanelMotion(PanelMotionKind.Fade, duration, delay) { Easing = Easing.Linear });
        int calls = 0;
        float gameTime = kit.Engine.Time.Elapsed;
        panel.PlayIntro(() => calls++);
        // Stops one frame short to show the callback is not early. For zero duration and delay
        // this steps no frames at all, so the checks also prove that PlayIntro does not call back
        // from within the call itself.
        kit.Step(frames - 1);
        Assert.Equal(0, calls);
        Assert.True(panel.IsPlaying);
        kit.Step();
        Assert.Equal(1, calls);
        Assert.Equal(PanelPhase.Shown, panel.Phase);
        // Runs well past the end to catch a callback that fires more than once.
        kit.Step(10);
        Assert.Equal(1, calls);
        Assert.Equal(gameTime, kit.Engine.Time.Elapsed);
    }

    [Fact]
    public void Poses_run_from_the_start_pose_to_rest_and_away_again()
    {
        using var kit = new UiTestKit();
        var motion = new PanelMotion(PanelMotionKind.Fade | PanelMotionKind.Slide | PanelMotionKind.Scale, 0.2f)
        {
            Easing = Easing.Linear, Side = PanelSide.Left, StartScale = 0.5f,
        };
        var panel = NewPanel(kit, motion);
        var rect = panel.GetComponent<RectTransform>()!;
        // Must be read before PlayIntro, because from then on ScreenRect includes the animated
        // offset and scale.
        var rest = rect.ScreenRect;

        panel.PlayIntro();
        // No frame has run since PlayIntro: the start pose applies at once, so the panel is not
        // shown at rest for a frame first. The offset is the full canvas width of 1280 to the
        // left.
        Assert.Equal(0f, panel.CurrentAlpha);
        Assert.Equal(-1280f, panel.CurrentOffset.X, 2);
        kit.Step(5); // half way
        Assert.Equal(0.5f, panel.CurrentAlpha, 3);
        // Linear easing from 0.5 to 1 gives 0.5 + 0.5 × 0.5 = 0.75 half way, and the offset of
        // -1280 has shrunk to -640.
        Assert.Equal(0.75f, panel.CurrentScale, 3);
        Assert.Equal(rest.Center.X - 640, rect.ScreenRect.Center.X, 1);
        kit.Step(5);
        Assert.Equal(rest, rect.ScreenRect);
        Assert.Equal(new Vector2(400, 300), rect.ScreenRect.Size);

        bool done = false;
        panel.PlayOutro(() => done = true);
        kit.Step(10);
        Assert.True(done);
        Assert.Equal(PanelPhase.Hidden, panel.Phase);
        Assert.Equal(0f, panel.CurrentAlpha);
        // The element's own layout is never touched: shown again at rest when re-activated.
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal(PanelPhase.Shown, panel.Phase);
        Assert.Equal(1f, panel.CurrentAlpha);
    }

    [Fact]
    public void Playing_again_adds_callbacks_and_the_other_animation_cancels()
    {
        using var kit = new UiTestKit();
        var panel = NewPanel(kit, new PanelMotion(PanelMotionKind.Fade, 0.1f));
        var log = new List<string>();
        panel.PlayOutro(() => log.Add("outro 1"));
        kit.Step(2);
        panel.PlayOutro(() => log.Add("outro 2")); // same animation: it keeps running
        // Two frames plus three make up the 0.1 s of the first call. Had the second call restarted
        // the outro, neither callback would have come by now.
        kit.Step(3);
        Assert.Equal(new[] { "outro 1", "outro 2" }, log);

        log.Clear();
        panel.PlayIntro(() => log.Add("intro"));
        kit.Step(2);
        // The intro is 2 frames into its 5 when the outro replaces it, and its callback is
        // dropped, not called early.
        panel.PlayOutro(() => log.Add("outro"));
        kit.Step(10);
        Assert.Equal(new[] { "outro" }, log);
    }

    [Fact]
    public void A_chain_of_panels_runs_through_callbacks_during_a_pause()
    {
        using var kit = new UiTestKit();
        var race = NewPanel(kit, new PanelMotion(PanelMotionKind.Slide, 0.2f));
        var pause = NewPanel(kit, new PanelMotion(PanelMotionKind.Scale | PanelMotionKind.Fade, 0.3f));
        pause.SceneObject.SetActive(false);
        var steps = new List<string>();
        race.PlayOutro(() =>
        {
            steps.Add($"race out at {kit.Engine.Time.RealElapsed:0.00}");
            // Activated before PlayIntro, since an inactive panel holds its animation. The intro
            // counts from the next frame, so it ends 0.3 s after the race panel's outro.
            pause.SceneObject.SetActive(true);
            pause.PlayIntro(() =>
            {
                steps.Add($"pause in at {kit.Engine.Time.RealElapsed:0.00}");
                kit.Engine.Time.TimeScale = 0f;
            });
            race.SceneObject.SetActive(false);
        });
        kit.Step(40);
        // Works back to the real time at which the 40 frames began. They cover 0.8 s, more than
        // the 0.2 s + 0.3 s of the chain.
        var start = kit.Engine.Time.RealElapsed - 40 * 0.02f;
        Assert.Equal(new[] { $"race out at {start + 0.2f:0.00}", $"pause in at {start + 0.5f:0.00}" }, steps);

        // Resume: the outro plays although game time is stopped.
        bool resumed = false;
        // Game time starts again only in the callback, so the outro's 15 frames pass while it is
        // still stopped.
        pause.PlayOutro(() => { kit.Engine.Time.TimeScale = 1f; resumed = true; });
        kit.Step(15);
        Assert.True(resumed);
    }

    [Fact]
    public void An_inactive_panel_holds_its_animation_until_activated()
    {
        using var kit = new UiTestKit();
        var panel = NewPanel(kit, new PanelMotion(PanelMotionKind.Fade, 0.1f));
        panel.SceneObject.SetActive(false);
        bool done = false;
        panel.PlayIntro(() => done = true);
        // Twenty frames are 0.4 s, four times the duration, so only the inactive state can be
        // holding the callback back.
        kit.Step(20);
        Assert.False(done);
        panel.SceneObject.SetActive(true);
        kit.Step(5);
        Assert.True(done);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_panel_keeps_working()
    {
        using var kit = new UiTestKit();
        var panel = NewPanel(kit, new PanelMotion(PanelMotionKind.Fade, 0.04f));
        bool second = false;
        panel.PlayIntro(() => throw new InvalidOperationException("boom"));
        // Joins the intro already running, so both callbacks are due in the same frame and the
        // second must run although the first throws.
        panel.PlayIntro(() => second = true);
        kit.Step(3);
        Assert.True(second);
        Assert.Contains(kit.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
