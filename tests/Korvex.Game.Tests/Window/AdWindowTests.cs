/*
 * Plays a two-car race to its end in a real window and follows the ads that come up around it. The
 * callback given to Run is a state machine: `stage` names the awaited step, and a frame that
 * doesn't show it yet returns true and looks again on the next. The path goes from the race
 * through the first card, the results, the restart with its second card and the reloaded race to a
 * skipped video. Steps leave a line in `seen`, whose order is the main assertion, and two
 * screenshots are checked by pixel after the run.
 */
using Korvex.Engine;
using Korvex.Engine.AdNetworks;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

/// <summary>
/// Tests in one xunit collection run one after another, which these need because they press keys
/// and move the mouse on a shared display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdWindowTests
{
    [WindowFact]
    public void A_race_end_shows_a_stand_in_interstitial_closing_it_reaches_the_results_restart_shows_the_next_and_a_video_skips()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        using var w = new RaceWindow(seed: 5, "Circuit", racers: 2, laps: 1);
        w.Engine.AdNetworks.Settings = AdNetworkSettings.Parse("latency=0.1,close=1");
        var ads = new SceneObject("Ad Manager").AddComponent<AdManager>();
        var screen = w.Engine.AdNetworks.Screen;
        string stage = "race";
        var seen = new List<string>();
        ScreenPixels? card = null, video = null;
        RaceUI? firstUi = null;
        // The first frame number at which another close attempt may be sent; at 0 the first one
        // goes out at once.
        int retryAt = 0;
        w.Run(frame =>
        {
            var race = RaceManager.instance;
            var ui = RaceUI.instance;
            // Neither object need exist while the scene is being reloaded after the restart, so
            // the stage simply waits.
            if (race == null || ui == null) return true;
            switch (stage)
            {
                case "race":
                    // Races at six times the speed to save wall time; the scale goes back to 1 as
                    // soon as an ad is up, so that the later stages run at normal speed.
                    if (race._raceState == RaceManager.RaceState.Racing && race.raceStarted) Time.TimeScale = 6f;
                    if (screen.Current != null)
                    {
                        Time.TimeScale = 1f;
                        // Records the race state and whether the results panel is active at this
                        // moment: the ad has to come before the results, hence the expected
                        // "Racing:False".
                        seen.Add($"ad:{screen.Current.Network}:{race._raceState}:{ui.raceCompletePanel!.SceneObject.ActiveSelf}");
                        stage = "card";
                    }
                    return true;
                case "card":
                    // Tested before the close control, because a closed ad has none to wait for;
                    // `card` must be set so that the stage can't end without its screenshot.
                    if (card != null && screen.Current == null) { stage = "results"; return true; }
                    if (!screen.CloseAvailable || screen.Card.Phase != PanelPhase.Shown) return true;
                    // Keeps the first shot when the click has to be repeated.
                    card ??= RaceWindow.Shot("ad-interstitial");
                    // A click on the close control; once more now and then should one be lost on a busy display.
                    if (frame >= retryAt)
                    {
                        RaceWindow.Click(screen.CloseButton.GetComponent<RectTransform>()!);
                        retryAt = frame + 180;
                    }
                    return true;
                case "results":
                    // Also waits for the next interstitial to be loaded, since the restart is
                    // expected to show one straight away.
                    if (race._raceState == RaceManager.RaceState.Complete && ui.raceCompletePanel!.Phase == PanelPhase.Shown && ads.admob.InterstitialReady)
                    {
                        RaceWindow.Shot("ad-results");
                        seen.Add("results:" + (screen.Current == null));
                        firstUi = ui;
                        RaceWindow.Tap("Return"); // restart, the results' first control
                        stage = "restart";
                    }
                    return true;
                case "restart":
                    if (screen.Current != null && screen.CloseAvailable && frame >= retryAt)
                    {
                        // A repeated Return must not record the ad twice: with the first ad and
                        // the results noted the count is 2, and after this line it is 3. `retryAt`
                        // still holds the value from the first card, so the two closings are at
                        // least 180 frames apart.
                        if (seen.Count == 2) seen.Add("ad:" + screen.Current.Network);
                        RaceWindow.Tap("Return"); // closes the card
                        retryAt = frame + 180;
                    }
                    if (seen.Count == 3 && screen.Current == null) stage = "reload";
                    return true;
                case "reload":
                    // A RaceUI other than the one seen at the results proves that the scene was
                    // really loaded anew.
                    if (ui != firstUi && race._raceState == RaceManager.RaceState.Racing && ads.RewardedAdReady())
                    {
                        seen.Add("reloaded:" + (screen.Current == null));
                        ads.AdRewardEvent.RemoveAllListeners();
                        // A skipped video must pay nothing; if it did pay, "paid" would land in
                        // `seen` and break both the count and the order.
                        ads.AdRewardEvent.AddListener(() => seen.Add("paid"));
                        ads.ShowRewardedAd();
                        ads.ShowBannerAd(true);
                        stage = "video";
                    }
                    return true;
                case "video":
                    // Lets the video run for 1.5 s, so that its progress bar has a visible length
                    // in the screenshot, and waits for the banner too.
                    if (screen.Current == null || screen.Elapsed < 1.5f || screen.ShownBanners.Count == 0) return true;
                    video = RaceWindow.Shot("ad-rewarded");
                    RaceWindow.Tap("Escape"); // skips
                    stage = "skipped";
                    return true;
                case "skipped":
                    if (screen.Current == null)
                    {
                        seen.Add("skipped");
                        return false;
                    }
                    return true;
            }
            return true;
        }, maxFrames: 40000, wallSeconds: 170);
        var r = RaceManager.instance;
        // A closing line for diagnosis: it tells at which stage a run that hit its frame or time
        // limit got stuck.
        seen.Add($"stage:{stage} ad:{screen.Current?.Network} state:{r?._raceState} results:{RaceUI.instance?.raceCompletePanel?.Phase} ready:{ads.InterstitialAdReady()}");

        // Five steps and the diagnostic line make 6; the whole list is printed otherwise. The
        // comparison below leaves the last line out, as its content isn't fixed.
        Assert.True(seen.Count == 6, string.Join(" | ", seen));
        Assert.Equal(["ad:admob:Racing:False", "results:True", "ad:admob", "reloaded:True", "skipped"], seen.SkipLast(1));
        // The card: near-white in the middle of the window, over a darkened race.
        var middle = card!.At(640, 330);
        Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle {middle}");
        var edge = card.At(40, 360);
        Assert.True(edge.R < 60 && edge.G < 60 && edge.B < 60, $"edge {edge}");
        // The video: its orange progress bar has run part of the way along the card's foot.
        var bar = video!.At(340, 540);
        // Orange is strong red, middling green and little blue: (240, 150, 30) passes, while a
        // white (240, 240, 240) fails on green.
        Assert.True(bar.R > 200 && bar.G is > 100 and < 190 && bar.B < 80, $"bar {bar}");
    }
}
