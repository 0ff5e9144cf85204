using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>A headless engine for one test with the game's resources registered, its files in a fresh temporary folder and its log captured.</summary>
public sealed class GameTestEngine : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public string Directory { get; }
    private readonly bool _ownsDirectory;

    /// <param name="wrapWrites">Wraps the streams the store and the log write through (a full disk).</param>
    /// <param name="directory">The data folder, left in place afterwards (a fresh temporary one, deleted, when null).</param>
    public GameTestEngine(int seed = 1, bool registerGame = true, Func<Stream, Stream>? wrapWrites = null, string? directory = null)
    {
        _ownsDirectory = directory == null;
        Directory = directory ?? Path.Combine(Path.GetTempPath(), "korvex-game-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions
        {
            Paths = DataPaths.Under(Directory),
            Seed = seed,
            LogToConsole = false,
            CaptureLog = true,
            LogToFile = wrapWrites != null,
            WrapWrites = wrapWrites,
        });
        if (registerGame) GameSetup.Register(Engine);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(condition, maxFrames);

    public bool Logged(string message) => Engine.Log.Lines.Any(l => l.Message == message);
    public int LoggedCount(string message) => Engine.Log.Lines.Count(l => l.Message == message);

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsDirectory) return;
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
