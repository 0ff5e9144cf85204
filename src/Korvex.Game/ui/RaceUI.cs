using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;

namespace Korvex;

/// <summary>
/// The race scene's user interface: the starting-grid list, the in-race HUD (position, lap, times, standings,
/// wrong-way warning, speed, gear, needle, nitro), the drift counters, the race message line, the countdown and
/// finish texts, and the results, failure, pause, replay and loading panels with the flows their buttons start.
/// It only reads the race; it never changes it except through the race manager's own calls (countdown, pause).
/// Every widget is optional scene content: a missing one is skipped.
/// </summary>
public sealed partial class RaceUI : Component
{
    /// <summary>One row of a racer list.</summary>
    [Serializable]
    public sealed class RacerInfoUI
    {
        public Label? position, name, vehicleName, bestLapTime, totalTime;
    }

    /// <summary>The widgets of the in-race HUD.</summary>
    [Serializable]
    public sealed class RacingUI
    {
        public Label? rank, lap, currentLapTime, previousLapTime, bestLapTime, totalTime, countdown, raceInfo, finishedText;
        public UIAnimator? animCountdown, animFinishTxt, animRaceInfo;
        public List<RacerInfoUI> inRaceStandings = new();
        public UiColor playerColor = new(0f, 1f, 0f, 1f);
        public UiColor normalColor = new(1f, 1f, 1f, 1f);
        public Label? wrongwayText;
        public Image? wrongwayImage;
        public UIAnimator? animWrongWay;
    }

    /// <summary>The drift race's counters.</summary>
    [Serializable]
    public sealed class DriftingUI
    {
        public SceneObject? driftPanel;
        public Label? totalDriftPoints, currentDriftPoints, driftMultiplier, driftStatus, goldPoints, silverPoints, bronzePoints;
    }

    /// <summary>The drift race's end screen.</summary>
    [Serializable]
    public sealed class DriftResults
    {
        public Label? totalPoints, driftRaceTime, bestDrift, longestDrift;
        public Image? gold, silver, bronze;
    }

    /// <summary>The player's gauges.</summary>
    [Serializable]
    public sealed class VehicleUI
    {
        public Label? currentSpeed, currentGear;
        public Image? nitroBar;
        public TextMesh? speedText3D, gearText3D;
        public SceneObject? needle;
        public float minNeedleAngle = -20f;
        public float maxNeedleAngle = 220f;
        public float rotationMultiplier = 0.85f;
        public float needleRotation;
    }

    /// <summary>The reward lines of the end screen.</summary>
    [Serializable]
    public sealed class Rewards
    {
        public Label? rewardCurrency, rewardVehicle, rewardTrack;
    }

    /// <summary>The race UI of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static RaceUI? instance;

    public Statistics? player;
    public DriftPointController? driftpointcontroller;
    public SceneObject? fadeStarting;
    public PanelAnimation? startingGridPanel;
    public List<RacerInfoUI> startingGrid = new();
    public SceneObject? fadeRace;
    public PanelAnimation? racePanel;
    public PanelAnimation? pausePanel;
    public RacingUI racingUI = new();
    public DriftingUI driftUI = new();
    public VehicleUI vehicleUI = new();
    public PanelAnimation? failRacePanel;
    public Label? failTitle, failReason;
    public PanelAnimation? raceCompletePanel;
    /// <summary>The results panel's line about the rewarded replay (no ad to watch, the video was skipped).</summary>
    public Label? replayAdMessage;
    public SceneObject? raceResultsPanel;
    public SceneObject? driftResultsPanel;
    public List<RacerInfoUI> raceResults = new();
    public DriftResults driftResults = new();
    public Rewards rewardTexts = new();
    public PanelAnimation? replayPanel;
    /// <summary>The results' Watch Replay control, shown when the race was recorded.</summary>
    public SceneObject? watchReplayButton;
    /// <summary>The replay panel's speed line ("2X", "BACKWARDS", "PAUSED").</summary>
    public Label? replaySpeedText;
    public Image? progressBar;
    public PanelAnimation? panelLoading;
    /// <summary>Names of the race panel's children that world labels (name tags) must not show under.</summary>
    public readonly List<string> hudCovers = new();
    private readonly List<RectTransform> _coverRects = new();

    /// <summary>Whether a screen point (pixels from the bottom-left) lies under one of the HUD's panels on screen.</summary>
    public bool HudCovers(System.Numerics.Vector2 screen)
    {
        if (racePanel == null || !racePanel.SceneObject.ActiveInHierarchy) return false;
        if (_coverRects.Count == 0 && hudCovers.Count > 0)
            foreach (var name in hudCovers)
                if (racePanel.Transform.Find(name)?.SceneObject.GetComponent<RectTransform>() is { } rt) _coverRects.Add(rt);
        foreach (var rt in _coverRects)
        {
            if (!rt.SceneObject.ActiveInHierarchy) continue;
            var r = rt.ScreenRect;
            // A margin round the panel: a tag just outside it still reads as clear of it.
            if (screen.X >= r.Min.X - 12f && screen.X <= r.Max.X + 12f && screen.Y >= r.Min.Y - 12f && screen.Y <= r.Max.Y + 12f) return true;
        }
        return false;
    }
    public Image? loadingBar;
    public SceneLoadOperation? async;
    public string menuScene = GameSetup.MenuSceneName;
    public List<string> raceInfos = new();

    /// <summary>What the race asked to show, kept for the headless log and tests: the countdown and finish texts, every message raised, the last failure title and reason.</summary>
    public string countdownText = "", finishedText = "";
    public List<string> raceMessages = new();
    public (string title, string reason) failText = ("", "");

    /// <summary>True once the panels are set up (after the loading screen of the previous scene has faded).</summary>
    public bool IsSetUp { get; private set; }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (panelLoading == null)
        {
            SetUp();
            return;
        }
        // The loading screen's veil fades off the new race; its title and bar belonged to the load that has finished.
        var content = panelLoading.Transform;
        for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).SceneObject.SetActive(false);
        panelLoading.SceneObject.SetActive(true);
        panelLoading.PlayOutro(() =>
        {
            SetUp();
            panelLoading.SceneObject.SetActive(false);
            for (int i = 0; i < content.ChildCount; i++) content.GetChild(i).SceneObject.SetActive(true);
        });
    }

    private void SetUp()
    {
        ClearUI();
        ConfigureUiBasedOnRaceType();
        UpdateUIPanels();
        // The race manager shows the standings rows while it spawns, which is before this set-up hides them all:
        // show them again for the racers already counted, or a race would run without standings.
        RefreshInRaceStandings();
        IsSetUp = true;
    }

    private bool _searched3DTexts;

    protected override void OnUpdate()
    {
        if (player == null)
        {
            var found = SceneObject.FindWithTag("Player");
            if (found == null) return;
            player = found.GetComponent<Statistics>();
            driftpointcontroller = found.GetComponent<DriftPointController>();
            return;
        }
        UpdateUI();
        VehicleGUI();
    }

    // ---- per-frame HUD ----

    private void UpdateUI()
    {
        var race = RaceManager.instance;
        if (race == null || player == null) return;
        switch (race._raceType)
        {
            case RaceManager.RaceType.TimeTrial: TimeTrialUI(); break;
            case RaceManager.RaceType.Checkpoints: CheckpointRaceUI(); break;
            case RaceManager.RaceType.Elimination: EliminationRaceUI(); break;
            case RaceManager.RaceType.Drift: DriftRaceUI(); break;
            default: DefaultUI(); break;
        }
        switch (race._raceState)
        {
            case RaceManager.RaceState.StartingGrid:
                ShowStartingGrid();
                break;
            case RaceManager.RaceState.Racing:
                ShowInRaceStandings();
                WrongwayUI();
                break;
            case RaceManager.RaceState.Complete:
                if (race._raceType == RaceManager.RaceType.Drift) ShowDriftResults();
                else ShowRaceResults();
                break;
            case RaceManager.RaceState.Replay:
                ShowReplayUI();
                break;
        }
    }

    private static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string N0(float v) => v.ToString("N0", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string value)
    {
        if (label != null && !string.Equals(label.Text, value, StringComparison.Ordinal)) label.Text = value;
    }

    // The texts rewritten every frame are composed in this buffer and handed to the labels as characters: no garbage
    // per frame (the labels make strings only when drawn).
    private readonly char[] _textBuffer = new char[128];

    private static void SetText(Label? label, Span<char> buffer, IFormatProvider provider,
        [InterpolatedStringHandlerArgument("buffer", "provider")] ref MemoryExtensions.TryWriteInterpolatedStringHandler text)
    {
        if (label != null && buffer.TryWrite(provider, ref text, out int written)) label.SetText(buffer[..written]);
    }

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private string? _bestKeyScene;
    private StringPreference? _bestKey;

    /// <summary>The preference key of the track's best time, made once per track.</summary>
    private StringPreference BestKey()
    {
        string scene = RaceManager.BestTimeKeyName();
        if (!ReferenceEquals(scene, _bestKeyScene)) { _bestKeyScene = scene; _bestKey = PreferenceKeys.BestTime(scene); }
        return _bestKey!;
    }

    private void ShowPrevLap()
    {
        if (player != null && !string.IsNullOrEmpty(player.prevLapTime)) SetText(racingUI.previousLapTime, _textBuffer, Inv, $"Last {player.prevLapTime}");
        else SetText(racingUI.previousLapTime, "Last --:--:--");
    }

    private void ShowBestLap()
    {
        var key = BestKey();
        if (key.TryGet(out string best)) SetText(racingUI.bestLapTime, _textBuffer, Inv, $"Best {best}");
        else SetText(racingUI.bestLapTime, "Best --:--:--");
    }

    private (int rank, int racers, int lap, int laps) Counts()
    {
        var race = RaceManager.instance!;
        var ranks = RankManager.instance;
        // Once out of the race the player's place counts among every racer, not among those still racing.
        int racers = ranks == null ? 0 : player!.knockedOut ? ranks.totalRacers : ranks.currentRacers;
        // Past the line of the last lap the lap counter has moved on: the HUD keeps showing the last lap.
        int lap = race._raceType == RaceManager.RaceType.TimeTrial && !race.timeTrialEndsAfterLaps ? player!.lap : Math.Min(player!.lap, race.totalLaps);
        return (player.rank, racers, lap, race.totalLaps);
    }

    private void DefaultUI()
    {
        var (r, n, l, laps) = Counts();
        SetText(racingUI.rank, _textBuffer, Inv, $"Pos {r}/{n}");
        SetText(racingUI.lap, _textBuffer, Inv, $"Lap {l}/{laps}");
        SetText(racingUI.currentLapTime, _textBuffer, Inv, $"Current {new TimeText(player!.lapTimeCounter)}");
        SetText(racingUI.totalTime, _textBuffer, Inv, $"Total {new TimeText(player!.totalTimeCounter)}");
        ShowPrevLap();
        ShowBestLap();
    }

    private void TimeTrialUI()
    {
        var (r, n, l, _) = Counts();
        SetText(racingUI.rank, _textBuffer, Inv, $"Pos {r}/{n}");
        SetText(racingUI.lap, _textBuffer, Inv, $"Lap {l}");
        SetText(racingUI.currentLapTime, _textBuffer, Inv, $"Current {new TimeText(player!.lapTimeCounter)}");
        SetText(racingUI.totalTime, _textBuffer, Inv, $"Total {new TimeText(player!.totalTimeCounter)}");
        ShowPrevLap();
        ShowBestLap();
    }

    private void CheckpointRaceUI()
    {
        var (r, n, _, laps) = Counts();
        SetText(racingUI.rank, _textBuffer, Inv, $"Pos {r}/{n}");
        SetText(racingUI.lap, _textBuffer, Inv, $"CP {player!.checkpoint}/{player!.checkpoints.Count * laps}");
        SetText(racingUI.currentLapTime, _textBuffer, Inv, $"Time : {new TimeText(player!.lapTimeCounter)}");
        SetText(racingUI.totalTime, "");
        SetText(racingUI.previousLapTime, "");
        ShowBestLap();
    }

    private void EliminationRaceUI()
    {
        var (r, n, l, laps) = Counts();
        SetText(racingUI.rank, _textBuffer, Inv, $"Pos {r}/{n}");
        SetText(racingUI.lap, _textBuffer, Inv, $"Lap {l}/{laps}");
        SetText(racingUI.currentLapTime, _textBuffer, Inv, $"Time : {new TimeText(RaceManager.instance!.eliminationCounter)}");
        SetText(racingUI.totalTime, _textBuffer, Inv, $"Total {new TimeText(player!.totalTimeCounter)}");
        ShowPrevLap();
        ShowBestLap();
    }

    private void DriftRaceUI()
    {
        var (_, _, l, laps) = Counts();
        SetText(racingUI.rank, "");
        SetText(racingUI.lap, _textBuffer, Inv, $"Lap {l}/{laps}");
        SetText(racingUI.currentLapTime, _textBuffer, Inv, $"Time {new TimeText(player!.lapTimeCounter)}");
        SetText(racingUI.totalTime, _textBuffer, Inv, $"Total {new TimeText(player!.totalTimeCounter)}");
        ShowPrevLap();
        ShowBestLap();
        var drift = driftpointcontroller;
        if (drift == null) return;
        SetText(driftUI.totalDriftPoints, N0(drift.totalDriftPoints) + " Pts");
        SetText(driftUI.currentDriftPoints, drift.currentDriftPoints > 0f ? "+ " + N0(drift.currentDriftPoints) + " Pts" : "");
        SetText(driftUI.driftMultiplier, drift.driftMultiplier >= 2 ? "x " + Int(drift.driftMultiplier) : "");
    }

    /// <summary>"Last " and the player's previous lap, or "Last --:--:--" before the first lap is done.</summary>
    public string GetPrevLapTime() => player != null && !string.IsNullOrEmpty(player.prevLapTime) ? "Last " + player.prevLapTime : "Last --:--:--";

    /// <summary>"Best " and the track's stored best time, or "Best --:--:--" when none is stored.</summary>
    public string GetBestLapTime()
    {
        return BestKey().TryGet(out string best) ? "Best " + best : "Best --:--:--";
    }

    private void VehicleGUI()
    {
        if (player == null) return;
        var vehicle = player.GetComponent<IVehicleDrive>();
        if (vehicle == null) return;
        float speed = vehicle.currentSpeed;
        int gear = vehicle.currentGear;
        float nitro = vehicle.nitroCapacity;
        string unit = vehicle.ReadsKph ? "KPH" : "MPH";
        SetText(vehicleUI.currentSpeed, _textBuffer, Inv, $"{speed}{unit}");
        SetText(vehicleUI.currentGear, _textBuffer, Inv, $"{gear}");
        if (vehicleUI.needle != null)
        {
            float t = speed / vehicleUI.maxNeedleAngle;
            vehicleUI.needleRotation = vehicleUI.minNeedleAngle + (vehicleUI.maxNeedleAngle - vehicleUI.minNeedleAngle) * MathEx.Clamp01(t * vehicleUI.rotationMultiplier);
            var e = vehicleUI.needle.Transform.LocalEulerAngles;
            vehicleUI.needle.Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, e.Y, -vehicleUI.needleRotation);
        }
        if (vehicleUI.nitroBar != null) vehicleUI.nitroBar.FillAmount = nitro;

        // The dashboard texts are looked for once: a scene without them would pay a scene search every frame.
        if (!_searched3DTexts)
        {
            _searched3DTexts = true;
            vehicleUI.speedText3D ??= SceneObject.Find("3DSpeedText")?.GetComponent<TextMesh>();
            vehicleUI.gearText3D ??= SceneObject.Find("3DGearText")?.GetComponent<TextMesh>();
        }
        if (vehicleUI.speedText3D != null) vehicleUI.speedText3D.Text = speed.ToString(CultureInfo.InvariantCulture) + unit;
        if (vehicleUI.gearText3D != null) vehicleUI.gearText3D.Text = Int(gear);
    }

    /// <summary>The ranked racer at <paramref name="i"/>'s statistics, or null (the lists stop there).</summary>
    private static Statistics? RankedStats(RankManager ranks, int i)
    {
        if (i >= ranks.racerRanks.Count) return null;
        var racer = ranks.racerRanks[i].racer;
        return racer.Alive() ? racer!.GetComponent<Statistics>() : null;
    }

    private void ShowStartingGrid()
    {
        var ranks = RankManager.instance;
        if (ranks == null || startingGrid.Count == 0) return;
        for (int i = 0; i < ranks.totalRacers && i < startingGrid.Count; i++)
        {
            var stats = RankedStats(ranks, i);
            if (stats == null) break;
            var row = startingGrid[i];
            SetText(row.position, Int(stats.rank));
            SetText(row.name, stats.racerDetails.racerName);
            SetText(row.vehicleName, stats.racerDetails.vehicleName);
            MarkPlayerRow(row, stats == player);
        }
    }

    /// <summary>Shows the standings row of every racer counted (none with fewer than two racers).</summary>
    public void RefreshInRaceStandings()
    {
        var ranks = RankManager.instance;
        if (ranks == null || ranks.totalRacers < 2) return;
        for (int k = 0; k < racingUI.inRaceStandings.Count && k < ranks.totalRacers; k++)
            RowContainer(racingUI.inRaceStandings[k])?.SetActive(true);
    }

    private static SceneObject? RowContainer(RacerInfoUI row) => row.position?.Transform.Parent?.SceneObject;

    private void ShowInRaceStandings()
    {
        var ranks = RankManager.instance;
        var race = RaceManager.instance;
        if (ranks == null || race == null || racingUI.inRaceStandings.Count == 0 || ranks.totalRacers < 2) return;
        for (int i = 0; i < ranks.totalRacers && i < racingUI.inRaceStandings.Count; i++)
        {
            var stats = RankedStats(ranks, i);
            if (stats == null) break;
            var row = racingUI.inRaceStandings[i];
            string name = stats.racerDetails.racerName;
            if (race._raceType == RaceManager.RaceType.SpeedTrap)
                name += " [" + ranks.racerRanks[i].speedRecord.ToString(CultureInfo.InvariantCulture) + " " + race.speedUnitText + "]";
            // Knocked-out racers keep the places they dropped out in, marked and dimmed.
            if (stats.knockedOut) name += " [Out]";
            SetText(row.name, name);
            var colour = stats == player ? racingUI.playerColor : racingUI.normalColor;
            if (stats.knockedOut) colour = new UiColor(colour.R, colour.G, colour.B, 0.5f);
            if (row.position != null) row.position.Color = colour;
            if (row.name != null) row.name.Color = colour;
        }
    }

    private void WrongwayUI()
    {
        bool wrong = player != null && player.goingWrongway;
        SetText(racingUI.wrongwayText, wrong ? "Wrong Way!" : "");
        if (racingUI.wrongwayImage != null)
        {
            racingUI.animWrongWay?.SetBool("In", wrong);
            racingUI.wrongwayImage.Enabled = wrong;
        }
    }

    // ---- panels ----

    /// <summary>Shows the panel of the race state that has just begun (hiding is left to the button flows).</summary>
    public void UpdateUIPanels()
    {
        var race = RaceManager.instance;
        if (race == null) return;
        switch (race._raceState)
        {
            case RaceManager.RaceState.StartingGrid:
                if (startingGridPanel == null) break;
                startingGridPanel.SceneObject.SetActive(true);
                startingGridPanel.PlayIntro(() =>
                {
                    AdManager.Instance?.ShowBannerAd(true);
                    fadeStarting?.SetActive(false);
                });
                break;
            case RaceManager.RaceState.Racing:
                // Resumed straight from the race manager (the pause key) rather than through the pause menu's
                // outro: the menu still stands and would stay over the race.
                if (pausePanel != null && pausePanel.SceneObject.ActiveSelf && pausePanel.Phase != PanelPhase.Outro)
                    pausePanel.SceneObject.SetActive(false);
                if (racePanel == null) break;
                racePanel.SceneObject.SetActive(true);
                // The touch controls follow the player's stored control scheme.
                var touch = MobileControlManager.instance;
                var driver = touch != null ? SceneObject.FindFirst<PlayerControl>() : null;
                if (touch != null && driver != null) touch.UpdateControls(driver);
                racePanel.PlayIntro(() => fadeRace?.SetActive(false));
                break;
            case RaceManager.RaceState.Paused:
                if (pausePanel == null) break;
                // Paused straight from the race manager (the pause key): the race panel is still up, so the
                // menu takes its place the way the pause control's flow would have done.
                if (racePanel != null && racePanel.SceneObject.ActiveSelf)
                {
                    fadeRace?.SetActive(true);
                    racePanel.SceneObject.SetActive(false);
                    pausePanel.SceneObject.SetActive(true);
                    pausePanel.PlayIntro();
                }
                else pausePanel.SceneObject.SetActive(true);
                break;
            case RaceManager.RaceState.Complete:
                Show(raceCompletePanel);
                break;
            case RaceManager.RaceState.KnockedOut:
                // Out of the race: the failure panel stands alone, the HUD goes.
                if (racePanel != null && racePanel.SceneObject.ActiveSelf && failRacePanel != null)
                {
                    var hud = racePanel;
                    hud.PlayOutro(() => { if (RaceState == RaceManager.RaceState.KnockedOut) hud.SceneObject.SetActive(false); });
                }
                Show(failRacePanel);
                break;
            case RaceManager.RaceState.Replay:
                Show(replayPanel);
                break;
        }
    }

    private static void Show(PanelAnimation? panel)
    {
        if (panel == null) return;
        panel.SceneObject.SetActive(true);
        panel.PlayIntro();
    }

    /// <summary>The countdown text ("3", "2", "1", "GO!" or "").</summary>
    public void SetCountDownText(string value)
    {
        countdownText = value;
        SetText(racingUI.countdown, value);
        // Each number pops in afresh.
        if (!string.IsNullOrEmpty(value)) racingUI.animCountdown?.Replay();
    }

    /// <summary>The finish banner ("RACE COMPLETED" or "").</summary>
    public void SetFinishedText(string word)
    {
        finishedText = word;
        SetText(racingUI.finishedText, word);
    }

    /// <summary>Hides everything on the race panel except the finish banner (at the finish).</summary>
    public void DisableRacePanelChildren()
    {
        if (racePanel == null || racingUI.finishedText == null) return;
        var keep = racingUI.finishedText.Transform;
        var below = new List<SceneObject>();
        RaceManager.CollectDescendants(racePanel.Transform, below);
        foreach (var o in below)
        {
            // The banner's own parents stay, or hiding them would hide the banner too.
            if (o.Transform == keep || keep.IsChildOf(o.Transform)) continue;
            if (o.ActiveSelf) o.SetActive(false);
        }
    }

    private void ClearUI()
    {
        foreach (var row in startingGrid)
        {
            SetText(row.position, "");
            SetText(row.name, "");
            SetText(row.vehicleName, "");
        }
        for (int k = 0; k < racingUI.inRaceStandings.Count; k++)
        {
            var row = racingUI.inRaceStandings[k];
            SetText(row.position, Int(k + 1));
            RowContainer(row)?.SetActive(false);
        }
        foreach (var row in raceResults)
        {
            SetText(row.position, "");
            SetText(row.name, "");
            SetText(row.vehicleName, "");
            SetText(row.bestLapTime, "");
            SetText(row.totalTime, "");
        }
        SetText(racingUI.raceInfo, "");
        SetText(racingUI.countdown, "");
        SetText(racingUI.finishedText, "");
        SetText(rewardTexts.rewardCurrency, "");
        SetText(rewardTexts.rewardVehicle, "");
        SetText(rewardTexts.rewardTrack, "");
    }

    private void ConfigureUiBasedOnRaceType()
    {
        var race = RaceManager.instance;
        if (race == null) return;
        bool drift = race._raceType == RaceManager.RaceType.Drift;
        driftUI.driftPanel?.SetActive(drift);
        raceResultsPanel?.SetActive(!drift);
        driftResultsPanel?.SetActive(drift);
        if (!drift) return;
        SetText(driftUI.goldPoints, N0(race.goldDriftPoints));
        SetText(driftUI.silverPoints, N0(race.silverDriftPoints));
        SetText(driftUI.bronzePoints, N0(race.bronzeDriftPoints));
    }

    // ---- messages ----

    /// <summary>Starts the race message routine on this controller.</summary>
    public void ShowRaceInfo(string info, float time, UiColor c)
    {
        if (IsActiveAndEnabled) StartRoutine(RaceInfo(info, time, c));
    }

    /// <summary>
    /// The race message routine: shows <paramref name="info"/> for <paramref name="time"/> game seconds, fades it
    /// out in half a second, then shows the waiting messages newest first, 2 s each, in white. A message raised while
    /// another is on screen waits.
    /// </summary>
    public IEnumerator RaceInfo(string info, float time, UiColor c)
    {
        raceMessages.Add(info);
        return RaceInfoRoutine(info, time, c);
    }

    private IEnumerator RaceInfoRoutine(string info, float time, UiColor c)
    {
        var label = racingUI.raceInfo;
        if (label == null) yield break;
        if (!string.IsNullOrEmpty(label.Text))
        {
            raceInfos.Add(info);
            yield break;
        }
        racingUI.animRaceInfo?.SetBool("In", true);
        // The line is claimed at once, so a message raised during the lead-in waits its turn.
        label.Text = info;
        label.Color = new UiColor(c.R, c.G, c.B, 0f);
        yield return Wait.Seconds(0.3f);
        label.Color = new UiColor(c.R, c.G, c.B, 1f);
        yield return Wait.Seconds(time);
        float alpha = 1f;
        while (alpha > 0f)
        {
            alpha -= Time.DeltaTime * 2f;
            label.Color = new UiColor(c.R, c.G, c.B, MathF.Max(alpha, 0f));
            yield return null;
        }
        label.Text = "";
        racingUI.animRaceInfo?.SetBool("In", false);
        CheckRaceInfoList();
    }

    private void CheckRaceInfoList()
    {
        if (raceInfos.Count == 0) return;
        string next = raceInfos[^1];
        raceInfos.RemoveAt(raceInfos.Count - 1);
        StartRoutine(RaceInfoRoutine(next, 2f, UiColor.White));
    }

    /// <summary>The drift status routine: shows <paramref name="info"/> in <paramref name="c"/> and empties the line 2 s later.</summary>
    public IEnumerator ShowDriftRaceInfo(string info, UiColor c)
    {
        var label = driftUI.driftStatus;
        if (label == null) yield break;
        label.Text = info;
        label.Color = c;
        yield return Wait.Seconds(2f);
        label.Text = "";
    }
}
