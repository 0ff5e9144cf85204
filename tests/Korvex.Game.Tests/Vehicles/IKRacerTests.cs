/*
 * Checks how a rider or driver figure is posed on its vehicle, once for a bike and once for a car.
 * One test runs in a fixed order: it records an unposed hand, shows that a headless engine leaves
 * it alone, switches posing on through poseWhenHeadless, and then compares hands, feet, fingers
 * and head with their targets. It ends by turning the IK off and reading the weights.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Vehicles;

public class IKRacerTests
{
    [Theory]
    [InlineData("SportBike", "Rider")]
    [InlineData("Roadster", "Driver")]
    public void Rider_holds_the_grips_stands_on_the_pegs_and_looks_into_the_turn(string vehicle, string figure)
    {
        using var w = new VehicleWorld();
        w.Ground();
        var o = w.Spawn(vehicle, new Vector3(0f, 0.02f, 0f));
        var ik = o.GetComponentInChildren<IKRacer>()!;
        Assert.Equal(figure, ik.Name);
        Assert.True(ik.Transform.Root == o.Transform && w.Engine.IsHeadless);
        // Taken before the first step, as the baseline that the headless steps must not change.
        var unposed = ik.animator!.leftHand!.LocalRotation;
        w.Step(2);
        Assert.Equal(unposed, ik.animator.leftHand.LocalRotation); // headless: nobody sees the pose
        ik.poseWhenHeadless = true;
        var rig = ik.animator!;
        var car = o.GetComponent<Car_Controller>();
        var bike = o.GetComponent<Motorbike_Controller>();
        // One of the two is null for either vehicle, so this also proves that the figure did not
        // pick up a controller of the wrong kind.
        Assert.True(ik.car_controller == car && ik.bike_controller == bike);
        w.Step(2);
        Assert.True(Vector3.Distance(rig.leftHand!.Position, ik.leftHandTarget!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(rig.rightHand!.Position, ik.rightHandTarget!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(rig.leftFoot!.Position, ik.leftFootTarget!.Position) < 1e-3f);
        Assert.True(Vector3.Distance(rig.rightFoot!.Position, ik.rightFootTarget!.Position) < 1e-3f);
        Assert.Equal(ik.seatPosition, ik.Transform.LocalPosition);
        // Fingers take the reference hands' grip pose.
        Assert.Equal(ik.leftHandRef!.GetChild(0).LocalRotation, rig.leftHand.GetChild(0).LocalRotation);

        float lookX = ik.driverLookTarget!.LocalPosition.X;
        if (car != null) car.steerInput = 1f; else bike!.steerInput = 1f;
        // The look target slides over gradually; full steering ends up moving it 1 unit sideways
        // from where it started.
        w.Step(200);
        Assert.Equal(lookX + 1f, ik.driverLookTarget.LocalPosition.X, 2);
        var toTarget = Vector3.Normalize(ik.driverLookTarget.Position - rig.head!.Position);
        // A dot product of 0.999 allows about 2.6° between the head's forward direction and the
        // target.
        Assert.True(Vector3.Dot(rig.head.Forward, toTarget) > 0.999f);

        ik.enableIK = false;
        w.Step();
        Assert.Equal((0f, 0f, 0f), (rig.GetIKPositionWeight(RiderRig.Goal.RightHand), rig.GetIKRotationWeight(RiderRig.Goal.RightHand), rig.LookAtWeight));
    }
}
