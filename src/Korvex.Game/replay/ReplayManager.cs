using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Records the race for the replay. Stand-in with the members the race calls until the replay is built: it keeps
/// the racers it was given and whether it is recording.
/// </summary>
public sealed class ReplayManager : Component
{
    public enum ReplayState { Recording, Playing, Paused, Stopped }

    [ThreadStatic] public static ReplayManager? instance;

    public ReplayState replayState = ReplayState.Stopped;
    public List<Statistics> racers = new();
    public bool recording;

    /// <summary>Recorded frames so far.</summary>
    public int TotalFrames => 0;

    /// <summary>How far the replay has played, 0 to 1.</summary>
    public float ReplayPercent => 0f;

    /// <summary>Starts the replay (nothing recorded yet in this stand-in).</summary>
    public void ViewReplay() { }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void GetRacersAndStartRecording(Statistics[] allRacers)
    {
        racers.Clear();
        racers.AddRange(allRacers);
        recording = true;
        replayState = ReplayState.Recording;
    }

    public void StopRecording() => recording = false;
}
