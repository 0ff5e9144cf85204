/*
 * Exercises the car controller and the vehicle maths behind it: gears, displayed speed, braking,
 * steer assist, drift-race setup, slipstream and crash sounds. Most tests take a world and a
 * settled car from Car, overwrite public fields of the controller, call one step such as Drive or
 * ShiftGears by hand, and read wheels, body or fields back. The test that receives the world must
 * dispose it. Whatever the car reads during its setup, such as the race manager, has to exist
 * before the spawn, which is what the before callback is for.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

public class CarControllerTests
{
    /// <summary>A released car standing on flat ground, set up (its first frame has run).</summary>
    private static (VehicleWorld w, Car_Controller car) Car(string name = "SportsCoupe", Action? before = null)
    {
        var w = new VehicleWorld();
        w.Ground();
        // Runs ahead of the spawn so that managers a test creates are already in place when the
        // car's first frame looks for them.
        before?.Invoke();
        var car = w.Spawn(name, new Vector3(0f, 0.02f, 0f)).GetComponent<Car_Controller>()!;
        // Lets the setup run and the wheels settle from the 2 cm drop; tests that call Drive
        // straight away rely on both.
        w.Step(3);
        return (w, car);
    }

    /// <summary>
    /// With 150 and six gears the step is 150 / 6 = 25, giving 0, 25, 50, 75, 100, and the last
    /// entry is 150 + 60 = 210 rather than 125. With two gears only the zero and 100 + 60 = 160 are
    /// left.
    /// </summary>
    [Fact]
    public void Gear_table_divides_the_top_speed_and_ends_sixty_above_it()
    {
        Assert.Equal(new[] { 0f, 25f, 50f, 75f, 100f, 210f }, VehicleMath.GearTable(150f, 6));
        Assert.Equal(new[] { 0f, 160f }, VehicleMath.GearTable(100f, 2));
    }

    [Fact]
    public void A_car_with_fewer_than_two_gears_gets_two_and_a_warning()
    {
        var (w, car) = Car();
        using var _ = w;
        car.numberOfGears = 1;
        // Setup is called a second time because the first frame already built the gears from the
        // template's own count.
        car.SetupGears();
        Assert.Equal((2, 1), (car.numberOfGears, car.currentGear));
        Assert.Contains(w.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("at least 2 gears"));
        // Far above the top of the table and with the front-left wheel turning, the only thing
        // that can hold gear 1 is that it is the last of the two.
        car.currentSpeed = 500f;
        car.wheelcolliderList[0].AngularVelocity = 10f;
        car.ShiftGears();
        Assert.Equal(1, car.currentGear);
    }

    /// <summary>
    /// The product is rounded after the unit factor is applied: 10 m/s is 22.37 mph and shows 22.
    /// An exact half goes to the even neighbour, so 2.5 shows 2 while 3.5 shows 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 2f)]
    [InlineData(3.5f, 1f, 4f)]
    [InlineData(2.51f, 1f, 3f)]
    [InlineData(10f, VehicleMath.MphFactor, 22f)]
    [InlineData(10f, VehicleMath.KphFactor, 36f)]
    public void Displayed_speed_is_a_whole_number_with_halves_to_even(float metresPerSecond, float factor, float expected)
        => Assert.Equal(expected, VehicleMath.DisplaySpeed(metresPerSecond, factor));

    [Theory]
    [InlineData(Car_Controller.SpeedUnit.MPH, 45f)]
    [InlineData(Car_Controller.SpeedUnit.KPH, 72f)]
    public void Car_reports_its_speed_in_its_unit(Car_Controller.SpeedUnit unit, float expected)
    {
        var (w, car) = Car();
        using var _ = w;
        car._speedUnit = unit;
        // No world step follows, so the body still moves at exactly 20 m/s when it is read: 20 ×
        // 2.237 = 44.74 shows 45 in MPH, and 20 × 3.6 = 72 in KPH.
        car.rigid!.Velocity = new Vector3(0f, 0f, 20f);
        car.CalculateSpeed();
        Assert.Equal(expected, car.currentSpeed);
    }

    /// <summary>
    /// The rear torque is the handbrake input times 6000, so 0.1 gives 600 and 0.09 gives 540. At
    /// 0.1 the front torque drops to 0 despite a full pedal, while at 0.09 the pedal still delivers
    /// its 2000.
    /// </summary>
    [Theory]
    // handbrake, brake pedal → front (driven) brake torque, rear brake torque; the rear starts at 123 N·m
    [InlineData(0.1f, 1f, 0f, 600f)]
    [InlineData(0.09f, 1f, 2000f, 540f)]
    [InlineData(0f, 1f, 2000f, 123f)]   // the service brake does not write the undriven rear wheels
    [InlineData(0f, 0f, 0f, 0f)]
    public void Handbrake_from_a_tenth_disables_the_service_brake(float handbrake, float brake, float front, float rear)
    {
        var (w, car) = Car("Hatchback");
        using var _ = w;
        // The expected columns hold only for a front-driven car: there the front pair shows the
        // service brake and the rear pair shows the handbrake alone.
        Assert.Equal(Car_Controller.Propulsion.FWD, car._propulsion);
        car.brakeTorque = 2000f;
        car.handbrakeTourque = 6000f;
        // A marker value that neither brake would produce, so a wheel that Drive leaves alone can
        // be told from one it sets to 0.
        foreach (var wc in car.wheelcolliderList) wc.BrakeTorque = 123f;
        // Rolling forwards keeps the pedal a brake; at a standstill the same pedal leads into
        // reverse.
        car.velocityDir = new Vector3(0f, 0f, 10f);
        car.handbrakeInput = handbrake;
        car.brakeInput = brake;
        car.Drive();
        Assert.Equal(front, car.wheelcolliderList[0].BrakeTorque, 3);
        Assert.Equal(front, car.wheelcolliderList[1].BrakeTorque, 3);
        Assert.Equal(rear, car.wheelcolliderList[2].BrakeTorque, 3);
        Assert.Equal(rear, car.wheelcolliderList[3].BrakeTorque, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Steer_assist_waits_for_all_four_wheels_on_the_ground(bool frontLeftPad)
    {
        // Four pads, one under each wheel; without the front-left pad that wheel hangs in the air for a moment.
        using var w = new VehicleWorld();
        var profile = VehicleTemplates.Find("SportsCoupe")!;
        // Half the track and half the wheelbase give the wheel positions around the car's origin,
        // so each pad lies under one wheel whatever the template's size.
        float x = profile.trackWidth * 0.5f, z = profile.wheelbase * 0.5f;
        Vector3[] pads = [new(-x, 0, z), new(x, 0, z), new(-x, 0, -z), new(x, 0, -z)];
        // Index 0 is the front-left pad, matching index 0 of the wheel list; starting at 1 leaves
        // it out.
        for (int i = frontLeftPad ? 0 : 1; i < 4; i++)
        {
            var pad = new SceneObject("Pad") { Layer = Layers.Ground };
            // The box is 1 m high and centred half a metre down, so its top face is at y = 0,
            // level with the other tests' ground.
            pad.Transform.Position = pads[i] + new Vector3(0.013f, -0.5f, 0.017f);
            pad.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 0.6f);
        }
        var car = w.Spawn("SportsCoupe", new Vector3(0f, 0.02f, 0f)).GetComponent<Car_Controller>()!;
        // Kept to two steps: with a pad missing the car soon tips, and the other three wheels
        // would no longer stand as the test needs.
        w.Step(2);
        Assert.Equal(frontLeftPad, car.wheelcolliderList[0].IsGrounded);

        float yaw = car.Transform.EulerAngles.Y;
        // Pretends the heading stored by the last drive step was 4° less, so the next Drive sees a
        // 4° turn without the car having to make one.
        car.currentRotation = yaw - 4f;
        car.rigid!.Velocity = new Vector3(0f, 0f, 10f);
        var before = car.rigid.Velocity;
        car.Drive();
        if (frontLeftPad)
        {
            Assert.Equal(yaw, car.currentRotation, 3);
            Assert.NotEqual(before, car.rigid.Velocity);   // the velocity followed the 4° turn
            // The assist rotates the velocity and does not scale it, so the speed stays at 10 m/s.
            Assert.Equal(10f, car.rigid.Velocity.Length(), 3);
        }
        else
        {
            // With a wheel in the air the step leaves the stored heading alone as well, not just
            // the velocity.
            Assert.Equal(yaw - 4f, car.currentRotation, 3);
            Assert.Equal(before, car.rigid.Velocity);
        }
    }

    [Theory]
    [InlineData("Hatchback", RaceManager.RaceType.Drift, true)]
    [InlineData("SportsCoupe", RaceManager.RaceType.Drift, false)]
    [InlineData("Hatchback", RaceManager.RaceType.Circuit, false)]
    public void Drift_race_makes_every_car_rear_driven_without_helpers(string name, RaceManager.RaceType type, bool message)
    {
        var (w, car) = Car(name, () =>
        {
            var o = new SceneObject("Race Manager");
            o.SetActive(false);   // a bare manager: no race runs, only its type is read
            var rm = o.AddComponent<RaceManager>();
            rm._raceType = type;
            RaceManager.instance = rm;
        });
        using var _ = w;
        var profile = VehicleTemplates.Find(name)!;
        bool drift = type == RaceManager.RaceType.Drift;
        // The message is expected for the front-driven hatchback and not for the coupe, although
        // both must end up rear driven in a drift race.
        Assert.Equal(message, w.Engine.Log.Contains("Setting propulsion to RWD for the drift race"));
        Assert.Equal(drift ? Car_Controller.Propulsion.RWD : profile.propulsion, car._propulsion);
        Assert.Equal(drift ? 0f : profile.steerHelper, car.steerHelper);
        Assert.Equal(drift ? 0f : profile.traction, car.traction);
        // In a race scene the car waits for the race to release it.
        Assert.False(car.controllable);
        car.controllable = true;
        car.Drive();
        // Index of the first driven wheel: the front pair is 0 and 1, the rear pair 2 and 3. The
        // propulsion is read from the car, since a drift race may have changed it from the
        // template's.
        int driven = car._propulsion == Car_Controller.Propulsion.FWD ? 0 : 2;
        // Sideways stiffness is 1 plus the traction helper, so in a drift race, where traction is
        // 0, the driven wheels fall back to exactly 1.
        Assert.Equal(1f + car.traction, car.wheelcolliderList[driven].SidewaysFriction.Stiffness);
        Assert.Equal(1f + car.traction, car.wheelcolliderList[driven + 1].SidewaysFriction.Stiffness);
    }

    /// <summary>
    /// The speed bound is exclusive: 40 gives no push and 41 does. The other rows each take away
    /// one condition from a case that would otherwise push.
    /// </summary>
    [Theory]
    // speed, throttle, what is ahead → pushed
    [InlineData(60f, 1f, "racer", true)]
    [InlineData(40f, 1f, "racer", false)]
    [InlineData(41f, 1f, "racer", true)]
    [InlineData(60f, 0f, "racer", false)]
    [InlineData(60f, 1f, "wall", false)]
    [InlineData(60f, 1f, "ghost", false)]
    [InlineData(60f, 1f, "nothing", false)]
    public void Slipstream_only_behind_a_racer_at_speed_with_throttle(float speed, float throttle, string ahead, bool pushed)
    {
        var (w, car) = Car();
        using var _ = w;
        if (ahead != "nothing")
        {
            var o = new SceneObject("Ahead");
            o.Transform.Position = new Vector3(0f, 0f, 10f);
            // The collider sits on a child while Statistics sits on the root, so the car has to
            // get from the collider it meets to the racer above it.
            var part = new SceneObject("Shell", o.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
            part.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
            // A wall differs from a racer only by lacking Statistics; a ghost has it but lies on a
            // layer the slipstream must not see.
            if (ahead != "wall") o.AddComponent<Statistics>();
            if (ahead == "ghost") part.Layer = Layers.NameToLayer("IgnoreCollision");
            w.Step();
        }
        // Set after the last world step, because a step works the displayed speed out again from
        // the body and would overwrite 60 with the speed of a standing car.
        car.currentSpeed = speed;
        car.motorInput = throttle;
        Assert.Equal(pushed, car.Slipstream());
    }

    /// <summary>The one-shot crash players the sound manager has made so far: clip, position, volume, minimum distance.</summary>
    private static List<AudioSource> CrashShots()
        => SceneObject.FindAll<AudioSource>().Where(a => a.SceneObject.Name == "One shot audio").ToList();

    /// <summary>
    /// An impact counts from a relative speed of 5 upwards and plays one clip per contact. The
    /// volumes fit a ramp over the car's speed from 0 at 5 to 1 at 100, held at both ends: (52.5 −
    /// 5) / 95 = 0.5.
    /// </summary>
    [Theory]
    // relative speed, car speed, contacts, sound manager → clips, volume
    [InlineData(4.99f, 100f, 2, true, 0, 0f)]
    [InlineData(5f, 100f, 2, true, 2, 1f)]
    [InlineData(20f, 150f, 2, true, 2, 1f)]
    [InlineData(20f, 52.5f, 1, true, 1, 0.5f)]
    [InlineData(20f, 3f, 3, true, 3, 0f)]
    [InlineData(20f, 100f, 2, false, 0, 0f)]
    public void Crash_clips_follow_the_impact(float relative, float speed, int contacts, bool manager, int clips, float volume)
    {
        using var w = new VehicleWorld();
        if (manager) new SceneObject("Sound Manager").AddComponent<SoundManager>();
        var collider = new SceneObject("Other").AddComponent<BoxCollider>();
        // Each contact gets its own X, so that every player can be matched to its point below.
        var points = Enumerable.Range(0, contacts).Select(i => new ContactPoint(new Vector3(i, 0, 3), Vector3.UnitY, collider, collider, 0f)).ToList();
        var sounds = VehicleSounds.CrashClips.ToList();
        Assert.Equal(clips, VehicleMath.PlayCrash(new Vector3(0f, 0f, relative), points, speed, sounds));
        var shots = CrashShots();
        Assert.Equal(clips, shots.Count);
        Assert.All(shots, a => Assert.Equal(volume, a.Volume, 3));
        Assert.All(shots, a => Assert.Equal(1f, a.MinDistance));
        Assert.All(shots, a => Assert.Contains(a.Clip!, sounds));
        // Both sides are sorted by X because the order in which the players are found does not
        // matter; with no clips expected, Take(0) makes both sides empty.
        Assert.Equal(points.Take(clips).Select(p => p.Point).OrderBy(p => p.X), shots.Select(a => a.Transform.Position).OrderBy(p => p.X));
        // A car without crash clips stays silent.
        Assert.Equal(0, VehicleMath.PlayCrash(new Vector3(0f, 0f, relative), points, speed, new List<AudioClip>()));
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(15f, true)]
    public void Driving_into_a_wall_plays_crash_clips_only_when_fast(float speed, bool heard)
    {
        var (w, car) = Car(before: () => new SceneObject("Sound Manager").AddComponent<SoundManager>());
        using var _ = w;
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0.21f, 1f, 8f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 2f, 1f);
        w.Step();
        // Stops short of the wall, whose near face is at z = 7.5; the bound of 100 ends the loop
        // even if the car is held up on the way.
        for (int i = 0; i < 100 && car.Transform.Position.Z < 5f; i++)
        {
            // Written anew before each step so that rolling losses do not lower the impact speed;
            // 3 m/s stays under the threshold of 5 and 15 m/s is well over it.
            car.rigid!.Velocity = new Vector3(0f, 0f, speed);
            w.Step();
        }
        // A few free steps carry the car into the wall and let the contact be reported.
        w.Step(5);
        var shots = CrashShots();
        Assert.Equal(heard, shots.Count > 0);
        // 15 m/s is 33.6, shown as 34 mph, and (34 − 5) / 95 is about 0.31. In the slow case the
        // list is empty and this check passes by itself.
        Assert.All(shots, a => Assert.InRange(a.Volume, 0.05f, 0.5f));   // about 34 mph at the impact
    }
}
