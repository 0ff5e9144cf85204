using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine;

/// <summary>
/// A physics shape on an object. On an object with a <see cref="Rigidbody"/> or below one it is part of that body
/// (compound bodies); without one it is static. A trigger reports overlaps and does not collide.
/// Changes to a collider's shape or flags reach the physics at its next step.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _isTrigger;
    private PhysicMaterial? _sharedMaterial;
    // Runtime state is dropped when the object is copied: the copy builds its own shapes.
    internal ColliderRuntime _rt = new();

    /// <summary>A trigger reports overlaps (enter, stay, exit) and does not collide.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; MarkShapeDirty(); }
    }

    /// <summary>The material the collider was given (shared between colliders).</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => _sharedMaterial;
        set { _sharedMaterial = value; _rt.Instance = null; MarkShapeDirty(); }
    }

    /// <summary>
    /// The collider's own copy of its material, named "&lt;name&gt; (Instance)", made on first use from
    /// <see cref="SharedMaterial"/> (or from a default material). Setting it makes the given material this collider's own.
    /// </summary>
    public PhysicMaterial Material
    {
        get
        {
            if (_rt.Instance == null)
            {
                var source = _sharedMaterial ?? new PhysicMaterial("Default");
                _rt.Instance = source.CreateInstance();
                _sharedMaterial = _rt.Instance;
            }
            return _rt.Instance;
        }
        set
        {
            _sharedMaterial = value;
            _rt.Instance = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The body this collider belongs to (on its object or a parent), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>Asks the physics to rebuild this collider's shapes at its next step.</summary>
    protected void MarkShapeDirty() => _rt.World?.MarkColliderDirty(this);

    protected override void OnEnable() => PhysicsWorld.For(SceneObject)?.AddCollider(this);
    protected override void OnDisable() => _rt.World?.RemoveCollider(this);

    /// <summary>
    /// Adds this collider's shapes to <paramref name="shapes"/>, in the space of a body whose frame is
    /// <paramref name="bodyPosition"/> and <paramref name="bodyRotation"/> in the world.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation);

    /// <summary>Whether the collider can be part of a moving body (static triangle meshes and terrains cannot).</summary>
    internal virtual bool CanBeDynamic => true;

    // ---- helpers for the shapes ----

    /// <summary>A local point of this collider in the body's frame.</summary>
    internal Vector3 ToBody(Vector3 local, Vector3 bodyPosition, Quaternion bodyRotation)
        => Vector3.Transform(Transform.TransformPoint(local) - bodyPosition, Quaternion.Inverse(bodyRotation));

    internal RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        Vector3 t = ToBody(localCenter, bodyPosition, bodyRotation);
        Quaternion r = Quaternion.Normalize(Quaternion.Inverse(bodyRotation) * Transform.Rotation);
        bool rotated = MathF.Abs(r.W) < 0.999999f;
        if (!rotated && t.LengthSquared() < 1e-12f) return shape;
        return rotated ? new TransformedShape(shape, t.ToJ(), JitterMath.ToJMatrix(r)) : new TransformedShape(shape, t.ToJ());
    }

    internal Vector3 AbsScale
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        }
    }
}

/// <summary>Per-run state of a collider inside the physics world; a copied collider starts with a fresh one.</summary>
internal sealed class ColliderRuntime : ICopyable
{
    public PhysicsWorld? World;
    public PhysicMaterial? Instance;
    /// <summary>The body carrying the shapes: a static body of its own, or its rigid body's.</summary>
    public PhysicsBody? Body;
    public readonly List<RigidBodyShape> Shapes = new();
    public uint TransformVersion;
    public int Id;
    public bool Dirty, WarnedStatic;
    public object CopyFor(Func<object, object> remap) => new ColliderRuntime();
}

/// <summary>A box, <see cref="Size"/> in full lengths along the object's axes, centred at <see cref="Center"/>.</summary>
public sealed partial class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var s = Vector3.Max(_size * AbsScale, new Vector3(1e-3f));
        shapes.Add(Place(new BoxShape(s.X, s.Y, s.Z), _center, bodyPosition, bodyRotation));
    }
}

/// <summary>A sphere.</summary>
public sealed partial class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var s = AbsScale;
        float r = MathF.Max(1e-3f, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        shapes.Add(Place(new SphereShape(r), _center, bodyPosition, bodyRotation));
    }
}

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> is the full height including the caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float Height { get => _height; set { _height = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var s = AbsScale;
        float r = MathF.Max(1e-3f, _radius * MathF.Max(s.X, s.Z));
        float straight = MathF.Max(0f, _height * s.Y - 2f * r);
        RigidBodyShape shape = straight > 1e-4f ? new CapsuleShape(r, straight) : new SphereShape(r);
        shapes.Add(Place(shape, _center, bodyPosition, bodyRotation));
    }
}

/// <summary>
/// A static triangle mesh or, with <see cref="Convex"/>, the convex hull of the points (the only form a moving body
/// can carry). Triangle meshes collide and are hit by rays from their front faces only.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _convex;

    /// <summary>Vertices in the object's local space.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkShapeDirty(); } }
    /// <summary>Triangle indices, three per triangle; front faces wind clockwise seen from the front (the normal is cross(b−a, c−a)).</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); MarkShapeDirty(); } }
    public bool Convex { get => _convex; set { _convex = value; MarkShapeDirty(); } }

    internal override bool CanBeDynamic => _convex;

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        if (_convex)
        {
            if (_vertices.Length < 4)
            {
                EngineContext.Current.Log.Warning($"Mesh collider on '{Name}' has fewer than 4 points; it has no hull and is ignored.");
                return;
            }
            var pts = new JVector[_vertices.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = ToBody(_vertices[i], bodyPosition, bodyRotation).ToJ();
            shapes.Add(new PointCloudShape(pts));
            return;
        }
        TriangleShapeBuilder.AddTriangles(this, shapes, _vertices, _triangles, bodyPosition, bodyRotation);
    }
}

/// <summary>Friction and bounciness of a collider. A collider's own copy is named "&lt;name&gt; (Instance)".</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; }
    /// <summary>Friction while sliding (0 ice .. 1 rubber on concrete).</summary>
    public float DynamicFriction { get; set; } = 0.6f;
    /// <summary>Friction at rest; the solver uses the larger of the two friction values of a contact pair.</summary>
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness { get; set; }
    public PhysicMaterial(string name = "Default") => Name = name;

    /// <summary>A copy of this material named "&lt;name&gt; (Instance)" (an instance's copy keeps its name: no double suffix).</summary>
    public PhysicMaterial CreateInstance() => new(Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)")
    {
        DynamicFriction = DynamicFriction,
        StaticFriction = StaticFriction,
        Bounciness = Bounciness,
    };

    public override string ToString() => Name;
}
