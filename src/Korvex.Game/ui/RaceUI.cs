using System.Collections;
using System.Drawing;
using Color = System.Drawing.Color;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The race HUD and results screens. This is the thin stand-in the race loop talks to until the HUD is built: it
/// has the members the race calls and only remembers what it was last asked to show, so that the race flow can be
/// checked headless. The HUD work replaces the bodies and adds the panels.
/// </summary>
public sealed class RaceUI : Component
{
    /// <summary>The race UI of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static RaceUI? instance;

    /// <summary>The widgets of the racing panel.</summary>
    [Serializable]
    public sealed class RacingUI
    {
        public UIAnimator? animCountdown;
        public UIAnimator? animFinishTxt;
    }

    public RacingUI racingUI = new();

    /// <summary>What the countdown text shows now.</summary>
    public string countdownText = "";
    /// <summary>What the finish banner shows now.</summary>
    public string finishedText = "";
    /// <summary>Every race message asked for, in order (texts only).</summary>
    public List<string> raceMessages = new();
    /// <summary>The last fail title and reason given.</summary>
    public string failTitle = "", failReason = "";
    /// <summary>How many times the panels were asked to follow the race state.</summary>
    public int panelUpdates;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void RefreshInRaceStandings() { }
    public void UpdateUIPanels() => panelUpdates++;
    public void SetCountDownText(string value) => countdownText = value;
    public void SetFinishedText(string word) => finishedText = word;
    public void DisableRacePanelChildren() { }
    public void SetFailRace(string title, string reason) { failTitle = title; failReason = reason; }
    public void ShowRaceInfo(string info, float time, Color colour) => raceMessages.Add(info);
    public void SetRewardText(string currency, string vehicleUnlock, string trackUnlock) { }
    /// <summary>The click sound of the race buttons (none until the HUD is built).</summary>
    public void ButtonSFX() { }
    /// <summary>The pause and resume control: toggles the pause (the HUD adds its panel animations).</summary>
    public void PauseResume()
    {
        ButtonSFX();
        RaceManager.instance?.PauseRace();
    }

    /// <summary>The race message routine: shows <paramref name="info"/> for <paramref name="time"/> seconds.</summary>
    public IEnumerator RaceInfo(string info, float time, Color colour)
    {
        raceMessages.Add(info);
        yield return Wait.Seconds(time);
    }
}
