using System.Collections;
using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;

namespace Korvex;

// The end-of-race and menu side of the race UI: results, drift results, failure and reward texts, the replay bar,
// and the flows the buttons start (start from the grid, pause and resume, restart, exit, rewarded replay,
// loading). Each flow is a chain of panel animations joined by their on-finished callbacks; the animations run on
// real time, so the pause menu animates while game time is stopped.
public sealed partial class RaceUI
{
    // ---- results ----

    private void ShowRaceResults()
    {
        var replay = ReplayManager.instance;
        bool recorded = replay != null && replay.TotalFrames >= 2 && replay.watchingFile == null;
        if (watchReplayButton != null && watchReplayButton.ActiveSelf != recorded) watchReplayButton.SetActive(recorded);
        var ranks = RankManager.instance;
        var race = RaceManager.instance;
        if (ranks == null || race == null || raceResults.Count == 0) return;
        for (int i = 0; i < ranks.totalRacers && i < raceResults.Count; i++)
        {
            var stats = RankedStats(ranks, i);
            if (stats == null) break;
            var row = raceResults[i];
            SetText(row.position, Int(stats.rank));
            string name = stats.racerDetails.racerName;
            if (race._raceType == RaceManager.RaceType.SpeedTrap)
                name += " [" + ranks.racerRanks[i].speedRecord.ToString(CultureInfo.InvariantCulture) + " " + race.speedUnitText + "]";
            SetText(row.name, name);
            SetText(row.totalTime, ResultTime(stats));
            SetText(row.bestLapTime, string.IsNullOrEmpty(stats.bestLapTime) ? "--:--:--" : stats.bestLapTime);
            SetText(row.vehicleName, stats.racerDetails.vehicleName);
            MarkPlayerRow(row, stats == player);
        }
    }

    /// <summary>Colours a racer list row: the player's in <see cref="RacingUI.playerColor"/>, the others in <see cref="RacingUI.normalColor"/>.</summary>
    private void MarkPlayerRow(RacerInfoUI row, bool isPlayer)
    {
        var colour = isPlayer ? racingUI.playerColor : racingUI.normalColor;
        Paint(row.position, colour);
        Paint(row.name, colour);
        Paint(row.vehicleName, colour);
        Paint(row.bestLapTime, colour);
        Paint(row.totalTime, colour);
    }

    private static void Paint(Label? label, UiColor colour)
    {
        if (label != null && label.Color != colour) label.Color = colour;
    }

    /// <summary>A racer's result: its total time, "Knocked Out" (even after finishing) or "Running..." while it still drives.</summary>
    internal static string ResultTime(Statistics stats)
    {
        if (stats.knockedOut) return "Knocked Out";
        return stats.finishedRace ? stats.totalRaceTime : "Running...";
    }

    private void ShowDriftResults()
    {
        var drift = driftpointcontroller;
        if (drift == null || player == null) return;
        SetText(driftResults.totalPoints, "Total Points : " + N0(drift.totalDriftPoints));
        SetText(driftResults.driftRaceTime, "Time : " + player.totalRaceTime);
        SetText(driftResults.bestDrift, "Best Drift : " + N0(drift.bestDrift) + " pts");
        SetText(driftResults.longestDrift, "Longest Drift : " + drift.longestDrift.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        if (driftResults.gold != null) driftResults.gold.Enabled = player.rank == 1;
        if (driftResults.silver != null) driftResults.silver.Enabled = player.rank == 2;
        if (driftResults.bronze != null) driftResults.bronze.Enabled = player.rank > 2;
    }

    private void ShowReplayUI()
    {
        var replay = ReplayManager.instance;
        if (replay == null) return;
        if (progressBar != null) progressBar.FillAmount = replay.ReplayPercent;
        SetText(replaySpeedText, replay.PlaybackSpeed switch { 0 => "PAUSED", 1 => "", < 0 => "BACKWARDS", var s => s.ToString(CultureInfo.InvariantCulture) + "X" });
        ReplayKeys(replay);
    }

    /// <summary>The replay's keys: B backwards, Space pause, F double speed, R from the start, C camera, X exit.</summary>
    private static void ReplayKeys(ReplayManager replay)
    {
        if (Input.GetKeyDown(Key.B)) replay.AdjustPlaybackSpeed(-1);
        else if (Input.GetKeyDown(Key.Space)) replay.PauseReplay();
        else if (Input.GetKeyDown(Key.F)) replay.AdjustPlaybackSpeed(2);
        else if (Input.GetKeyDown(Key.R)) replay.RestartReplay();
        else if (Input.GetKeyDown(Key.C)) CameraManager.instance?.SwicthBetweenReplayCameras();
        else if (Input.GetKeyDown(Key.X)) replay.ExitReplay();
    }

    /// <summary>The failure panel's title and reason.</summary>
    public void SetFailRace(string title, string reason)
    {
        failText = (title, reason);
        SetText(failTitle, title);
        SetText(failReason, reason);
    }

    /// <summary>The reward lines; an empty argument leaves its line as it was.</summary>
    public void SetRewardText(string currency, string vehicleUnlock, string trackUnlock)
    {
        if (!string.IsNullOrEmpty(currency)) SetText(rewardTexts.rewardCurrency, "You won : " + currency + " Cr");
        if (!string.IsNullOrEmpty(vehicleUnlock)) SetText(rewardTexts.rewardVehicle, "You Unlocked : " + vehicleUnlock);
        if (!string.IsNullOrEmpty(trackUnlock)) SetText(rewardTexts.rewardTrack, "You Unlocked : " + trackUnlock);
    }

    // ---- button flows ----

    /// <summary>The click sound of every button.</summary>
    public void ButtonSFX() => SoundManager.instance?.PlaySound("Button", true);

    private static RaceManager.RaceState? RaceState => RaceManager.instance?._raceState;

    /// <summary>The grid's start control: the grid panel goes away, an interstitial when one is ready, then the countdown.</summary>
    public void StartCountDown(float time)
    {
        AdManager.Instance?.ShowBannerAd(false);
        ButtonSFX();
        fadeStarting?.SetActive(true);
        AfterOutro(startingGridPanel, () =>
        {
            var ads = AdManager.Instance;
            if (ads != null && ads.InterstitialAdReady())
            {
                ads.AdClosedEvent.RemoveAllListeners();
                ads.AdClosedEvent.AddListener(() => StartCountdownRoutine(time));
                ads.ShowInterstitialAd();
            }
            else StartCountdownRoutine(time);
            startingGridPanel?.SceneObject.SetActive(false);
        });
    }

    private void StartCountdownRoutine(float delay)
    {
        var race = RaceManager.instance;
        if (race != null && IsActiveAndEnabled) StartRoutine(race.Countdown(delay));
    }

    /// <summary>Pause (the race panel goes, the pause menu comes, then game time stops) or resume.</summary>
    public void PauseResume()
    {
        ButtonSFX();
        if (RaceState == RaceManager.RaceState.Paused)
        {
            AfterOutro(pausePanel, () =>
            {
                RaceManager.instance?.PauseRace();
                pausePanel?.SceneObject.SetActive(false);
            });
            return;
        }
        fadeRace?.SetActive(true);
        AfterOutro(racePanel, () =>
        {
            if (pausePanel != null)
            {
                pausePanel.SceneObject.SetActive(true);
                pausePanel.PlayIntro(() => RaceManager.instance?.PauseRace());
            }
            else RaceManager.instance?.PauseRace();
            racePanel?.SceneObject.SetActive(false);
        });
    }

    /// <summary>Loads the same track again, through an interstitial when one is ready and the loading screen.</summary>
    public void Restart()
    {
        ButtonSFX();
        if (loadingBar != null) loadingBar.FillAmount = 0f;
        string scene = EngineContext.Current.Scenes.ActiveScene.Name;
        switch (RaceState)
        {
            case RaceManager.RaceState.Paused:
                AfterOutro(pausePanel, () => HandOff(pausePanel, scene, leavePause: true));
                break;
            case RaceManager.RaceState.Complete:
                AfterOutro(raceCompletePanel, () => HandOff(raceCompletePanel, scene, leavePause: false));
                break;
            case RaceManager.RaceState.KnockedOut:
                AfterOutro(failRacePanel, () => HandOff(failRacePanel, scene, leavePause: false));
                break;
            default:
                HandOff(null, scene, leavePause: false);
                break;
        }
    }

    /// <summary>Leaves to the garage ("Menu"); nothing beyond the click while racing or in the replay.</summary>
    public void Exit()
    {
        ButtonSFX();
        if (loadingBar != null) loadingBar.FillAmount = 0f;
        switch (RaceState)
        {
            case RaceManager.RaceState.StartingGrid:
                AdManager.Instance?.ShowBannerAd(false);
                AfterOutro(startingGridPanel, () => HandOff(startingGridPanel, menuScene, leavePause: false));
                break;
            case RaceManager.RaceState.Paused:
                AfterOutro(pausePanel, () => HandOff(pausePanel, menuScene, leavePause: true));
                break;
            case RaceManager.RaceState.Complete:
                AfterOutro(raceCompletePanel, () => HandOff(raceCompletePanel, menuScene, leavePause: false));
                break;
            case RaceManager.RaceState.KnockedOut:
                AfterOutro(failRacePanel, () => HandOff(failRacePanel, menuScene, leavePause: false));
                break;
        }
    }

    /// <summary>Leaves a saved replay for the garage ("Menu"), after an interstitial when one is ready.</summary>
    public void ExitToMenu() => HandOff(null, menuScene, leavePause: false);

    /// <summary>Told on the results when no rewarded ad can be shown.</summary>
    public const string NoRewardedAdText = "Rewarded Ads Not Found, Please Try Again Later!";
    /// <summary>Told on the results when the rewarded video ended without its reward.</summary>
    public const string NoRewardText = "Watch the whole video to see the replay.";

    /// <summary>
    /// The results panel goes and a rewarded ad plays; the replay starts when it pays out, or at once when ads are off
    /// (no ad network configured, or the run has no ad facade). With ads on but no rewarded ad the
    /// player is told and the results stay, Restart and Exit with them; after an ad that paid nothing (skipped,
    /// failed) or a replay that did not start, the results come back.
    /// </summary>
    public void ShowRewardedAds()
    {
        var ads = AdManager.Instance;
        if (ads == null || !ads.useAd)
        {
            SetText(replayAdMessage, "");
            AfterOutro(raceCompletePanel, () =>
            {
                raceCompletePanel?.SceneObject.SetActive(false);
                SceneObject.FindFirst<ReplayManager>()?.ViewReplay();
            });
            return;
        }
        if (!ads.RewardedAdReady())
        {
            SetText(replayAdMessage, NoRewardedAdText);
            return;
        }
        SetText(replayAdMessage, "");
        AfterOutro(raceCompletePanel, () =>
        {
            bool paid = false;
            ads.AdRewardEvent.RemoveAllListeners();
            ads.AdRewardEvent.AddListener(() =>
            {
                paid = true;
                SceneObject.FindFirst<ReplayManager>()?.ViewReplay();
            });
            ads.RewardedAdClosedEvent.RemoveAllListeners();
            ads.RewardedAdClosedEvent.AddListener(() =>
            {
                if (!IsActiveAndEnabled || RaceState == RaceManager.RaceState.Replay) return;
                if (!paid) SetText(replayAdMessage, NoRewardText);
                Show(raceCompletePanel);
            });
            raceCompletePanel?.SceneObject.SetActive(false);
            ads.ShowRewardedAd();
        });
    }

    /// <summary>Plays <paramref name="panel"/>'s outro and then <paramref name="then"/>; at once without a panel.</summary>
    private static void AfterOutro(PanelAnimation? panel, Action then)
    {
        if (panel != null && panel.SceneObject.ActiveInHierarchy) panel.PlayOutro(then);
        else then();
    }

    /// <summary>
    /// The common end of restart and exit: an interstitial when one is ready, then the loading panel's intro, then
    /// (leaving the pause first when <paramref name="leavePause"/>) the scene load; <paramref name="closing"/> is
    /// switched off meanwhile.
    /// </summary>
    private void HandOff(PanelAnimation? closing, string scene, bool leavePause)
    {
        var ads = AdManager.Instance;
        if (ads != null && ads.InterstitialAdReady())
        {
            ads.AdClosedEvent.RemoveAllListeners();
            ads.AdClosedEvent.AddListener(() => panelLoading?.SceneObject.SetActive(true));
            ads.AdClosedEvent.AddListener(() => LoadingIntro(scene, leavePause));
            ads.ShowInterstitialAd();
        }
        else
        {
            panelLoading?.SceneObject.SetActive(true);
            LoadingIntro(scene, leavePause);
        }
        closing?.SceneObject.SetActive(false);
    }

    private void LoadingIntro(string scene, bool leavePause)
    {
        void Go()
        {
            if (leavePause) RaceManager.instance?.PauseRace();
            if (IsActiveAndEnabled) StartRoutine(Loading(scene));
            else EngineContext.Current.Scenes.LoadSceneAsync(scene);
        }
        if (panelLoading != null) panelLoading.PlayIntro(Go);
        else Go();
    }

    /// <summary>Loads <paramref name="scene"/> in the background after half a second of real time, filling the loading bar.</summary>
    public IEnumerator Loading(string scene)
    {
        yield return Wait.EndOfFrame;
        yield return Wait.RealSeconds(0.5f);
        var scenes = EngineContext.Current.Scenes;
        if (!scenes.IsRegistered(scene))
        {
            Debug.LogError("Scene '" + scene + "' is not in the build: staying in the race.");
            yield break;
        }
        async = scenes.LoadSceneAsync(scene);
        while (!async.IsDone)
        {
            if (loadingBar != null) loadingBar.FillAmount = LoadingFill(async.Progress);
            yield return null;
        }
    }

    /// <summary>The loading bar's fill for a load progress: full at 0.9, where loading waits for activation.</summary>
    public static float LoadingFill(float progress) => MathEx.Clamp01(progress / 0.9f);
}
