namespace Korvex.Engine;

/// <summary>
/// Holds the game's folders for one run: only one game at a time owns a preference folder (and the data folder that
/// goes with it), so that two games never write over each other's store, temporary files or log. The hold is an
/// operating-system lock on <see cref="FileName"/> in the preference folder; the system lets go of it when the
/// process ends in any way, so a game that crashed never locks the player out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file in the preference folder. Its contents mean nothing; it is never deleted.</summary>
    public const string FileName = "korvex.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the folders of <paramref name="paths"/>. A folder that cannot be written is not locked (the store and
    /// the log then say so themselves); a folder held by another running game throws.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another game (or another engine in this process) holds the folder.</exception>
    public static DataFolderLock? Acquire(DataPaths paths)
    {
        string path = Path.Combine(paths.ConfigDirectory, FileName);
        try
        {
            Directory.CreateDirectory(paths.ConfigDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        try
        {
            // FileShare.None takes an exclusive lock on the open file (flock on Unix, a share lock on Windows).
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException) { return null; }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            throw new DataFolderInUseException(paths.ConfigDirectory);
        }
        catch (IOException) { return null; }
    }

    // A sharing or lock violation (Windows: 32, 33 in the low word) or the lock held elsewhere (EWOULDBLOCK, 11, on Linux).
    private static bool IsHeldByAnother(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;

    /// <summary>Lets go of the folders.</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
