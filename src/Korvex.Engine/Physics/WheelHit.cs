using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>The ground contact of a wheel in the last physics step.</summary>
public struct WheelHit
{
    /// <summary>The collider under the wheel (null in the air).</summary>
    public Collider? Collider;
    /// <summary>The contact point on the ground, world space.</summary>
    public Vector3 Point;
    /// <summary>The ground normal at the contact (zero in the air).</summary>
    public Vector3 Normal;
    /// <summary>The rolling direction along the ground.</summary>
    public Vector3 ForwardDir;
    /// <summary>The sideways direction along the ground (to the wheel's right).</summary>
    public Vector3 SidewaysDir;
    /// <summary>(tyre surface speed − ground speed) / reference speed: positive when spinning, −1 when locked.</summary>
    public float ForwardSlip;
    /// <summary>Sideways sliding speed / reference speed: positive when sliding to the right.</summary>
    public float SidewaysSlip;
    /// <summary>The suspension force pushing the body up, newtons.</summary>
    public float Force;
}
