using Korvex.Engine;

namespace Korvex.Testing;

/// <summary>
/// A headless engine for one test or benchmark: its files in a fresh <see cref="TestFolder"/>, nothing written to the
/// console, and (for tests) its log kept in memory. Frames are of a fixed length (0.02 s, one physics step each), so
/// every run of a test sees the same frames.
/// </summary>
public class TestEngine : IDisposable
{
    private readonly bool _ownsFolder;

    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public TestFolder Folder { get; }
    /// <summary>The folder of the run's data paths (see <see cref="DataPaths.Under"/>).</summary>
    public string Directory => Folder.Path;

    /// <param name="seed">Seed of the game's random generator.</param>
    /// <param name="captureLog">Keep log lines in memory for <see cref="Logged"/>; benchmarks that count allocations turn it off.</param>
    /// <param name="logToFile">Write the log file into the data folder.</param>
    /// <param name="group">The folder under the temporary folder that groups runs of one kind.</param>
    /// <param name="folder">A folder of the caller's to run in instead of a fresh one (several runs of the game on the same files); the caller removes it.</param>
    /// <param name="wrapWrites">Wraps the streams the store and the log write through (a <see cref="FullDisk"/>).</param>
    public TestEngine(int seed = 1, bool captureLog = true, bool logToFile = true, string group = "korvex-tests", TestFolder? folder = null,
        Func<Stream, Stream>? wrapWrites = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? new TestFolder(group);
        Host = new HeadlessHost(new EngineOptions
        {
            Paths = DataPaths.Under(Folder.Path),
            Seed = seed,
            LogToConsole = false,
            CaptureLog = captureLog,
            LogToFile = logToFile,
            WrapWrites = wrapWrites,
        });
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs whole frames for at least <paramref name="seconds"/> (rounded up to a frame).</summary>
    public void RunFor(float seconds) => Host.RunFor(seconds);

    /// <summary>Runs the nearest whole number of frames to <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Host.FrameSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> have run; whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>Whether a log line with exactly this message was written.</summary>
    public bool Logged(string message) => Engine.Log.Contains(message);

    /// <summary>How many log lines with exactly this message were written.</summary>
    public int LoggedCount(string message) => Engine.Log.Lines.Count(l => l.Message == message);

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Host.Dispose();
        if (_ownsFolder) Folder.Dispose();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }
}
