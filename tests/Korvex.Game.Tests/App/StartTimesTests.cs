/*
 * Runs a one-frame race in a separate process with the start-times variable set, parses the phase
 * lines from its stderr and checks their presence, order and range; a second run without the
 * variable must print none.
 */
using System.Diagnostics;
using System.Globalization;
using Korvex.Engine.Timing;

namespace Korvex.Game.Tests;

/// <summary>The start's phases, timed for the start-up benchmark when it asks (KORVEX_START_TIMES).</summary>
public class StartTimesTests
{
    private static readonly string[] Race = ["--headless", "--race", "Circuit", "--racers", "2", "--laps", "1", "--frames", "1"];

    [Fact]
    public void Asked_for_the_start_times_the_game_prints_its_phases_in_order_and_otherwise_nothing()
    {
        // The raw Stopwatch timestamp is handed to the game as its zero point, so the times it
        // prints include the start of the process itself.
        long launch = Stopwatch.GetTimestamp();
        var (_, errors) = ReproducibleRaceTests.RunGame(new Dictionary<string, string> { [StartTimeline.Variable] = launch.ToString(CultureInfo.InvariantCulture) }, Race);
        double elapsed = Stopwatch.GetElapsedTime(launch).TotalMilliseconds;
        // After the prefix a line holds a name and its milliseconds. ToDictionary throws on a
        // repeated name, so a phase reported twice fails the test.
        var points = errors.Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith(StartTimeline.LinePrefix, StringComparison.Ordinal))
            .Select(l => l[StartTimeline.LinePrefix.Length..].Split(' '))
            .ToDictionary(f => f[0], f => double.Parse(f[1], CultureInfo.InvariantCulture));
        string[] main = ["main", "engine", "command_line", "track_read", "track_generated", "scenery", "scene_built", "first_sync", "ray_grid", "first_frame", "results", "main_end"];
        Assert.All(main, p => Assert.Contains(p, points.Keys));
        // Equal times are allowed, since neighbouring phases may print the same value.
        for (int i = 1; i < main.Length; i++) Assert.True(points[main[i - 1]] <= points[main[i]], $"{main[i - 1]} {points[main[i - 1]]} ms, {main[i]} {points[main[i]]} ms");
        // Milliseconds from the launch: within the process's own life.
        Assert.InRange(points["main"], 0.0, elapsed);
        Assert.InRange(points["main_end"], points["main"], elapsed);
        // The workers that read ahead report too.
        Assert.Contains("track_preloaded", points.Keys);
        Assert.Contains("physics_warm", points.Keys);

        var (_, quiet) = ReproducibleRaceTests.RunGame(null, Race);
        Assert.DoesNotContain(StartTimeline.LinePrefix, quiet);
    }
}
