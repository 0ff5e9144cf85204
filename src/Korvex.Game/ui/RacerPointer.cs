using Korvex.Engine;

namespace Korvex;

/// <summary>A minimap marker of a racer. Stand-in until the markers are built: it only keeps its racer.</summary>
public sealed class RacerPointer : Component
{
    public SceneObject? target;
}
