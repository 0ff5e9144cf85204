using Korvex.Engine;
using Korvex.Engine.AdNetworks;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class AdWindowTests
{
    [WindowFact]
    public void A_race_end_shows_a_stand_in_interstitial_closing_it_reaches_the_results_and_restart_shows_the_next()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        using var w = new RaceWindow(seed: 5, "Circuit", racers: 2, laps: 1);
        w.Engine.AdNetworks.Settings = AdNetworkSettings.Parse("latency=0.1,close=1");
        var ads = new SceneObject("Ad Manager").AddComponent<AdManager>();
        var screen = w.Engine.AdNetworks.Screen;
        string stage = "race";
        var seen = new List<string>();
        ScreenPixels? card = null;
        RaceUI? firstUi = null;
        w.Run(frame =>
        {
            var race = RaceManager.instance;
            var ui = RaceUI.instance;
            if (race == null || ui == null) return true;
            switch (stage)
            {
                case "race":
                    if (race._raceState == RaceManager.RaceState.Racing && race.raceStarted) Time.TimeScale = 6f;
                    if (screen.Current != null)
                    {
                        Time.TimeScale = 1f;
                        seen.Add($"ad:{screen.Current.Network}:{race._raceState}:{ui.raceCompletePanel!.SceneObject.ActiveSelf}");
                        stage = "card";
                    }
                    return true;
                case "card":
                    if (!screen.CloseAvailable || screen.Card.Phase != PanelPhase.Shown) return true;
                    card = RaceWindow.Shot("ad-interstitial");
                    RaceWindow.Press(screen.CloseButton.GetComponent<RectTransform>()!);
                    stage = "close-held";
                    return true;
                case "close-held":
                    if (Input.GetMouseButton(0)) { RaceWindow.Release(); stage = "released"; }
                    return true;
                case "released":
                    if (screen.Current == null) stage = "results";
                    return true;
                case "results":
                    if (race._raceState == RaceManager.RaceState.Complete && ui.raceCompletePanel!.Phase == PanelPhase.Shown && ads.InterstitialAdReady())
                    {
                        RaceWindow.Shot("ad-results");
                        seen.Add("results:" + (screen.Current == null));
                        firstUi = ui;
                        RaceWindow.Tap("Return"); // restart, the results' first control
                        stage = "restart";
                    }
                    return true;
                case "restart":
                    if (screen.Current != null && screen.CloseAvailable)
                    {
                        seen.Add("ad:" + screen.Current.Network);
                        RaceWindow.Tap("Return"); // closes the card
                        stage = "reload";
                    }
                    return true;
                case "reload":
                    if (ui != firstUi && race._raceState == RaceManager.RaceState.Racing)
                    {
                        seen.Add("reloaded:" + (screen.Current == null));
                        return false;
                    }
                    return true;
            }
            return true;
        }, maxFrames: 40000, wallSeconds: 170);
        var r = RaceManager.instance;
        seen.Add($"stage:{stage} ad:{screen.Current?.Network} state:{r?._raceState} results:{RaceUI.instance?.raceCompletePanel?.Phase} ready:{ads.InterstitialAdReady()}");

        Assert.True(seen.Count == 5, string.Join(" | ", seen));
        Assert.Equal(["ad:admob:Racing:False", "results:True", "ad:admob", "reloaded:True"], seen.SkipLast(1));
        // The card: near-white in the middle of the window, over a darkened race.
        var middle = card!.At(640, 330);
        Assert.True(middle.R > 200 && middle.G > 200 && middle.B > 200, $"middle {middle}");
        var edge = card.At(40, 360);
        Assert.True(edge.R < 60 && edge.G < 60 && edge.B < 60, $"edge {edge}");
    }
}
