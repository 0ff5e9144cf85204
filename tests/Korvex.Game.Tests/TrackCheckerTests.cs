using System.Globalization;
using System.Numerics;

namespace Korvex.Game.Tests;

public class TrackCheckerTests
{
    /// <summary>A track file around points of a closed curve, with extra fields.</summary>
    private static string Track(IEnumerable<Vector3> points, string extra = "")
    {
        var line = string.Join(", ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"[{p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}]")));
        return $$"""{ "name": "Test", "centreLine": [{{line}}] {{(extra.Length > 0 ? ", " + extra : "")}} }""";
    }

    /// <summary>A circle of <paramref name="radius"/> metres from the origin, heading north and turning left.</summary>
    private static IEnumerable<Vector3> Circle(float radius, int count = 32)
        => Enumerable.Range(0, count).Select(k => { float a = k * MathF.Tau / count; return new Vector3(radius * (MathF.Cos(a) - 1f), 0f, radius * MathF.Sin(a)); });

    /// <summary>A figure of eight 600 m across whose two passes through the middle are <paramref name="rise"/> metres apart in height.</summary>
    private static IEnumerable<Vector3> FigureEight(float rise, int count = 64)
        => Enumerable.Range(0, count).Select(k =>
        {
            float t = k * MathF.Tau / count, s = MathF.Sin(t), c = MathF.Cos(t), d = 1f + s * s;
            return new Vector3(300f * c / d, rise * 0.5f * (1f + s), 300f * s * c / d);
        });

    private static List<TrackProblem> Check(string json) => TrackChecker.Check(TrackDefinition.Parse(json));

    /// <summary>Metres along the lap of the pass through the middle that lies higher.</summary>
    private static float UpperCrossing(string json) => Crossing(json, upper: true);

    /// <summary>Metres along the lap of the higher (or the lower) pass through the middle.</summary>
    private static float Crossing(string json, bool upper)
    {
        var track = TrackGenerator.Sample(TrackDefinition.Parse(json));
        float Cost(Vector3 p) => p.X * p.X + p.Z * p.Z + ((p.Y > 5f) == upper ? 0f : 1e6f);
        int best = 0;
        for (int k = 0; k < track.centre.Length; k++)
            if (Cost(track.centre[k]) < Cost(track.centre[best])) best = k;
        return track.distance[best];
    }

    [Fact]
    public void A_plain_loop_with_its_grid_on_the_line_has_no_problems()
    {
        Assert.Empty(Check(Track(Circle(200f), """ "grid": { "slots": 20 }, "checkpoints": [ { "at": 300 }, { "at": 900, "type": "TimeCheckpoint" } ] """)));
    }

    [Fact]
    public void A_lap_that_crosses_itself_needs_a_bridge_high_enough_over_the_lower_road()
    {
        string flat = Track(FigureEight(0f));
        var problems = Check(flat);
        Assert.Contains(problems, p => p.message.Contains("runs into itself", StringComparison.Ordinal) && p.message.Contains("without a bridge", StringComparison.Ordinal));

        string raised = Track(FigureEight(10f));
        float at = UpperCrossing(raised);
        string bridge = string.Create(CultureInfo.InvariantCulture, $$""" "bridges": [ { "at": {{at - 60f:0}}, "length": 120 } ] """);
        Assert.Empty(Check(Track(FigureEight(10f), bridge)));

        // The same bridge only 3 m over the road below is no bridge a car passes under.
        var low = Check(Track(FigureEight(3f), bridge));
        Assert.Contains(low, p => p.message.Contains("on a bridge only", StringComparison.Ordinal));
        // A tunnel under the crossing needs room for its roof and hill below the bridge's deck as well.
        float lower = Crossing(raised, upper: false);
        string tunnel = string.Create(CultureInfo.InvariantCulture, $$""", "tunnels": [ { "at": {{lower - 30f:0}}, "length": 60 } ] """);
        Assert.Empty(Check(Track(FigureEight(10f), bridge + tunnel)));
        var tooLow = Check(Track(FigureEight(8f), bridge + tunnel));
        Assert.Contains(tooLow, p => p.message.Contains("crosses over a tunnel", StringComparison.Ordinal));
        Assert.Empty(Check(Track(FigureEight(8f), bridge)));
        // Every crossing is reported with its place on the lap.
        Assert.All(problems, p => Assert.NotNull(p.at));
    }

    [Theory]
    [InlineData(""" "grid": { "slots": 100 } """, "more than half the lap")]
    [InlineData(""" "roadWidth": 6, "vergeWidth": 2, "grid": { "columnOffset": 3 } """, "stand off the")]
    [InlineData(""" "checkpoints": [ { "at": 500 }, { "at": 200 } ] """, "checkpoint 2 comes before checkpoint 1")]
    [InlineData(""" "checkpoints": [ { "at": 5000 } ] """, "checkpoint 1 lies off the lap")]
    [InlineData(""" "brakeZones": [ { "at": -20 } ] """, "brake zone 1 lies off the lap")]
    [InlineData(""" "tunnels": [ { "at": 900, "length": 40 } ] """, "tunnel 1 lies off the lap")]
    [InlineData(""" "bridges": [ { "at": 100, "length": 60 } ], "tunnels": [ { "at": 300, "length": 40 }, { "at": 140, "length": 60 } ] """, "tunnel 2 runs onto a bridge")]
    [InlineData(""" "timeTrialStart": 900 """, "timeTrialStart")]
    [InlineData(""" "unlockedBy": "moon-base" """, "unlockedBy names no track")]
    [InlineData(""" "checkpoints": [ { "at": 700 } ], "grid": { "slots": 20 } """, "past the checkpoint")]
    public void Grid_places_and_unlocks_that_do_not_fit_the_lap_are_reported(string extra, string message)
    {
        // A lap of about 750 m.
        var problems = Check(Track(Circle(120f), extra));
        Assert.Contains(problems, p => p.message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_grid_that_runs_back_into_a_bend_and_a_turn_tighter_than_the_road_are_reported_where_they_are()
    {
        var small = Check(Track(Circle(50f), """ "grid": { "slots": 20 } """));
        var grid = Assert.Single(small, p => p.message.Contains("does not fit before the line", StringComparison.Ordinal));
        Assert.True(grid.at < 0f, "the place of a grid fault lies before the line");

        // A long thin loop: both ends turn round within the road's own width.
        var hairpins = Check(Track([new(0, 0, 0), new(0, 0, 200), new(12, 0, 200), new(12, 0, 0)]));
        var tight = hairpins.Where(p => p.message.Contains("turns tighter", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, tight.Count);
        // One at each end, half a lap apart.
        Assert.InRange(MathF.Abs(tight[1].at!.Value - tight[0].at!.Value), 180f, 300f);
    }

    [Fact]
    public void The_problems_read_with_their_place_along_the_lap()
    {
        Assert.Equal("at 1234 m: the road runs into itself", new TrackProblem(1234.4f, "the road runs into itself").ToString());
        Assert.Equal("unlockedBy names no track", new TrackProblem(null, "unlockedBy names no track").ToString());
        var e = Assert.Throws<FormatException>(() => TrackChecker.ParseChecked(Track(FigureEight(0f))));
        Assert.Contains("without a bridge", e.Message);
    }
}
