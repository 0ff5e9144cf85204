using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>
/// A rigid body on the physics world of its scene. The object's transform follows the body after every step;
/// setting the transform by hand teleports the body. Position freezes are in world axes; rotation freezes are
/// about the body's own axes (a frozen roll stays frozen however the body yaws).
/// Forces added in a fixed-step update act in the physics step that follows it. Main thread only.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private bool _neverSleep = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    internal RigidbodyRuntime _rt = new();

    /// <summary>Mass in kilograms (at least 1e-6).</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-6f, float.IsFinite(value) ? value : 1f); _rt.MassDirty = true; }
    }

    /// <summary>Linear drag: velocity is scaled by (1 − drag·dt) each step.</summary>
    public float Drag { get; set; }
    /// <summary>Angular drag, as <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>The centre of mass in the object's local space (metres). The transform's origin stays where it is.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            // Keep the object where it is: the body's origin (its centre of mass) moves instead.
            _centerOfMass = value;
            _rt.ShapesDirty = true;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(_centerOfMass);

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (_rt.Body != null) _rt.Body.Body.AffectedByGravity = value; } }

    /// <summary>A kinematic body is moved only by code (<see cref="MovePosition"/>, transform) and pushes dynamic bodies.</summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; _rt.MotionDirty = true; } }

    public RigidbodyConstraints Constraints { get => _constraints; set { if (_constraints == value) return; _constraints = value; _rt.MassDirty = true; } }

    /// <summary>The largest angular speed in rad/s.</summary>
    public float MaxAngularVelocity { get; set; } = 7f;

    /// <summary>Never put to sleep when still (racers). When false the body sleeps after a second at rest.</summary>
    public bool NeverSleep { get => _neverSleep; set { _neverSleep = value; _rt.MotionDirty = true; } }

    /// <summary>Velocity of the centre of mass in m/s, world axes.</summary>
    public Vector3 Velocity
    {
        get => _rt.Body != null ? _rt.Body.Body.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            _rt.VelocitySetDuringMove = true;
            var b = _rt.Body;
            if (b != null && !b.IsStatic) { b.Body.Velocity = value.ToJ(); b.Wake(); }
        }
    }

    /// <summary>Angular velocity in world axes, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => _rt.Body != null ? _rt.Body.Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            _rt.VelocitySetDuringMove = true;
            var b = _rt.Body;
            if (b != null && !b.IsStatic) { b.Body.AngularVelocity = value.ToJ(); b.Wake(); }
        }
    }

    /// <summary>
    /// The transform's position as the physics sees it (the object's origin, not the centre of mass); setting it moves
    /// the body there at once (a teleport, no sweep).
    /// </summary>
    public Vector3 Position { get => Transform.Position; set { Transform.Position = value; _rt.World?.PlaceNow(this); } }
    /// <summary>The object's rotation; setting it turns the body at once (a teleport, no sweep).</summary>
    public Quaternion Rotation { get => Transform.Rotation; set { Transform.Rotation = value; _rt.World?.PlaceNow(this); } }

    /// <summary>True while the body sleeps (only bodies with <see cref="NeverSleep"/> off).</summary>
    public bool IsSleeping => _rt.Body != null && !_rt.Body.Body.IsActive;

    // ---- forces ----

    /// <summary>Adds a force at the centre of mass, in world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _rt.Force += force; break;
            case ForceMode.Acceleration: _rt.Force += force * _mass; break;
            case ForceMode.Impulse: ApplyImpulseNow(force, null); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force * _mass, null); break;
        }
    }

    /// <summary>Adds a force in the body's own axes at the centre of mass.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>Adds a force at a world position: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(position)) return;
        Vector3 arm = position - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                _rt.Force += force;
                _rt.Torque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                _rt.Force += force * _mass;
                _rt.Torque += Vector3.Cross(arm, force * _mass);
                break;
            case ForceMode.Impulse: ApplyImpulseNow(force, position); break;
            case ForceMode.VelocityChange: ApplyImpulseNow(force * _mass, position); break;
        }
    }

    /// <summary>Adds a torque in world axes (N·m; with <see cref="ForceMode.Acceleration"/> or <see cref="ForceMode.VelocityChange"/>, rad/s² or rad/s regardless of inertia).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _rt.Torque += torque; break;
            case ForceMode.Acceleration: _rt.AngularAcceleration += torque; break;
            case ForceMode.Impulse: ApplyAngularImpulseNow(torque); break;
            case ForceMode.VelocityChange:
                var b = _rt.Body;
                if (b != null && b.IsDynamic) { b.Body.AngularVelocity = (b.Body.AngularVelocity.ToV() + torque).ToJ(); b.Wake(); }
                else _angularVelocity += torque;
                break;
        }
    }

    /// <summary>Adds a torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>The velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- kinematic moves ----

    /// <summary>
    /// Moves the body to a position (of the object's origin) through the next physics step: it travels there with the
    /// velocity that reaches it in one step, pushing dynamic bodies on the way, and ends the step exactly there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        _rt.MoveTargetPosition = position;
        _rt.HasMovePosition = true;
        _rt.VelocitySetDuringMove = false;
    }

    /// <summary>Turns the body to a rotation through the next physics step, as <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _rt.MoveTargetRotation = Quaternion.Normalize(rotation);
        _rt.HasMoveRotation = true;
        _rt.VelocitySetDuringMove = false;
    }

    public void Sleep() { if (_rt.Body != null && !_neverSleep) _rt.Body.Body.SetActivationState(false); }
    public void WakeUp() => _rt.Body?.Wake();

    protected override void OnEnable() => PhysicsWorld.For(SceneObject)?.AddRigidbody(this);
    protected override void OnDisable() => _rt.World?.RemoveRigidbody(this);

    private void ApplyImpulseNow(Vector3 impulse, Vector3? at)
    {
        var b = _rt.Body;
        if (b == null || !b.IsDynamic) { _velocity += impulse / _mass; return; }
        var j = impulse.ToJ();
        if (at.HasValue) { var p = at.Value.ToJ(); b.Body.ApplyImpulse(j, p, true); }
        else b.Body.ApplyImpulse(j, true);
    }

    private void ApplyAngularImpulseNow(Vector3 angularImpulse)
    {
        var b = _rt.Body;
        if (b == null || !b.IsDynamic) return;
        var inv = b.Body.Data.InverseInertiaWorld;
        b.Body.AngularVelocity = (b.Body.AngularVelocity.ToV() + JitterMath.Mul(inv, angularImpulse)).ToJ();
        b.Wake();
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>Per-run state of a rigid body in the physics world; a copied body starts with a fresh one.</summary>
internal sealed class RigidbodyRuntime : ICopyable
{
    public PhysicsWorld? World;
    public PhysicsBody? Body;
    /// <summary>Where the body's box sits among the ray casts' sorted body boxes (see the ray index).</summary>
    public int BoxSlot = -1;
    public bool ShapesDirty = true, MassDirty = true, MotionDirty = true;
    public Vector3 Force, Torque, AngularAcceleration;
    public bool HasMovePosition, HasMoveRotation, VelocitySetDuringMove;
    public Vector3 MoveTargetPosition, SavedVelocity, SavedAngularVelocity;
    public Quaternion MoveTargetRotation = Quaternion.Identity;
    public ulong TransformVersion;
    /// <summary>Counted into its transform's physics watch (see <see cref="Transform.AddPhysics"/>).</summary>
    public bool Watched;
    /// <summary>Wheel colliders riding on this body, stepped before the body.</summary>
    public readonly List<WheelCollider> Wheels = new();
    public object CopyFor(Func<object, object> remap) => new RigidbodyRuntime();
}
