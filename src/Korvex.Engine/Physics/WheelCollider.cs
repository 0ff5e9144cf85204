using System.Numerics;
using Jitter2.Dynamics;

namespace Korvex.Engine;

/// <summary>
/// A ray-cast wheel with suspension and tyre friction, on an object at or below a <see cref="Rigidbody"/>. The object's
/// origin plus <see cref="Center"/> is the top of the suspension travel; the wheel hangs along the object's down axis
/// up to <see cref="SuspensionDistance"/> below it. Every physics step, after the fixed-step updates, the wheel probes
/// the ground, pushes the body with its spring, spins with the motor and brake torques and turns its slip into tyre
/// forces on the body (impulses, so they act in the same step). The model is written down in WheelModel.md.
/// Torques in N·m, angles in degrees, lengths in metres. Main thread only.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Below this ground speed (m/s) slips are measured against this speed instead, so they stay finite at rest.</summary>
    public const float SlipReferenceSpeed = 1f;

    private float _radius = 0.5f;
    private float _mass = 20f;
    internal WheelRuntime _rt = new();

    /// <summary>The top of the suspension travel in the object's local space.</summary>
    public Vector3 Center { get; set; }
    /// <summary>Tyre radius in metres.</summary>
    public float Radius { get => _radius; set => _radius = MathF.Max(0.01f, value); }
    /// <summary>Suspension travel in metres, from fully compressed (at <see cref="Center"/>) to fully extended.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Mass of the wheel in kg; with the radius it sets the wheel's inertia (a disc: ½·m·r²).</summary>
    public float Mass { get => _mass; set => _mass = MathF.Max(0.1f, value); }
    /// <summary>Drivetrain drag while no motor torque is applied, N·m per rad/s of spin.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>Rolling resistance: a torque of this × wheel load × radius against the spin.</summary>
    public float RollingResistance { get; set; } = 0.015f;
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;
    /// <summary>Drive torque on the wheel, N·m; positive drives forwards.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque, N·m (its size; it always opposes the spin).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle about the object's up axis in degrees; positive steers right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Spin in rad/s (positive rolls forwards). Setting it spins the wheel up, for example after a respawn.</summary>
    public float AngularVelocity { get => _rt.Omega; set => _rt.Omega = float.IsFinite(value) ? value : 0f; }
    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => _rt.Omega * (60f / (2f * MathF.PI));
    /// <summary>The wheel touched the ground in the last step.</summary>
    public bool IsGrounded => _rt.Grounded;
    /// <summary>The share of the body's mass this wheel carries at rest, kg.</summary>
    public float SprungMass => _rt.Owner is { } rb && rb._rt.Wheels.Count > 0 ? rb.Mass / rb._rt.Wheels.Count : 0f;
    /// <summary>The body the wheel pushes.</summary>
    public Rigidbody? AttachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>The ground contact of the last step; false (and zero slips) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _rt.Hit;
        return _rt.Grounded;
    }

    /// <summary>The wheel's centre (with the suspension travel) and rotation (with steering and spin), world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Quaternion carRot = Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, carRot);
        float ext = _rt.HasPose ? _rt.Extension : SuspensionDistance;
        position = Transform.TransformPoint(Center) - up * ext;
        rotation = Quaternion.Normalize(carRot * MathEx.AngleAxis(SteerAngle, Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _rt.SpinAngle));
    }

    protected override void OnEnable() => PhysicsWorld.For(SceneObject)?.AddWheel(this);
    protected override void OnDisable()
    {
        _rt.World?.RemoveWheel(this);
        _rt.Grounded = false;
        _rt.Hit = default;
    }

    // ---- the step ----

    /// <summary>A wheel without a body rolls nowhere: it only reports no contact.</summary>
    internal void StepWithoutBody()
    {
        _rt.Grounded = false;
        _rt.Hit = default;
    }

    internal void Step(float dt)
    {
        var rb = _rt.Owner!;
        var pb = rb._rt.Body;
        var world = _rt.World!;
        _rt.HasPose = true;
        if (pb == null) { StepWithoutBody(); return; }
        var body = pb.Body;

        Quaternion carRot = Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, carRot);
        Vector3 anchor = Transform.TransformPoint(Center);
        float r = _radius;
        float travel = MathF.Max(1e-3f, SuspensionDistance);

        // Ground probe from a radius above the anchor, so that a wheel pushed past its bump stop still finds the ground.
        Vector3 origin = anchor + up * r;
        float length = travel + 2f * r;
        bool hitGround = world.WheelRay(origin, -up, length, body, SceneObject.Layer, out var ground, out var normal, out float dist);
        if (!hitGround || Vector3.Dot(normal, up) <= 0.05f)
        {
            _rt.Grounded = false;
            _rt.Hit = default;
            _rt.Extension = travel;
            SpinFree(dt, 0f);
            return;
        }

        float extension = dist - 2f * r;            // wheel centre below the anchor
        float compression = travel - extension;     // 0 fully extended, travel at the bump stop
        Vector3 point = origin - up * dist;
        _rt.Extension = MathF.Max(0f, MathF.Min(travel, extension));

        Vector3 com = body.Position.ToV();
        Vector3 vBody = body.Velocity.ToV();
        Vector3 wBody = body.AngularVelocity.ToV();
        var groundBody = ground!._rt.Body;
        bool groundDynamic = groundBody != null && groundBody.IsDynamic;
        Vector3 vGround = Vector3.Zero;
        if (groundBody != null && !groundBody.IsStatic)
            vGround = groundBody.Body.Velocity.ToV() + Vector3.Cross(groundBody.Body.AngularVelocity.ToV(), point - groundBody.Body.Position.ToV());
        bool dynamic = pb.IsDynamic;

        // ---- suspension ----
        var spring = SuspensionSpring;
        float g = Physics.Gravity.Length();
        float sprung = rb._rt.Wheels.Count > 0 ? rb.Mass / rb._rt.Wheels.Count : rb.Mass;
        float rest = Math.Clamp(spring.TargetPosition, 0f, 1f) * travel;
        Vector3 vPoint = vBody + Vector3.Cross(wBody, point - com) - vGround;
        float approach = Vector3.Dot(vPoint, up);   // negative while compressing
        float force = spring.Spring * (compression - rest) + sprung * g - spring.Damper * approach;
        if (force < 0f) force = 0f;
        float bumpImpulse = 0f;
        if (dynamic)
        {
            var invInertia = body.Data.InverseInertiaWorld;
            float invMass = 1f / rb.Mass;
            body.ApplyImpulse((up * (force * dt)).ToJ(), point.ToJ(), false);
            if (compression >= travel)
            {
                // Bump stop: the wheel cannot come closer; stop the approach without bounce, and ease out any overlap.
                float kUp = InverseMassAt(invMass, invInertia, point - com, up);
                float vAfter = Vector3.Dot(body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), point - com) - vGround, up);
                float bias = MathF.Min(0.5f, (compression - travel) * 0.2f / dt);
                if (vAfter < bias)
                {
                    bumpImpulse = (bias - vAfter) / kUp;
                    body.ApplyImpulse((up * bumpImpulse).ToJ(), point.ToJ(), false);
                }
            }
            if (groundDynamic) groundBody!.Body.ApplyImpulse((-up * (force * dt + bumpImpulse)).ToJ(), point.ToJ(), true);
        }
        float load = force + bumpImpulse / dt;

        // ---- tyre ----
        Vector3 wheelFwd = Vector3.Transform(Vector3.UnitZ, carRot * MathEx.AngleAxis(SteerAngle, Vector3.UnitY));
        Vector3 fwd = MathEx.Normalized(wheelFwd - normal * Vector3.Dot(wheelFwd, normal));
        if (fwd == Vector3.Zero) fwd = Vector3.Transform(Vector3.UnitZ, carRot);
        Vector3 side = Vector3.Normalize(Vector3.Cross(normal, fwd));

        Vector3 vRel = body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), point - com) - vGround;
        float vLong = Vector3.Dot(vRel, fwd);
        float vLat = Vector3.Dot(vRel, side);
        float vRef = MathF.Max(MathF.Abs(vLong), SlipReferenceSpeed);

        float inertia = 0.5f * _mass * r * r;
        SpinFree(dt, load);

        float forwardSlip, sidewaysSlip;
        if (!dynamic || load <= 0f)
        {
            // No load (or a body moved by code): the tyre transmits nothing; the wheel follows the ground.
            if (!dynamic) _rt.Omega = vLong / r;
            forwardSlip = (_rt.Omega * r - vLong) / vRef;
            sidewaysSlip = vLat / vRef;
        }
        else
        {
            var invInertia = body.Data.InverseInertiaWorld;
            float invMass = 1f / rb.Mass;
            Vector3 arm = point - com;

            // Rolling direction: the slip speed u is shared between the wheel's spin and the body.
            float u = _rt.Omega * r - vLong;
            float cLong = InverseMassAt(invMass, invInertia, arm, fwd) + r * r / inertia;
            float jLong = SolveFriction(ForwardFriction, u, vRef, cLong, load, dt);

            float uLat = -vLat;
            float cLat = InverseMassAt(invMass, invInertia, arm, side);
            float jLat = SolveFriction(SidewaysFriction, uLat, vRef, cLat, load, dt);

            // Both directions share one friction budget.
            float peak = load * dt * MathF.Max(ForwardFriction.ExtremumValue * ForwardFriction.Stiffness, SidewaysFriction.ExtremumValue * SidewaysFriction.Stiffness);
            float total = MathF.Sqrt(jLong * jLong + jLat * jLat);
            if (total > peak && total > 0f)
            {
                float k = peak / total;
                jLong *= k;
                jLat *= k;
            }

            Vector3 impulse = fwd * jLong + side * jLat;
            body.ApplyImpulse(impulse.ToJ(), point.ToJ(), false);
            if (groundDynamic) groundBody!.Body.ApplyImpulse((-impulse).ToJ(), point.ToJ(), true);
            _rt.Omega -= jLong * r / inertia;

            forwardSlip = (u - jLong * cLong) / vRef;
            sidewaysSlip = -(uLat - jLat * cLat) / vRef;
        }

        _rt.SpinAngle = WrapAngle(_rt.SpinAngle + _rt.Omega * dt);
        _rt.Grounded = true;
        _rt.Hit = new WheelHit
        {
            Collider = ground,
            Point = point,
            Normal = normal,
            ForwardDir = fwd,
            SidewaysDir = side,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
            Force = load,
        };
    }

    /// <summary>Motor torque, then the torques that only slow the wheel (brake, drivetrain drag, rolling resistance).</summary>
    private void SpinFree(float dt, float load)
    {
        float r = _radius;
        float inertia = 0.5f * _mass * r * r;
        float motor = float.IsFinite(MotorTorque) ? MotorTorque : 0f;
        _rt.Omega += motor / inertia * dt;
        float drag = MathF.Abs(float.IsFinite(BrakeTorque) ? BrakeTorque : 0f) + RollingResistance * load * r;
        if (motor == 0f) drag += MathF.Max(0f, WheelDampingRate) * MathF.Abs(_rt.Omega);
        float d = drag / inertia * dt;
        _rt.Omega = MathF.Abs(_rt.Omega) <= d ? 0f : _rt.Omega - MathF.Sign(_rt.Omega) * d;
        if (!_rt.Grounded || load <= 0f) _rt.SpinAngle = WrapAngle(_rt.SpinAngle + _rt.Omega * dt);
    }

    /// <summary>
    /// The friction impulse along one direction for a slip speed <paramref name="u"/> (what the impulse should remove),
    /// with <paramref name="compliance"/> the slip-speed change per unit impulse. Inside the straight part of the curve
    /// the impulse is solved implicitly (stable at any speed); past the extremum it is the curve's value, never more
    /// than what would stop the slip.
    /// </summary>
    private static float SolveFriction(in WheelFrictionCurve curve, float u, float vRef, float compliance, float load, float dt)
    {
        if (u == 0f || load <= 0f) return 0f;
        float a = curve.LinearSlope * load * dt;
        float j = a * u / (vRef + a * compliance);
        float after = (u - j * compliance) / vRef;
        if (MathF.Abs(after) <= MathF.Max(1e-4f, curve.ExtremumSlip)) return j;
        float limit = curve.Evaluate(MathF.Abs(u) / vRef) * load * dt;
        float stop = MathF.Abs(u) / compliance;
        return MathF.Sign(u) * MathF.Min(stop, limit);
    }

    private static float InverseMassAt(float invMass, in Jitter2.LinearMath.JSymmetricMatrix invInertia, Vector3 arm, Vector3 dir)
    {
        Vector3 rn = Vector3.Cross(arm, dir);
        return invMass + Vector3.Dot(rn, JitterMath.Mul(invInertia, rn));
    }

    private static float WrapAngle(float a)
    {
        const float TwoPi = 2f * MathF.PI;
        if (a > TwoPi || a < -TwoPi) a %= TwoPi;
        return a;
    }
}

/// <summary>Per-run state of a wheel; a copied wheel starts at rest.</summary>
internal sealed class WheelRuntime : ICopyable
{
    public PhysicsWorld? World;
    public Rigidbody? Owner;
    public bool BodyDirty = true;
    public float Omega, SpinAngle, Extension;
    public bool Grounded, HasPose;
    public WheelHit Hit;
    public object CopyFor(Func<object, object> remap) => new WheelRuntime();
}
