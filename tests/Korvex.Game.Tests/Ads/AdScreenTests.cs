/*
 * Checks when the simulated ads can be closed or skipped, and that they keep running while the
 * game is paused. Each test gets an ad ready through AdRun, shows it by way of the facade, and
 * sends input through the engine's feed with Do, stepping frames so that the screen can react. The
 * card leaves the screen at once, while the facade's events arrive some frames later and are
 * awaited with Settle.
 */
using Korvex.Engine;
using Korvex.Engine.AdNetworks;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Ads;

/// <summary>The stand-in ads on the screen, driven as a player would: pointer, keys and controller.</summary>
public class AdScreenTests
{
    public enum Way { Click, Enter, Escape, ControllerA }

    /// <summary>
    /// Only the click uses the control, aiming at its centre; the keys and the controller button
    /// are sent without a target, so the ad itself has to take them.
    /// </summary>
    private static void Do(AdRun run, Way way, Component control)
    {
        var feed = run.Engine.Input.Feed;
        switch (way)
        {
            case Way.Click:
                var at = control.GetComponent<RectTransform>()!.ScreenRect.Center;
                feed.SetPointerPresent(true);
                // The pointer arrives one frame before the button goes down, and press and release
                // get a frame each, so the three are seen as separate steps.
                feed.SetPointerPosition(at);
                run.Step();
                feed.SetPointerButton(PointerButtons.Left, true);
                run.Step();
                feed.SetPointerButton(PointerButtons.Left, false);
                run.Step();
                break;
            case Way.Enter: Tap(run, () => feed.Press(Key.Return), () => feed.Release(Key.Return)); break;
            case Way.Escape: Tap(run, () => feed.Press(Key.Escape), () => feed.Release(Key.Escape)); break;
            default:
                feed.SetControllerConnected(true);
                Tap(run, () => feed.SetControllerButton(ControllerButton.A, true), () => feed.SetControllerButton(ControllerButton.A, false));
                break;
        }
    }

    /// <summary>
    /// Steps a frame between down and up; set and cleared within one frame, the press could go
    /// unseen.
    /// </summary>
    private static void Tap(AdRun run, Action down, Action up)
    {
        down();
        run.Step();
        up();
        run.Step();
    }

    [Theory]
    [InlineData(Way.Click)]
    [InlineData(Way.Enter)]
    [InlineData(Way.Escape)]
    [InlineData(Way.ControllerA)]
    public void The_interstitial_closes_only_once_its_close_control_is_there(Way way)
    {
        using var run = new AdRun("latency=0,close=1");
        // The click aims at a screen position, so the layout is given a fixed size.
        run.Engine.ScreenWidth = 1280;
        run.Engine.ScreenHeight = 720;
        Assert.True(run.Settle(() => run.Ads.InterstitialAdReady()));
        int closed = 0;
        run.Ads.AdClosedEvent.AddListener(() => closed++);
        run.Ads.ShowInterstitialAd();
        run.Step();
        Assert.False(run.Screen.CloseAvailable);
        Do(run, way, run.Screen.CloseButton); // too early: nothing
        Assert.NotNull(run.Screen.Current);
        Assert.StartsWith("Close in ", run.Screen.CloseButton.GetComponentInChildren<Label>()!.Text);
        // Together with the frames already stepped, this passes the one second set by close=1.
        run.RunFor(1f);
        Assert.True(run.Screen.CloseAvailable);
        Assert.False(string.IsNullOrEmpty(run.Screen.ShownHouseAd.Title));
        Do(run, way, run.Screen.CloseButton);
        Assert.Null(run.Screen.Current);
        Assert.True(run.Settle(() => closed == 1));
    }

    [Theory]
    [InlineData(Way.Click)]
    [InlineData(Way.Escape)]
    [InlineData(Way.ControllerA)]
    public void The_rewarded_video_skips_at_once_and_pays_nothing(Way way)
    {
        using var run = new AdRun("latency=0,video=10");
        run.Engine.ScreenWidth = 1280;
        run.Engine.ScreenHeight = 720;
        Assert.True(run.Settle(() => run.Ads.RewardedAdReady()));
        int rewards = 0, ended = 0;
        run.Ads.AdRewardEvent.AddListener(() => rewards++);
        run.Ads.RewardedAdClosedEvent.AddListener(() => ended++);
        run.Ads.ShowRewardedAd();
        // Only about 1 of the 10 seconds has run, so the video cannot have ended by itself before
        // the skip.
        run.RunFor(1f);
        Do(run, way, run.Screen.SkipButton);
        Assert.Null(run.Screen.Current);
        Assert.True(run.Settle(() => ended == 1));
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void The_ad_runs_on_real_time_through_a_paused_game()
    {
        using var run = new AdRun("latency=0,video=1");
        Assert.True(run.Settle(() => run.Ads.RewardedAdReady()));
        int rewards = 0;
        run.Ads.AdRewardEvent.AddListener(() => rewards++);
        // Scaled time now stands still, so the one-second video can reach its end and pay only if
        // the ad counts unscaled time.
        Time.TimeScale = 0f;
        run.Ads.ShowRewardedAd();
        run.RunFor(1.1f);
        Assert.True(run.Settle(() => rewards == 1));
        Time.TimeScale = 1f;
    }
}
