using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>A collision report: the other collider and the contact.</summary>
public sealed partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;
    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The root of the other collider's object.</summary>
    public Transform Root => Collider.Transform.Root;
    /// <summary>The other side's body, if any.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other side relative to this one at the deepest contact, m/s, measured before the step resolved it.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>The contact points (the four deepest at most, deepest first); normals point from the other side towards this one.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; internal set; } = Array.Empty<ContactPoint>();
    /// <summary>The number of contact points.</summary>
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int index) => Contacts[index];
}
