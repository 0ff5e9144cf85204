using System.Runtime.InteropServices;
using System.Text;

namespace Korvex.Engine.Storage;

/// <summary>
/// Whole-file writes that a crash, a power cut or a kill at any moment cannot leave half done: the new contents go
/// to a temporary file in the same folder, are flushed to the disk, and the temporary file is then renamed over the
/// target (an atomic replace on every desktop file system). A reader therefore sees the old file or the new one,
/// never a truncated or empty one. Texts are UTF-8 without a byte-order mark.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; a leftover one (the writer was killed before the rename) is garbage.</summary>
    public const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8, no byte-order mark), creating its folder.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written; the old file is then unchanged.</exception>
    public static void WriteAllText(string path, string text, Func<Stream, Stream>? wrapWrites = null)
        => WriteAllBytes(path, Utf8NoBom.GetBytes(text), wrapWrites);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>, creating its folder.</summary>
    /// <param name="wrapWrites">Wraps the stream the bytes are written through (a disk that refuses writes, in tests).</param>
    /// <exception cref="IOException">The folder or the file cannot be written; the old file is then unchanged.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Func<Stream, Stream>? wrapWrites = null)
    {
        path = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(path) ?? throw new IOException($"'{path}' has no folder.");
        Directory.CreateDirectory(directory);
        // A unique name per write: two writers never share a temporary file, and a leftover from a killed writer
        // never collides with a new one.
        string temp = TempPathFor(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
            {
                if (wrapWrites == null) file.Write(bytes);
                else
                {
                    // The wrapper is not disposed: the file is, just below.
                    var stream = wrapWrites(file);
                    stream.Write(bytes);
                    stream.Flush();
                }
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(directory);
    }

    /// <summary>Reads a whole text file written by <see cref="WriteAllText"/> (UTF-8; a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path) => File.ReadAllText(path, Utf8NoBom);

    /// <summary>Deletes temporary files left next to <paramref name="path"/> by writers that were killed before their rename.</summary>
    public static void DeleteLeftovers(string path)
    {
        path = Path.GetFullPath(path);
        string? directory = Path.GetDirectoryName(path);
        if (directory == null || !Directory.Exists(directory)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(directory, "." + Path.GetFileName(path) + ".*" + TempSuffix))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string TempPathFor(string path)
        => Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..12] + TempSuffix);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The rename itself lives in the folder's entry table: on Unix the folder must be flushed too, or a power cut
    // right after the rename can bring the old entry back. Failure here only weakens power-cut durability.
    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);
    [DllImport("libc")]
    private static extern int close(int fd);
}
