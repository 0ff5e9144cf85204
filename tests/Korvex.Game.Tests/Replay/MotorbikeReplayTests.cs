/*
 * Checks that a motorbike's lean is recorded and restored, once through ReplayManager and once
 * through GhostVehicle. The lean is kept in motorbikeChassisState, beside vehicleState, and one
 * frame number indexes both lists, so they must stay equal in length. Both tests spawn a bike, let
 * it settle for a few steps, ride it in a curve and compare what was stored.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Game.Tests.Vehicles;

namespace Korvex.Game.Tests.Replay;

public class MotorbikeReplayTests
{
    [Fact]
    public void A_motorbikes_replay_leans_its_chassis_as_recorded_and_plays_no_handbrake()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var replay = new SceneObject("Replay").AddComponent<ReplayManager>();
        replay.saveReplays = false;
        var o = w.Spawn("SportBike", new Vector3(0f, 0.02f, 0f), Quaternion.Identity, edit: t => t.AddComponent<Statistics>());
        var bike = o.GetComponent<Motorbike_Controller>()!;
        w.Step(3);
        replay.GetRacersAndStartRecording([o.GetComponent<Statistics>()!]);
        bike.motorInput = 1f;
        bike.steerInput = 0.6f;
        w.RunFor(4f);
        replay.StopRecording();
        var slot = replay.racers[0];
        Assert.Equal(slot.vehicleState.Count, slot.motorbikeChassisState.Count);
        int leaning = 0;
        for (int f = 0; f < slot.vehicleState.Count; f++)
        {
            Assert.Equal(0f, slot.vehicleState[f].Handbrake);
            // The dot product is the cosine of half the angle between the rotations, so below
            // 0.999 means a lean of more than about 5 degrees.
            if (Quaternion.Dot(slot.motorbikeChassisState[f].chassisRot, Quaternion.Identity) < 0.999f) leaning++;
        }
        Assert.True(leaning > 50, $"{leaning} leaning frames");

        replay.ViewReplay();
        // Standing the chassis upright first means that the recorded lean can only come from
        // playback.
        bike.chassis!.Transform.LocalRotation = Quaternion.Identity;
        // Twenty frames before the end leaves room for the five steps below without reaching the
        // end of the recording.
        replay.CurrentFrame = slot.vehicleState.Count - 20;
        w.Step(5);
        Assert.Equal(slot.motorbikeChassisState[replay.CurrentFrame].chassisRot, bike.chassis.Transform.LocalRotation);
        Assert.Equal(slot.vehicleState[replay.CurrentFrame].Steer, bike.steerInput);
    }
}

public class MotorbikeGhostTests
{
    [Fact]
    public void A_bike_ghost_of_an_earlier_best_lap_leans_as_on_that_lap()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var o = w.Spawn("SportBike", new Vector3(0f, 0.02f, 0f), Quaternion.Identity, edit: t => t.AddComponent<GhostVehicle>());
        var bike = o.GetComponent<Motorbike_Controller>()!;
        var ghost = o.GetComponent<GhostVehicle>()!;
        w.Step(3);
        ghost.record = true;
        bike.motorInput = 1f;
        bike.steerInput = 0.6f; // the best lap leans right…
        w.RunFor(3f);
        // Copied out first, because ClearValues empties the list after CacheValues has stored the
        // lap.
        var lean = new MotorbikeChassisState[ghost.motorbikeChassisState.Count];
        for (int i = 0; i < lean.Length; i++) lean[i] = ghost.motorbikeChassisState[i];
        Assert.Equal(ghost.vehicleState.Count, lean.Length);
        ghost.CacheValues();
        ghost.ClearValues();
        bike.steerInput = -0.6f; // …a slower lap the other way
        // Two seconds against three, so a mix-up of the laps would change the frame count as well
        // as the direction of lean.
        w.RunFor(2f);
        ghost.UseCachedValues();
        Assert.Equal(lean.Length, ghost.motorbikeChassisState.Count);
        for (int i = 0; i < lean.Length; i++) Assert.Equal(lean[i], ghost.motorbikeChassisState[i]);
    }
}
