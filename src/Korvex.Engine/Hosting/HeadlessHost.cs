namespace Korvex.Engine.Hosting;

/// <summary>
/// Runs an engine without a window, a GPU or a sound device: frames of a fixed length, as fast as the machine
/// allows. Tests and the headless command line use it; the game behaves exactly as in the window.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineContext Engine { get; }
    /// <summary>The length of every frame in seconds (0.02 s: one fixed step per frame).</summary>
    public float FrameSeconds { get; set; } = 0.02f;

    public HeadlessHost(EngineOptions? options = null) => Engine = new EngineContext(options);
    public HeadlessHost(EngineContext engine) => Engine = engine;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < frames; i++) Engine.Tick(FrameSeconds);
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or <paramref name="maxFrames"/> have run. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Tick(FrameSeconds);
            if (Engine.QuitRequested) return condition();
        }
        return condition();
    }

    public void Dispose() => Engine.Dispose();
}
