/*
 * Drives the race UI through its flows: results, pause, restart, exit, grid start, ads and replay.
 * A test builds a HudWorld, switches the race state, calls the UI method under test, lets time run
 * and then checks panels, race state, time scale or the active scene. The waits are fitted to the
 * panel animations: 0.32 s just covers one intro or outro, so checks between two such waits see
 * the flow halfway. Where an ad has to load or close, SettleAds is used instead of a fixed wait,
 * since the answers come from the ad networks' thread.
 */
using Korvex.Engine.AdNetworks;
using Korvex.Engine;

namespace Korvex.Game.Tests.Presentation;

public sealed class RaceFlowTests
{
    /// <summary>
    /// Being knocked out is judged before having finished, so a racer with both flags reads
    /// "Knocked Out". A finished racer shows the total as minutes, seconds and hundredths: 100 s
    /// becomes 01:40:00. A racer with neither flag reads "Running...", and an empty best lap turns
    /// into dashes.
    /// </summary>
    [Theory]
    [InlineData(true, false, "01:40:00", "Knocked Out")]
    [InlineData(true, true, "01:40:00", "Knocked Out")] // knocked out after finishing
    [InlineData(false, true, "01:40:00", "01:40:00")]
    [InlineData(false, false, "", "Running...")]
    public void Result_time_column(bool knockedOut, bool finished, string best, string expected)
    {
        using var w = new HudWorld(2);
        var rival = w.Racers[1];
        rival.knockedOut = knockedOut; rival.finishedRace = finished; rival.bestLapTime = best;
        rival.totalTimeCounter = 100f;
        w.Switch(RaceManager.RaceState.Complete);
        w.Step();
        // Row 1 mirrors ranking slot 1, where BuildScene put the rival; row 2 has no racer behind
        // it.
        var row = w.Ui.raceResults[1];
        Assert.Equal((expected, best == "" ? "--:--:--" : best, "Rival 1", "Car 1"), (row.totalTime!.Text, row.bestLapTime!.Text, row.name!.Text, row.vehicleName!.Text));
        Assert.Equal("", w.Ui.raceResults[2].name!.Text); // no racer, nothing written
        // The player's row stands out in the player colour, whatever place it is in.
        Assert.Equal((w.Ui.racingUI.playerColor, w.Ui.racingUI.normalColor), (w.Ui.raceResults[0].totalTime!.Color, row.totalTime.Color));
    }

    [Fact]
    public void Speed_trap_results_carry_the_speed_records()
    {
        using var w = new HudWorld(2, RaceManager.RaceType.SpeedTrap);
        // The record is written on the ranking slot, not on the racer's Statistics, and the
        // results row takes it from there.
        w.Ranks.racerRanks[0].speedRecord = 301f;
        w.Switch(RaceManager.RaceState.Complete);
        w.Step();
        Assert.Equal("You [301 mph]", w.Ui.raceResults[0].name!.Text);
    }

    /// <summary>
    /// The rank picks one medal: 1 is gold, 2 is silver, and 3 or 4 both give bronze. Medals are
    /// shown through the image's Enabled flag, not by switching objects on and off. The texts round
    /// and group their numbers: 2500.4 reads 2,500 and 4.256 reads 4.26.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, false, true)]
    public void Drift_results_and_medal_by_rank(int rank, bool gold, bool silver, bool bronze)
    {
        using var w = new HudWorld(1, RaceManager.RaceType.Drift);
        var drift = w.Player.SceneObject.AddComponent<DriftPointController>();
        drift.totalDriftPoints = 12345f; drift.bestDrift = 2500.4f; drift.longestDrift = 4.256f;
        // The UI keeps hold of the player it found during set-up. Clearing it makes the next step
        // look the player up again, now with the drift scorer attached.
        w.Ui.player = null;
        w.Step();
        w.Switch(RaceManager.RaceState.Complete);
        w.Player.totalTimeCounter = 61f;
        w.Player.rank = rank;
        w.Step();
        w.Player.rank = rank; // the rank manager rewrites ranks every half second
        w.Step();
        var d = w.Ui.driftResults;
        Assert.Equal(("Total Points : 12,345", "Time : 01:01:00", "Best Drift : 2,500 pts", "Longest Drift : 4.26 s"),
            (d.totalPoints!.Text, d.driftRaceTime!.Text, d.bestDrift!.Text, d.longestDrift!.Text));
        Assert.Equal((gold, silver, bronze), (d.gold!.Enabled, d.silver!.Enabled, d.bronze!.Enabled));
    }

    [Fact]
    public void Reward_text_leaves_lines_of_empty_arguments_alone()
    {
        using var w = new HudWorld(1);
        var t = w.Ui.rewardTexts;
        w.Ui.SetRewardText("1,500", "", "");
        Assert.Equal(("You won : 1,500 Cr", "", ""), (t.rewardCurrency!.Text, t.rewardVehicle!.Text, t.rewardTrack!.Text));
        // The currency label keeps the line from the first call. Passing an empty string therefore
        // cannot be used to clear a reward line.
        w.Ui.SetRewardText("", "Bolt", "Harbour");
        Assert.Equal(("You won : 1,500 Cr", "You Unlocked : Bolt", "You Unlocked : Harbour"), (t.rewardCurrency.Text, t.rewardVehicle.Text, t.rewardTrack.Text));
        w.Ui.SetFailRace("ELIMINATED", "Out.");
        Assert.Equal(("ELIMINATED", "Out."), (w.Ui.failTitle!.Text, w.Ui.failReason!.Text));
    }

    /// <summary>
    /// Counts the button sounds among the one-shots on the sound manager's source, matching the
    /// clip that HudWorld makes.
    /// </summary>
    private static int Clicks(HudWorld w) => w.Sound.audioSource!.OneShots.Count(s => s.Clip.Name == "click");

    /// <summary>
    /// Pausing has two stages. The call itself clicks and shows the fade, then the race panel's
    /// outro runs, then the pause panel's intro; only when that ends do the state, the time scale
    /// and the volume change together. Resuming gives them back as soon as the pause panel's outro
    /// is over, before the race panel's intro has finished.
    /// </summary>
    [Fact]
    public void Pause_stops_game_time_only_after_the_pause_panel_is_in_and_resume_restores_the_volume()
    {
        using var w = new HudWorld(2);
        // A stored volume other than 1 shows that resuming brings back the player's setting and
        // not a fixed full volume.
        Preferences.SetFloat("MasterVolume", 0.3f);
        w.Switch(RaceManager.RaceState.Racing);
        w.RunFor(1f);

        w.Ui.PauseResume();
        Assert.Equal(1, Clicks(w));
        Assert.True(w.Ui.fadeRace!.ActiveSelf);
        w.RunFor(0.32f); // the race panel's outro
        Assert.True(w.Ui.pausePanel!.SceneObject.ActiveSelf);
        Assert.False(w.Ui.racePanel!.SceneObject.ActiveSelf);
        Assert.Equal((RaceManager.RaceState.Racing, 1f), (w.Race._raceState, Time.TimeScale)); // the intro still plays
        w.RunFor(0.32f);
        Assert.Equal((RaceManager.RaceState.Paused, 0f, 0f), (w.Race._raceState, Time.TimeScale, AudioListener.Volume));

        w.RunFor(2f); // the menu waits on real time
        w.Ui.PauseResume();
        w.RunFor(0.34f);
        Assert.Equal((RaceManager.RaceState.Racing, 1f, 0.3f), (w.Race._raceState, Time.TimeScale, AudioListener.Volume));
        Assert.False(w.Ui.pausePanel.SceneObject.ActiveSelf);
        Assert.True(w.Ui.racePanel.SceneObject.ActiveSelf);
        w.RunFor(0.4f);
        Assert.False(w.Ui.fadeRace.ActiveSelf); // hidden once the race panel's intro is done
    }

    /// <summary>
    /// Brings the world to a finished pause. The 0.8 s covers the race panel's outro and the pause
    /// panel's intro, about 0.3 s each, and the assert makes a failed set-up show here and not in
    /// the test that follows.
    /// </summary>
    private static void Paused(HudWorld w)
    {
        w.Switch(RaceManager.RaceState.Racing);
        w.Step();
        w.Ui.PauseResume();
        w.RunFor(0.8f);
        Assert.Equal(RaceManager.RaceState.Paused, w.Race._raceState);
    }

    /// <summary>
    /// The order is pause panel out, loading panel in with an empty bar, pause left, scene loaded.
    /// The panels move although the time scale is 0 at first, so their animation must not depend on
    /// game time.
    /// </summary>
    [Fact]
    public void Restart_from_the_pause_menu_leaves_the_pause_before_loading_the_track_again()
    {
        using var w = new HudWorld(2);
        Paused(w);
        // The scene has the same name before and after, so a different RaceUI instance is what
        // proves that it was built again.
        var before = w.Ui;
        w.Ui.Restart();
        w.RunFor(0.32f); // pause panel outro
        Assert.True(w.Ui.panelLoading!.SceneObject.ActiveSelf);
        Assert.False(w.Ui.pausePanel!.SceneObject.ActiveSelf);
        Assert.Equal(RaceManager.RaceState.Paused, w.Race._raceState);
        Assert.Equal(0f, w.Ui.loadingBar!.FillAmount);
        w.RunFor(0.32f); // loading intro: then the pause is left
        Assert.Equal((RaceManager.RaceState.Racing, 1f), (w.Race._raceState, Time.TimeScale));
        w.RunFor(1f);
        Assert.NotSame(before, RaceUI.instance);
        Assert.Equal(HudWorld.SceneName, w.G.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// These ad settings let ads load, unlike HudWorld's default, and the ad stays up until the
    /// test closes it. While it is up the restart waits: after two seconds the loading panel is
    /// still off.
    /// </summary>
    [Fact]
    public void Restart_while_racing_with_an_interstitial_ready_shows_the_ad_first()
    {
        using var w = new HudWorld(2, ads: "latency=0,close=0");
        Assert.True(w.SettleAds(() => w.Ads.admob.InterstitialReady)); // the first network; the others load alongside
        w.Switch(RaceManager.RaceState.Racing);
        w.Step();
        w.Ui.Restart();
        var screen = w.G.Engine.AdNetworks.Screen;
        Assert.Equal("admob", screen.Current?.Network);
        w.RunFor(2f);
        Assert.False(w.Ui.panelLoading!.SceneObject.ActiveSelf);
        var before = w.Ui;
        screen.Close();
        // The restart goes on only after the ad reports that it was closed, so this waits with
        // SettleAds before running the loading time.
        Assert.True(w.SettleAds(() => w.Ui.panelLoading.SceneObject.ActiveSelf));
        w.RunFor(1.5f);
        Assert.NotSame(before, RaceUI.instance);
    }

    [Fact]
    public void Exit_during_the_grid_hides_the_banner_first_and_reaches_the_menu()
    {
        using var w = new HudWorld(2, ads: "latency=0,close=0,auto"); // the interstitial on the way out closes itself
        Assert.True(w.SettleAds(() => w.Ads.admob.isBannerLoaded));
        w.Switch(RaceManager.RaceState.StartingGrid);
        w.RunFor(0.5f);
        var screen = w.G.Engine.AdNetworks.Screen;
        Assert.Single(screen.ShownBanners); // up once the grid panel's intro is done: AdMob's, the one banner network
        // No frame runs between Exit and the two checks below: the banner must be gone and the
        // grid panel's outro started within the call itself.
        w.Ui.Exit();
        Assert.Empty(screen.ShownBanners);
        Assert.True(w.Ui.startingGridPanel!.IsPlaying);
        Assert.True(w.SettleAds(() => w.G.Engine.Scenes.ActiveScene.Name == "Menu"));
    }

    [Theory]
    [InlineData(RaceManager.RaceState.Racing)]
    [InlineData(RaceManager.RaceState.Replay)]
    public void Exit_while_racing_or_in_the_replay_only_clicks(RaceManager.RaceState state)
    {
        using var w = new HudWorld(2);
        w.Switch(state);
        w.Step();
        // A partly filled bar makes the reset visible: Exit sets it back to 0 even in these
        // states, where it goes no further.
        w.Ui.loadingBar!.FillAmount = 0.7f;
        w.Ui.Exit();
        Assert.Equal((1, 0f), (Clicks(w), w.Ui.loadingBar.FillAmount));
        w.RunFor(2f);
        Assert.Equal(HudWorld.SceneName, w.G.Engine.Scenes.ActiveScene.Name);
        Assert.False(w.Ui.panelLoading!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// HudWorld's default ads never fill, so Exit has no interstitial to wait for and two seconds
    /// are enough to reach the menu.
    /// </summary>
    [Theory]
    [InlineData(RaceManager.RaceState.Complete)]
    [InlineData(RaceManager.RaceState.KnockedOut)]
    public void Exit_from_the_end_screens_reaches_the_menu(RaceManager.RaceState state)
    {
        using var w = new HudWorld(2);
        w.Switch(state);
        w.RunFor(0.5f);
        w.Ui.Exit();
        w.RunFor(2f);
        Assert.Equal("Menu", w.G.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The race state becomes Racing as soon as the grid panel is gone, while the countdown is
    /// still to come. Code that needs the cars to be released cannot go by this state alone.
    /// </summary>
    [Fact]
    public void Start_from_the_grid_sends_the_panel_away_then_counts_down()
    {
        using var w = new HudWorld(2);
        w.Switch(RaceManager.RaceState.StartingGrid);
        w.RunFor(0.5f);
        w.Ui.StartCountDown(0.5f);
        Assert.True(w.Ui.fadeStarting!.ActiveSelf);
        w.RunFor(0.32f);
        Assert.False(w.Ui.startingGridPanel!.SceneObject.ActiveSelf);
        Assert.Equal(RaceManager.RaceState.Racing, w.Race._raceState);
        w.RunFor(1.6f); // the half-second delay, then a second to "3"
        Assert.Equal("3", w.Ui.racingUI.countdown!.Text);
    }

    [Fact]
    public void A_skipped_rewarded_ad_brings_the_results_back_with_a_word_and_no_replay()
    {
        using var w = new HudWorld(2, ads: "latency=0");
        Assert.True(w.SettleAds(() => w.Ads.RewardedAdReady()));
        w.Switch(RaceManager.RaceState.Complete);
        w.RunFor(0.5f);
        // Counts reward events; a skipped ad must leave this at 0.
        int rewards = 0;
        w.Ui.ShowRewardedAds();
        w.Ads.AdRewardEvent.AddListener(() => rewards++);
        w.RunFor(0.5f);
        var screen = w.G.Engine.AdNetworks.Screen;
        Assert.Equal(AdFormat.Rewarded, screen.Current?.Format);
        // The results panel is away while the ad is up, and the skip has to bring it back. The
        // state stays Complete, so no replay has begun.
        Assert.False(w.Ui.raceCompletePanel!.SceneObject.ActiveSelf);
        screen.Skip();
        Assert.True(w.SettleAds(() => w.Ui.raceCompletePanel.SceneObject.ActiveSelf));
        Assert.Equal((0, RaceUI.NoRewardText), (rewards, w.Ui.replayAdMessage!.Text));
        Assert.Equal(RaceManager.RaceState.Complete, w.Race._raceState);
    }

    /// <summary>
    /// With no ad to show, the results must be back within a second. The Exit at the end checks
    /// that the failed request has not left the flow stuck.
    /// </summary>
    [Fact]
    public void Watch_replay_with_no_rewarded_ad_tells_the_player_and_keeps_the_results()
    {
        using var w = new HudWorld(2);
        w.Switch(RaceManager.RaceState.Complete);
        w.RunFor(0.5f);
        w.Ui.ShowRewardedAds();
        w.RunFor(1f);
        Assert.True(w.Ui.raceCompletePanel!.SceneObject.ActiveSelf);
        Assert.Equal(RaceUI.NoRewardedAdText, w.Ui.replayAdMessage!.Text);
        w.Ui.Exit();
        w.RunFor(2f);
        Assert.Equal("Menu", w.G.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// The fill is the progress divided by 0.9 and held at 1: 0.45 gives 0.5, and 1 would give
    /// about 1.11 but stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    public void Loading_bar_is_full_at_ninety_percent(float progress, float fill) => Assert.Equal(fill, RaceUI.LoadingFill(progress), 4);

    /// <summary>
    /// Goes through RaceManager.PauseRace, where the same call pauses and resumes. Half a second is
    /// enough, because the panels' active flags swap when the first outro ends, not when the
    /// following intro does.
    /// </summary>
    [Fact]
    public void The_pause_key_path_through_the_race_manager_swaps_the_panels_both_ways()
    {
        using var w = new HudWorld(2);
        w.Switch(RaceManager.RaceState.Racing);
        w.RunFor(0.5f);
        w.Race.PauseRace();
        w.RunFor(0.5f);
        Assert.Equal((false, true), (w.Ui.racePanel!.SceneObject.ActiveSelf, w.Ui.pausePanel!.SceneObject.ActiveSelf));
        w.Race.PauseRace();
        w.RunFor(0.5f);
        Assert.Equal((true, false), (w.Ui.racePanel.SceneObject.ActiveSelf, w.Ui.pausePanel.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData("Tilt", PlayerControl.MobileSteerType.TiltToSteer, false)]
    [InlineData("Touch", PlayerControl.MobileSteerType.TouchSteer, true)]
    public void Entering_the_race_refreshes_the_touch_controls_for_the_players_choice(string stored, PlayerControl.MobileSteerType steer, bool touchShown)
    {
        using var w = new HudWorld(2);
        var driver = w.Player.SceneObject.AddComponent<PlayerControl>();
        var controls = new SceneObject("Mobile Controls").AddComponent<MobileControlManager>();
        controls.touchPanel = new SceneObject("Touch", controls.Transform);
        controls.tiltPanel = new SceneObject("Tilt", controls.Transform);
        w.Step();
        Preferences.SetString(PreferenceKeys.MobileControlType.Name, stored);
        // The driver starts with the opposite steering type, so a match afterwards can only come
        // from the stored choice.
        driver.mobileSteerType = steer == PlayerControl.MobileSteerType.TiltToSteer ? PlayerControl.MobileSteerType.TouchSteer : PlayerControl.MobileSteerType.TiltToSteer;
        w.Switch(RaceManager.RaceState.Racing);
        // Checked without a step in between: switching the state must refresh the driver and both
        // panels before it returns.
        Assert.Equal((steer, touchShown, !touchShown), (driver.mobileSteerType, controls.touchPanel.ActiveSelf, controls.tiltPanel.ActiveSelf));
    }
}
