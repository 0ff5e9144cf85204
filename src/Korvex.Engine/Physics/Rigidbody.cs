using System.Numerics;

namespace Korvex.Engine;

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, over the step.</summary>
    Force,
    /// <summary>An acceleration in m/s², over the step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in N·s, at once.</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Rotation and position axes a body may not move along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1, FreezePositionY = 1 << 2, FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4, FreezeRotationY = 1 << 5, FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A rigid body on the physics world of its scene. The object's transform follows the body after every step;
/// setting the transform by hand teleports the body.
/// </summary>
public sealed partial class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    /// <summary>Linear drag: velocity is scaled by (1 − drag·dt) each step.</summary>
    public float Drag { get; set; }
    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>The centre of mass in the object's local space.</summary>
    public Vector3 CenterOfMass { get; set; }
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>The largest angular speed in rad/s.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;
    /// <summary>Never put to sleep when still (racers).</summary>
    public bool NeverSleep { get; set; } = true;
    public Vector3 Velocity { get; set; }
    /// <summary>Angular velocity in world axes, rad/s.</summary>
    public Vector3 AngularVelocity { get; set; }
}

/// <summary>A contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);

public sealed partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The other side's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other side relative to this one at the first contact, m/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The contact points (up to four).</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; internal set; } = Array.Empty<ContactPoint>();
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
