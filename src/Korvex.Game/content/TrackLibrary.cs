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

    /// <summary>The parsed track file of a shipped track.</summary>
    public static TrackDefinition Load(string name) => TrackDefinition.Parse(ReadText("tracks/" + name + ".json"));

    /// <summary>A text file shipped in the assembly ("text/RacerNames.txt").</summary>
    public static string ReadText(string resource)
    {
        using var stream = Assembly.GetManifestResourceStream(resource) ?? throw new FileNotFoundException("Missing game resource " + resource);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
