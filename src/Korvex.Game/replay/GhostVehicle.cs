using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The time-trial ghost. On the player's vehicle it records the lap being driven, frame by frame, and keeps the
/// best lap (<see cref="vehicleStateCache"/>, its lap time in <see cref="cachedLapTime"/>); on the ghost copy the race
/// manager makes at the line, it plays the lap back and removes the copy in the step that reaches the lap's last
/// frame. The motorbike chassis is recorded and cached beside the frames, so a bike ghost leans as the player did on
/// that very lap.
/// </summary>
public sealed class GhostVehicle : Component
{
    public FrameList<VehicleState> vehicleState = new();
    public FrameList<VehicleState> vehicleStateCache = new();
    public FrameList<MotorbikeChassisState> motorbikeChassisState = new();
    /// <summary>Chassis frames of the best lap, parallel to <see cref="vehicleStateCache"/>.</summary>
    public FrameList<MotorbikeChassisState> motorbikeChassisStateCache = new();
    /// <summary>Record a frame every physics step.</summary>
    public bool record;
    /// <summary>Play a frame every physics step (the ghost copy; it drives its bike's chassis itself).</summary>
    public bool play;
    public Car_Controller? carController;
    public Motorbike_Controller? motorbikeController;
    /// <summary>The vehicle, whichever kind it is.</summary>
    public IVehicleDrive? vehicle;
    public Transform? motorbikeChassis;
    /// <summary>Frame being played.</summary>
    public int CurrentFrame;
    /// <summary>Lap time of the cached lap in seconds; 0 while nothing is cached.</summary>
    public float cachedLapTime;
    /// <summary>The cached lap came from the ghost kept on disk and has not been shown yet.</summary>
    public bool showCachedAtStart;

    private Rigidbody? _body;

    protected override void OnStart()
    {
        carController = GetComponent<Car_Controller>();
        motorbikeController = GetComponent<Motorbike_Controller>();
        vehicle = GetComponent<IVehicleDrive>();
        if (vehicle?.LeaningChassis != null) motorbikeChassis = vehicle.LeaningChassis.Transform;
        _body = GetComponent<Rigidbody>();
        CurrentFrame = 0;
    }

    protected override void OnFixedUpdate()
    {
        if (record) Record();
        if (play) Playback();
    }

    private void Record()
    {
        // The best lap kept on disk races the player from the first lap on.
        if (showCachedAtStart && vehicleState.Count == 0)
        {
            showCachedAtStart = false;
            var race = RaceManager.instance;
            if (race != null && race.enableGhostVehicle && vehicleStateCache.Count > 1)
            {
                UseCachedValues();
                race.CreateGhostVehicle(SceneObject);
                ClearValues();
            }
        }
        if (vehicle == null) return;
        vehicleState.Add(VehicleFrames.Capture(Transform, _body, vehicle));
        if (motorbikeChassis != null)
            motorbikeChassisState.Add(new MotorbikeChassisState(motorbikeChassis.LocalRotation));
    }

    /// <summary>The lap just driven becomes the best lap.</summary>
    public void CacheValues()
    {
        vehicleStateCache.CopyFrom(vehicleState);
        motorbikeChassisStateCache.CopyFrom(motorbikeChassisState);
    }

    /// <summary>The best lap goes back into <see cref="vehicleState"/>; with nothing cached the lap just driven stays.</summary>
    public void UseCachedValues()
    {
        if (vehicleStateCache.Count == 0) return;
        vehicleState.CopyFrom(vehicleStateCache);
        motorbikeChassisState.CopyFrom(motorbikeChassisStateCache);
    }

    /// <summary>Empties the lap being recorded, so the next lap starts from the line.</summary>
    public void ClearValues()
    {
        vehicleState.Clear();
        motorbikeChassisState.Clear();
    }

    /// <summary>Turns this copy into a ghost: no racer, silent, no skid marks or brake lights; then plays its lap.</summary>
    public void StartGhost()
    {
        record = false;
        play = true;
        showCachedAtStart = false;
        var all = new List<SceneObject> { SceneObject };
        RaceManager.CollectDescendants(Transform, all);
        foreach (var o in all)
        {
            SceneObject.Destroy(o.GetComponent<Statistics>());
            SceneObject.Destroy(o.GetComponent<ProgressTracker>());
            var source = o.GetComponent<AudioSource>();
            if (source != null) source.Mute = true;
            if (o.GetComponent<ParticleSystem>() != null) o.SetActive(false);
            var arrow = o.GetComponent<WaypointArrow>();
            if (arrow != null) arrow.Enabled = false;
            var wheels = o.GetComponent<Wheels>();
            if (wheels != null) wheels.Enabled = false;
            var drive = o.GetComponent<IVehicleDrive>();
            if (drive?.brakelightGroup != null) { SceneObject.Destroy(drive.brakelightGroup); drive.brakelightGroup = null; }
        }
        CurrentFrame = 0;
    }

    private void Playback()
    {
        CurrentFrame++;
        if (CurrentFrame >= vehicleState.Count - 1)
        {
            // The ghost is gone at the end of its lap; its last frame is never shown.
            SceneObject.Destroy(SceneObject);
            return;
        }
        _body ??= GetComponent<Rigidbody>();
        if (_body != null)
        {
            VehicleFrames.SetVehicleStateFromReplayFrame(_body, vehicleState[CurrentFrame], normalSpeed: true, vehicle);
            // The ghost touches nothing, so it stays kinematic: its moves follow the lap and nothing else moves it.
            _body.IsKinematic = true;
        }
        if (motorbikeChassis != null && CurrentFrame < motorbikeChassisState.Count)
            VehicleFrames.SetMotorbikeChassisRotation(motorbikeChassis, motorbikeChassisState[CurrentFrame].chassisRot);
    }
}
