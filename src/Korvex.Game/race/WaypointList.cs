using Korvex.Engine;

namespace Korvex;

/// <summary>The route nodes of a circuit, in route order.</summary>
[Serializable]
public sealed class WaypointList
{
    public WaypointCircuit? circuit;
    public SceneObject[] items = Array.Empty<SceneObject>();
    public SceneObject[] Waypoints => items;
}
