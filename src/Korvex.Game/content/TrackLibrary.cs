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
        // The worker's reading, finished by now, or waited for, or (not begun yet) done here. A reading that failed
        // there is done again here, where the player's own tracks are known too (a shipped track's link to one).
        if (TakePreloaded(name) is { } preloaded)
        {
            try { return preloaded.Value; }
            catch (FormatException) { }
        }
        return Read(name);
    }

    private static readonly object PreloadLock = new();
    private static (string Name, Lazy<TrackDefinition> Reading)? s_preload;

    /// <summary>
    /// Starts reading and checking a shipped track on a worker thread, for the next <see cref="Load"/> of that name
    /// (which takes it over, once): a race started from the command line reads its track while the game starts up.
    /// A player's own file is not read ahead (it may change before the race). A second preload while one is
    /// waiting is ignored. <paramref name="then"/> runs on the same worker afterwards (also when the track is not read).
    /// </summary>
    public static void Preload(string name, Action? then = null)
    {
        Lazy<TrackDefinition>? reading = null;
        if (ShippedNames.Contains(name, StringComparer.Ordinal))
        {
            lock (PreloadLock)
            {
                if (s_preload == null)
                {
                    reading = new Lazy<TrackDefinition>(() => Read(name), LazyThreadSafetyMode.ExecutionAndPublication);
                    s_preload = (name, reading);
                }
            }
        }
        if (reading == null && then == null) return;
        void Work()
        {
            if (reading != null)
            {
                // A broken track is reported by the Load that takes the reading over.
                try { _ = reading.Value; }
                catch (Exception) { }
                Korvex.Engine.Timing.StartTimeline.Mark("track_preloaded");
            }
            then?.Invoke();
        }
        // A thread of its own: the thread pool takes longer to start its first worker than the reading takes.
        new Thread(Work) { IsBackground = true, Name = "Track reading" }.Start();
    }

    /// <summary>
    /// As <see cref="Load"/>, for looking a track over before its race (the command line's checks and the field fitted
    /// to its grid): a reading ahead of it is used but stays for the race's own <see cref="Load"/>, which then does
    /// not read the file again. The track returned is the race's: look at it, do not change it.
    /// </summary>
    public static TrackDefinition LookAt(string name)
    {
        Lazy<TrackDefinition>? ahead;
        lock (PreloadLock) ahead = s_preload is { } p && p.Name == name ? p.Reading : null;
        if (ahead != null)
        {
            try { return ahead.Value; }
            catch (FormatException) { }
        }
        return Read(name);
    }

    /// <summary>The track whose reading ahead waits for its <see cref="Load"/>, or null.</summary>
    internal static string? PreloadWaiting
    {
        get { lock (PreloadLock) return s_preload?.Name; }
    }

    private static Lazy<TrackDefinition>? TakePreloaded(string name)
    {
        lock (PreloadLock)
        {
            if (s_preload is not { } p || p.Name != name) return null;
            s_preload = null;
            return p.Reading;
        }
    }

    /// <summary>As <see cref="Load"/>, but never taking over a preloaded reading (for those who read every track).</summary>
    internal static TrackDefinition Read(string name)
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
