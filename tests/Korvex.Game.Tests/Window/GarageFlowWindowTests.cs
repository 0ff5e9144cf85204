/*
 * Drives the garage with real mouse clicks, once through its replays page and once through the
 * offer of coins for a video. Both tests run a state machine inside the window's frame callback:
 * `stage` names the awaited screen, and returning true waits another frame. The nested Clicker is
 * asked first in the callback and holds the state machine back until the previous click is
 * complete and the panels are at rest. What was observed goes into `seen`, which is compared as a
 * whole at the end, so a missing, extra or misplaced step fails the test.
 */
using Korvex.Engine;
using Korvex.Engine.AdNetworks;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

/// <summary>The garage's replays page and its coin offer, played with the mouse in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class GarageFlowWindowTests
{
    /// <summary>
    /// Clicks one control at a time: it waits until the garage is still (no panel moving, the last click let go and
    /// seen let go for a few frames), presses, and lets go only once the game has seen the button held.
    /// </summary>
    private sealed class Clicker
    {
        /// <summary>
        /// True from the press until the game has reported the button down.
        /// </summary>
        private bool _holding;
        /// <summary>
        /// Still frames in a row; any movement or held button sets it back to 0.
        /// </summary>
        private int _quiet;

        /// <summary>Call every frame first: true while a click is under way or the screen still moves.</summary>
        public bool Busy()
        {
            if (_holding)
            {
                // Releasing before the game has polled the press could lose the click, so the
                // release waits for the game's own input to show it.
                if (Input.GetMouseButton(0)) { RaceWindow.Release(); _holding = false; _quiet = 0; }
                return true;
            }
            // A control on a moving panel may have left the spot by the time the press arrives,
            // hence the check on panel animations.
            bool still = !Input.GetMouseButton(0) && !SceneObject.FindAll<PanelAnimation>().Any(p => p.IsPlaying);
            _quiet = still ? _quiet + 1 : 0;
            // The 15th still frame in a row is the first to return false. It stays false after
            // that until something moves or a click starts.
            return _quiet < 15;
        }

        /// <summary>
        /// Only begins the click: the release comes from a later Busy call. Call it after Busy has
        /// returned false, and leave the callback afterwards so that no second press follows in the
        /// same frame.
        /// </summary>
        public void Click(Component control)
        {
            RaceWindow.Press(control.GetComponent<RectTransform>()!);
            _holding = true;
        }
    }

    /// <summary>
    /// Finds a control by its path below the panel, with slashes between levels; a wrong path fails
    /// the test at once with an exception instead of waiting for the time limit.
    /// </summary>
    private static RectTransform Named(PanelAnimation panel, string path) => panel.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>
    /// Row 0 is the newer of the two saved replays and row 1 the older. The test watches the first
    /// and deletes the second, so afterwards the newer file must exist and the older one must not.
    /// </summary>
    [WindowFact]
    public void The_replays_page_watches_a_replay_comes_back_to_it_and_deletes_one_after_asking()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        string older = "", newer = "";
        using var w = new RaceWindow(seed: 2, GameSetup.MenuScene, _ =>
        {
            // The paths are kept for the file checks at the end; two saves give the page a row to
            // watch and another to delete.
            older = ReplaysPageTests.Save(0, frames: 1500);
            newer = ReplaysPageTests.Save(1, frames: 1500);
        });
        var clicker = new Clicker();
        var seen = new List<string>();
        string stage = "main";
        ScreenPixels? page = null;
        w.Run(frame =>
        {
            // Has to come first, as it also releases the button and counts the still frames.
            if (clicker.Busy()) return true;
            var menu = MenuManager.Instance;
            switch (stage)
            {
                case "main":
                    // The state alone isn't enough: the panel must be fully shown before its
                    // controls are clicked. The pattern also covers a null menu, which the later
                    // stages need when coming back from the replay.
                    if (menu is not { state: MenuManager.State.Main } || menu.mainPanel!.Phase != PanelPhase.Shown) return true;
                    clicker.Click(Named(menu.mainPanel, "Replays"));
                    stage = "page";
                    return true;
                case "page":
                    if (menu is not { state: MenuManager.State.Replays } || menu.replaysPanel!.Phase != PanelPhase.Shown) return true;
                    page = RaceWindow.Shot("garage-replays-page");
                    seen.Add("page:" + menu.replayEntries.Count);
                    clicker.Click(menu.replayRows[0].watch!);
                    stage = "watching";
                    return true;
                case "watching":
                    // Past frame 30 the replay is really advancing and not just opened. The
                    // negated patterns joined by "or" also guarantee that `replay` and `panel` are
                    // set below.
                    if (ReplayManager.instance is not { replayState: ReplayManager.ReplayState.Playing, CurrentFrame: > 30 } replay
                        || RaceUI.instance?.replayPanel is not { Phase: PanelPhase.Shown } panel) return true;
                    RaceWindow.Shot("garage-replay-watched");
                    // The date one minute after the start belongs to the second save, which shows
                    // that the first row opened the right file.
                    seen.Add("watching:" + (replay.watchingFile!.date == ReplaysPageTests.Start.AddMinutes(1)));
                    clicker.Click(Named(panel, "Replay Controls/Exit Replay"));
                    stage = "back";
                    return true;
                case "back":
                    if (menu is not { state: MenuManager.State.Replays } || menu.replaysPanel!.Phase != PanelPhase.Shown) return true;
                    RaceWindow.Shot("garage-replays-page-again");
                    // Coming back should leave the selection on the watch button that was used,
                    // not on some default control.
                    seen.Add("back:" + (EngineContext.Current.UI.Selected == menu.replayRows[0].watch));
                    clicker.Click(menu.replayRows[1].delete!);
                    stage = "prompt";
                    return true;
                case "prompt":
                    if (menu is null || !menu.promptPanel!.SceneObject.ActiveSelf || menu.promptPanel.Phase != PanelPhase.Shown) return true;
                    RaceWindow.Shot("garage-replay-delete-prompt");
                    seen.Add("asked:" + menu.promptText!.Text);
                    clicker.Click(menu.accept!);
                    stage = "deleted";
                    return true;
                default:
                    // The stage "deleted" ends up here. The prompt's closing is the sign that the
                    // answer was handled, so the entries are counted only then.
                    if (menu is null || menu.promptPanel!.SceneObject.ActiveSelf) return true;
                    RaceWindow.Shot("garage-replay-deleted");
                    seen.Add("left:" + menu.replayEntries.Count);
                    return false;
            }
        }, maxFrames: 20000, wallSeconds: 150);

        Assert.Equal(["page:2", "watching:True", "back:True", "asked:" + MenuManager.DeleteReplayText, "left:1"], seen);
        Assert.True(File.Exists(newer));
        Assert.False(File.Exists(older));
        // The page stands over the garage: its dark panel fills the bottom middle, the rows' buttons lighter on it.
        var panelPixel = page!.At(640, 690);
        Assert.True(panelPixel.R < 60 && panelPixel.G < 60 && panelPixel.B < 80, $"panel {panelPixel}");
    }

    /// <summary>
    /// The first accepted offer is watched to its end and the second skipped. The balance goes from
    /// 300 to 1300 and must still be 1300 after the skip.
    /// </summary>
    [WindowFact]
    public void The_coin_offer_pays_1000_for_a_video_watched_to_the_end_at_once_and_nothing_for_a_skipped_one()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        using var w = new RaceWindow(seed: 3, GameSetup.SplashScene, engine =>
        {
            engine.AdNetworks.Settings = AdNetworkSettings.Parse("latency=0.1,close=1,video=2");
            // A balance this low makes the buy button of a locked vehicle bring up the video
            // offer, which the test relies on.
            Preferences.SetInt("Currency", 300);
        });
        var screen = w.Engine.AdNetworks.Screen;
        var clicker = new Clicker();
        var seen = new List<string>();
        string stage = "main";
        // Counts accepted offers, since both pass through the same stages: 1 is the video to
        // watch, 2 the one to skip.
        int videos = 0;
        w.Run(frame =>
        {
            if (clicker.Busy()) return true;
            var menu = MenuManager.Instance;
            var ads = AdManager.Instance;
            if (menu == null || ads == null) return true;
            // An interstitial (after the splash, before vehicle selection) is closed with its close control.
            if (stage is "main" or "vehicles" && screen.Current != null)
            {
                // Limited to the first two stages because an ad on screen later is the rewarded
                // video, which its own stages handle. Until the card can be closed the frame is
                // passed over.
                if (screen.CloseAvailable && screen.Card.Phase == PanelPhase.Shown) clicker.Click(screen.CloseButton);
                return true;
            }
            switch (stage)
            {
                case "main":
                    if (menu.state != MenuManager.State.Main || menu.mainPanel!.Phase != PanelPhase.Shown) return true;
                    clicker.Click(Named(menu.mainPanel, "Vehicles"));
                    stage = "vehicles";
                    return true;
                case "vehicles":
                    if (menu.state != MenuManager.State.VehicleSelect || menu.vehicleSelectPanel!.Phase != PanelPhase.Shown) return true;
                    // Steps on through the garage, one click per quiet spell, until a vehicle that
                    // isn't owned is selected; the stage stays the same meanwhile.
                    if (menu.menuVehicles[menu.vehicleIndex].unlocked) { clicker.Click(menu.nextArrow!); return true; }
                    // Without a loaded video the offer couldn't be made good, so buying waits for
                    // it.
                    if (!ads.RewardedAdReady()) return true;
                    clicker.Click(menu.buyVehicleButton!);
                    stage = "offer";
                    return true;
                case "offer":
                    if (!menu.promptPanel!.SceneObject.ActiveSelf || menu.promptPanel.Phase != PanelPhase.Shown) return true;
                    seen.Add("offer:" + menu.promptText!.Text);
                    clicker.Click(menu.accept!);
                    videos++;
                    stage = "video";
                    return true;
                case "video":
                    if (screen.Current == null) return true;
                    if (videos == 2)
                    {
                        // The second video is skipped with its skip control part of the way through.
                        if (screen.Elapsed < 0.5f) return true;
                        // Half a second in, the video is under way but well short of its end.
                        RaceWindow.Shot("garage-coin-video-skipping");
                        clicker.Click(screen.SkipButton);
                        stage = "skipped";
                        return true;
                    }
                    // Nothing is clicked here: the first video plays out by itself.
                    stage = "paid";
                    return true;
                case "paid":
                    // The label shows the new balance in the very frame the reward is paid.
                    if (PlayerData.currency == 300) return true;
                    // Records the stored number beside the label's text, so a label that lags
                    // behind the balance would show up as a mismatch.
                    seen.Add($"paid:{PlayerData.currency}:{menu.playerCurrency!.Text}");
                    RaceWindow.Shot("garage-coin-paid");
                    stage = "closed";
                    return true;
                case "closed":
                    // The second round needs the ad gone, the prompt closed and another video
                    // loaded; the buy button then leads back to "offer".
                    if (screen.Current != null || menu.promptPanel!.SceneObject.ActiveSelf || !ads.RewardedAdReady()) return true;
                    seen.Add("closed:" + menu.playerCurrency!.Text);
                    clicker.Click(menu.buyVehicleButton!);
                    stage = "offer";
                    return true;
                case "skipped":
                    // Nothing paid; the offer stays for another try, and No closes it.
                    if (screen.Current != null) return true;
                    seen.Add($"skipped:{PlayerData.currency}:{menu.playerCurrency!.Text}:{menu.promptText!.Text}");
                    // If the skip had closed the offer, the run would end here without the "no"
                    // entry, and the comparison below would fail.
                    if (!menu.promptPanel!.SceneObject.ActiveSelf) return false;
                    clicker.Click(menu.cancel!);
                    stage = "no";
                    return true;
                case "no":
                    if (menu.promptPanel!.SceneObject.ActiveSelf) return true;
                    seen.Add($"no:{PlayerData.currency}:{menu.playerCurrency!.Text}");
                    return false;
            }
            return true;
        }, maxFrames: 30000, wallSeconds: 170);

        const string offer = "offer:Watch Rewarded Ads To Get 1000 Cr Free";
        // The offer's text appears three times in the expected list: twice on opening and once
        // after the skip, when the prompt must still be up.
        Assert.Equal([offer, "paid:1300:1,300 Cr", "closed:1,300 Cr", offer, "skipped:1300:1,300 Cr:Watch Rewarded Ads To Get 1000 Cr Free", "no:1300:1,300 Cr"], seen);
        // The reward must have reached the saved preferences too, not just the balance in memory.
        Assert.Equal(1300, Preferences.GetInt("Currency"));
    }
}
