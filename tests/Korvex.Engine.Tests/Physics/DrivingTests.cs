/*
 * Simulates a car and a bike on the physics engine and checks that height, speed, distance, slip
 * and grip stay within bands. A test creates its scene, then the ground, then the vehicle, and
 * usually lets the suspension settle before measuring. After that it sets pedals and steering,
 * steps 0.02 s and reads the body and wheels, in that order. GripRun and DriveCircle wrap whole
 * runs and return figures to compare, while Flat and Bike only build things. Loops that wait for a
 * speed have a step or time limit, so a vehicle that never gets there fails an assertion instead
 * of hanging the run.
 */
using System.Numerics;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

/// <summary>The test car on flat asphalt, driven by scripted pedals and steering: the figures the vehicles rely on.</summary>
public class DrivingTests
{
    /// <summary>
    /// The mesh option swaps the box for a triangle mesh of the same size, so one test can cover
    /// both kinds of ground. The caller owns the returned scene and disposes it.
    /// </summary>
    private static PhysicsTestScene Flat(bool mesh = false)
    {
        var s = new PhysicsTestScene();
        var ground = mesh ? GroundMesh(2000f, 40) : GroundBox(2000f);
        ground.GetComponent<Collider>()!.SharedMaterial = new PhysicMaterial("Asphalt") { DynamicFriction = 1f, StaticFriction = 1f };
        return s;
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 37f)]
    public void Rests_at_its_suspension_equilibrium_without_jitter(bool mesh, float yaw)
    {
        using var s = Flat(mesh);
        var car = new TestCar(new Vector3(0.3f, 0.1f, 0.7f), yaw);
        // The drop onto the springs is over before sampling starts, so it does not count as
        // jitter.
        s.Seconds(3f);
        // The extremes start reversed so that the first sample replaces both.
        float minY = float.MaxValue, maxY = float.MinValue, maxSpeed = 0f;
        for (int i = 0; i < 100; i++)
        {
            s.Step();
            minY = MathF.Min(minY, car.Position.Y);
            maxY = MathF.Max(maxY, car.Position.Y);
            maxSpeed = MathF.Max(maxSpeed, car.Speed);
        }
        // Compares the highest and lowest of 100 steps (2 s), which catches a slow oscillation
        // that a single reading could miss.
        Assert.True(maxY - minY < 0.002f, $"height wobbles by {maxY - minY} m");
        Assert.True(maxSpeed < 0.01f, $"creeps at {maxSpeed} m/s");
        // Measured from the spawn point, so drift during the settling time counts too.
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0, 0.7f), car.Position with { Y = 0 }) < 0.05f, "the car wandered");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // It sits at the spring's target: half the travel.
            w.GetWorldPose(out var centre, out _);
            // The wheel object stays at its mount on the car while the pose gives the wheel's
            // centre, so the distance between them is how far the suspension is extended.
            float extension = Vector3.Distance(w.Transform.Position, centre);
            Assert.InRange(extension, 0.12f, 0.18f);
            // An even share of the weight is 1400 × 9.81 / 4, about 3434 N; the band is 10 %
            // either way.
            Assert.InRange(hit.Force, 1400f * 9.81f / 4 * 0.9f, 1400f * 9.81f / 4 * 1.1f);
        }
    }

    [Fact]
    public void Reaches_hundred_kilometres_an_hour_in_four_to_ten_seconds()
    {
        using var s = Flat();
        var car = new TestCar(new Vector3(0.3f, 0.05f, 0.7f));
        s.Seconds(1f);
        float t = 0f;
        // If the car never gets there, t ends near 20 and the band below fails.
        while (car.SpeedKmh < 100f && t < 20f)
        {
            car.Drive(1f);
            s.Step();
            // Time is counted by hand, so this must equal the length of one scene step.
            t += 0.02f;
        }
        // Too quick fails as well: 27.8 m/s in 4 s is a mean of 6.9 m/s², in 10 s 2.8 m/s².
        Assert.True(t is >= 4f and <= 10f, $"0 to 100 km/h in {t} s");
        // The car starts facing +Z, so a change in X is drift to the side.
        Assert.True(MathF.Abs(car.Position.X - 0.3f) < 1f, "it did not drive straight");
        foreach (var w in new[] { car.RL, car.RR })
        {
            w.GetGroundHit(out var hit);
            Assert.InRange(hit.ForwardSlip, 0.01f, 0.4f); // driving slip, not wheelspin
        }
        Assert.True(car.RL.Rpm > 0f && car.FL.Rpm > 0f);
    }

    [Fact]
    public void Stops_from_hundred_kilometres_an_hour_in_less_than_sixty_metres()
    {
        using var s = Flat();
        var car = new TestCar(new Vector3(0.3f, 0.05f, 0.7f));
        s.Seconds(1f);
        car.SetSpeed(100f / 3.6f);
        var start = car.Position;
        int steps = 0;
        bool locked = false;
        // 1000 steps are 20 s. The loop ends just above zero speed because an exact 0 may never
        // come.
        while (car.Speed > 0.05f && steps < 1000)
        {
            car.Drive(0f, brake: 1f);
            s.Step();
            steps++;
            // Sampled 1 s into braking, while the car is still moving fast enough for slip to mean
            // something; near standstill it would say little about locked wheels.
            if (steps == 50) { car.RL.GetGroundHit(out var h); locked = h.ForwardSlip < -0.5f; }
        }
        float distance = Vector3.Distance(start with { Y = 0 }, car.Position with { Y = 0 });
        Assert.True(distance < 60f, $"stopped after {distance} m");
        // By v² / 2d, stopping from 27.8 m/s in 60 m takes 6.4 m/s² and in 25 m 15.4 m/s², far
        // more than friction 1 can give.
        Assert.True(distance > 25f, $"stopped after {distance} m: harder than the tyres can grip");
        Assert.True(locked, "2000 N·m locks the wheels: the forward slip shows it");
        Assert.True(MathF.Abs(car.Position.X - 0.3f) < 1f, "it did not brake straight");
    }

    /// <summary>
    /// The test car on ground of a given friction (null: a ground without a material): how far it brakes from 100 km/h
    /// with locked wheels, and how far it slides sideways from 15 m/s before the tyres stop it.
    /// </summary>
    private static (float braking, float sliding) GripRun(float? friction)
    {
        // Each run has a scene of its own, disposed on return, so braking and sliding start from
        // the same state.
        float Run(bool sideways)
        {
            using var s = new PhysicsTestScene();
            var ground = GroundBox(2000f).GetComponent<Collider>()!;
            // Static friction is half the dynamic value so that the two can be told apart: a wheel
            // that read the static one would see 0.5 in the reference run.
            if (friction is { } f) ground.SharedMaterial = new PhysicMaterial("Ground") { DynamicFriction = f, StaticFriction = f * 0.5f };
            var car = new TestCar(new Vector3(0.3f, 0.05f, 0.7f));
            s.Seconds(1f);
            var start = car.Position;
            // The velocity points along the car's right with the brakes off, so the tyres'
            // sideways grip does the stopping.
            if (sideways) car.Body.Velocity = car.Root.Transform.Right * 15f;
            else car.SetSpeed(100f / 3.6f);
            // Ends at 0.5 m/s so that a slow creep at the end adds nothing to the distance. The
            // limit is 1500 steps, or 30 s.
            for (int steps = 0; car.Speed > 0.5f && steps < 1500; steps++)
            {
                car.Drive(0f, brake: sideways ? 0f : 1f);
                s.Step();
            }
            // Tells a real stop from a loop that ran out of steps, whose distance would mean
            // nothing.
            Assert.True(car.Speed <= 0.5f, $"friction {friction}: still moving at {car.Speed} m/s");
            return Vector3.Distance(start with { Y = 0 }, car.Position with { Y = 0 });
        }
        return (Run(false), Run(true));
    }

    [Fact]
    public void Grip_follows_the_friction_of_the_ground_under_the_wheels()
    {
        var reference = GripRun(1f);
        var bare = GripRun(null);
        // A ground without a material of its own grips as the tyres' reference does, to the millimetre.
        Assert.Equal(reference.braking, bare.braking, 3);
        Assert.Equal(reference.sliding, bare.sliding, 3);
        var previous = reference;
        // Goes from grippy to slippery, so each run can be held against the one before.
        foreach (float f in new[] { 0.8f, 0.6f, 0.4f })
        {
            var run = GripRun(f);
            // Half the friction, about twice the distance (v² / 2μg), in both directions; never shorter than on grippier ground.
            Assert.True(run.braking > previous.braking && run.sliding > previous.sliding, $"friction {f}: {run} after {previous}");
            // The ideal ratio is 1 / f. At 0.4 that is 2.5, and the band runs from 2 to 3.125,
            // which leaves room for the tyre curves and the settling of the body.
            Assert.InRange(run.braking / reference.braking, 0.8f / f, 1.25f / f);
            Assert.InRange(run.sliding / reference.sliding, 0.8f / f, 1.25f / f);
            previous = run;
        }
    }

    [Fact]
    public void Reference_friction_names_the_ground_the_curves_are_for()
    {
        // A wheel tuned for ground of friction 0.5 grips on it as a default wheel grips on ground of friction 1.
        float Braking(float groundFriction, float reference)
        {
            using var s = new PhysicsTestScene();
            GroundBox(2000f).GetComponent<Collider>()!.SharedMaterial = new PhysicMaterial("Ground") { DynamicFriction = groundFriction, StaticFriction = groundFriction };
            var car = new TestCar(new Vector3(0.3f, 0.05f, 0.7f));
            // Set on all four wheels before the car settles, so the whole run uses the same
            // reference.
            foreach (var w in car.Wheels) w.ReferenceFriction = reference;
            s.Seconds(1f);
            car.SetSpeed(100f / 3.6f);
            var start = car.Position;
            for (int steps = 0; car.Speed > 0.5f && steps < 1500; steps++) { car.Drive(0f, brake: 1f); s.Step(); }
            // Grip is the ground's friction over the reference: 0.5 / 0.5 = 1, but 0.5 / 1 = 0.5.
            // It is read while the car still stands on the ground.
            Assert.Equal(groundFriction / reference, car.FL.SurfaceGrip, 4);
            return Vector3.Distance(start with { Y = 0 }, car.Position with { Y = 0 });
        }
        // Both runs have a grip of 1, so the distances must agree to about a centimetre although
        // the grounds differ.
        Assert.Equal(Braking(1f, 1f), Braking(0.5f, 0.5f), 2);
        // Half the grip should need about twice the distance; 1.5 leaves a margin.
        Assert.True(Braking(0.5f, 1f) > 1.5f * Braking(0.5f, 0.5f), "a wheel tuned for grippier ground slides on it");
    }

    /// <summary>
    /// Figures from the part of the run after the car has settled into the circle. MaxRearSlip is
    /// the largest size of the rear left wheel's sideways slip, whichever way it points.
    /// </summary>
    private sealed record CircleRun(float MinRadius, float MaxRadius, float MaxSlipAngle, float MaxRearSlip, float MeanSpeedKmh);

    /// <summary>Drives a right-hand circle of 50 m at 60 km/h with a simple steering and speed controller.</summary>
    private static CircleRun DriveCircle(float rearSidewaysStiffness, float seconds)
    {
        using var s = Flat();
        const float R = 50f, target = 60f / 3.6f;
        var car = new TestCar(new Vector3(0f, 0.05f, 0f));
        // The centre lies to the right of a car that starts at the origin facing +Z, so it begins
        // exactly on the circle.
        var centre = new Vector3(R, 0, 0);
        foreach (var w in new[] { car.RL, car.RR })
        {
            // The curve is a struct, so this changes a copy and has to assign it back to take
            // effect. Front wheels keep their stiffness, which shifts the balance towards a
            // sliding rear.
            var c = w.SidewaysFriction;
            c.Stiffness = rearSidewaysStiffness;
            w.SidewaysFriction = c;
        }
        s.Seconds(0.5f);
        car.SetSpeed(target);
        float minR = float.MaxValue, maxR = 0, maxSlip = 0, maxRear = 0, speedSum = 0;
        int n = 0, steps = (int)(seconds / 0.02f);
        // The steering angle that would follow the circle without any tyre slip; a wheelbase of
        // 2.5 m, for example, would give about 2.9°. The corrections below work around it.
        float feedForward = MathF.Atan(TestCar.Wheelbase / R) * MathEx.Rad2Deg;
        for (int i = 0; i < steps; i++)
        {
            var p = car.Position with { Y = 0 };
            var radial = Vector3.Normalize(p - centre);
            // Gives the direction of travel, not its opposite: at the start radial is (-1, 0, 0)
            // and the product is (0, 0, 1), the way the car faces. Swapping the arguments would
            // turn the car round.
            var tangent = Vector3.Cross(Vector3.UnitY, radial);
            var f = car.Forward with { Y = 0 };
            float headingError = MathEx.SignedAngle(f, tangent, Vector3.UnitY);
            float radiusError = Vector3.Distance(p, centre) - R;
            // Positive steers right, towards the centre. A car 1 m outside the circle gets 1.5°
            // more, and one pointing 10° too far left gets 8° more.
            float steer = Math.Clamp(feedForward + 1.5f * radiusError + 0.8f * headingError, -30f, 30f);
            float speedError = target - car.Speed;
            // Full throttle from about 1.7 m/s below the target, less as the gap closes. The brake
            // comes in when the car is over 2 m/s too fast; between the target and that point it
            // coasts.
            car.Drive(Math.Clamp(speedError * 0.6f, 0f, 1f), speedError < -2f ? 0.3f : 0f, steer);
            s.Step();
            // Skips the first 150 steps, so seconds must be more than 3; otherwise n stays 0 and
            // the mean speed is not a number.
            if (i * 0.02f < 3f) continue; // settle into the circle first
            float r = Vector3.Distance(car.Position with { Y = 0 }, centre);
            minR = MathF.Min(minR, r);
            maxR = MathF.Max(maxR, r);
            maxSlip = MathF.Max(maxSlip, car.SlipAngle);
            car.RL.GetGroundHit(out var hit);
            maxRear = MathF.Max(maxRear, MathF.Abs(hit.SidewaysSlip));
            speedSum += car.SpeedKmh;
            n++;
        }
        return new CircleRun(minR, maxR, maxSlip, maxRear, speedSum / n);
    }

    [Fact]
    public void Holds_a_fifty_metre_circle_at_sixty_without_spinning()
    {
        // 60 km/h on 50 m needs 16.7² / 50, about 5.6 m/s² sideways, well within what friction 1
        // allows. After the settling time 12 s are measured, roughly 200 m of the circle.
        var run = DriveCircle(1f, 15f);
        Assert.True(run.MinRadius > 45f && run.MaxRadius < 55f, $"radius {run.MinRadius}..{run.MaxRadius}");
        Assert.True(run.MaxSlipAngle < 8f, $"slip angle up to {run.MaxSlipAngle}°");
        Assert.True(run.MaxRearSlip < 0.35f, $"rear sideways slip up to {run.MaxRearSlip}");
        Assert.InRange(run.MeanSpeedKmh, 55f, 65f);
    }

    [Fact]
    public void Slides_into_a_drift_when_the_rear_sideways_stiffness_is_lowered()
    {
        // The same circle and speed with 0.35 of the rear stiffness. The limits lie beyond those
        // of the steady run, over 10° against under 8°, so a car cannot pass both tests by
        // behaving the same.
        var run = DriveCircle(0.35f, 8f);
        Assert.True(run.MaxRearSlip > 0.35f, $"rear sideways slip only {run.MaxRearSlip}");
        Assert.True(run.MaxSlipAngle > 10f, $"slip angle only {run.MaxSlipAngle}°");
    }

    [Fact]
    public void Rolls_to_a_stop_on_its_own_from_thirty()
    {
        using var s = Flat();
        var car = new TestCar(new Vector3(0.3f, 0.05f, 0.7f));
        s.Seconds(1f);
        car.SetSpeed(30f / 3.6f);
        var start = car.Position;
        float t = 0f;
        // No throttle and no brake, so just the resistance in the simulation slows the car.
        while (car.Speed > 0.02f && t < 120f) { car.Drive(0f); s.Step(); t += 0.02f; }
        float distance = Vector3.Distance(start with { Y = 0 }, car.Position with { Y = 0 });
        Assert.True(t < 90f, $"still rolling after {t} s");
        // From 8.3 m/s, 20 m means a mean of about 1.7 m/s², as if braking, and 400 m about 0.09
        // m/s².
        Assert.InRange(distance, 20f, 400f);
        // A leftover force that the rolling had hidden would set the car moving again in these 2
        // s.
        s.Seconds(2f);
        Assert.True(car.Speed < 0.02f, "it started rolling again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Never_sinks_tunnels_or_bounces_at_two_hundred_fifty_or_when_dropped(bool mesh)
    {
        using var s = Flat(mesh);
        var car = new TestCar(new Vector3(0.3f, 2f, -900f));
        // Dropped from 2 m: it lands on its wheels, never reaches the ground with its body and settles.
        float lowest = float.MaxValue, highestAfterLanding = float.MinValue;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            s.Step();
            lowest = MathF.Min(lowest, car.Position.Y);
            // Stays true once all four wheels have touched at the same time, even if one lifts
            // again.
            if (car.Wheels.All(w => w.IsGrounded)) landed = true;
            // A fall of 2 m takes about 0.64 s. Leaving out the first 61 steps (1.2 s) keeps the
            // fall and the first rebound out of the bounce height.
            if (landed && i > 60) highestAfterLanding = MathF.Max(highestAfterLanding, car.Position.Y);
        }
        // Checked first, because without a landing the highest value would keep its starting
        // minimum and pass the bounce check.
        Assert.True(landed);
        Assert.True(lowest > -0.2f, $"sank to {lowest}");
        Assert.True(highestAfterLanding < 0.15f, $"bounced up to {highestAfterLanding}");
        // The settled height is the baseline for the fast run, so that check does not depend on
        // the car's dimensions.
        float restY = car.Position.Y;

        // At 250 km/h for 4 s (270 m) it stays on its wheels at its ride height.
        car.SetSpeed(250f / 3.6f);
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            // At 250 km/h the car covers about 1.4 m per step, so a contact missed in one step
            // would show as a lifted wheel or a change in height. The light throttle makes up for
            // part of the resistance.
            car.Drive(0.3f);
            s.Step();
            minY = MathF.Min(minY, car.Position.Y);
            maxY = MathF.Max(maxY, car.Position.Y);
            Assert.True(car.Wheels.All(w => w.IsGrounded), $"a wheel left the ground at step {i}");
        }
        Assert.True(minY > restY - 0.05f && maxY < restY + 0.05f, $"ride height {minY}..{maxY}, rest {restY}");
        Assert.True(car.SpeedKmh > 235f, $"slowed to {car.SpeedKmh}");
    }

    [Fact]
    public void Car_on_ignore_collision_rolls_through_a_racer_but_stands_on_the_ground()
    {
        using var s = Flat();
        // The racer stands across the car's path, filling Z from 6 to 10.
        var racer = Body(Box("Racer", new Vector3(0.3f, 0.6f, 8f), new Vector3(2, 1.2f, 4)), 1400f);
        var car = new TestCar(new Vector3(0.3f, 0.05f, 0.7f));
        // Sets the layer on every object of the car, since colliders on child objects go by their
        // own layer.
        foreach (var t in car.Root.GetComponentsInChildren<Transform>()) t.SceneObject.Layer = Layers.IgnoreCollision;
        s.Seconds(1f);
        car.SetSpeed(8f);
        for (int i = 0; i < 150; i++) { car.Drive(0.3f); s.Step(); }
        // 18 is well beyond the racer's far side at 10, so the car cannot have got here by pushing
        // against it.
        Assert.True(car.Position.Z > 18f, $"stopped at {car.Position.Z}");        // drove through the racer
        Assert.InRange(car.Position.Y, -0.05f, 0.05f);                            // on its wheels, on the ground
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.6f, 8f), racer.Transform.Position) < 0.05f); // untouched
    }

    /// <summary>A two-wheeled bike as the game sets one up: roll locked about its own forward axis, 2 rad/s at most.</summary>
    private static (Rigidbody Body, WheelCollider Front, WheelCollider Rear) Bike(Vector3 position)
    {
        var root = new SceneObject("Bike");
        root.Transform.Position = position;
        var shell = root.AddComponent<BoxCollider>();
        // Centred at 0.9 and 0.6 high, the shell ends 0.6 above the root, which leaves the ground
        // to the wheels.
        shell.Center = new Vector3(0, 0.9f, 0);
        shell.Size = new Vector3(0.4f, 0.6f, 1.8f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 250f;
        rb.CenterOfMass = new Vector3(0, 0.6f, 0);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        rb.MaxAngularVelocity = 2f;
        WheelCollider Wheel(string name, float z)
        {
            var o = new SceneObject(name, root.Transform);
            // With the suspension fully extended the tyre reaches 0.55 - 0.25 - 0.3 = 0, the
            // height of the root, so the root's Y is the ground clearance at a drop.
            o.Transform.LocalPosition = new Vector3(0, 0.55f, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.3f;
            w.SuspensionDistance = 0.25f;
            w.SuspensionSpring = new JointSpring(60000f, 4500f, 0.5f);
            w.Mass = 150f;
            w.WheelDampingRate = 1f;
            return w;
        }
        return (rb, Wheel("Front", 0.7f), Wheel("Rear", -0.7f));
    }

    [Fact]
    public void A_bike_with_its_roll_locked_never_falls_over()
    {
        using var s = Flat();
        // A cross slope of 10° under one bike, flat ground under the other, which weaves at speed.
        var slope = Box("Slope", new Vector3(30.3f, 0f, 0.7f), new Vector3(20, 1, 20), Layers.Ground);
        // Tilted about Z, the direction the bike faces, so the slope pulls it sideways, the way a
        // bike would fall.
        slope.Transform.Rotation = MathEx.Euler(0, 0, 10);
        var parked = Bike(new Vector3(30.3f, 2.5f, 0.7f));
        var (body, front, rear) = Bike(new Vector3(0.3f, 0.3f, 0.7f));
        s.Seconds(1f);
        float worstRoll = 0f;
        for (int i = 0; i < 300; i++)
        {
            // Torque is cut above 12 m/s, which holds the speed near there for the weaving.
            rear.MotorTorque = body.Velocity.Length() < 12f ? 600f : 0f;
            // Swings 8° to each side at 2 rad/s, one weave in about 3.1 s, so the 6 s hold almost
            // two.
            front.SteerAngle = 8f * MathF.Sin(i * 0.02f * 2f);
            s.Step();
            // The height of the right axis is 0 when upright and the sine of the roll otherwise;
            // the limit of 0.02 is about 1.1°.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(body.Transform.Right.Y));
        }
        Assert.True(worstRoll < 0.02f, $"the riding bike rolled: right.y up to {worstRoll}");
        // Without this a bike that stood still would pass the roll check.
        Assert.True(body.Transform.Position.Z > 25f, "the bike did not ride");
        Assert.True(front.IsGrounded && rear.IsGrounded);
        // Dropped across the slope it stays as upright as it was dropped, on its wheels.
        Assert.True(parked.Body.Transform.Up.Y > 0.99f, $"the parked bike fell: up {parked.Body.Transform.Up}");
        Assert.True(parked.Front.IsGrounded && parked.Rear.IsGrounded, "the parked bike is not on its wheels");
    }

    [Fact]
    public void Wheel_reports_ground_hit_pose_and_spin()
    {
        using var s = Flat();
        var car = new TestCar(new Vector3(0.3f, 3f, 0.7f));
        // One step lets the wheels look for ground while the car has hardly begun to fall from 3
        // m.
        s.Step();
        Assert.False(car.FL.IsGrounded);
        Assert.False(car.FL.GetGroundHit(out var air));
        // A miss must still fill the hit with empty values, so that code reading slip without
        // checking gets 0.
        Assert.Null(air.Collider);
        Assert.Equal(0f, air.SidewaysSlip);
        car.FL.GetWorldPose(out var hanging, out _);
        // Subtracting along the world's up axis works because the car is still level.
        Assert.True(Vector3.Distance(car.FL.Transform.Position - Vector3.UnitY * TestCar.Travel, hanging) < 0.01f, "an airborne wheel hangs at full travel");
        // The wheel is a child object, so it has to find the body on its parent.
        Assert.Same(car.Body, car.FL.AttachedRigidbody);

        s.Seconds(3f);
        Assert.True(car.FL.GetGroundHit(out var hit));
        Assert.Equal(Layers.Ground, hit.Collider!.SceneObject.Layer);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);

        // The pedals and steering set here hold for the 5 steps below. These are 0.1 s, or half a
        // metre, so the car itself has barely turned.
        car.Drive(0f, steer: 20f);
        car.SetSpeed(5f);
        s.Step(5);
        car.FL.GetWorldPose(out var centre, out var rotation);
        Assert.InRange(centre.Y, TestCar.WheelRadius - 0.03f, TestCar.WheelRadius + 0.03f);
        // Steered right: the wheel's forward turned towards +X relative to the car.
        Vector3 wheelFwd = Vector3.Transform(Vector3.UnitZ, rotation);
        // Measured against the car's own forward, which takes out any turning of the body.
        float yaw = MathEx.SignedAngle(car.Forward, wheelFwd with { Y = 0 }, Vector3.UnitY);
        Assert.InRange(yaw, 15f, 25f);
        // Rolling without slip gives v / r × 60 / 2π revolutions a minute; a radius of 0.35 m, for
        // example, would make 136 at 5 m/s. The band is 20 % either way.
        Assert.InRange(car.RL.Rpm, 5f / TestCar.WheelRadius * 60f / (2 * MathF.PI) * 0.8f, 5f / TestCar.WheelRadius * 60f / (2 * MathF.PI) * 1.2f);
    }
}
