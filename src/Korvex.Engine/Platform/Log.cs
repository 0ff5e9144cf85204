#pragma warning disable RS0030 // the log is the one writer to the console
using System.Text;

namespace Korvex.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"{Level.ToString().ToUpperInvariant()} {Message}";
}

/// <summary>
/// The debug log: plain lines with a level, written to standard error and to <see cref="FileName"/> in the data
/// folder's log directory, and kept in memory when capturing (tests). Safe to call from any thread.
/// <para>
/// The log of each run is kept for the next few runs: at its first line a run moves the previous logs one place on
/// (<c>korvex.log</c> becomes <c>korvex.1.log</c>, that one <c>korvex.2.log</c>, up to
/// <see cref="PreviousRunsKept"/>), so the log of a run that crashed is still there after the game is started
/// again. Writing the log never fails the game: a log file that cannot be written (a full disk) is dropped, which
/// is said once on the console.
/// </para>
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>The current run's log file, in <see cref="DataPaths.LogDirectory"/>.</summary>
    public const string FileName = "korvex.log";
    /// <summary>How many earlier runs' logs are kept beside the current one.</summary>
    public const int PreviousRunsKept = 5;

    private readonly object _lock = new();
    private readonly bool _console;
    private readonly List<LogLine>? _captured;
    private StreamWriter? _file;
    private readonly DataPaths _paths;
    private bool _fileTried;
    private readonly bool _toFile;
    private readonly Func<Stream, Stream>? _wrapWrites;

    public event Action<LogLine>? LineWritten;

    internal Log(DataPaths paths, bool console, bool capture, bool toFile, Func<Stream, Stream>? wrapWrites = null)
    {
        _paths = paths;
        _console = console;
        _captured = capture ? new List<LogLine>() : null;
        _toFile = toFile;
        _wrapWrites = wrapWrites;
    }

    /// <summary>The log file of an earlier run: 1 the run before this one, 2 the one before that….</summary>
    public static string PreviousRunPath(DataPaths paths, int runsAgo)
        => Path.Combine(paths.LogDirectory, runsAgo == 0 ? FileName : $"korvex.{runsAgo}.log");

    /// <summary>The lines written so far (only when the engine captures its log).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            if (_captured == null) return Array.Empty<LogLine>();
            lock (_lock) return _captured.ToArray();
        }
    }

    public bool Contains(string message)
    {
        if (_captured == null) return false;
        lock (_lock) return _captured.Any(l => l.Message == message);
    }

    public void ClearCaptured()
    {
        if (_captured == null) return;
        lock (_lock) _captured.Clear();
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        lock (_lock)
        {
            _captured?.Add(line);
            if (_console) ToConsole(line.ToString());
            WriteFile(line);
        }
        LineWritten?.Invoke(line);
    }

    // Standard error may be a closed pipe; that is no reason to stop the game either.
    private static void ToConsole(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (IOException) { }
    }

    private void WriteFile(LogLine line)
    {
        if (!_toFile) return;
        if (_file == null && !_fileTried)
        {
            _fileTried = true;
            try
            {
                Directory.CreateDirectory(_paths.LogDirectory);
                KeepPreviousRuns();
                var stream = new FileStream(PreviousRunPath(_paths, 0), FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(_wrapWrites?.Invoke(stream) ?? stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ToConsole($"WARNING Cannot write the log file: {e.Message}");
            }
        }
        if (_file == null) return;
        try
        {
            _file.WriteLine($"{WallClock.Now:HH:mm:ss.fff} {line}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DropFile();
            ToConsole($"WARNING Cannot write the log file any more ({e.Message}); the log goes on without it.");
        }
    }

    // korvex.4.log → korvex.5.log … korvex.log → korvex.1.log; the oldest falls off.
    private void KeepPreviousRuns()
    {
        for (int k = PreviousRunsKept - 1; k >= 0; k--)
        {
            string from = PreviousRunPath(_paths, k);
            if (!File.Exists(from)) continue;
            try { File.Move(from, PreviousRunPath(_paths, k + 1), overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ToConsole($"WARNING Cannot keep the earlier log '{from}': {e.Message}");
            }
        }
    }

    private void DropFile()
    {
        var file = _file;
        _file = null;
        // Closing flushes, which fails again on a full disk; the file is gone from the log either way.
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_lock) DropFile();
    }
}

/// <summary>The current engine's log, for game code: <c>Debug.Log("…")</c>.</summary>
public static class Debug
{
    public static void Log(string message) => Current?.Info(message);
    public static void LogWarning(string message) => Current?.Warning(message);
    public static void LogError(string message) => Current?.Error(message);
    private static Log? Current => EngineContext.CurrentOrNull?.Log;
}
