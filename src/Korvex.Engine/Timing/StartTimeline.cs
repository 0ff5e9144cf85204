using System.Diagnostics;
using System.Globalization;

namespace Korvex.Engine.Timing;

/// <summary>
/// Where a start's time goes, for the start-up benchmark: milliseconds from the moment the process was launched to
/// named points on the way to the first frame and out of the game. Off unless the environment variable
/// <c>KORVEX_START_TIMES</c> holds the launcher's <see cref="Stopwatch.GetTimestamp"/> at the launch (the same
/// monotonic clock on both sides); the game then prints one line per point on the error stream as it exits:
/// <c>start_time: POINT MS</c>. Each point is kept the first time it is reached.
/// </summary>
public static class StartTimeline
{
    public const string Variable = "KORVEX_START_TIMES";
    public const string LinePrefix = "start_time: ";

    private static readonly long Launch = ReadLaunch();
    /// <summary>Whether the points are being kept in this process.</summary>
    public static readonly bool Enabled = Launch != 0;
    private static readonly List<(string Point, long At)> Points = new();

    private static long ReadLaunch()
        => long.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) && t > 0 ? t : 0;

    /// <summary>Notes that the start has reached <paramref name="point"/> (on any thread; a point seen before is ignored).</summary>
    public static void Mark(string point)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (Points)
        {
            foreach (var (p, _) in Points)
                if (p == point) return;
            Points.Add((point, now));
        }
    }

    /// <summary>Writes the points kept so far, in the order they were reached, and forgets them.</summary>
    public static void Write(TextWriter to)
    {
        if (!Enabled) return;
        lock (Points)
        {
            foreach (var (point, at) in Points)
                to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{point} {(at - Launch) * 1000.0 / Stopwatch.Frequency:F1}"));
            Points.Clear();
        }
    }
}
