using System.Collections;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The computer driver. It chases the racer's progress target along the route, shifted sideways by a slow wander
/// (or by an overtaking offset), picks a speed that drops where the route bends against its heading or the car
/// spins, perturbs the throttle with noise, and feeds throttle, brake and steering into the vehicle every physics
/// step. Seven ray sensors look for obstacles every frame; a racer that stays slow with something in front backs
/// up, and one that stays slow for <see cref="respawnTime"/> is put back on the route. Track triggers tell it where
/// to use nitro ("NitroTrigger") and where to hold a lower speed (<see cref="Brakezone"/>).
/// </summary>
public sealed partial class OpponentControl : Component
{
    /// <summary>Difficulty presets; the names are stored as text in the settings ("Meduim" as spelled).</summary>
    public enum AiDifficulty { Custom = 0, Easy = 1, Meduim = 2, Hard = 3 }
    public enum AiState { FollowingPath = 0, Overtaking = 1 }

    public AiDifficulty difficulty = AiDifficulty.Meduim;
    public AiState aiState = AiState.FollowingPath;
    public Statistics? stats;
    public Car_Controller? car_controller;
    public Motorbike_Controller? bike_controller;
    /// <summary>The vehicle this driver drives, whichever kind it is.</summary>
    public IVehicleDrive? vehicle;

    /// <summary>Throttle gain per display unit of speed shortfall.</summary>
    public float accelerationSensitivity = 1f;
    /// <summary>Depth of the throttle noise, 0 to 1.</summary>
    public float accelerationWander = 0.1f;
    public float accelerationFluctationRate = 0.5f;
    /// <summary>Brake gain per display unit of speed excess.</summary>
    public float brakeSensitivity = 1f;
    /// <summary>Steering per degree of angle to the aim point (full lock at 100 degrees with 0.01).</summary>
    public float steerSensitivity = 0.01f;
    public float avoidanceSensitivity = 0.1f;
    /// <summary>Amplitude of the sideways wander, metres.</summary>
    public float maxWanderDistance = 3f;
    public float wanderRate = 0.1f;
    /// <summary>Fraction of the top speed kept at full caution.</summary>
    public float cautionSpeed = 0.3f;
    /// <summary>
    /// Share of the corner speeds the driver dares: of a brake zone's target speed and, outside brake zones, of the
    /// speed it picks for a bend (in step with the caution the bend asks for). The difficulty sets it (an Easy driver takes the corners slower; Meduim and Hard as the track
    /// asks); 1 takes them as they are.
    /// </summary>
    public float cornerSpeedFactor = 1f;
    /// <summary>Sideways offset while overtaking, metres.</summary>
    public float overtakeStrength = 1.5f;
    /// <summary>Chance, 0 to 1, of using nitro at a nitro trigger.</summary>
    public float nitroProbability = 0.5f;
    /// <summary>Angle (degrees) between the racer's heading and the route's at which caution is full.</summary>
    public float cautionAngle = 45f;
    /// <summary>Degrees of caution per radian per second of spin.</summary>
    public float cautionAmount = 30f;
    /// <summary>Longest overtaking manoeuvre, seconds.</summary>
    public float maxOvertakeTime = 5f;
    public bool randomBehaviour = true;
    public float forwardDistance = 18f;
    public float forwardLateralDistance = 1.5f;
    public float sidewayDistance = 2.5f;
    public float angleDistance = 8f;
    /// <summary>Height of the sensor origins above the racer's origin, metres (racer content).</summary>
    public float sensorHeight = 0.5f;
    /// <summary>Seconds of being slow before a respawn.</summary>
    public float respawnTime = 10f;

    public Transform? target;
    public Transform? overtakeTarget;
    public Vector3 offsetTargetPos;
    public Vector3 steerVector;
    public float newSteer;
    public float avoidanceSteer;
    public float avoidOffset;
    public float randomValue;
    public float requiredSpeed;
    public float aproachingAngle;
    public float spinningAngle;
    public float cautionRequired;
    public float throttleSensitvity;
    public float throttle;
    public float targetAngle;
    public float stuckTimer, reverseTimer;
    public float topSpeed;
    public float currentSpeed;
    /// <summary>Speed cap inside a brake zone and after being knocked out (display units).</summary>
    public float brakeSpeed = 50f;
    public float overtakeCounter;
    public bool overtakeNow;
    public bool reverse;
    public bool somethingFront, somethingLeft, somethingRight;
    public bool brakezone;

    private Rigidbody? _body;
    private ProgressTracker? _tracker;
    private double _bestProgress = double.NegativeInfinity;
    private float _progressTimer;

    protected override void OnCreate()
    {
        stats = GetComponent<Statistics>();
        car_controller = GetComponent<Car_Controller>();
        bike_controller = GetComponent<Motorbike_Controller>();
        vehicle = GetComponent<IVehicleDrive>();
        _body = GetComponent<Rigidbody>();
        randomValue = Rand.Value * 100f;
    }

    protected override void OnStart()
    {
        _tracker = GetComponent<ProgressTracker>();
        SetDifficulty(difficulty);
        if (randomBehaviour)
        {
            wanderRate = Rand.Range(0.01f, 0.25f);
            accelerationFluctationRate = Rand.Range(0.1f, 1f);
        }
    }

    /// <summary>Applies a difficulty preset; <see cref="AiDifficulty.Custom"/> keeps the template's values and changes nothing.</summary>
    public void SetDifficulty(AiDifficulty preset)
    {
        switch (preset)
        {
            case AiDifficulty.Easy:
                accelerationSensitivity = 0.5f;
                brakeSensitivity = 0.5f;
                accelerationWander = Rand.Range(0.5f, 0.75f);
                nitroProbability = Rand.Range(0f, 0.25f);
                cornerSpeedFactor = EasyCornerSpeed;
                break;
            case AiDifficulty.Meduim:
                accelerationSensitivity = 0.8f;
                brakeSensitivity = 0.8f;
                accelerationWander = Rand.Range(0.1f, 0.25f);
                nitroProbability = Rand.Range(0.25f, 0.75f);
                cornerSpeedFactor = 1f;
                break;
            case AiDifficulty.Hard:
                accelerationSensitivity = 1f;
                brakeSensitivity = 1f;
                accelerationWander = 0f;
                nitroProbability = Rand.Range(0.5f, 1f);
                cornerSpeedFactor = 1f;
                break;
            default:
                return;
        }
        difficulty = preset;
    }

    /// <summary>
    /// The Easy preset's <see cref="cornerSpeedFactor"/>: 15 % slower through the corners and brake zones, which
    /// keeps its best laps clearly behind Hard's on every track (its throttle noise alone leaves the luckiest Easy
    /// driver within a few per cent).
    /// </summary>
    public const float EasyCornerSpeed = 0.85f;

    protected override void OnFixedUpdate()
    {
        if (stats == null) return;
        currentSpeed = VehicleSpeed;
        topSpeed = brakezone ? brakeSpeed * cornerSpeedFactor : stats.knockedOut ? brakeSpeed : VehicleTopSpeed;
        NavigateAI();
    }

    // The computer drivers of the scene: the first to update in a frame casts every driver's sensors. Between two
    // drivers' updates other components move transforms (wheels, riders), and each burst of rays would pay for a sync of
    // the physics world with the scene; together they pay for one. Per engine thread, like the engine.
    [ThreadStatic] private static List<OpponentControl>? s_drivers;
    [ThreadStatic] private static EngineContext? s_sensedEngine;
    [ThreadStatic] private static int s_sensedFrame;

    protected override void OnEnable() => (s_drivers ??= new()).Add(this);
    protected override void OnDisable()
    {
        s_drivers?.Remove(this);
        HandNitroToRoutine();
        HandReverseToRoutine();
    }

    protected override void OnUpdate()
    {
        var engine = EngineContext.Current;
        if (s_sensedFrame != Time.FrameCount || s_sensedEngine != engine)
        {
            s_sensedFrame = Time.FrameCount;
            s_sensedEngine = engine;
            var drivers = s_drivers!;
            for (int i = 0; i < drivers.Count; i++)
                if (drivers[i].SceneObject.Scene == SceneObject.Scene) drivers[i].Sensors();
        }
        CheckIfStuck();
        TickNitro();
    }

    // The overtaking manoeuvre and backing up advance after every frame's updates, as a routine would, without
    // allocating one.
    protected override void OnLateUpdate()
    {
        if (overtakeNow && _overtakeStartedFrame != Time.FrameCount) OvertakeStep();
        TickReverse();
    }

    private float VehicleSpeed => vehicle?.currentSpeed ?? 0f;
    private float VehicleTopSpeed => vehicle?.topSpeed ?? 0f;

    private void NavigateAI()
    {
        var t = stats!.target;
        target = t != null ? t.Transform : null;
        if (target == null) return; // the route tracker has not placed its target yet
        requiredSpeed = topSpeed;

        var me = Transform;
        aproachingAngle = MathEx.Angle(target.Forward, me.Forward);
        spinningAngle = (_body != null ? _body.AngularVelocity.Length() : 0f) * cautionAmount;
        cautionRequired = MathEx.InverseLerp(0f, cautionAngle, MathF.Max(spinningAngle, aproachingAngle));
        requiredSpeed = topSpeed + (topSpeed * cautionSpeed - topSpeed) * cautionRequired;
        // The driver's share of the corner speed, in step with the caution the corner asks for (all of it at full
        // caution). It counts once: inside a brake zone the zone's cap already holds it.
        if (!brakezone) requiredSpeed *= 1f - (1f - cornerSpeedFactor) * cautionRequired;

        float time = Time.Elapsed;
        float offset = aiState == AiState.Overtaking
            ? avoidOffset
            : maxWanderDistance * (2f * Noise.Perlin(time * wanderRate, randomValue) - 1f);
        offsetTargetPos = target.Position + target.Right * offset;

        throttleSensitvity = requiredSpeed < currentSpeed ? brakeSensitivity : accelerationSensitivity;
        throttle = MathEx.Clamp((requiredSpeed - currentSpeed) * throttleSensitvity, -1f, 1f);
        throttle *= (1f - accelerationWander) + Noise.Perlin(time * accelerationFluctationRate, randomValue) * accelerationWander;

        steerVector = me.InverseTransformPoint(offsetTargetPos);
        targetAngle = MathF.Atan2(steerVector.X, steerVector.Z) * MathEx.Rad2Deg;
        newSteer = MathEx.Clamp(targetAngle * steerSensitivity, -1f, 1f) * SignOrPlus(currentSpeed);

        FeedInput(throttle, throttle, newSteer);
    }

    /// <summary>
    /// Writes the vehicle's inputs: a positive value of <paramref name="motor"/> is throttle and a negative value of
    /// <paramref name="brake"/> is the brake pedal; while reversing, full brake (reverse drive at standstill) with the
    /// steering mirrored. The sensor nudge is added twice to the steering.
    /// </summary>
    public void FeedInput(float motor, float brake, float steer)
    {
        if (reverse)
        {
            motor = 0f;
            brake = 1f;
            steer = -steer;
        }
        else
        {
            motor = MathEx.Clamp(motor, 0f, 1f);
            brake = -MathEx.Clamp(brake, -1f, 0f);
        }
        float steering = steer + 2f * avoidanceSteer;
        if (vehicle == null) return;
        vehicle.motorInput = motor;
        vehicle.brakeInput = brake;
        vehicle.handbrakeInput = 0f;
        vehicle.steerInput = steering;
    }

    /// <summary>The distance between two positions, metres.</summary>
    public float PositionDifference(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    /// <summary>+1 for zero and above, −1 below.</summary>
    private static float SignOrPlus(float v) => v >= 0f ? 1f : -1f;
}
