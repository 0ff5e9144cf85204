using System.Numerics;

namespace Korvex.Engine;

/// <summary>
/// A physics shape on an object. On an object with a <see cref="Rigidbody"/> or below one it is part of that body
/// (compound bodies); without one it is static. A trigger reports overlaps and does not collide.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A trigger reports overlaps (enter, stay, exit) and does not collide.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>The material the collider was given (shared between colliders).</summary>
    public PhysicMaterial? SharedMaterial { get; set; }
    /// <summary>The body this collider belongs to (on its object or a parent), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A box, <see cref="Size"/> in full lengths along the object's axes, centred at <see cref="Center"/>.</summary>
public sealed partial class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere.</summary>
public sealed partial class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> is the full height including the caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
}

/// <summary>A static triangle mesh (or, with <see cref="Convex"/>, the convex hull of the points for dynamic bodies).</summary>
public sealed partial class MeshCollider : Collider
{
    /// <summary>Vertices in the object's local space.</summary>
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    /// <summary>Triangle indices, three per triangle; front faces wind clockwise seen from the front (the normal is cross(b−a, c−a)).</summary>
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public bool Convex { get; set; }
}

/// <summary>Friction and bounciness of a collider. A collider's own copy is named "&lt;name&gt; (Instance)".</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; }
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    public float Bounciness { get; set; }
    public PhysicMaterial(string name = "Default") => Name = name;
    public override string ToString() => Name;
}
