using System.Numerics;

namespace Korvex.Engine.RaylibBackend;

/// <summary>Turns its object about an axis at a steady rate (degrees per second of game time).</summary>
public sealed class DemoSpinner : Component
{
    public Vector3 axis = MathEx.Up;
    public float degreesPerSecond = 45f;

    protected override void OnUpdate() => Transform.Rotate(axis, degreesPerSecond * Time.DeltaTime, Space.World);
}
