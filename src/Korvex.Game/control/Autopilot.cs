using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Lets the computer drive the player's vehicle (the command line's autopilot): as soon as the player's racer is on
/// the grid, its human driver is switched off and a computer driver with the race's difficulty takes over.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Adds the autopilot to the active scene (call after the race scene has loaded).</summary>
    public static Autopilot Engage() => new SceneObject("Autopilot").AddComponent<Autopilot>();

    protected override void OnUpdate()
    {
        var player = SceneObject.FindWithTag("Player");
        if (player == null) return;
        var human = player.GetComponent<PlayerControl>();
        if (human == null || !human.Enabled) return;
        var stats = player.GetComponent<Statistics>();
        if (stats == null) return;
        bool hadDriver = player.GetComponent<OpponentControl>() != null;
        stats.AIMode();
        var ai = player.GetComponent<OpponentControl>();
        if (ai != null && !hadDriver && RaceManager.instance != null) ai.difficulty = RaceManager.instance.aiDifficulty == OpponentControl.AiDifficulty.Custom
            ? ai.difficulty : RaceManager.instance.aiDifficulty;
    }
}
