using System.Reflection;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The tracks: those shipped with the game (assets/tracks/*.json, by file name) and the player's own, track files in
/// the data folder's "tracks" folder (a player's file named like a shipped track is left out); and the game's text
/// files.
/// </summary>
public static class TrackLibrary
{
    /// <summary>The track raced when none is chosen.</summary>
    public const string DefaultTrack = "harbour-ring";
    /// <summary>The folder of the player's own track files, under the data folder.</summary>
    public const string PlayerFolderName = "tracks";

    private static readonly Assembly Assembly = typeof(TrackLibrary).Assembly;

    /// <summary>Names of the tracks shipped with the game.</summary>
    public static IReadOnlyList<string> ShippedNames { get; } = Assembly.GetManifestResourceNames()
        .Where(n => n.StartsWith("tracks/", StringComparison.Ordinal) && n.EndsWith(".json", StringComparison.Ordinal))
        .Select(n => n["tracks/".Length..^".json".Length]).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    /// <summary>The player's track folder of the running engine, or null without one.</summary>
    public static string? PlayerFolder => EngineContext.CurrentOrNull?.Paths is { } paths ? Path.Combine(paths.DataDirectory, PlayerFolderName) : null;

    /// <summary>Names of the player's own track files (their file names without ".json"), sorted.</summary>
    public static IReadOnlyList<string> PlayerNames()
    {
        var folder = PlayerFolder;
        if (folder == null || !Directory.Exists(folder)) return Array.Empty<string>();
        try
        {
            return Directory.EnumerateFiles(folder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .Where(n => n.Length > 0 && !ShippedNames.Contains(n, StringComparer.Ordinal)).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The player's tracks in " + folder + " cannot be listed: " + e.Message);
            return Array.Empty<string>();
        }
    }

    /// <summary>Names of every track: the shipped ones, then the player's.</summary>
    public static IReadOnlyList<string> Names => [.. ShippedNames, .. PlayerNames()];

    public static bool Exists(string name) => ShippedNames.Contains(name, StringComparer.Ordinal) || PlayerNames().Contains(name, StringComparer.Ordinal);

    /// <summary>
    /// The parsed and checked track file of a track. A broken file, or a player's file that cannot be read, throws
    /// <see cref="FormatException"/> naming the track and every fault the checker found.
    /// </summary>
    public static TrackDefinition Load(string name)
    {
        try { return TrackChecker.ParseChecked(Text(name)); }
        catch (FormatException e) { throw new FormatException($"Track '{name}' is broken: {e.Message}", e); }
    }

    private static string Text(string name)
    {
        if (ShippedNames.Contains(name, StringComparer.Ordinal)) return ReadText("tracks/" + name + ".json");
        // Only a name from the folder's own listing becomes a path: nothing else is read.
        if (!PlayerNames().Contains(name, StringComparer.Ordinal)) throw new FileNotFoundException("There is no track " + name);
        try { return File.ReadAllText(Path.Combine(PlayerFolder!, name + ".json")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException("the file cannot be read: " + e.Message, e); }
    }

    /// <summary>A text file shipped in the assembly ("text/RacerNames.txt").</summary>
    public static string ReadText(string resource)
    {
        using var stream = Assembly.GetManifestResourceStream(resource) ?? throw new FileNotFoundException("Missing game resource " + resource);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
