using System.Reflection;

namespace Korvex;

/// <summary>The tracks shipped with the game (assets/tracks/*.json, by file name) and the game's text files.</summary>
public static class TrackLibrary
{
    /// <summary>The track raced when none is chosen.</summary>
    public const string DefaultTrack = "harbour-ring";

    private static readonly Assembly Assembly = typeof(TrackLibrary).Assembly;

    /// <summary>Names of the shipped tracks.</summary>
    public static IReadOnlyList<string> Names { get; } = Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith("tracks/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
        .Select(n => n["tracks/".Length..^".json".Length]).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// The parsed and checked track file of a shipped track. A broken file throws <see cref="FormatException"/>
    /// naming the track and every fault the checker found.
    /// </summary>
    public static TrackDefinition Load(string name)
    {
        try { return TrackChecker.ParseChecked(ReadText("tracks/" + name + ".json")); }
        catch (FormatException e) { throw new FormatException($"Track '{name}' is broken: {e.Message}", e); }
    }

    /// <summary>A text file shipped in the assembly ("text/RacerNames.txt").</summary>
    public static string ReadText(string resource)
    {
        using var stream = Assembly.GetManifestResourceStream(resource) ?? throw new FileNotFoundException("Missing game resource " + resource);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
