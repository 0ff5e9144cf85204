/*
 * Spawns a car or bike on flat ground in a headless VehicleWorld, writes its controller inputs,
 * steps the simulation and compares the visible transforms with the wheel colliders and controller
 * state. Each test owns one world and disposes it at its end. Order matters: the headless flags
 * are set before stepping, the vehicle settles for a few steps, and only then are rest values read
 * and inputs or velocities changed.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

/// <summary>What a player sees move on a vehicle: wheels, steering wheel, handlebars, lean, flames and lights.</summary>
public class VehicleModelTests
{
    private static bool Near(Vector3 a, Vector3 b, float eps = 1e-3f) => Vector3.Distance(a, b) < eps;

    private static float Angle(Quaternion a, Quaternion b) => MathEx.Angle(a, b);

    [Fact]
    public void Car_wheels_spin_steer_and_ride_with_the_suspension()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var car = w.Spawn("SportsCoupe", new Vector3(0f, 0.02f, 0f)).GetComponent<Car_Controller>()!;
        // Needed because the world has no window: the visible wheels compared below must be moved
        // to their colliders' poses even so.
        car.alignWheelsWhenHeadless = true;
        w.Step(20);
        var fl = car.wheeltransformList[0];
        var rl = car.wheeltransformList[2];
        car.motorInput = 1f;
        car.steerInput = -1f;
        // A quaternion is a value type, so this snapshot stays put while the wheel goes on
        // turning.
        var rlBefore = rl.LocalRotation;
        w.Step(20);
        for (int i = 0; i < 4; i++)
        {
            car.wheelcolliderList[i].GetWorldPose(out var p, out var r);
            Assert.True(Near(p, car.wheeltransformList[i].Position), $"wheel {i} is off its collider's pose");
            Assert.True(Angle(r, car.wheeltransformList[i].Rotation) < 0.1f);
        }
        // Steered to the left about the car's up axis; the rear wheel turned about its axle only.
        var flForward = Vector3.Transform(Vector3.UnitX, fl.Rotation);
        // The wheel's local X is its axle, which spinning does not move. Unsteered it is square to
        // the car's forward (dot 0); a left steer swings its right end forwards by the sine of the
        // angle, so 0.3 asks for about 17.5 degrees.
        Assert.True(Vector3.Dot(flForward, car.Transform.Forward) > 0.3f, "the front axle should turn with a left steer");
        Assert.True(Angle(rlBefore, rl.LocalRotation) > 5f, "the rear wheel should spin");
        // A rear axle may spin but not steer: 0.999 allows about 2.6 degrees from the car's right,
        // and the absolute value accepts an axle pointing either way.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, rl.Rotation), car.Transform.Right)) > 0.999f);

        // Pushed down, the body sinks and the wheels stay on the ground: they move up relative to the body.
        float rest = car.Transform.InverseTransformPoint(fl.Position).Y;
        car.motorInput = 0f;
        car.rigid!.Velocity = new Vector3(0f, -2.5f, 0f);
        // Two steps are 0.04 s, in which 2.5 m/s covers at most about 0.1 m. The check comes this
        // early so that the springs have no time to push the body back up.
        w.Step(2);
        Assert.True(car.Transform.InverseTransformPoint(fl.Position).Y > rest + 0.03f);
    }

    [Fact]
    public void The_cockpit_steering_wheel_turns_against_the_front_wheels()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var car = w.Spawn("MuscleCar", new Vector3(0f, 0.02f, 0f)).GetComponent<Car_Controller>()!;
        car.alignWheelsWhenHeadless = true; // without a window the steering wheel is left where it is
        w.Step(5);
        var sw = car.steeringWheel!;
        car.steerInput = 1f;
        w.Step(60);
        float steer = car.wheelcolliderList[0].SteerAngle;
        // Rules out a pass with the wheels straight, and makes the last check reachable: 20
        // degrees of steer roll the rim by 40, and the sine of 40 is about 0.64, beyond the 0.5
        // asked for.
        Assert.True(steer > 20f);
        // The rim is tilted 10 degrees about X and rolled by minus twice the steer angle, so 30
        // degrees of steer gives a roll of -60.
        var target = car.Transform.Rotation * MathEx.Euler(10f, 0f, -2f * steer);
        Assert.True(Angle(target, sw.Rotation) < 1f);
        // Its rim turns anticlockwise seen from the driver for a right steer: the rim's right side drops.
        Assert.True(Vector3.Dot(sw.Right, car.Transform.Up) < -0.5f);
    }

    [Fact]
    public void Bike_wheels_fork_and_bars_lean_with_the_chassis_and_the_wheels_ride_the_suspension()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var bike = w.Spawn("SportBike", new Vector3(0f, 0.02f, 0f)).GetComponent<Motorbike_Controller>()!;
        bike.alignWheelsWhenHeadless = true;
        w.Step(20);
        var front = bike.wheeltransformList[0];
        // Wheel and bars take the lean from this parent, so the rest height and later offsets are
        // measured in chassis space.
        Assert.Same(bike.chassis!.Transform, front.Parent);
        Assert.Same(bike.chassis.Transform, bike.handlebars!.Transform.Parent);
        float restY = front.LocalPosition.Y;
        float bodyY = bike.Transform.Position.Y;
        float r = bike.wheelcolliderList[0].Radius;

        // Pushed down, the body sinks and the wheels stay on the ground: they move up in the chassis.
        bike.rigid!.Velocity = new Vector3(0f, -3f, 0f);
        w.Step(2);
        Assert.True(bike.Transform.Position.Y < bodyY - 0.015f);
        Assert.True(front.LocalPosition.Y > restY + 0.01f, $"{front.LocalPosition.Y} against {restY}");
        // Centre height less radius is the tyre's lowest point, which must stay within 1 cm of the
        // ground's top at y = 0.
        Assert.InRange(front.Position.Y - r, -0.01f, 0.01f);
        // Lets the suspension recover from the push before the steering part begins.
        w.Step(30);

        bike.steerInput = 1f;
        bike.motorInput = 0.6f;
        w.Step(40);
        Assert.True(bike.Transform.Up.Y > 0.999f, "the body itself never rolls");
        Assert.True(MathF.Abs(bike.lean) > 5f, $"lean {bike.lean}");
        // The front wheel's axle and the bars lie in the leaning chassis' plane: tilted by the lean from level.
        var chassisUp = bike.chassis.Transform.Up;
        // An axle lying in the chassis' plane is square to the chassis' up, so the dot product is
        // near zero whatever the lean or steer.
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, front.Rotation), chassisUp)) < 1e-3f);
        Assert.True(Vector3.Dot(bike.handlebars.Transform.Up, chassisUp) > 0.999f);
        float steer = bike.wheelcolliderList[0].SteerAngle;
        Assert.True(steer > 5f);
        var barsForward = bike.chassis.Transform.InverseTransformDirection(bike.handlebars.Transform.Forward);
        // Atan2 of X over Z gives the bars' yaw within the chassis, free of the lean; it must
        // agree with the collider's steer angle to one decimal of a degree.
        Assert.Equal(steer, MathF.Atan2(barsForward.X, barsForward.Z) * MathEx.Rad2Deg, 1);
    }

    /// <summary>
    /// One car and one bike run through the same steps, so exactly one of the two controllers
    /// looked up below is expected to be non-null.
    /// </summary>
    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Cruiser")]
    public void Nitro_jets_burn_only_while_nitro_burns_and_brake_lights_follow_the_pedal(string name)
    {
        using var w = new VehicleWorld();
        w.Engine.EffectsWhenHeadless = true; // the flames are particles
        w.Ground();
        var o = w.Spawn(name, new Vector3(0f, 0.02f, 0f));
        var car = o.GetComponent<Car_Controller>();
        var bike = o.GetComponent<Motorbike_Controller>();
        void Inputs(float motor, float brake, bool nitro)
        {
            if (car != null) { car.motorInput = motor; car.brakeInput = brake; car.usingNitro = nitro; }
            else { bike!.motorInput = motor; bike.brakeInput = brake; bike.usingNitro = nitro; }
        }
        w.Step(5);
        // Inactive objects are included because the jets are switched off at rest and would
        // otherwise not be found.
        var jets = o.GetComponentsInChildren<NitroFlame>(true);
        var lights = (car?.brakelightGroup ?? bike!.brakelightGroup)!;
        // Assert.All passes on an empty list, so without this a vehicle with no jets would pass
        // every flame check.
        Assert.NotEmpty(jets);
        Assert.All(jets, j => Assert.False(j.jet!.SceneObject.ActiveSelf));
        Assert.False(lights.ActiveSelf);

        Inputs(1f, 0f, true);
        w.Step(10);
        Assert.All(jets, j => Assert.True(j.jet!.SceneObject.ActiveInHierarchy && j.shown > 0.9f));
        Assert.All(jets, j => Assert.InRange(j.jet!.LocalScale.Z, 0.5f * j.length, 1.2f * j.length));

        Inputs(0f, 0.5f, false);
        w.Step(10);
        Assert.All(jets, j => Assert.False(j.jet!.SceneObject.ActiveSelf));
        Assert.True(lights.ActiveSelf);
        // A light touch of 0.2 must leave the lights off although 0.5 lit them, so the switching
        // point lies between the two.
        Inputs(0f, 0.2f, false);
        w.Step();
        Assert.False(lights.ActiveSelf);
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCoupe")]
    [InlineData("MuscleCar")]
    public void Drivers_heads_stay_under_the_roof(string name)
    {
        using var w = new VehicleWorld();
        w.Ground();
        var o = w.Spawn(name, new Vector3(0f, 0.02f, 0f));
        o.GetComponentInChildren<IKRacer>()!.poseWhenHeadless = true;
        w.Step(3);
        var profile = VehicleTemplates.Find(name)!;
        var head = o.GetComponentInChildren<RiderRig>()!.head!;
        // Bounds extents are half sizes, so the head's centre height in vehicle space plus the Y
        // extent gives the top of the head.
        float top = o.Transform.InverseTransformPoint(head.Position).Y + head.GetChild(0).GetComponent<MeshFilter>()!.Mesh!.Bounds.Extents.Y;
        // Clearance, body height and cabin height stack up from the vehicle's origin to the roof.
        Assert.True(top < profile.bodyClearance + profile.bodySize.Y + profile.cabinSize.Y, $"head top {top:0.00} m");
    }
}
