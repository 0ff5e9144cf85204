using Korvex.Engine;

namespace Korvex;

/// <summary>Marks the grid-slot container of a track; the race uses its children, not these fields.</summary>
public sealed class SpawnpointContainer : Component
{
    public SceneObject[] spawnpoints = Array.Empty<SceneObject>();
    public Color spawnpointColor = Color.FromBytes(255, 0, 0, 128);
}
