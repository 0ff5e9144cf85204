using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The camera that follows the player's vehicle: a smoothed chase view with look left, right and back, the
/// vehicle's rigid on-board mounts, and a cockpit view the player can look around in. The player's control sets the
/// look flags, the orbit axes and the view <see cref="index"/>; placement runs after all frame updates.
/// </summary>
public sealed class PlayerCamera : Component
{
    public enum CameraMode { Chase = 0, Fixed = 1, FirstPerson = 2 }

    public CameraMode cameraMode = CameraMode.Chase;
    public Rigidbody? rigid;
    public SceneObject? target;
    public float distance = 5f;
    public float height = 1.5f;
    public float lookAtHeight = 0.5f;
    public float heightDamping = 5f;
    public float rotationDamping = 2.5f;
    public float distanceZoomSpeed = 5f;
    public float distanceMultiplier = 0.05f;
    public bool distanceBasedOnVelocity = true;
    public float currentDistance;
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle = 45f;
    public float currentHeight;
    public Quaternion currentRotation = Quaternion.Identity;
    public Vector3 wantedPosition;
    /// <summary>The vehicle's velocity in the vehicle's own axes, m/s (read by the player's control).</summary>
    public Vector3 velocityDir;
    public bool lookLeft, lookRight, lookBack;
    public float xSpeed = 100f, ySpeed = 100f;
    public float yMinLimit = -20f, yMaxLimit = 30f;
    public float xMinLimit = -60f, xMaxLimit = 60f;
    public float x, y;
    public bool allowOrbit = true;
    public bool autoSnapRotation = true;
    public float orbitX, orbitY;
    public float autoSnapTimer;
    public List<SceneObject> fixedCamPosition = new();
    /// <summary>Current mount; −1 is the chase view.</summary>
    public int index = -1;
    /// <summary>How many times the view was cycled (a diagnostic for the controls' tests).</summary>
    public int cycleCount;

    protected override void OnStart()
    {
        index = -1;
        var camera = GetComponent<Camera>();
        if (camera != null) camera.Depth = -1f;
    }

    protected override void OnUpdate()
    {
        if (target.Alive()) return;
        var player = SceneObject.FindWithTag("Player");
        if (player == null) return;
        target = player;
        rigid = player.GetComponent<Rigidbody>();
        GetFixedCameraPositions();
    }

    /// <summary>Collects the vehicle's mounts in hierarchy order (the vehicle first, then depth first).</summary>
    public void GetFixedCameraPositions()
    {
        fixedCamPosition.Clear();
        if (target == null) return;
        if (target.GetComponent<ChildCameraPosition>() != null) fixedCamPosition.Add(target);
        var below = new List<SceneObject>();
        RaceManager.CollectDescendants(target.Transform, below);
        foreach (var o in below)
            if (o.GetComponent<ChildCameraPosition>() != null) fixedCamPosition.Add(o);
    }

    protected override void OnLateUpdate()
    {
        if (!target.Alive()) return;
        float dt = Time.DeltaTime;
        switch (cameraMode)
        {
            case CameraMode.Chase: ChaseCamera(dt); break;
            case CameraMode.Fixed: FixedCamera(); break;
            case CameraMode.FirstPerson: FirstPersonCamera(dt); break;
        }
    }

    private void ChaseCamera(float dt)
    {
        var vehicle = target!.Transform;
        var vehiclePosition = vehicle.Position;
        float heading = vehicle.EulerAngles.Y;

        wantedHeight = vehiclePosition.Y + height;
        // The camera's own height, without what it rose to keep clear of other cars.
        currentHeight = Transform.Position.Y - _lift;
        currentRotationAngle = Transform.EulerAngles.Y;
        if (!lookLeft && !lookRight && !lookBack) wantedRotationAngle = heading;
        currentRotationAngle = MathEx.LerpAngle(currentRotationAngle, wantedRotationAngle, rotationDamping * dt);
        currentHeight = MathEx.Lerp(currentHeight, wantedHeight, heightDamping * dt);

        var velocity = rigid != null ? rigid.Velocity : Vector3.Zero;
        float wantedDistance = distanceBasedOnVelocity ? distance + velocity.Length() * distanceMultiplier : distance;
        currentDistance = MathEx.Lerp(currentDistance, wantedDistance, distanceZoomSpeed * dt);
        currentRotation = MathEx.Euler(0f, currentRotationAngle, 0f);
        velocityDir = vehicle.InverseTransformDirection(velocity);

        // Requests for the next frame: a later request overrides an earlier one (right over left, back over both).
        if (lookLeft) wantedRotationAngle = heading - 90f;
        if (lookRight) wantedRotationAngle = heading + 90f;
        if (lookBack) wantedRotationAngle = heading + 180f;

        wantedPosition = new Vector3(vehiclePosition.X, currentHeight, vehiclePosition.Z);
        wantedPosition -= Vector3.Transform(MathEx.Forward, currentRotation) * currentDistance;
        Transform.Position = keepClear ? KeepClear(vehiclePosition, wantedPosition, dt) : wantedPosition;
        Transform.LookAt(vehiclePosition + MathEx.Up * lookAtHeight);
    }

    /// <summary>The chase view keeps out of other vehicles and the scenery: it rises over them, or pulls in.</summary>
    public bool keepClear = true;
    /// <summary>Metres kept between the chase view and what it would pass into.</summary>
    public float clearance = 0.6f;
    /// <summary>How fast (per second) the view eases back out once the way is clear.</summary>
    public float clearRecovery = 2f;

    private float _lift, _pull;

    private void Probe(Vector3 from, Vector3 to, float length, int mask, ref float nearest)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-3f) return;
        if (Physics.Raycast(from, d / len, out var hit, length, mask, rigid, hitTriggers: false)) nearest = MathF.Min(nearest, hit.Distance);
    }

    private Vector3 KeepClear(Vector3 vehicle, Vector3 wanted, float dt)
    {
        // Rays from just above the car to the view, and a little beyond it (the near plane and the view's width need
        // room too); ground is left out: hills are not in the way of a camera that follows the road.
        var pivot = vehicle + MathEx.Up * (lookAtHeight + 0.5f);
        int mask = Layers.DefaultRaycastMask & ~(1 << Layers.Ground) & ~(1 << Layers.UI);
        float wantLift = 0f, wantPull = 0f;
        const float step = 1.2f;
        var side = Vector3.Cross(MathEx.Up, wanted - pivot);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) * clearance : Vector3.Zero;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var at = wanted + MathEx.Up * (attempt * step);
            float len = Vector3.Distance(at, pivot);
            if (len < 0.01f) break;
            // The view's own place and a little below and to each side of it: a roof just under the lens or a car
            // alongside it is as much in the way as one on the line of sight.
            float nearest = float.MaxValue;
            Probe(pivot, at, len + clearance, mask, ref nearest);
            Probe(pivot, at - MathEx.Up * clearance, len, mask, ref nearest);
            Probe(pivot, at + side, len, mask, ref nearest);
            Probe(pivot, at - side, len, mask, ref nearest);
            wantLift = attempt * step;
            if (nearest == float.MaxValue)
            {
                wantPull = 0f;
                break;
            }
            // The last try pulls the view in front of what is in the way, at the highest place tried.
            wantPull = MathF.Max(0f, len - MathF.Max(1.5f, nearest - clearance));
        }
        // In at once, out gently: the view never sits inside anything, and a car passing by does not jolt it.
        _lift = wantLift > _lift ? MathEx.Lerp(_lift, wantLift, MathEx.Clamp01(dt * 8f)) : MathEx.Lerp(_lift, wantLift, MathEx.Clamp01(dt * clearRecovery));
        _pull = wantPull > _pull ? wantPull : MathEx.Lerp(_pull, wantPull, MathEx.Clamp01(dt * clearRecovery));
        var raised = wanted + MathEx.Up * _lift;
        var back = raised - pivot;
        float length = back.Length();
        if (length < 1e-3f) return raised;
        return pivot + back * (MathF.Max(0.5f, length - _pull) / length);
    }

    private SceneObject? CurrentMount() => index >= 0 && index < fixedCamPosition.Count && fixedCamPosition[index].Alive() ? fixedCamPosition[index] : null;

    private void FixedCamera()
    {
        var mount = CurrentMount();
        if (mount != null) Transform.SetPositionAndRotation(mount.Transform.Position, mount.Transform.Rotation);
    }

    private void FirstPersonCamera(float dt)
    {
        if (allowOrbit)
        {
            x += orbitX * xSpeed * dt;
            y -= orbitY * ySpeed * dt;
        }
        if (orbitX == 0f && orbitY == 0f)
        {
            autoSnapTimer += dt;
            if (autoSnapTimer >= 1f && autoSnapRotation)
            {
                x = MathEx.Lerp(x, 0f, dt * 2.5f);
                y = MathEx.Lerp(y, 0f, dt * 2.5f);
            }
        }
        else autoSnapTimer = 0f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        x = ClampAngle(x, xMinLimit, xMaxLimit);

        var mount = CurrentMount();
        if (mount == null) return;
        Transform.SetPositionAndRotation(mount.Transform.Position, mount.Transform.Rotation * MathEx.Euler(y, x, 0f));
    }

    /// <summary>Brings an angle into −360..360 once each way, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathEx.Clamp(angle, min, max);
    }

    /// <summary>The next view: the next mount, or back to the chase view after the last.</summary>
    public void SwitchCameras()
    {
        index++;
        CycleCameraPositions();
    }

    /// <summary>
    /// Applies <see cref="index"/> (callers advance it first): a mount's own mode, or past the last mount the chase
    /// view, ending on the cinematic camera during a replay.
    /// </summary>
    public void CycleCameraPositions()
    {
        cycleCount++;
        if (index >= 0 && index < fixedCamPosition.Count)
        {
            var mount = fixedCamPosition[index].GetComponent<ChildCameraPosition>();
            cameraMode = mount != null && mount.mode == CameraMode.FirstPerson ? CameraMode.FirstPerson : CameraMode.Fixed;
            return;
        }
        cameraMode = CameraMode.Chase;
        index = -1;
        var replay = ReplayManager.instance;
        if (replay != null && replay.replayState == ReplayManager.ReplayState.Playing) CameraManager.instance?.ActivateCinematicCamera();
    }
}
