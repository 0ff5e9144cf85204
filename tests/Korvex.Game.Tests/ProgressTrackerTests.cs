/*
 * Checks route geometry and the progress that racers make along it. Square builds a 400 m loop
 * whose points can be worked out by hand, and FirstTrackRoute takes the route of a real track. The
 * race tests load a TestRace, drive at fixed speeds and compare the tracker's distance, speed,
 * target and completion with the distance driven. Distances along the route are doubles, and
 * several tests depend on that precision far into a race.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class ProgressTrackerTests
{
    /// <summary>
    /// Builds a closed route from the given corners, or by default a square with 100 m sides
    /// starting at the origin and running along +Z first.
    /// </summary>
    private static WaypointCircuit Square(GameTestEngine t, Vector3[]? nodes = null)
    {
        WaypointCircuit circuit = null!;
        t.Engine.Scenes.LoadAdHoc("Square", _ =>
        {
            var path = new SceneObject("Route");
            Vector3[] corners = nodes ?? [new(0, 0, 0), new(0, 0, 100), new(100, 0, 100), new(100, 0, 0)];
            // Padded, culture-independent names keep the nodes in the same order when sorted by
            // name.
            var items = corners.Select((p, k) => SceneObject.Create(k.ToString("000", System.Globalization.CultureInfo.InvariantCulture), path.Transform, p)).ToArray();
            circuit = path.AddComponent<WaypointCircuit>();
            circuit.waypointList.items = items;
        });
        return circuit;
    }

    /// <summary>
    /// Distances wrap in both directions: 900 is two laps plus 100, and -100 counts back from the
    /// start to 300, the corner at (100, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(400f, 0f, 0f)]
    [InlineData(100f, 0f, 100f)]
    [InlineData(-100f, 100f, 0f)]
    [InlineData(900f, 0f, 100f)]
    public void Square_route_passes_through_its_nodes(float dist, float x, float z)
    {
        using var t = new GameTestEngine();
        var circuit = Square(t);
        var p = circuit.GetRoutePosition(dist);
        Assert.Equal(400f, circuit.Length);
        // Four nodes give five distances (0, 100, 200, 300, 400), the last one closing the loop.
        Assert.Equal(5, circuit.distances.Length);
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), p) < 1e-3f, $"{p}");
    }

    /// <summary>
    /// The doubled corner makes a section of length zero, with distances 0, 100, 100, 200, 300,
    /// 400. Interpolating within it would divide by zero, so the route has to get past it and still
    /// hit the later nodes.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 100f)]
    [InlineData(200f, 100f, 100f)]
    [InlineData(300f, 100f, 0f)]
    [InlineData(399.99f, 0f, 0.01f)]
    public void A_route_with_two_nodes_in_one_place_still_passes_through_every_node(float dist, float x, float z)
    {
        using var t = new GameTestEngine();
        // The second corner twice: two route points at the same distance along the lap.
        var circuit = Square(t, [new(0, 0, 0), new(0, 0, 100), new(0, 0, 100), new(100, 0, 100), new(100, 0, 0)]);
        var p = circuit.GetRoutePosition(dist);
        Assert.Equal(6, circuit.distances.Length);
        Assert.True(Vector3.Distance(new Vector3(x, 0, z), p) < 0.02f, $"{p}");
    }

    /// <summary>
    /// At 100 m the route is at node 1. With nodes 0 and 2 at (0, 0, 0) and (100, 0, 100) the
    /// tangent is (50, 0, 50), which must come back with length 1.
    /// </summary>
    [Fact]
    public void Direction_at_a_node_is_the_curve_tangent()
    {
        using var t = new GameTestEngine();
        var circuit = Square(t);
        // Catmull-Rom at node 1 runs along (node 2 - node 0) / 2: the diagonal.
        var dir = circuit.GetRoutePoint(100f).direction;
        Assert.True(Vector3.Dot(dir, Vector3.Normalize(new Vector3(1, 0, 1))) > 0.999f, $"{dir}");
        Assert.Equal(1f, dir.Length(), 3);
    }

    /// <summary>
    /// Builds the default track in an ad-hoc scene and returns the route on its path container, for
    /// tests that need a less regular shape than the square.
    /// </summary>
    private static WaypointCircuit FirstTrackRoute(GameTestEngine t)
    {
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(TrackLibrary.Load(TrackLibrary.DefaultTrack)));
        return track.pathContainer.GetComponent<WaypointCircuit>()!;
    }

    /// <summary>
    /// Compares the same spot on a late lap and on the first lap. Working in float would fail here:
    /// the remainder within the lap loses digits as the total distance grows.
    /// </summary>
    [Fact]
    public void Route_points_are_as_exact_after_a_thousand_laps_as_on_the_first_and_beyond_2_to_the_21_m()
    {
        using var t = new GameTestEngine();
        var circuit = FirstTrackRoute(t);
        circuit.GetRoutePosition(0); // fixes the lap length
        double length = circuit.Length;
        // Every lap's end and start (where a float distance once had no direction at laps 560, 624, 688 …), a
        // spot within the lap, and distances far past 2^21 m.
        var laps = Enumerable.Range(1, 1200).Concat([2000, 10_000, 100_000]);
        foreach (int lap in laps)
        {
            // Offsets on both sides of the line and one well inside the lap, because the join
            // between laps is where a small error picks the wrong section.
            foreach (double within in new[] { -0.0625, -0.01, 0, 0.01, 0.05, 0.1, 333.3 })
            {
                double dist = lap * length + within;
                var far = circuit.GetRoutePoint(dist);
                // A negative offset means just before the line, so its partner on the first lap is
                // the end of that lap and not a negative distance.
                var near = circuit.GetRoutePoint(within < 0 ? length + within : within);
                Assert.True(Vector3.Distance(far.position, near.position) < 1e-3f, $"lap {lap} + {within}: {far.position} vs {near.position}");
                Assert.True(Vector3.Dot(far.direction, near.direction) > 0.9999f, $"lap {lap} + {within}: direction {far.direction}");
            }
        }
        // Past 2^21 m a step of 0.1 m still moves along the route.
        double beyond = Math.Pow(2, 21) + 1;
        // Floats between 2^21 and 2^22 are 0.25 apart, so a step of 0.1 m would vanish there; in
        // double it moves the point by nearly its full length.
        Assert.True(Vector3.Distance(circuit.GetRoutePosition(beyond), circuit.GetRoutePosition(beyond + 0.1)) > 0.09f);
    }

    /// <summary>
    /// Puts the tracker far into a 1000-lap race and checks that two more seconds of driving still
    /// count.
    /// </summary>
    [Fact]
    public void A_racer_far_into_a_long_race_still_moves_its_progress_and_completion()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race.totalRacers = 1; race.totalLaps = 1000; });
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        var tracker = stats.GetComponent<ProgressTracker>()!;
        double lap = tracker.circuit!.Length;
        r.Driver.Drive(stats, 30f);
        t.RunFor(1f);
        // As if the racer had done 560 laps (and, separately, gone past 2^21 m): progress keeps up with it.
        foreach (double jump in new[] { 560 * lap, Math.Pow(2, 21) })
        {
            // Rounded down to whole laps, so the racer stays at the same place on the route and
            // only the total grows. The two jumps add up, as the second starts from where the
            // first ended.
            double start = tracker.progressDistance += Math.Floor(jump / lap) * lap;
            t.RunFor(2f);
            // 30 m/s for 2 s is 60 m, with 10 m of slack either way.
            Assert.InRange(tracker.progressDistance - start, 50, 70);
            Assert.Equal(tracker.progressDistance / (lap * 1000) * 100, tracker.raceCompletion, 2);
        }
    }

    /// <summary>
    /// Measures how far the progress point lies ahead of the racer along the route's direction,
    /// frame by frame, instead of once at the end.
    /// </summary>
    [Fact]
    public void Progress_point_follows_between_the_racer_and_5_m_ahead()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        var tracker = stats.GetComponent<ProgressTracker>()!;
        var circuit = tracker.circuit!;
        r.Driver.Drive(stats, 30f);
        t.RunFor(3f);
        for (int frame = 0; frame < 300; frame++)
        {
            t.Step();
            var racerPos = stats.Transform.Position;
            var point = tracker.progressPoint;
            float ahead = Vector3.Dot(point.position - racerPos, point.direction);
            // Lags at most one frame of travel behind; never more than 5 m (plus that frame) ahead.
            Assert.InRange(ahead, -30f * 0.02f - 0.05f, 5f + 0.05f);
        }
        // Completion is the share of the full race distance in percent, rounded to hundredths: the
        // first factor 100 makes percent, the second shifts two decimals up for rounding.
        double d = tracker.progressDistance;
        Assert.Equal(tracker.raceCompletion, Math.Round(d / (circuit.Length * r.Race.totalLaps) * 100 * 100, MidpointRounding.ToEven) / 100, 3);
    }

    /// <summary>
    /// A single move of half a metre gives the tracker a speed, which must die away while the racer
    /// stands still.
    /// </summary>
    [Fact]
    public void Standing_racer_slows_to_zero_with_its_target_20_m_ahead()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        t.RunFor(1f);
        var stats = TestRace.Racers()[0];
        stats.Transform.Position += new Vector3(0, 0, 0.5f); // one jolt, then standing
        t.RunFor(15f);
        var tracker = stats.GetComponent<ProgressTracker>()!;
        Assert.InRange(tracker.speed, 0f, 0.05f);
        // The target runs 20 m ahead plus a tenth of the speed, so at 0.05 m/s the extra is just
        // 0.005 m. Computed before the step that places the target.
        var expected = tracker.circuit!.GetRoutePoint(tracker.progressDistance + 20f + 0.1f * tracker.speed).position;
        t.Step();
        Assert.True(Vector3.Distance(expected, tracker.target!.Transform.Position) < 0.1f);
        Assert.Equal("You Progress Tracker", tracker.target.Name);
    }

    /// <summary>
    /// Three seconds at -20 m/s take back about 60 m, so progress must be able to fall by more than
    /// 50 m and not merely stop.
    /// </summary>
    [Fact]
    public void Driving_backwards_lowers_progress_and_completion()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        var tracker = stats.GetComponent<ProgressTracker>()!;
        r.Driver.Drive(stats, 40f);
        t.RunFor(5f);
        double progress = tracker.progressDistance;
        float completion = tracker.raceCompletion;
        r.Driver.Drive(stats, -20f);
        t.RunFor(3f);
        Assert.True(tracker.progressDistance < progress - 50f);
        Assert.True(tracker.raceCompletion < completion);
    }

    [Fact]
    public void Completion_is_100_when_finished_and_frozen_when_knocked_out()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 2);
        TestRace.RunToRelease(t);
        var racers = TestRace.Racers();
        r.Driver.DriveAll(40f);
        t.RunFor(4f);
        var knocked = racers[0].GetComponent<ProgressTracker>()!;
        racers[0].knockedOut = true;
        t.Step();
        // Read after one frame, so that the tracker has seen the knockout before the value is
        // taken as frozen.
        float frozen = knocked.raceCompletion;
        racers[1].finishedRace = true;
        t.RunFor(3f);
        Assert.Equal(frozen, knocked.raceCompletion);
        Assert.True(knocked.progressDistance > 100f); // it kept moving
        // Seven seconds at 40 m/s are about 280 m, less than a lap, so the 100 comes from the
        // finished flag and not from the distance.
        Assert.Equal(100f, racers[1].GetComponent<ProgressTracker>()!.raceCompletion);
    }

    /// <summary>
    /// The halves are exact in binary: 0.125 becomes 12.5 and goes to the even 12, while 0.375
    /// becomes 37.5 and goes to 38. For -1.006 the scaled -100.6 rounds to -101.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(33.333333f, 33.33f)]
    [InlineData(-1.006f, -1.01f)]
    public void Completion_rounds_to_two_decimals_halves_to_even(float value, float expected)
        => Assert.Equal(expected, ProgressTracker.RoundToHundredths(value));

    /// <summary>
    /// The target is an object of its own, so destroying the racer has to take it along or it would
    /// stay in the scene.
    /// </summary>
    [Fact]
    public void Destroying_the_racer_removes_its_target()
    {
        using var t = new GameTestEngine();
        TestRace.Load(t, race => race.totalRacers = 1);
        t.Step();
        // Fetched first, because the player can no longer be looked up once it is destroyed.
        var target = TestRace.Player().target!;
        SceneObject.Destroy(TestRace.Player().SceneObject);
        t.Step();
        Assert.True(target.IsDestroyed);
    }
}
