/*
 * Checks what is particular to the motorbike controller: the leaning chassis on a root that stays
 * upright, the drift flag and the setup in a drift race. Bike returns a settled bike together with
 * its world, which the test must dispose. Its before callback creates managers ahead of the spawn,
 * and edit changes the bike's object itself, for example by adding a component the controller
 * should find.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

public class MotorbikeControllerTests
{
    private static (VehicleWorld w, Motorbike_Controller bike) Bike(Action? before = null, Action<SceneObject>? edit = null)
    {
        var w = new VehicleWorld();
        w.Ground();
        before?.Invoke();
        var bike = w.Spawn("SportBike", new Vector3(0f, 0.02f, 0f), Quaternion.Identity, edit: edit).GetComponent<Motorbike_Controller>()!;
        w.Step(3);
        return (w, bike);
    }

    /// <summary>
    /// The target is 60 × yaw rate, negated when rolling forwards: 0.5 rad/s gives −30° and the
    /// same rate in reverse gives +30°. At 1 rad/s it would be −60°, which the lean limit holds at
    /// −40°.
    /// </summary>
    [Theory]
    // yaw rate (rad/s), forward speed → lean it settles at (degrees)
    [InlineData(0.5f, 10f, -30f)]
    [InlineData(-0.5f, 10f, 30f)]
    [InlineData(1f, 10f, -40f)]
    [InlineData(0.5f, -3f, 30f)]
    [InlineData(0f, 10f, 0f)]
    public void Chassis_leans_from_the_yaw_rate_within_forty_degrees(float yawRate, float speed, float settled)
    {
        var (w, bike) = Bike();
        using var _ = w;
        var body = bike.rigid!;
        bike.lean = 5f;
        // Rewrites the body's motion before each call, so that the repeated steps all see the same
        // input.
        void Lean() { body.Velocity = new Vector3(0f, 0f, speed); body.AngularVelocity = new Vector3(0f, yawRate, 0f); bike.LeanChassis(0.02f); }
        Lean();
        // One step covers 5% of the way to the target: from 5 towards −30 gives 3.25. The 40°
        // limit is not applied to the target, so at 1 rad/s the step aims for −60 and gives 1.75,
        // not 2.75.
        Assert.Equal(MathEx.Lerp(5f, MathEx.Clamp(60f * (speed > 0 ? -1f : 1f) * yawRate, -1000f, 1000f), 0.05f), bike.lean, 3);
        for (int i = 0; i < 300; i++) Lean();
        Assert.Equal(settled, bike.lean, 1);
        // Euler angles read from 0 to 360, so a lean of −30 appears as 330.
        Assert.Equal(MathEx.Wrap360(settled), bike.chassis!.Transform.LocalEulerAngles.Z, 1);
        // Only the chassis child leans; the root that carries the body keeps a roll of 0.
        Assert.Equal(0f, MathEx.DeltaAngle(0f, bike.Transform.EulerAngles.Z), 3);
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("ghost")]
    public void Lean_is_frozen_while_a_replay_or_ghost_drives_the_chassis(string driver)
    {
        var (w, bike) = Bike(
            before: () =>
            {
                if (driver != "replay") return;
                var o = new SceneObject("Replay");
                // The object stays inactive because just the state and the static instance are
                // needed, not a running replay.
                o.SetActive(false);
                var replay = o.AddComponent<ReplayManager>();
                replay.replayState = ReplayManager.ReplayState.Playing;
                ReplayManager.instance = replay;
            },
            edit: t => { if (driver == "ghost") t.AddComponent<GhostVehicle>().play = true; });
        using var _ = w;
        bike.lean = 12f;
        bike.rigid!.AngularVelocity = new Vector3(0f, 1f, 0f);
        // A yaw rate of 1 rad/s would pull the lean towards −60 on each call, so an unchanged 12
        // shows that the step wrote nothing.
        for (int i = 0; i < 20; i++) bike.LeanChassis(0.02f);
        Assert.Equal(12f, bike.lean);
    }

    [Fact]
    public void A_bike_at_rest_on_a_side_slope_never_rolls()
    {
        using var w = new VehicleWorld();
        var slope = new SceneObject("Slope") { Layer = Layers.Ground };
        slope.Transform.Position = new Vector3(0.31f, -1f, 0.27f);
        // Tilted about Z, the bike's forward axis, so gravity pulls it sideways.
        slope.Transform.Rotation = MathEx.Euler(0f, 0f, 12f);
        slope.AddComponent<BoxCollider>().Size = new Vector3(60f, 2f, 60f);
        var bike = w.Spawn("Cruiser", new Vector3(0f, 0.3f, 0f)).GetComponent<Motorbike_Controller>()!;
        for (int i = 0; i < 150; i++)
        {
            w.Step();
            // Checked after each step, since a roll that later corrects itself would be missed by
            // a check at the end.
            Assert.Equal(0f, MathEx.DeltaAngle(0f, bike.Transform.EulerAngles.Z), 2);
        }
        Assert.True(bike.Transform.Up.Y > 0.99f);
        Assert.True(bike.wheelcolliderList.All(x => x.IsGrounded));
    }

    [Fact]
    public void Drift_flag_follows_the_rear_wheel_at_a_fifth_of_slip()
    {
        // Added before the controller's first frame, so that setup can find it.
        var (w, bike) = Bike(edit: t => t.AddComponent<DriftPointController>());
        using var _ = w;
        var drift = bike.GetComponent<DriftPointController>()!;
        bike.sidewaySlipLimit = 0.9f;   // the drift flag does not use the skid limit
        bool sawTrue = false, sawFalse = false;
        for (int i = 0; i < 60; i++)
        {
            // No sideways speed for 30 steps, then 0.2 m/s more per step up to 5.8, which takes
            // the slip from below the threshold to above it.
            float side = i < 30 ? 0f : 0.2f * (i - 30);
            bike.rigid!.Velocity = new Vector3(side, 0f, 8f);
            w.Step();
            bike.rearWheelCollider!.GetGroundHit(out var hit);
            Assert.Equal(MathF.Abs(hit.SidewaysSlip) >= 0.2f, drift.drifting);
            sawTrue |= drift.drifting;
            sawFalse |= !drift.drifting;
        }
        // Without this the loop could pass with the flag stuck on one side of the threshold.
        Assert.True(sawTrue && sawFalse);
    }

    /// <summary>
    /// Differs from the cars, whose steer helper and traction are set to 0 in the same kind of
    /// race.
    /// </summary>
    [Fact]
    public void A_bike_in_a_drift_race_keeps_its_helpers()
    {
        var (w, bike) = Bike(() =>
        {
            var o = new SceneObject("Race Manager");
            o.SetActive(false);
            var rm = o.AddComponent<RaceManager>();
            rm._raceType = RaceManager.RaceType.Drift;
            RaceManager.instance = rm;
        });
        using var _ = w;
        var profile = VehicleTemplates.Find("SportBike")!;
        Assert.Equal((profile.steerHelper, profile.traction), (bike.steerHelper, bike.traction));
        Assert.False(bike.controllable);
    }
}
