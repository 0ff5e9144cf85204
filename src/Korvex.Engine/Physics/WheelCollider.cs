using System.Numerics;

namespace Korvex.Engine.Physics;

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
    /// <summary>Below this speed (m/s, rolling, spinning and sliding) the tyre grips like static friction.</summary>
    public const float StaticSpeed = 0.5f;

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
    /// <summary>Damping of the wheel's spin against the spin that rolls with the ground (against any spin in the air), N·m per rad/s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>Rolling resistance: a torque of this × wheel load × radius against the spin.</summary>
    public float RollingResistance { get; set; } = 0.01f;
    /// <summary>
    /// Where the tyre forces push the body: 0 at the contact point, 1 at the height of the centre of mass (no roll or
    /// pitch from them). Between the two the body leans in corners and under braking without rocking at rest.
    /// </summary>
    public float TyreForceHeight { get; set; } = 0.7f;
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;
    /// <summary>
    /// The ground friction (of the ground collider's <see cref="PhysicMaterial"/>, the larger of its two values) on
    /// which the friction curves give exactly their own grip. On any other ground both curves scale by the ground's
    /// friction over this: a loose surface grips less, a stickier one more. A ground without a material of its own
    /// counts as this friction. The default, 1, is rubber on concrete.
    /// </summary>
    public float ReferenceFriction { get => _referenceFriction; set => _referenceFriction = value > 0f && float.IsFinite(value) ? value : 1f; }
    private float _referenceFriction = 1f;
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
    /// <summary>The factor the ground of the last step put on the friction curves (see <see cref="ReferenceFriction"/>); 1 in the air.</summary>
    public float SurfaceGrip => _rt.Grounded ? _rt.SurfaceGrip : 1f;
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

    /// <summary>
    /// The wheel's frame and the top of its travel from the body's pose (the transforms of this step are not written
    /// yet, and reading them would rebuild their matrices): cheap when the wheel's object sits right below the body's.
    /// </summary>
    internal void BodyPose(Rigidbody rb, Jitter2.Dynamics.RigidBody body, out Quaternion rotation, out Vector3 anchor)
    {
        var t = Transform;
        var rbt = rb.Transform;
        if (t.Parent != rbt)
        {
            rotation = t.Rotation;
            anchor = t.TransformPoint(Center);
            return;
        }
        Quaternion bodyRot = body.Orientation.ToQ();
        Vector3 scale = rbt.LocalScale;
        Vector3 origin = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass * scale, bodyRot);
        rotation = Quaternion.Normalize(bodyRot * t.LocalRotation);
        Vector3 local = t.LocalPosition + Vector3.Transform(Center * t.LocalScale, t.LocalRotation);
        anchor = origin + Vector3.Transform(local * scale, bodyRot);
    }

    /// <summary>How far above the top of the travel the probe starts: room to find the ground past the bump stop.</summary>
    private static float ProbeLead(float radius) => MathF.Min(radius, 0.15f);

    /// <summary>A wheel without a body rolls nowhere: it only reports no contact.</summary>
    internal void StepWithoutBody()
    {
        _rt.Grounded = false;
        _rt.Hit = default;
    }

    /// <summary>
    /// The ground probe of this step: one ray from a radius above the top of the travel (so that a wheel pushed past
    /// its bump stop still finds the ground). All wheels probe before any pushes, which keeps the ray casts together.
    /// </summary>
    internal void Probe()
    {
        _rt.Pending = false;
        _rt.Probed = false;
        var rb = _rt.Owner!;
        var pb = rb._rt.Body;
        if (pb == null) return;
        var body = pb.Body;
        BodyPose(rb, body, out Quaternion carRot, out Vector3 anchor);
        Vector3 up = Vector3.Transform(Vector3.UnitY, carRot);
        _rt.CarRotation = carRot;
        float r = _radius;
        float travel = MathF.Max(1e-3f, SuspensionDistance);
        Vector3 origin = anchor + up * ProbeLead(r);
        _rt.ProbeOrigin = origin;
        _rt.Probed = true;
        _rt.ProbeHit = _rt.World!.WheelRay(origin, -up, travel + r + ProbeLead(r), body, SceneObject.Layer, out _rt.ProbeCollider, out _rt.ProbeNormal, out _rt.ProbeDistance);
        _rt.ProbeLength = travel + r + ProbeLead(r);
    }

    internal void StepSuspension(float dt)
    {
        var rb = _rt.Owner!;
        var pb = rb._rt.Body;
        var world = _rt.World!;
        _rt.HasPose = true;
        if (pb == null || !_rt.Probed) { StepWithoutBody(); return; }
        var body = pb.Body;
        Quaternion carRot = _rt.CarRotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, carRot);
        float r = _radius;
        float travel = MathF.Max(1e-3f, SuspensionDistance);
        Vector3 origin = _rt.ProbeOrigin;
        bool hitGround = _rt.ProbeHit;
        var ground = _rt.ProbeCollider;
        var normal = _rt.ProbeNormal;
        float dist = _rt.ProbeDistance;
        if (!hitGround || !(Vector3.Dot(normal, up) > 0.05f) || !float.IsFinite(body.Velocity.X + body.Velocity.Y + body.Velocity.Z))
        {
            _rt.Grounded = false;
            _rt.Hit = default;
            _rt.Extension = travel;
            SpinFree(dt, 0f, 0f);
            return;
        }

        float extension = dist - r - ProbeLead(r);  // wheel centre below the anchor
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
        float g = world.GravityLength;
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
            // Bump stop: the wheel may not come closer than fully compressed. The limit is speculative: the approach
            // is cut to what reaches the stop by the end of this step, so a hard landing never overshoots it, and
            // an overlap is eased out gently (no bounce).
            float kUp = InverseMassAt(invMass, invInertia, point - com, up);
            float vAfter = Vector3.Dot(body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), point - com) - vGround, up);
            float room = travel - compression;
            float allowed = room >= 0f ? -room / dt : MathF.Min(0.5f, -room * 0.2f / dt);
            if (vAfter < allowed)
            {
                bumpImpulse = (allowed - vAfter) / kUp;
                body.ApplyImpulse((up * bumpImpulse).ToJ(), point.ToJ(), false);
            }
            if (groundDynamic) groundBody!.Body.ApplyImpulse((-up * (force * dt + bumpImpulse)).ToJ(), point.ToJ(), true);
        }
        float load = force + bumpImpulse / dt;
        // A crash can ask for absurd loads for a step: cap the tyre's load so that friction stays sane.
        load = MathF.Min(load, 20f * sprung * MathF.Max(g, 1f));
        if (!float.IsFinite(load)) load = 0f;

        _rt.Load = load;
        _rt.Point = point;
        _rt.Normal = normal;
        _rt.Ground = ground;
        _rt.Dynamic = dynamic;
        _rt.Pending = true;
    }

    /// <summary>The tyre: run for every wheel of a body after all their suspensions pushed (so they do not fight).</summary>
    internal void StepTyre(float dt)
    {
        if (!_rt.Pending) return;
        _rt.Pending = false;
        var rb = _rt.Owner!;
        var pb = rb._rt.Body!;
        var body = pb.Body;
        float r = _radius;
        float load = _rt.Load;
        bool dynamic = _rt.Dynamic;
        Vector3 point = _rt.Point, normal = _rt.Normal;
        var ground = _rt.Ground!;
        Quaternion carRot = _rt.CarRotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, carRot);
        Vector3 com = body.Position.ToV();
        var groundBody = ground._rt.Body;
        bool groundDynamic = groundBody != null && groundBody.IsDynamic;
        Vector3 vGround = Vector3.Zero;
        if (groundBody != null && !groundBody.IsStatic)
            vGround = groundBody.Body.Velocity.ToV() + Vector3.Cross(groundBody.Body.AngularVelocity.ToV(), point - groundBody.Body.Position.ToV());

        // ---- tyre ----
        float steer = float.IsFinite(SteerAngle) ? SteerAngle * MathEx.Deg2Rad : 0f;
        Vector3 wheelFwd = Vector3.Transform(steer == 0f ? Vector3.UnitZ : new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), carRot);
        Vector3 fwd = MathEx.Normalized(wheelFwd - normal * Vector3.Dot(wheelFwd, normal));
        if (fwd == Vector3.Zero) fwd = Vector3.Transform(Vector3.UnitZ, carRot);
        Vector3 side = Vector3.Normalize(Vector3.Cross(normal, fwd));

        Vector3 vRel = body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), point - com) - vGround;
        float vLong = Vector3.Dot(vRel, fwd);
        float vLat = Vector3.Dot(vRel, side);
        float vRef = MathF.Max(MathF.Abs(vLong), SlipReferenceSpeed);

        float inertia = 0.5f * _mass * r * r;
        SpinFree(dt, load, vLong / r);

        // The ground's own friction scales the tyre: gravel or sand hold the car less than the road the curves are for.
        float surface = GripOn(ground);
        _rt.SurfaceGrip = surface;
        var forwardCurve = ForwardFriction;
        var sidewaysCurve = SidewaysFriction;
        forwardCurve.Stiffness *= surface;
        sidewaysCurve.Stiffness *= surface;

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
            // Tyre forces push at a point raised towards the centre of mass's height: less roll and pitch from them,
            // and no rocking of the body about the contact patch at low speed.
            Vector3 push = point + up * (Vector3.Dot(com - point, up) * Math.Clamp(TyreForceHeight, 0f, 1f));
            Vector3 arm = push - com;

            // Rolling direction: the slip speed u is shared between the wheel's spin and the body.
            float u = _rt.Omega * r - vLong;
            float cLong = InverseMassAt(invMass, invInertia, arm, fwd) + r * r / inertia;
            bool grip = MathF.Abs(vLong) < StaticSpeed && MathF.Abs(_rt.Omega * r) < StaticSpeed && MathF.Abs(vLat) < StaticSpeed;
            float jLong = SolveFriction(forwardCurve, u, vRef, cLong, load, dt, grip);

            float uLat = -vLat;
            float cLat = InverseMassAt(invMass, invInertia, arm, side);
            float jLat = SolveFriction(sidewaysCurve, uLat, vRef, cLat, load, dt, grip);

            // Both directions share one friction budget.
            float peak = load * dt * MathF.Max(forwardCurve.ExtremumValue * forwardCurve.Stiffness, sidewaysCurve.ExtremumValue * sidewaysCurve.Stiffness);
            float total = MathF.Sqrt(jLong * jLong + jLat * jLat);
            if (total > peak && total > 0f)
            {
                float k = peak / total;
                jLong *= k;
                jLat *= k;
            }

            Vector3 impulse = fwd * jLong + side * jLat;
            body.ApplyImpulse(impulse.ToJ(), push.ToJ(), false);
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

    /// <summary>The ground's friction over <see cref="ReferenceFriction"/>; 1 on a ground without a material of its own.</summary>
    private float GripOn(Collider ground)
    {
        var m = ground.SharedMaterial;
        if (m == null) return 1f;
        float friction = MathF.Max(m.DynamicFriction, m.StaticFriction);
        return float.IsFinite(friction) ? Math.Clamp(friction, 0f, 10f) / _referenceFriction : 1f;
    }

    /// <summary>
    /// Motor torque; the damping, which pulls the spin towards <paramref name="groundOmega"/> (the spin that rolls
    /// with the ground; 0 in the air); then the torques that only slow the wheel (brake, rolling resistance).
    /// </summary>
    private void SpinFree(float dt, float load, float groundOmega)
    {
        float r = _radius;
        float inertia = 0.5f * _mass * r * r;
        float motor = float.IsFinite(MotorTorque) ? MotorTorque : 0f;
        _rt.Omega += motor / inertia * dt;
        float damping = MathF.Max(0f, WheelDampingRate);
        _rt.Omega = groundOmega + (_rt.Omega - groundOmega) / (1f + damping * dt / inertia);
        float drag = MathF.Abs(float.IsFinite(BrakeTorque) ? BrakeTorque : 0f) + MathF.Max(0f, RollingResistance) * load * r;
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
    private static float SolveFriction(in WheelFrictionCurve curve, float u, float vRef, float compliance, float load, float dt, bool grip)
    {
        if (u == 0f || load <= 0f) return 0f;
        if (grip)
        {
            // Near standstill the tyre grips like static friction, up to the curve's peak: the car holds still.
            float peak = curve.ExtremumValue * curve.Stiffness * load * dt;
            return Math.Clamp(u / compliance, -peak, peak);
        }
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
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi) a %= twoPi;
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
    public Quaternion CarRotation = Quaternion.Identity;
    public bool Probed, ProbeHit;
    public Vector3 ProbeOrigin, ProbeNormal;
    public float ProbeDistance, ProbeLength;
    public Collider? ProbeCollider;
    // Handed from the suspension pass to the tyre pass of the same step.
    public bool Pending, Dynamic;
    public float Load, SurfaceGrip = 1f;
    public Vector3 Point, Normal;
    public Collider? Ground;
    public object CopyFor(Func<object, object> remap) => new WheelRuntime();
}
