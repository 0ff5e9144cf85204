using Korvex.Engine;

namespace Korvex;

/// <summary>A speed trap or a time checkpoint: a trigger volume under the checkpoint container.</summary>
public sealed class Checkpoint : Component
{
    public enum CheckpointType { Speedtrap = 0, TimeCheckpoint = 1 }

    public CheckpointType checkpointType = CheckpointType.Speedtrap;
    /// <summary>Seconds a time checkpoint adds to a count-down timer.</summary>
    public float timeToAdd = 10f;
}
