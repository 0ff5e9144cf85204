using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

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
    public ulong TransformVersion;
    /// <summary>Counted into its transform's physics watch (see <see cref="Transform.AddPhysics"/>).</summary>
    public bool Watched;
    public int Id;
    public bool Dirty, WarnedStatic;
    public object CopyFor(Func<object, object> remap) => new ColliderRuntime();
}
