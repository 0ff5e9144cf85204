/*
 * Turns the inputs that other components write into a car's fields into wheel torques, steering
 * and body forces. OnStart fills the wheel lists that later code indexes without checks, and
 * disables the component if a required part is missing. Each physics step applies the inputs, then
 * the speed limit, downforce and anti-roll forces, and finally stores the local velocity from
 * which the next step chooses between braking and reversing. Each frame updates the gear, wheel
 * models, slip flags and displayed speed. The two loops share currentSpeed, which is written per
 * frame and read by the physics steps.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The driving model of a four-wheeled car. Drivers write <see cref="motorInput"/>, <see cref="brakeInput"/>,
/// <see cref="steerInput"/>, <see cref="handbrakeInput"/> and <see cref="usingNitro"/>; every physics step the
/// controller turns them into wheel torques, steering and the arcade forces (boost, brake push, coasting drag,
/// downforce, anti-roll, yaw torque, steer assist, slipstream, nitro); every frame it shifts the displayed gear,
/// computes <see cref="currentSpeed"/>, moves the visual wheels and drives the engine sound. Speeds are in
/// <see cref="_speedUnit"/>. The engine torque is flat: gears only drive the gear display and the engine pitch.
/// </summary>
public sealed class Car_Controller : Component, IVehicleDrive
{
    public enum Propulsion { RWD = 0, FWD = 1 }
    public enum SpeedUnit { MPH = 0, KPH = 1 }

    public Propulsion _propulsion = Propulsion.RWD;
    public SpeedUnit _speedUnit = SpeedUnit.MPH;

    public Transform? FL_Wheel, FR_Wheel, RL_Wheel, RR_Wheel;
    public List<Transform> wheeltransformList = new();
    /// <summary>Place the wheel models and turn the steering wheel without a window too: nobody sees them there, so a headless race skips it.</summary>
    public bool alignWheelsWhenHeadless;
    public WheelCollider? FL_WheelCollider, FR_WheelCollider, RL_WheelCollider, RR_WheelCollider;
    /// <summary>
    /// Filled by SetupWheels in the order front left, front right, rear left, rear right. The model
    /// and Wheels lists are read with the same indices, so 2 means the rear left wheel in each
    /// list.
    /// </summary>
    public List<WheelCollider> wheelcolliderList = new();
    public List<Wheels> wheelsComponent = new();

    public float engineTorque = 800f;
    public float brakeTorque = 2000f;
    public float handbrakeTourque = 6000f;
    public float maxSteerAngle = 30f;
    public float topSpeed = 150f;
    public float boost = 100f;
    public float currentSpeed;
    public float maxReverseSpeed = 75f;
    public float currentSteerAngle;
    public float brakeForce = 15000f;
    public int numberOfGears = 6;
    public int currentGear;
    public float[] gearSpeeds = Array.Empty<float>();
    public Rigidbody? rigid;
    public Vector3 centerOfMass;
    public float antiRollAmount = 8000f;
    public float downforce = 50f;
    public float steerHelper = 0.8f;
    public float traction = 0.5f;
    public float forwardSlipLimit = 0.4f;
    public float sidewaySlipLimit = 0.35f;
    public AudioSource? engineAudioSource, nitroAudioSource;
    public AudioClip? engineSound, nitroSound;
    public List<AudioClip> crashSounds = new();
    public bool controllable;
    /// <summary>
    /// Decided late in Drive but read at its start, so a change reaches the motor torque one
    /// physics step later.
    /// </summary>
    public bool reversing;
    public bool enableSlipstream;
    public bool enableNitro;
    public bool usingNitro;
    public bool onPenaltySurface;
    public SceneObject? brakelightGroup;
    public Transform? steeringWheel;
    /// <summary>
    /// The limit in force, in display units: maxReverseSpeed while reversing, otherwise topSpeed.
    /// Drive rewrites it on each step of a controllable car, so a value set from outside does not
    /// last.
    /// </summary>
    public float speedLimit;
    /// <summary>
    /// Velocity in the car's own axes, in metres per second; a positive Z means rolling forwards.
    /// </summary>
    public Vector3 velocityDir;
    /// <summary>
    /// Yaw in degrees at the last physics step in which SteerHelper found ground under all four
    /// wheels.
    /// </summary>
    public float currentRotation;
    /// <summary>
    /// The top speed as it stood at set-up. Nitro gets topSpeed by reference and can change it, so
    /// the plain value has to be kept apart.
    /// </summary>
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
    public float handbrakeInput;

    private DriftPointController? _drift;
    private readonly List<ParticleSystem> _nitroParticles = new();

    /// <summary>Display units per metre per second.</summary>
    public float SpeedFactor => VehicleMath.SpeedFactor(_speedUnit == SpeedUnit.KPH);

    private bool FrontDriven => _propulsion == Propulsion.FWD;
    /// <summary>
    /// Chosen from _propulsion on each read, so the switch to RWD for a drift race takes effect at
    /// once. It can only be read after SetupWheels has filled the list.
    /// </summary>
    private WheelCollider DrivenLeft => FrontDriven ? wheelcolliderList[0] : wheelcolliderList[2];
    private WheelCollider DrivenRight => FrontDriven ? wheelcolliderList[1] : wheelcolliderList[3];

    // The shared drive surface: the fields above under the names every driver and reader uses.
    float IVehicleDrive.motorInput { get => motorInput; set => motorInput = value; }
    float IVehicleDrive.brakeInput { get => brakeInput; set => brakeInput = value; }
    float IVehicleDrive.steerInput { get => steerInput; set => steerInput = value; }
    float IVehicleDrive.handbrakeInput { get => handbrakeInput; set => handbrakeInput = value; }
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
    SceneObject? IVehicleDrive.LeaningChassis => null;
    bool IVehicleDrive.IsMotorbike => false;

    // ---------------------------------------------------------------- set-up

    protected override void OnStart()
    {
        SetupRigidbody();
        // SetupRigidbody has to run before this test, which reads the body it looked up.
        if (!SetupWheels() || rigid == null)
        {
            // A template without its required parts cannot drive: say so once and stay still.
            Debug.LogError($"Car '{Name}' needs a rigid body, four wheel colliders with Wheels components and four wheel models; it will not drive.");
            Enabled = false;
            return;
        }
        SetupGears();
        SetupAudio();
        SetupMisc();
    }

    internal void SetupRigidbody()
    {
        rigid = GetComponent<Rigidbody>();
        if (rigid == null) return;
        rigid.CenterOfMass = centerOfMass;
        rigid.Drag = 0.01f;
        rigid.AngularDrag = 0f;
    }

    internal bool SetupWheels()
    {
        // Emptying the lists first lets the set-up run again without adding the wheels twice.
        wheeltransformList.Clear();
        wheelcolliderList.Clear();
        wheelsComponent.Clear();
        // The single & calls AddWheel for all four wheels even after one has failed, where &&
        // would stop at the first failure. The order of the calls fixes the list indices.
        if (!(AddWheel(FL_Wheel, FL_WheelCollider) & AddWheel(FR_Wheel, FR_WheelCollider)
              & AddWheel(RL_Wheel, RL_WheelCollider) & AddWheel(RR_Wheel, RR_WheelCollider))) return false;
        foreach (var w in wheelsComponent) w.SetupWheelCollider(50f, 25000f, 2000f);

        var rm = RaceManager.instance;
        if (rm != null && rm._raceType == RaceManager.RaceType.Drift)
        {
            // Zero steerHelper stops the velocity from being turned along with the body. Zero
            // traction makes Traction set a sideways stiffness of 1 instead of the default 1.5, so
            // the driven wheels slide more easily.
            steerHelper = 0f;
            traction = 0f;
            if (_propulsion == Propulsion.FWD)
            {
                _propulsion = Propulsion.RWD;
                Debug.Log("Setting propulsion to RWD for the drift race");
            }
        }
        return true;
    }

    private bool AddWheel(Transform? visual, WheelCollider? collider)
        => VehicleMath.AddWheel(visual, collider, wheeltransformList, wheelcolliderList, wheelsComponent);

    internal void SetupGears()
    {
        gearSpeeds = VehicleMath.GearTable(topSpeed, numberOfGears);
        // The gear count is taken from the finished table, so it matches the array even if the
        // helper returned a different number of entries than was asked for.
        numberOfGears = gearSpeeds.Length;
        currentGear = 1;
    }

    internal void SetupAudio()
    {
        VehicleMath.SetupAudio(engineAudioSource, engineSound, nitroAudioSource, nitroSound);
    }

    internal void SetupMisc()
    {
        // Must be read before nitro can alter topSpeed. With the defaults, the cache holds 150 and
        // the nitro top speed becomes 170.
        topspeedCache = topSpeed;
        nitroTopSpeed = topSpeed + nitroAddedSpeed;
        speedLimit = topSpeed;
        brakelightGroup?.SetActive(false);
        VehicleMath.SetupNitroGroup(nitroGroup, _nitroParticles);
        _drift = GetComponent<DriftPointController>();
        // When a race manager exists, the car waits for the race to release it. Without one, a car
        // set to controllable can be driven at once.
        if (controllable && RaceManager.instance != null) controllable = false;
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnUpdate()
    {
        // Runs before CalculateSpeed, so the gear is chosen from the speed of the previous frame.
        ShiftGears();
        if (alignWheelsWhenHeadless || !EngineContext.Current.IsHeadless) WheelAllignment();
        WheelSpin();
        DriftController();
        CheckForPenalty();
        CalculateSpeed();
    }

    internal void ShiftGears()
    {
        // The front left wheel must turn forwards for the gear to go up.
        currentGear = VehicleMath.ShiftGears(currentGear, currentSpeed, gearSpeeds, numberOfGears, wheelcolliderList[0], engineAudioSource, motorInput);
    }

    private void WheelAllignment()
    {
        for (int i = 0; i < wheelcolliderList.Count; i++)
        {
            wheelcolliderList[i].GetWorldPose(out var pos, out var rot);
            wheeltransformList[i].Rotation = rot;
            wheeltransformList[i].Position = pos;
        }
    }

    internal void WheelSpin()
    {
        for (int i = 0; i < wheelcolliderList.Count; i++)
        {
            wheelcolliderList[i].GetGroundHit(out var hit);
            // Either kind of slip is enough. Slip is signed, so the absolute value catches
            // wheelspin as well as lock-up, and slides to both sides.
            wheelsComponent[i].shouldEmit = MathF.Abs(hit.ForwardSlip) >= forwardSlipLimit || MathF.Abs(hit.SidewaysSlip) >= sidewaySlipLimit;
        }
    }

    private void DriftController()
    {
        if (_drift == null) return;
        wheelcolliderList[2].GetGroundHit(out var hit);
        // Only the rear left wheel decides whether the car counts as drifting, and its slip must
        // exceed the limit, not just reach it.
        _drift.drifting = MathF.Abs(hit.SidewaysSlip) > sidewaySlipLimit;
    }

    /// <summary>
    /// Only the rear right wheel is asked, so the car can have other wheels on a penalty surface
    /// without setting this flag.
    /// </summary>
    private void CheckForPenalty() => onPenaltySurface = wheelsComponent[3].wheelOnPenaltySurface;

    internal void CalculateSpeed()
    {
        if (rigid == null) return;
        currentSpeed = VehicleMath.DisplaySpeed(rigid.Velocity.Length(), SpeedFactor);
    }

    // ---------------------------------------------------------------- every physics step

    protected override void OnFixedUpdate()
    {
        if (rigid == null) return;
        Drive();
        SpeedLimiter();
        ApplyDownforce();
        StabilizerBars();
        CalculateVelocityDirection();
    }

    internal void Drive()
    {
        // Without control the inputs are ignored, but OnFixedUpdate still applies the limiter,
        // downforce and anti-roll forces.
        if (!controllable) return;
        float dt = Time.FixedDeltaTime;

        if (currentSpeed <= speedLimit)
        {
            // The brake pedal doubles as the reverse throttle: fully pressed while reversing, it
            // gives -800 with the default engine torque. Above the limit nothing is written here,
            // and SpeedLimiter sets the torque to zero later in the step.
            float torque = reversing ? -(engineTorque * brakeInput) : engineTorque * motorInput;
            DrivenLeft.MotorTorque = torque;
            DrivenRight.MotorTorque = torque;
        }

        // Has to follow the torque assignment above, because braking overrides the throttle by
        // setting the motor torque back to zero.
        Brake();
        SteerHelper();
        Traction();

        // The steering lock narrows with speed. At 150 with a top speed of 150, t is 0.5 and a 30
        // degree lock becomes 22.5; the full halving to 15 would need twice the top speed.
        float t = MathEx.Clamp01(currentSpeed / (2f * topSpeed));
        currentSteerAngle = MathEx.Lerp(maxSteerAngle, maxSteerAngle * 0.5f, t);
        float steer = MathEx.Clamp(currentSteerAngle * steerInput, -maxSteerAngle, maxSteerAngle);
        wheelcolliderList[0].SteerAngle = steer;
        wheelcolliderList[1].SteerAngle = steer;

        // The brake pedal means reverse once the car no longer rolls forwards. velocityDir comes
        // from the end of the previous step; the 0.01 margin lets a car that is almost at rest
        // change over.
        if (brakeInput > 0f && velocityDir.Z <= 0.01f)
        {
            reversing = true;
            speedLimit = maxReverseSpeed;
        }
        else
        {
            reversing = false;
            speedLimit = topSpeed;
        }

        if (steeringWheel != null && (alignWheelsWhenHeadless || !EngineContext.Current.IsHeadless))
        {
            // The wheel turns two degrees against each degree of road wheel steering, so 30
            // degrees gives -60. The target is built from the car's rotation because the steering
            // wheel's world rotation is set. Slerp covers a tenth of the gap in a 0.02 second
            // step.
            var target = Transform.Rotation * MathEx.Euler(10f, 0f, -2f * wheelcolliderList[0].SteerAngle);
            steeringWheel.Rotation = Quaternion.Slerp(steeringWheel.Rotation, target, MathEx.Clamp01(5f * dt));
        }

        // This push acts on the body in addition to the wheel torque and does not depend on how
        // far the throttle is pressed.
        if (currentSpeed < speedLimit && motorInput > 0f)
            rigid!.AddForce(Transform.Forward * boost);

        if (enableSlipstream) Slipstream();
        // Runs after speedLimit was set, so a top speed changed by nitro reaches the limiter
        // through the next step's Drive.
        if (enableNitro) Nitro();
    }

    private void Brake()
    {
        var body = rigid!;
        if (!reversing && brakeInput > 0f && handbrakeInput < 0.1f)
        {
            // The push on the body has full strength at any pedal pressure; only the brake torque
            // below scales with the pedal.
            body.AddForce(-Transform.Forward * brakeForce);
            DrivenLeft.BrakeTorque = brakeInput * brakeTorque;
            DrivenRight.BrakeTorque = brakeInput * brakeTorque;
            DrivenLeft.MotorTorque = 0f;
            DrivenRight.MotorTorque = 0f;
        }
        else
        {
            // Brake torque stays on a collider until it is overwritten, so it has to be cleared on
            // all four wheels when the pedal is released or the car reverses.
            for (int i = 0; i < 4; i++) wheelcolliderList[i].BrakeTorque = 0f;
        }

        if (handbrakeInput > 0f)
        {
            // Comes after the clearing loop, which would otherwise wipe it out. Half a handbrake
            // gives 3000 on each rear wheel with the default torque.
            wheelcolliderList[2].BrakeTorque = handbrakeInput * handbrakeTourque;
            wheelcolliderList[3].BrakeTorque = handbrakeInput * handbrakeTourque;
        }

        VehicleMath.CoastingDrag(Transform, body, motorInput, brakeInput, velocityDir.Z);

        brakelightGroup?.SetActive(brakeInput > 0.3f);
    }

    private void SteerHelper()
    {
        for (int i = 0; i < 4; i++)
        {
            wheelcolliderList[i].GetGroundHit(out var hit);
            // With any wheel off the ground the velocity is left alone, and currentRotation keeps
            // its old value until all four touch again.
            if (hit.Normal == Vector3.Zero) return;
        }
        float yaw = Transform.EulerAngles.Y;
        // Turns the velocity by part of the body's turn: 1 degree of yaw with a helper of 0.8
        // turns it by 0.4 degrees. A difference of 10 or more, as after a long jump or when yaw
        // wraps from 359 to 0, only stores the new yaw.
        if (MathF.Abs(currentRotation - yaw) < 10f)
        {
            var turn = MathEx.AngleAxis((yaw - currentRotation) * steerHelper * 0.5f, MathEx.Up);
            rigid!.Velocity = Vector3.Transform(rigid.Velocity, turn);
        }
        currentRotation = yaw;
    }

    private void Traction()
    {
        var curve = DrivenLeft.SidewaysFriction;
        // The stiffness is set absolutely, not added to the old value, so repeating this each step
        // does not build up grip.
        curve.Stiffness = 1f + traction;
        DrivenLeft.SidewaysFriction = curve;
        DrivenRight.SidewaysFriction = curve;
    }

    /// <summary>Pushes the car while it follows another racer closely at speed under throttle; returns whether it pushed.</summary>
    internal bool Slipstream()
    {
        // The cheap tests first: the ray is cast only when a push could follow.
        if (currentSpeed <= 40f || motorInput <= 0f) return false;
        if (!VehicleMath.SlipstreamAhead(Transform, rigid, slipstreamRayHeight, slipstreamRayLength)) return false;
        // Acceleration mode makes the push independent of the car's mass.
        rigid!.AddForce(Transform.Forward * slipstreamStrength, ForceMode.Acceleration);
        return true;
    }

    internal void Nitro()
    {
        float dt = Time.FixedDeltaTime;
        VehicleMath.Nitro(Transform, rigid!, usingNitro, motorInput, ref nitroCapacity, ref topSpeed, nitroTopSpeed, topspeedCache,
            nitroDepletionRate, nitroRegenerationRate, nitroStrength, nitroAudioSource, _nitroParticles, dt);
    }

    internal void SpeedLimiter()
    {
        // currentSpeed changes only once per frame, so several physics steps may test the same
        // value.
        if (currentSpeed <= speedLimit) return;
        VehicleMath.ClampToLimit(rigid!, speedLimit, SpeedFactor);
        DrivenLeft.MotorTorque = 0f;
        DrivenRight.MotorTorque = 0f;
    }

    private void ApplyDownforce()
    {
        var body = rigid!;
        // Grows with the speed in metres per second, not in display units: 50 at 40 m/s presses
        // with 2000 newtons along the car's own down axis.
        body.AddForce(-Transform.Up * downforce * body.Velocity.Length());
    }

    private void StabilizerBars()
    {
        var body = rigid!;
        AntiRoll(body, wheelcolliderList[0], wheelcolliderList[1]);
        AntiRoll(body, wheelcolliderList[2], wheelcolliderList[3]);
        // Helps the car turn under power. Steering 0.5 at full throttle gives 2500, while coasting
        // gives none.
        if (wheelcolliderList[2].IsGrounded && currentSpeed > 5f)
            body.AddRelativeTorque(MathEx.Up * (steerInput * motorInput * 5000f));
    }

    private void AntiRoll(Rigidbody body, WheelCollider left, WheelCollider right)
    {
        bool groundL = left.GetGroundHit(out var hitL);
        bool groundR = right.GetGroundHit(out var hitR);
        // A wheel in the air counts as travel 1. Travel of 0.25 on the left and 0.5 on the right
        // gives -2000 with the default amount: the left side is pushed up by 2000 and the right
        // side down by as much. A wheel in the air receives no force itself.
        float travelL = groundL ? VehicleMath.SuspensionTravel(left, hitL.Point) : 1f;
        float travelR = groundR ? VehicleMath.SuspensionTravel(right, hitR.Point) : 1f;
        float force = (travelL - travelR) * antiRollAmount;
        if (groundL) body.AddForceAtPosition(left.Transform.Up * -force, left.Transform.Position);
        if (groundR) body.AddForceAtPosition(right.Transform.Up * force, right.Transform.Position);
    }

    /// <summary>
    /// Runs last in the physics step, so the next Drive and its coasting drag see the velocity
    /// stored here.
    /// </summary>
    internal void CalculateVelocityDirection() => velocityDir = Transform.InverseTransformDirection(rigid!.Velocity);

    // ---------------------------------------------------------------- collisions

    protected override void OnCollisionEnter(Collision collision) => VehicleMath.PlayCrash(collision, currentSpeed, crashSounds);
}
