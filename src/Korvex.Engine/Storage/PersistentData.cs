namespace Korvex.Engine.Storage;

/// <summary>
/// Whole-file access to the current engine's persistent data folder (<see cref="Application.PersistentDataPath"/>),
/// for caches and saved data. Names are relative to the folder and may not leave it (no rooted paths, no "..").
/// Writes are atomic (<see cref="AtomicFile"/>); texts are UTF-8 without a byte-order mark.
/// </summary>
public static class PersistentData
{
    /// <summary>The full path of <paramref name="fileName"/> inside the persistent data folder.</summary>
    /// <exception cref="ArgumentException">The name is empty or points outside the folder.</exception>
    public static string PathOf(string fileName) => Resolve(Application.PersistentDataPath, fileName);

    public static bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <exception cref="IOException">The file is missing or cannot be read.</exception>
    public static string ReadAllText(string fileName) => AtomicFile.ReadAllText(PathOf(fileName));

    /// <summary>Replaces the file atomically, creating the folder if needed.</summary>
    /// <exception cref="IOException">The file cannot be written; an old file is then unchanged.</exception>
    public static void WriteAllText(string fileName, string text) => AtomicFile.WriteAllText(PathOf(fileName), text);

    internal static string Resolve(string folder, string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (fileName.Length == 0 || Path.IsPathRooted(fileName)) throw new ArgumentException($"'{fileName}' is not a file name inside the data folder.", nameof(fileName));
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        string prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"'{fileName}' points outside the data folder.", nameof(fileName));
        return full;
    }
}
