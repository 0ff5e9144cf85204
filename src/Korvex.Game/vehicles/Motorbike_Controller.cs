/*
 * Rides a motorbike from inputs that other components write into its fields. OnStart collects the
 * front and rear wheels, records how their models sit at rest, and disables the component if a
 * required part is missing. Each physics step applies the inputs in Ride, then limits the speed,
 * presses the bike down, leans the chassis and stores the local velocity, which the next Ride uses
 * to tell braking from reversing. Each frame updates the gear, slip flags, wheel models and
 * displayed speed. The physics steps therefore work with the speed of the latest frame.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The driving model of a motorbike: the car's inputs, speed units, gears, sounds, limiter, downforce, steer assist,
/// slipstream and nitro, with one steering front wheel and one driven, braked rear wheel. The body never rolls
/// (its roll is locked and reset every physics step); the lean into corners is a visual rotation of the
/// <see cref="chassis"/> computed from the yaw rate.
/// </summary>
public sealed class Motorbike_Controller : Component, IVehicleDrive
{
    public enum SpeedUnit { MPH = 0, KPH = 1 }

    /// <summary>The fixed reverse speed limit, in the display unit.</summary>
    public const float ReverseSpeedLimit = 10f;
    /// <summary>Sideways slip of a wheel from which a drift scorer counts the bike as drifting.</summary>
    public const float DriftSlip = 0.2f;

    public SpeedUnit _speedUnit = SpeedUnit.MPH;
    public Transform? frontWheelTransform, rearWheelTransform;
    public List<Transform> wheeltransformList = new();
    /// <summary>Place the wheel models (and the bike's bars) without a window too: nobody sees them there, so a headless race skips it.</summary>
    public bool alignWheelsWhenHeadless;
    public WheelCollider? frontWheelCollider, rearWheelCollider;
    /// <summary>
    /// Index 0 is the front wheel and index 1 the rear one. The model list, the Wheels list and the
    /// two rest arrays are read with the same indices.
    /// </summary>
    public List<WheelCollider> wheelcolliderList = new();
    public List<Wheels> wheelsComponent = new();
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public float engineTorque = 1000f;
    public float brakeTorque = 1000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 150f;
    public float boost = 2000f;
    public float currentSpeed;
    public float currentSteerAngle;
    public float brakeForce = 8000f;
    public int numberOfGears = 6;
    public int currentGear;
    public float[] gearSpeeds = Array.Empty<float>();
    public Rigidbody? rigid;
    public Vector3 centerOfMass;
    public float downforce = 100f;
    public float leanAmount = 60f;
    public float maxLeanAngle = 40f;
    public float leanDamping = 2.5f;
    public float steerHelper = 0.5f;
    public float traction = 0.5f;
    /// <summary>
    /// The current visual lean in degrees. It carries over from step to step because LeanChassis
    /// moves it only part of the way towards its target.
    /// </summary>
    public float lean;
    public AudioSource? engineAudioSource, nitroAudioSource;
    public AudioClip? engineSound, nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool controllable;
    /// <summary>
    /// Ride reads this before it decides it anew, so the switch between forward and reverse torque
    /// comes one physics step later.
    /// </summary>
    public bool reversing;
    public bool enableSlipstream, enableNitro;
    public bool usingNitro;
    public bool onPenaltySurface;
    public SceneObject? chassis;
    public SceneObject? handlebars;
    public SceneObject? brakelightGroup;
    /// <summary>
    /// The limit in force, in display units: ReverseSpeedLimit while reversing, otherwise topSpeed.
    /// Ride sets it again on each step in which the bike is controllable.
    /// </summary>
    public float speedLimit;
    public Vector3 velocityDir;
    /// <summary>
    /// Yaw in degrees at the last step in which SteerHelper found both wheels on the ground.
    /// </summary>
    public float currentRotation;
    public float topspeedCache;
    public float slipstreamRayHeight;
    public float slipstreamRayLength = 20f;
    public float slipstreamStrength = 2.5f;
    public float nitroStrength = 5f;
    public float nitroRegenerationRate = 0.1f;
    public float nitroDepletionRate = 0.25f;
    public float nitroCapacity = 1f;
    public float nitroAddedSpeed = 20f;
    public float nitroTopSpeed;
    public SceneObject? nitroGroup;
    public float motorInput;
    public float brakeInput;
    public float steerInput;

    private DriftPointController? _drift;
    private GhostVehicle? _ghost;
    // Where each visual wheel sits in its parent with its suspension at rest, and that rest's extension (metres).
    private readonly Vector3[] _wheelRest = new Vector3[2];
    /// <summary>
    /// WheelAllignment subtracts the present extension from this to find how far a wheel model has
    /// to move from its rest position.
    /// </summary>
    private readonly float[] _restExtension = new float[2];
    private readonly List<ParticleSystem> _nitroParticles = new();

    public float SpeedFactor => VehicleMath.SpeedFactor(_speedUnit == SpeedUnit.KPH);
    private WheelCollider Front => wheelcolliderList[0];
    private WheelCollider Rear => wheelcolliderList[1];

    // The shared drive surface: the fields above under the names every driver and reader uses.
    float IVehicleDrive.motorInput { get => motorInput; set => motorInput = value; }
    float IVehicleDrive.brakeInput { get => brakeInput; set => brakeInput = value; }
    float IVehicleDrive.steerInput { get => steerInput; set => steerInput = value; }
    float IVehicleDrive.handbrakeInput { get => 0f; set { } }   // no handbrake on a bike
    bool IVehicleDrive.usingNitro { get => usingNitro; set => usingNitro = value; }
    bool IVehicleDrive.controllable { get => controllable; set => controllable = value; }
    float IVehicleDrive.currentSpeed => currentSpeed;
    float IVehicleDrive.topSpeed => topSpeed;
    float IVehicleDrive.maxSteerAngle => maxSteerAngle;
    int IVehicleDrive.currentGear => currentGear;
    float IVehicleDrive.nitroCapacity => nitroCapacity;
    bool IVehicleDrive.ReadsKph => _speedUnit == SpeedUnit.KPH;
    Rigidbody? IVehicleDrive.rigid => rigid;
    SceneObject? IVehicleDrive.brakelightGroup { get => brakelightGroup; set => brakelightGroup = value; }
    SceneObject? IVehicleDrive.LeaningChassis => chassis;
    bool IVehicleDrive.IsMotorbike => true;

    // ---------------------------------------------------------------- set-up

    protected override void OnStart()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid != null)
        {
            rigid.CenterOfMass = centerOfMass;
            // The |= adds the roll lock while keeping the constraints the body already has.
            rigid.Constraints |= RigidbodyConstraints.FreezeRotationZ;
            rigid.Drag = 0.01f;
            rigid.AngularDrag = 0f;
            // Caps how fast the body can turn, and with it the yaw rate from which LeanChassis
            // computes the lean.
            rigid.MaxAngularVelocity = 2f;
        }

        wheelcolliderList.Clear();
        wheeltransformList.Clear();
        wheelsComponent.Clear();
        // The single & calls AddWheel for both wheels even if the first fails. The front wheel has
        // to come first, since Front and Rear rely on that order.
        if (!(AddWheel(frontWheelTransform, frontWheelCollider) & AddWheel(rearWheelTransform, rearWheelCollider)) || rigid == null)
        {
            Debug.LogError($"Motorbike '{Name}' needs a rigid body, two wheel colliders with Wheels components and two wheel models; it will not ride.");
            Enabled = false;
            return;
        }
        foreach (var w in wheelsComponent) w.SetupWheelCollider(150f, 60000f, 4500f);
        for (int i = 0; i < 2; i++)
        {
            // Has to be read before WheelAllignment first moves the models, or the rest position
            // would already include suspension travel.
            _wheelRest[i] = wheeltransformList[i].LocalPosition;
            var wc = wheelcolliderList[i];
            // A target position of 0 means fully extended and 1 fully compressed. A suspension
            // distance of 0.2 with a target of 0.5 gives a rest extension of 0.1 metres.
            _restExtension[i] = wc.SuspensionDistance * (1f - MathEx.Clamp01(wc.SuspensionSpring.TargetPosition));
        }

        gearSpeeds = VehicleMath.GearTable(topSpeed, numberOfGears);
        // Taken from the finished table, so the gear count and the array length agree.
        numberOfGears = gearSpeeds.Length;
        currentGear = 1;

        VehicleMath.SetupAudio(engineAudioSource, engineSound, nitroAudioSource, nitroSound);

        // Keeps the plain top speed, since nitro can change topSpeed through a reference. The
        // defaults give 150 here and 170 for the nitro top speed.
        topspeedCache = topSpeed;
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        speedLimit = topSpeed;
        brakelightGroup?.SetActive(false);
        VehicleMath.SetupNitroGroup(nitroGroup, _nitroParticles);
        _drift = GetComponent<DriftPointController>();
        _ghost = GetComponent<GhostVehicle>();
        // In a race the bike stays still until it is released; without a race manager it keeps its
        // own setting.
        if (controllable && RaceManager.instance != null) controllable = false;
    }

    private bool AddWheel(Transform? visual, WheelCollider? collider)
        => VehicleMath.AddWheel(visual, collider, wheeltransformList, wheelcolliderList, wheelsComponent);

    // ---------------------------------------------------------------- every frame

    protected override void OnUpdate()
    {
        // Works with the speed of the previous frame, because currentSpeed is only refreshed at
        // the end of this method.
        ShiftGears();
        WheelFlags();
        if (alignWheelsWhenHeadless || !EngineContext.Current.IsHeadless) WheelAllignment(Time.DeltaTime);
        if (rigid != null) currentSpeed = VehicleMath.DisplaySpeed(rigid.Velocity.Length(), SpeedFactor);
    }

    internal void ShiftGears()
    {
        // The rear wheel must turn forwards for the gear to go up.
        currentGear = VehicleMath.ShiftGears(currentGear, currentSpeed, gearSpeeds, numberOfGears, Rear, engineAudioSource, motorInput);
    }

    internal void WheelFlags()
    {
        for (int i = 0; i < 2; i++)
        {
            wheelcolliderList[i].GetGroundHit(out var hit);
            // Reaching either limit is enough, and the sign of the slip does not matter. These
            // limits are separate from DriftSlip, so a wheel can count as drifting at 0.2 before
            // it emits at 0.35.
            wheelsComponent[i].shouldEmit = MathF.Abs(hit.ForwardSlip) >= forwardSlipLimit || MathF.Abs(hit.SidewaysSlip) >= sidewaySlipLimit;
            // The rear wheel is written last, so it decides.
            if (_drift != null) _drift.drifting = MathF.Abs(hit.SidewaysSlip) >= DriftSlip;
        }
    }

    /// <summary>
    /// Spins both visual wheels by their colliders' rpm, steers the front one and turns the handlebars. The wheels also
    /// ride up and down with their suspension along their parent's up axis, and the handlebars lean with the chassis
    /// (the wheel models, fork and bars are parts of the leaning chassis).
    /// </summary>
    private void WheelAllignment(float dt)
    {
        // Converts revolutions per minute to degrees for the given time: 600 rpm is 3600 degrees
        // per second, or 72 degrees in 0.02 seconds.
        for (int i = 0; i < 2; i++)
            wheeltransformList[i].Rotate(new Vector3(wheelcolliderList[i].Rpm / 60f * 360f * dt, 0f, 0f), Space.Self);
        var fw = wheeltransformList[0];
        var e = fw.LocalEulerAngles;
        // An Euler reading can express a spin past 90 degrees as half turns in Y and Z.
        // Subtracting Z makes up for that: with Z at 180 and 20 degrees of steering, Y becomes
        // -160, and the wheel still points 20 degrees to the side.
        fw.LocalEulerAngles = new Vector3(e.X, Front.SteerAngle - e.Z, e.Z);
        // Starts from the stored rest position on each call, so the offsets do not add up. A rest
        // extension of 0.1 and a present one of 0.04 lift the model by 0.06.
        for (int i = 0; i < 2; i++)
            wheeltransformList[i].LocalPosition = _wheelRest[i] + Vector3.UnitY * (_restExtension[i] - SuspensionExtension(wheelcolliderList[i]));
        if (handlebars != null)
        {
            // The bars follow the leaning chassis if there is one, otherwise the front collider's
            // upright frame.
            var frame = chassis != null ? chassis.Transform.Rotation : Front.Transform.Rotation;
            handlebars.Transform.Rotation = frame * MathEx.AngleAxis(Front.SteerAngle, MathEx.Up);
        }
    }

    /// <summary>How far the wheel hangs below the top of its travel (from the collider's pose).</summary>
    private static float SuspensionExtension(WheelCollider wc)
    {
        wc.GetWorldPose(out var centre, out _);
        var t = wc.Transform;
        // Measures along the collider's up axis from the wheel's posed centre to the collider's
        // own centre, so sideways offsets do not count. A wheel hanging 0.1 metres below gives
        // 0.1.
        return Vector3.Dot(t.TransformPoint(wc.Center) - centre, t.Up);
    }

    // ---------------------------------------------------------------- every physics step

    protected override void OnFixedUpdate()
    {
        if (rigid == null) return;
        float dt = Time.FixedDeltaTime;
        // Ride comes before SpeedLimiter because it sets the speed limit that the limiter tests.
        Ride();
        SpeedLimiter();
        if (alignWheelsWhenHeadless || !EngineContext.Current.IsHeadless) WheelAllignment(dt);
        rigid.AddForce(-Transform.Up * downforce * rigid.Velocity.Length());
        LeanChassis(dt);
        // Stored after the other work of the step; the next Ride reads its Z to tell forward
        // rolling from standing or reversing.
        velocityDir = Transform.InverseTransformDirection(rigid.Velocity);
    }

    internal void Ride()
    {
        if (!controllable) return;
        var body = rigid!;
        float dt = Time.FixedDeltaTime;

        // While reversing, the brake pedal acts as the throttle with a negative torque. Above the
        // limit the old torque is left in place here, and SpeedLimiter clears it.
        if (currentSpeed <= speedLimit)
            Rear.MotorTorque = reversing ? -(engineTorque * brakeInput) : engineTorque * motorInput;

        // The lock narrows more slowly than on the car. At 150 with a top speed of 150, t is one
        // third and a 30 degree lock becomes 25.
        float t = MathEx.Clamp01(currentSpeed / (3f * topSpeed));
        currentSteerAngle = MathEx.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, t);
        Front.SteerAngle = MathEx.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);

        if (!reversing && brakeInput > 0f)
        {
            // The push against the body has the same strength at any pedal pressure, while the
            // rear brake torque scales with it. Clearing the motor torque lets the brake win when
            // both pedals are pressed.
            body.AddForce(-Transform.Forward * brakeForce);
            Rear.BrakeTorque = brakeInput * brakeTorque;
            Rear.MotorTorque = 0f;
        }
        else
        {
            // Brake torque stays on the colliders until it is overwritten, so releasing the pedal
            // or going into reverse has to clear it.
            Front.BrakeTorque = 0f;
            Rear.BrakeTorque = 0f;
        }
        VehicleMath.CoastingDrag(Transform, body, motorInput, brakeInput, velocityDir.Z);
        // Brake lights follow the pedal as on the cars.
        brakelightGroup?.SetActive(brakeInput > 0.3f);

        SteerHelper();

        var curve = Rear.SidewaysFriction;
        // An absolute value, 1.5 with the default traction, so setting it on each step does not
        // pile up grip.
        curve.Stiffness = 1f + traction;
        Rear.SidewaysFriction = curve;

        // Holding the brake turns into reversing once the bike no longer moves forwards by more
        // than 0.01 metres per second.
        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            reversing = true;
            speedLimit = ReverseSpeedLimit;
        }
        else
        {
            reversing = false;
            speedLimit = topSpeed;
        }

        if (currentSpeed < speedLimit && motorInput > 0f)
            body.AddForce(Transform.Forward * boost);

        // The speed and throttle tests stand before SlipstreamAhead, so it is called only when a
        // push could follow. The 40 is in display units, and the push does not depend on the
        // bike's mass.
        if (enableSlipstream && currentSpeed > 40f && motorInput > 0f
            && VehicleMath.SlipstreamAhead(Transform, rigid, slipstreamRayHeight, slipstreamRayLength))
            body.AddForce(Transform.Forward * slipstreamStrength, ForceMode.Acceleration);
        // Nitro comes after the limit was chosen, so a changed top speed counts from the next step
        // on.
        if (enableNitro) Nitro(dt);
    }

    private void SteerHelper()
    {
        // With a wheel in the air the method returns without storing the yaw, so the next landing
        // compares against the yaw from before the jump.
        if (!Front.GetGroundHit(out var hf) || hf.Normal == Vector3.Zero) return;
        if (!Rear.GetGroundHit(out var hr) || hr.Normal == Vector3.Zero) return;
        float yaw = Transform.EulerAngles.Y;
        // One degree of yaw turns the velocity by half a degree with the default helper.
        // Differences of 10 degrees or more, including the wrap from 359 to 0, turn nothing and
        // only store the new yaw.
        if (MathF.Abs(currentRotation - yaw) < 10f)
            rigid!.Velocity = Vector3.Transform(rigid.Velocity, MathEx.AngleAxis((yaw - currentRotation) * steerHelper, MathEx.Up));
        currentRotation = yaw;
    }

    internal void Nitro(float dt)
    {
        // Passes the charge and the top speed by reference, so the shared helper updates this
        // bike's own fields.
        VehicleMath.Nitro(Transform, rigid!, usingNitro, motorInput, ref nitroCapacity, ref topSpeed, nitroTopSpeed, topspeedCache,
            nitroDepletionRate, nitroRegenerationRate, nitroStrength, nitroAudioSource, _nitroParticles, dt);
    }

    internal void SpeedLimiter()
    {
        if (currentSpeed <= speedLimit) return;
        VehicleMath.ClampToLimit(rigid!, speedLimit, SpeedFactor);
        // Needed because Ride leaves the last torque on the rear wheel when the speed is above the
        // limit.
        Rear.MotorTorque = 0f;
    }

    internal void LeanChassis(float dt)
    {
        if (chassis == null) return;
        var replay = ReplayManager.instance;
        // During playback the replay or the ghost poses the chassis, and writing the lean here
        // would overwrite that pose. The return also skips the roll reset and the centre of mass
        // below.
        if (replay != null && replay.replayState == ReplayManager.ReplayState.Playing) return;
        if (_ghost != null && _ghost.play) return;

        var body = rigid!;
        // Rolling forwards gives -1, standing or rolling backwards 1, so the lean changes side
        // when the bike reverses.
        float s = Transform.InverseTransformDirection(body.Velocity).Z > 0f ? -1f : 1f;
        float w = Transform.InverseTransformDirection(body.AngularVelocity).Y;
        // Rolling forwards at a yaw rate of 0.5, the target is -30 degrees; from upright, a 0.02
        // second step covers a twentieth of that, so lean becomes -1.5. The clamp acts on the
        // result, so a target of -60 still ends at -40.
        lean = MathEx.Clamp(MathEx.Lerp(lean, leanAmount * s * w, dt * leanDamping), -maxLeanAngle, maxLeanAngle);

        var ct = chassis.Transform;
        // Only the visual chassis takes the lean; its local yaw is kept.
        ct.LocalRotation = MathEx.Euler(0f, ct.LocalEulerAngles.Y, lean);
        var e = Transform.EulerAngles;
        // Keeps pitch and yaw but removes roll, so the colliders stay upright while the chassis
        // leans.
        body.Rotation = MathEx.Euler(e.X, e.Y, 0f);
        body.CenterOfMass = centerOfMass * Transform.LocalScale;
    }

    protected override void OnCollisionEnter(Collision collision) => VehicleMath.PlayCrash(collision, currentSpeed, crashSounds);
}
