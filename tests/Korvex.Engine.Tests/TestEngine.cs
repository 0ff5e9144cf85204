/*
 * Wraps a HeadlessHost whose data paths lie in a GUID-named temporary folder, so tests do not see
 * each other's files. Frame stepping is passed straight to the host, and Dispose shuts the host
 * down before deleting the folder.
 */
using Korvex.Engine;

namespace Korvex.Engine.Tests;

/// <summary>A headless engine for one test, with its files in a fresh temporary folder and its log captured.</summary>
public sealed class TestEngine : IDisposable
{
    public HeadlessHost Host { get; }
    public EngineContext Engine => Host.Engine;
    public string Directory { get; }

    public TestEngine(int seed = 1)
    {
        Directory = Path.Combine(Path.GetTempPath(), "korvex-tests", Guid.NewGuid().ToString("N"));
        Host = new HeadlessHost(new EngineOptions
        {
            Paths = DataPaths.Under(Directory),
            Seed = seed,
            LogToConsole = false,
            CaptureLog = true,
        });
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunFor(float seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Host.Dispose();
        // Best effort: a locked or missing folder must not fail the test.
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
