/*
 * Checks the cameras of the race scene: the chase and cockpit views of PlayerCamera, the switching
 * done by CameraManager, and the trackside, orbit and minimap cameras. Tests build bare objects in
 * code, step the engine and compare positions, headings and view state. Much of the movement is
 * smoothed over time, so a test runs for several seconds before it checks a resting value, and for
 * one or a few frames when it checks the movement itself.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Presentation;

public sealed class CameraTests
{
    /// <summary>
    /// The tests do not hand this vehicle to the cameras, which have to find it in the scene
    /// themselves. Create it before the engine steps.
    /// </summary>
    private static SceneObject Vehicle(float heading = 0f, Vector3 position = default)
    {
        var v = new SceneObject("Player") { Tag = "Player" };
        v.Transform.SetPositionAndRotation(position, MathEx.Euler(0f, heading, 0f));
        return v;
    }

    private static PlayerCamera ChaseCamera()
    {
        var o = new SceneObject("Player Camera");
        o.AddComponent<Camera>();
        return o.AddComponent<PlayerCamera>();
    }

    /// <summary>
    /// Wrapped into one turn, so that the plain range checks on headings below make sense.
    /// </summary>
    private static float Heading(Transform t) => MathEx.Wrap360(t.EulerAngles.Y);

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(350f)]
    public void Chase_camera_settles_behind_and_above_the_vehicle_aimed_just_above_it(float heading)
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle(heading, new Vector3(3f, 2f, -4f));
        var cam = ChaseCamera();
        // Long enough for the smoothing to die down to within the 0.01 allowed below.
        g.RunFor(12f);

        // The offset turns with the vehicle. At heading 90 the vehicle faces +X, so the camera
        // belongs at (3 - 5, 2 + 1.5, -4) = (-2, 3.5, -4).
        var expected = vehicle.Transform.Position + Vector3.Transform(new Vector3(0f, 1.5f, -5f), vehicle.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.01f, $"camera at {cam.Transform.Position}, expected {expected}");
        var aim = Vector3.Normalize(vehicle.Transform.Position + new Vector3(0f, 0.5f, 0f) - cam.Transform.Position);
        // A dot product above 0.9999 means the view is within about 0.8 degrees of the aim point.
        Assert.True(Vector3.Dot(aim, cam.Transform.Forward) > 0.9999f);
        Assert.Equal(-1f, cam.GetComponent<Camera>()!.Depth);
    }

    /// <summary>
    /// Offsets are added to the vehicle's heading of 30. Two rows hold more than one request at
    /// once and fix which one wins.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, -90f)]
    [InlineData(false, true, false, 90f)]
    [InlineData(true, true, false, 90f)]   // right wins over left
    [InlineData(true, true, true, 180f)]   // back wins over both
    [InlineData(false, false, true, 180f)]
    public void Look_requests_turn_the_chase_camera_and_releasing_turns_it_back(bool left, bool right, bool back, float offset)
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle(30f);
        var cam = ChaseCamera();
        g.RunFor(8f);
        cam.lookLeft = left; cam.lookRight = right; cam.lookBack = back;
        g.Step();
        // Taken one frame after the request, for the check that the turn has only just begun.
        float first = Heading(cam.Transform);
        g.RunFor(10f);
        // Compares through DeltaAngle because the sum can leave the 0 to 360 range: 30 - 90 is
        // -60, while Heading reports 300.
        Assert.Equal(0f, MathEx.DeltaAngle(Heading(cam.Transform), 30f + offset), 1);
        // The turn is smoothed, not a jump.
        Assert.True(MathF.Abs(MathEx.DeltaAngle(first, 30f)) < 10f);

        cam.lookLeft = cam.lookRight = cam.lookBack = false;
        g.RunFor(10f);
        Assert.Equal(0f, MathEx.DeltaAngle(Heading(cam.Transform), 30f), 1);
    }

    [Fact]
    public void A_heading_change_across_north_turns_the_chase_camera_the_short_way()
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle(10f);
        var cam = ChaseCamera();
        g.RunFor(10f);
        // From 10 to 350 is 20 degrees down through 0, or 340 degrees up through 180.
        vehicle.Transform.Rotation = MathEx.Euler(0f, 350f, 0f);
        float previous = Heading(cam.Transform);
        for (int i = 0; i < 30; i++)
        {
            g.Step();
            float now = Heading(cam.Transform);
            // Every frame moves anticlockwise through 0, never the long way through 180.
            Assert.InRange(MathEx.DeltaAngle(previous, now), -2f, 0.0001f);
            Assert.True(now < 11f || now > 349f, $"heading {now}");
            previous = now;
        }
    }

    [Fact]
    public void Speed_pushes_the_chase_camera_back()
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle();
        var body = vehicle.AddComponent<Rigidbody>();
        // Without this, falling would add a downward part to the velocity the camera reads.
        body.UseGravity = false;
        var cam = ChaseCamera();
        g.Step();
        body.Velocity = new Vector3(0f, 0f, 30f);
        // Zooms fast enough for the distance to arrive within the five frames below, so the test
        // need not wait for it.
        cam.distanceZoomSpeed = 50f;
        g.Step(5);
        // At speed 30 the camera sits 1.5 farther back than its resting distance of 5.
        Assert.Equal(6.5f, cam.currentDistance, 2);
        Assert.Equal(30f, cam.velocityDir.Z, 2);
    }

    [Fact]
    public void Cockpit_view_clamps_pitch_holds_the_offset_for_a_second_then_eases_back()
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle();
        var mount = new SceneObject("Cockpit", vehicle.Transform);
        mount.Transform.LocalPosition = new Vector3(0f, 1.1f, 0.2f);
        // The mount's own mode decides what the camera becomes when it switches there.
        mount.AddComponent<ChildCameraPosition>().mode = PlayerCamera.CameraMode.FirstPerson;
        var cam = ChaseCamera();
        // The camera has gathered the vehicle's mounts after this frame; SwitchCameras needs that
        // list to have a mount to go to.
        g.Step();
        Assert.Single(cam.fixedCamPosition);
        cam.SwitchCameras();
        // Index -1 stands for the chase view, so the first switch lands on mount 0.
        Assert.Equal((PlayerCamera.CameraMode.FirstPerson, 0), (cam.cameraMode, cam.index));

        cam.orbitY = 1f; // pitch would reach -25 and more
        cam.orbitX = 1f;
        // A full second of steady input pushes both angles against their limits, -20 for pitch and
        // 60 for yaw.
        g.RunFor(1f);
        Assert.Equal(-20f, cam.y);
        Assert.Equal(60f, cam.x);

        cam.orbitX = cam.orbitY = 0f;
        // Still inside the second for which the view holds after the input ends. The 0.2 s that
        // follow bring the total to 1.1 s, so the easing has begun by then but is not finished.
        g.RunFor(0.9f);
        Assert.Equal((60f, -20f), (cam.x, cam.y));
        g.RunFor(0.2f);
        Assert.True(cam.x < 60f && cam.x > 0f);
        g.RunFor(5f);
        Assert.True(MathF.Abs(cam.x) < 0.1f && MathF.Abs(cam.y) < 0.1f);
        // The cockpit view adds no distance of its own: the camera sits on the mount.
        Assert.True(Vector3.Distance(mount.Transform.Position, cam.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// One full turn is added or removed before clamping: -370 becomes -10 and 380 becomes 20, both
    /// within their limits. -25 needs no turn and is raised to the minimum of -20.
    /// </summary>
    [Theory]
    [InlineData(-25f, -20f, 30f, -20f)]
    [InlineData(-370f, -20f, 30f, -10f)]
    [InlineData(380f, -60f, 60f, 20f)]
    [InlineData(10f, -20f, 30f, 10f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, PlayerCamera.ClampAngle(angle, min, max), 3);

    private sealed class ReplayRig
    {
        public required CameraManager Manager;
        public required PlayerCamera Player;
        public required Camera Cinematic;
    }

    /// <summary>
    /// Builds a vehicle with the given number of mounts, a player camera, a cinematic camera and
    /// the manager over both, with a replay reported as playing. A test that wants ordinary driving
    /// has to set the replay state back itself.
    /// </summary>
    private static ReplayRig Rig(GameTestEngine g, int mounts)
    {
        var vehicle = Vehicle();
        for (int i = 0; i < mounts; i++)
            new SceneObject("Mount " + i, vehicle.Transform).AddComponent<ChildCameraPosition>();
        var player = ChaseCamera();
        var cinematicObject = new SceneObject("Cinematic");
        var cinematic = cinematicObject.AddComponent<Camera>();
        cinematicObject.AddComponent<CinematicCamera>();
        var managerObject = new SceneObject("Cameras");
        // Inactive until both cameras are assigned, so the manager does not come alive with those
        // fields still empty.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<CameraManager>();
        manager.playerCamera = player.GetComponent<Camera>();
        manager.cinematicCamera = cinematic;
        managerObject.SetActive(true);
        var replay = new SceneObject("Replay").AddComponent<ReplayManager>();
        replay.replayState = ReplayManager.ReplayState.Playing;
        replay.Enabled = false; // nothing recorded to play: it only has to say it is playing
        g.Step();
        return new ReplayRig { Manager = manager, Player = player, Cinematic = cinematic };
    }

    [Fact]
    public void Replay_camera_control_runs_cinematic_player_each_mount_and_back_to_cinematic()
    {
        using var g = new GameTestEngine();
        var rig = Rig(g, mounts: 2);
        rig.Manager.ActivateCinematicCamera();
        var seen = new List<string>();
        // Four presses make one full round with two mounts: the chase view, mount 0, mount 1 and
        // cinematic again.
        for (int press = 0; press < 4; press++)
        {
            rig.Manager.SwicthBetweenReplayCameras();
            seen.Add(rig.Cinematic.Enabled ? "cinematic" : rig.Player.cameraMode + " " + rig.Player.index);
        }
        Assert.Equal(new[] { "Chase -1", "Fixed 0", "Fixed 1", "cinematic" }, seen);
        // Going back to cinematic also returns the player camera to chase, so the next round
        // starts from its beginning.
        Assert.Equal((PlayerCamera.CameraMode.Chase, -1), (rig.Player.cameraMode, rig.Player.index));
        Assert.False(rig.Player.GetComponent<Camera>()!.Enabled);
        // The listener rides on the active camera.
        Assert.Equal(rig.Cinematic.Transform, rig.Manager.audioListener!.Transform.Parent);
    }

    [Fact]
    public void Without_mounts_the_view_cycle_goes_from_chase_to_chase()
    {
        using var g = new GameTestEngine();
        var rig = Rig(g, mounts: 0);
        // The rig reports a playing replay; this puts the scene back into ordinary driving before
        // the view is switched.
        SceneObject.FindFirst<ReplayManager>()!.replayState = ReplayManager.ReplayState.NONE;
        rig.Manager.ActivatePlayerCamera();
        rig.Player.SwitchCameras();
        Assert.Equal((PlayerCamera.CameraMode.Chase, -1), (rig.Player.cameraMode, rig.Player.index));
        Assert.True(rig.Player.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void Activating_a_missing_camera_leaves_the_others_and_only_one_listener_remains()
    {
        using var g = new GameTestEngine();
        // A listener that belongs to no managed camera, which the manager has to get rid of.
        new SceneObject("Stray ears").AddComponent<AudioListener>();
        var rig = Rig(g, mounts: 0);
        rig.Manager.ActivatePlayerCamera();
        rig.Manager.ActivateStartingGridCamera(); // the scene has none
        // Asking for a missing camera must not switch the active one off, or nothing would draw
        // the scene.
        Assert.True(rig.Player.GetComponent<Camera>()!.Enabled);
        Assert.False(rig.Cinematic.Enabled);
        g.Step();
        Assert.Single(SceneObject.FindAll<AudioListener>());
        // Only the player and cinematic cameras are listed; those that were not assigned leave no
        // empty entry.
        Assert.Equal(2, rig.Manager.cameraList.Count);
    }

    [Theory]
    [InlineData(RaceManager.RaceState.StartingGrid, false)]
    [InlineData(RaceManager.RaceState.Racing, true)]
    [InlineData(RaceManager.RaceState.Paused, false)]
    [InlineData(RaceManager.RaceState.Complete, false)]
    [InlineData(RaceManager.RaceState.Replay, false)]
    public void Minimap_shows_only_while_racing(RaceManager.RaceState state, bool shown)
    {
        using var g = new GameTestEngine();
        var race = new SceneObject("Race").AddComponent<RaceManager>();
        var minimap = new SceneObject("Minimap").AddComponent<Camera>();
        // Starts as the opposite of the expected result, so the test passes only if the manager
        // sets it.
        minimap.Enabled = !shown;
        var manager = new SceneObject("Cameras").AddComponent<CameraManager>();
        manager.minimapCamera = minimap;
        race._raceState = state;
        g.Step();
        race._raceState = state; // the race manager without a vehicle stays in its state
        g.Step();
        Assert.Equal(shown, minimap.Enabled);
    }

    [Fact]
    public void Trackside_camera_takes_the_first_of_two_equally_near_positions_and_narrows_when_close()
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle(0f, new Vector3(0f, 0f, 0f));
        var parent = new SceneObject("Trackside");
        var a = new SceneObject("A", parent.Transform);
        // A and B are mirror images, each about 10.2 from the vehicle at the origin, so only their
        // order under the parent can decide. Far, at about 80, is there to be passed over.
        a.Transform.Position = new Vector3(10f, 2f, 0f);
        var b = new SceneObject("B", parent.Transform);
        b.Transform.Position = new Vector3(-10f, 2f, 0f);
        var far = new SceneObject("Far", parent.Transform);
        far.Transform.Position = new Vector3(0f, 2f, 80f);
        var o = new SceneObject("Cinematic");
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        var cinematic = o.AddComponent<CinematicCamera>();
        cinematic.CameraPositionsParent = parent;
        o.SetActive(true);
        g.Step();
        Assert.Equal(a, cinematic.closestPosition);
        Assert.Equal(a.Transform.Position, o.Transform.Position);
        // The vehicle is at the origin, so the direction towards it is the camera's position
        // negated.
        Assert.True(Vector3.Dot(o.Transform.Forward, Vector3.Normalize(-a.Transform.Position)) > 0.999f);
        g.RunFor(10f);
        // The view narrows gradually, hence the ten seconds. A distance of about 10 calls for the
        // narrowest setting, 30.
        Assert.Equal(30f, camera.FieldOfView, 1);
    }

    /// <summary>
    /// From distance 30 upwards the values fit 60 - 900 / distance: 60 - 15 = 45 at 60, and 60 -
    /// 7.5 = 52.5 at 120. Nearer than that the view stays at 30.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(30f, 30f)]
    [InlineData(60f, 45f)]
    [InlineData(120f, 52.5f)]
    public void Trackside_field_of_view_widens_with_distance(float distance, float fov)
        => Assert.Equal(fov, CinematicCamera.WantedFieldOfView(distance), 3);

    [Fact]
    public void Orbit_and_minimap_cameras_follow_the_player()
    {
        using var g = new GameTestEngine();
        var vehicle = Vehicle(45f, new Vector3(5f, 1f, 5f));
        var orbit = new SceneObject("Orbit").AddComponent<OrbitAroundCamera>();
        var minimap = new SceneObject("Minimap").AddComponent<MinimapFollowTarget>();
        minimap.Transform.Rotation = MathEx.Euler(90f, 0f, 0f);
        minimap.followRotation = true;
        g.RunFor(2f);
        // The orbit centre is one unit above the vehicle, which stands at (5, 1, 5), and the
        // camera keeps a distance of 7 from it.
        Assert.Equal(7f, Vector3.Distance(new Vector3(5f, 2f, 5f), orbit.Transform.Position), 3);
        // The angle grows by 5 a second, so two seconds give 10.
        Assert.Equal(2f * 5f, orbit.x, 1);
        // The minimap camera takes x and z from the vehicle but not its height of 1.
        Assert.Equal(new Vector3(5f, 100f, 5f), minimap.Transform.Position);
        Assert.Equal(45f, MathEx.Wrap360(minimap.Transform.EulerAngles.Y), 2);
        // Only the heading follows the vehicle; the downward pitch set above has to survive, or
        // the map would tilt.
        Assert.Equal(90f, MathEx.Wrap360(minimap.Transform.EulerAngles.X), 2);
    }
}
