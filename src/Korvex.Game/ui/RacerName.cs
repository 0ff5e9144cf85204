using Korvex.Engine;

namespace Korvex;

/// <summary>A floating name tag over an opponent. Stand-in until the labels are built: it only keeps its racer.</summary>
public sealed class RacerName : Component
{
    public SceneObject? target;
    public bool initialized;
    public void Initialize() => initialized = true;
}
