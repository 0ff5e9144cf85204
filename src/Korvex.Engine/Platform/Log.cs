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
/// The debug log: plain lines with a level, written to standard error and to <c>korvex.log</c> in the data
/// folder's log directory, and kept in memory when capturing (tests). Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _lock = new();
    private readonly bool _console;
    private readonly List<LogLine>? _captured;
    private StreamWriter? _file;
    private readonly DataPaths _paths;
    private bool _fileTried;
    private readonly bool _toFile;

    public event Action<LogLine>? LineWritten;

    internal Log(DataPaths paths, bool console, bool capture, bool toFile)
    {
        _paths = paths;
        _console = console;
        _captured = capture ? new List<LogLine>() : null;
        _toFile = toFile;
    }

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
            if (_console) Console.Error.WriteLine(line.ToString());
            WriteFile(line);
        }
        LineWritten?.Invoke(line);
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
                var path = Path.Combine(_paths.LogDirectory, "korvex.log");
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_console) Console.Error.WriteLine($"WARNING Cannot write the log file: {e.Message}");
            }
        }
        _file?.WriteLine($"{WallClock.Now:HH:mm:ss.fff} {line}");
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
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
