using Korvex.Engine;

namespace Korvex;

/// <summary>Shows the track markers the race type counts: speed traps, time checkpoints or the time-trial start.</summary>
public sealed class RaceMarkers : Component
{
    public List<SceneObject> timeCheckpoints = new();
    public List<SceneObject> speedTraps = new();
    public SceneObject? timeTrialStart;

    protected override void OnStart()
    {
        var type = RaceManager.instance?._raceType ?? RaceManager.RaceType.Circuit;
        foreach (var g in timeCheckpoints) g.SetActive(type == RaceManager.RaceType.Checkpoints);
        foreach (var g in speedTraps) g.SetActive(type == RaceManager.RaceType.SpeedTrap);
        timeTrialStart?.SetActive(type == RaceManager.RaceType.TimeTrial);
    }
}
