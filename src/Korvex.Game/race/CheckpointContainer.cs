using Korvex.Engine;

namespace Korvex;

/// <summary>Marks the checkpoint container of a track; the race uses the <see cref="Checkpoint"/>s under it.</summary>
public sealed class CheckpointContainer : Component
{
}
