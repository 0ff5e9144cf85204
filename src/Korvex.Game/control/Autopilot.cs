using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Lets the computer drive the player's vehicle (the command line's autopilot): as soon as the player's racer is on
/// the grid, its human driver is switched off and a computer driver with the race's difficulty takes over. A
/// restarted race is driven too, and the pause key and button keep working, which the switched-off human driver no
/// longer reads.
/// </summary>
public sealed class Autopilot : Component
{
    private PlayerControl? _human;

    /// <summary>The scene manager whose later loads get an autopilot too (one per engine thread).</summary>
    [ThreadStatic] private static SceneManager? s_following;

    /// <summary>Whether the scenes loaded from now on get an autopilot (a race loaded again by a restart, for one).</summary>
    public static bool IsEngaged => s_following != null && s_following == EngineContext.CurrentOrNull?.Scenes;

    /// <summary>
    /// Adds the autopilot to the active scene (call after the race scene has loaded) and to every scene loaded after
    /// it, such as the same track loaded again by a restart. Each scene gets its own, so the race's update order is
    /// the same as for the first race.
    /// </summary>
    public static Autopilot Engage()
    {
        var scenes = EngineContext.Current.Scenes;
        if (s_following != scenes)
        {
            s_following = scenes;
            scenes.SceneLoaded += _ => Add();
        }
        return Add();
    }

    private static Autopilot Add() => new SceneObject("Autopilot").AddComponent<Autopilot>();

    /// <summary>Real seconds the starting grid is shown before the autopilot presses its start control.</summary>
    public float gridSeconds = 1.5f;
    private float _onGrid;
    private bool _started;

    protected override void OnUpdate()
    {
        StartFromGrid();
        // The scene search runs only until the player's car has been found.
        if (_human == null || _human.IsDestroyed)
        {
            var player = SceneObject.FindWithTag("Player");
            _human = player != null ? player.GetComponent<PlayerControl>() : null;
            if (_human == null) return;
        }
        if (!_human.Enabled)
        {
            PauseKeys();
            return;
        }
        var stats = _human.GetComponent<Statistics>();
        if (stats == null) return;
        bool hadDriver = _human.GetComponent<OpponentControl>() != null;
        stats.AIMode();
        var ai = _human.GetComponent<OpponentControl>();
        var race = RaceManager.instance;
        if (ai != null && !hadDriver && race != null && race.aiDifficulty != OpponentControl.AiDifficulty.Custom)
            ai.difficulty = race.aiDifficulty;
    }

    /// <summary>On the starting grid the autopilot presses the start control, as the player would, after a look at the grid.</summary>
    private void StartFromGrid()
    {
        var race = RaceManager.instance;
        var ui = RaceUI.instance;
        if (_started || race == null || ui == null || race._raceState != RaceManager.RaceState.StartingGrid) return;
        if (ui.startingGridPanel == null || !ui.startingGridPanel.SceneObject.ActiveInHierarchy) return;
        _onGrid += Time.UnscaledDeltaTime;
        if (_onGrid < gridSeconds) return;
        _started = true;
        ui.StartCountDown(1f);
    }

    /// <summary>The pause key and button, read for a player whose own driver is switched off.</summary>
    internal static void PauseKeys()
    {
        var manager = InputManager.instance;
        var race = RaceManager.instance;
        if (manager == null || race == null || AdManager.AdOnScreen) return;
        if (Input.GetKeyDown(manager.keyboardInput.pauseKey) || Input.GetButtonDown(manager.xboxControllerInput.pauseButton)) race.PauseRace();
    }
}
