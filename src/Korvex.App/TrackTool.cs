/*
 * Validates one track file in stages, each of which needs the one before: read the text, parse it
 * into a definition, check the definition, then sample it for a summary. The first stage that
 * fails ends the run with code 2. Usage mistakes and unreadable files are reported on stderr,
 * while findings about the track itself go to stdout as the command's result.
 */
using System.Globalization;

namespace Korvex.App;

/// <summary><c>korvex track check FILE</c>: checks a track file and reports every fault with its place along the lap.</summary>
public static class TrackTool
{
    public const string Usage = """
        Usage: korvex track check FILE

          Checks a track file (see docs/track-format.md): that it parses, has no unknown fields, and that its
          centre line does not run into itself without a bridge, no bend is tighter than the road's width allows,
          the grid fits on the straight before the line, and checkpoints and stretches lie on the lap in order.
          Prints one line per fault, with its place along the lap from the finish line.

          Exit code: 0 for a good track, 2 for a broken one or a file that cannot be read.
        """;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // The count is tested before args[0] is read. Help is recognised only in the first two
        // places; "check FILE --help" ends in the one-file message below.
        if (args.Count == 0 || args[0] is "--help" or "-h" || (args.Count > 1 && args[1] is "--help" or "-h"))
        {
            stdout.WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        if (args[0] != "check")
        {
            stderr.WriteLine($"korvex track: unknown command '{args[0]}' (see korvex track --help)");
            return 2;
        }
        if (args.Count != 2)
        {
            stderr.WriteLine("korvex track check: give one track file (see korvex track --help)");
            return 2;
        }
        string file = args[1];
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"korvex track check: cannot read {file}: {e.Message}");
            return 2;
        }

        TrackDefinition def;
        // Parsing stops at its first exception, so a malformed file yields a single line, whereas
        // the checker below can list several faults at once.
        try { def = TrackDefinition.Parse(text); }
        catch (FormatException e)
        {
            stdout.WriteLine($"{file}: {e.Message}");
            return 2;
        }
        var problems = TrackChecker.Check(def);
        foreach (var p in problems) stdout.WriteLine($"{file}: {p}");
        if (problems.Count > 0)
        {
            stdout.WriteLine($"{file}: broken: {problems.Count} fault{(problems.Count == 1 ? "" : "s")}");
            return 2;
        }
        // Sampled only once the checker has found nothing. The climb printed below is the highest
        // point of the centre line minus the lowest, not the sum of ascents: heights 0, 5, 2, 6
        // give 6, not 9.
        var track = TrackGenerator.Sample(def);
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{file}: good: {(def.name.Length > 0 ? def.name : "(no name)")}, {track.length:0} m, climbs {track.centre.Max(c => c.Y) - track.centre.Min(c => c.Y):0} m, {def.grid.slots} grid slots, {def.checkpoints.Length} checkpoints, {def.bridges.Length} bridges, {def.tunnels.Length} tunnels"));
        return 0;
    }
}
