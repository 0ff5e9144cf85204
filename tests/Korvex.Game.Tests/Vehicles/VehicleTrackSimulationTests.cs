/*
 * Drives each vehicle template around the first track with a TrackPilot. OnGrid builds the world,
 * track, vehicle and pilot; one test holds full throttle until the start straight ends, the other
 * follows the route for a lap. Both step once before reading the pilot's distance as their start,
 * and both cap the number of steps so that a stuck vehicle fails instead of hanging the run.
 */
using System.Numerics;
using Korvex.Engine;
using Xunit.Abstractions;

namespace Korvex.Game.Tests.Vehicles;

/// <summary>Every vehicle on the first track: its top speed on the start straight and a whole lap driven along the route.</summary>
public class VehicleTrackSimulationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Rows come from the template list itself, so a newly added template is tested without any
    /// change here.
    /// </summary>
    public static TheoryData<string> Vehicles()
    {
        var data = new TheoryData<string>();
        foreach (var s in VehicleTemplates.All) data.Add(s.resourceName);
        return data;
    }

    /// <summary>
    /// The caller takes over the returned world and must dispose it, which both tests do with a
    /// using declaration.
    /// </summary>
    private static (VehicleWorld w, GeneratedTrack track, SceneObject vehicle, TrackPilot pilot) OnGrid(string name, bool fullThrottle)
    {
        var w = new VehicleWorld(seed: 3);
        var track = w.FirstTrack();
        var slot = track.spawnpointContainer.Transform.GetChild(0);
        var o = w.Spawn(name, slot.Position, slot.Rotation);
        var pilot = o.AddComponent<TrackPilot>();
        pilot.Track = track;
        pilot.Lane = -3f;   // the pole slot's lane
        pilot.FullThrottleOnly = fullThrottle;
        return (w, track, o, pilot);
    }

    /// <summary>How far the start straight runs past the line: until the centre line has turned 8 degrees.</summary>
    private static float StraightEnd(GeneratedTrack track)
    {
        var (_, f0) = TrackGenerator.At(track, 0f);
        // Sampled every 2 m, so the result can lie up to 2 m past the true 8 degree point. The
        // track length bounds the search if the line never turns that far.
        float d = 0f;
        while (d < track.length && MathEx.Angle(f0, TrackGenerator.At(track, d).forward) < 8f) d += 2f;
        return d;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Full_throttle_from_the_grid_reaches_top_speed_on_the_start_straight(string name)
    {
        var (w, track, o, pilot) = OnGrid(name, fullThrottle: true);
        using var _ = w;
        var profile = VehicleTemplates.Find(name)!;
        float end = StraightEnd(track);
        float startDistance = pilot.Distance;
        float best = 0f;
        int gear = 0;
        float reachedAt = float.NaN;
        w.Step();
        // With a 1000 m track, a straight ending at 200 and a start at 980, Repeat turns -780 into
        // 220 and the stop lies at 1200; a start at -20 also gives 220 m to run.
        startDistance = pilot.Distance;
        // The grid is behind the line: the straight ends this far ahead of the vehicle.
        float stop = startDistance + MathEx.Repeat(end - startDistance, track.length);
        // At 50 steps a second this allows 60 s.
        for (int i = 0; i < 60 * 50 && pilot.Distance < stop; i++)
        {
            w.Step();
            float speed = o.GetComponent<Car_Controller>()?.currentSpeed ?? o.GetComponent<Motorbike_Controller>()!.currentSpeed;
            gear = Math.Max(gear, o.GetComponent<Car_Controller>()?.currentGear ?? o.GetComponent<Motorbike_Controller>()!.currentGear);
            if (speed > best) best = speed;
            // NaN marks a top speed not reached yet, so only the first crossing is recorded.
            if (float.IsNaN(reachedAt) && speed >= profile.topSpeed) reachedAt = pilot.Distance - startDistance;
        }
        output.WriteLine($"{name}: straight ends {stop - startDistance:0} m ahead of the grid; best {best} of {profile.topSpeed}, reached at {reachedAt:0} m, top gear {gear}");
        Assert.True(best >= profile.topSpeed, $"{name} reached {best} of {profile.topSpeed}");
        Assert.True(best <= profile.topSpeed + 1f, $"{name} ran {best}, above its top speed {profile.topSpeed}");
        // Gears count from zero: with five gears the highest one seen must be 1 to 4, so the
        // vehicle has to shift up at least once.
        Assert.InRange(gear, 1, profile.numberOfGears - 1);
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void A_lap_along_the_route_stays_upright_and_on_the_track(string name)
    {
        var (w, track, o, pilot) = OnGrid(name, fullThrottle: false);
        using var _ = w;
        w.Step();
        float start = pilot.Distance;
        // Measured from the centre line: a 10 m road with 3 m verges would allow 8 m.
        float limit = track.definition.roadWidth * 0.5f + track.definition.vergeWidth;
        float lowest = 1f;
        int frames = 0;
        // The pilot's distance has to run on past the track length for this to end by itself;
        // otherwise the loop stops after 240 s.
        while (pilot.Distance < start + track.length && frames < 240 * 50)
        {
            w.Step();
            frames++;
            lowest = MathF.Min(lowest, o.Transform.Up.Y);
            // An up.Y of 0.5 is a tilt of 60 degrees.
            Assert.True(o.Transform.Up.Y > 0.5f, $"{name} tipped over {pilot.Distance - start:0} m into the lap");
            Assert.True(pilot.WidestOffset < limit, $"{name} left the track {pilot.Distance - start:0} m into the lap ({pilot.WidestOffset:0.0} m off the centre)");
        }
        output.WriteLine($"{name}: lap of {track.length:0} m in {frames * 0.02f:0.0} s, widest {pilot.WidestOffset:0.0} m off the centre, lowest up {lowest:0.00}");
        // The loop also ends when time runs out, so the full distance is checked here.
        Assert.True(pilot.Distance >= start + track.length, $"{name} covered {pilot.Distance - start:0} of {track.length:0} m");
    }
}
