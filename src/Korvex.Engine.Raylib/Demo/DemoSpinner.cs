using System.Numerics;

namespace Korvex.Engine.RaylibBackend;

/// <summary>Turns its object about an Axis at a steady rate (degrees per second of game time).</summary>
public sealed class DemoSpinner : Component
{
    public Vector3 Axis = MathEx.Up;
    public float DegreesPerSecond = 45f;

    protected override void OnUpdate() => Transform.Rotate(Axis, DegreesPerSecond * Time.DeltaTime, Space.World);
}
