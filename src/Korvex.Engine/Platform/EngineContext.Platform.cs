namespace Korvex.Engine;

public sealed partial class EngineContext
{
    /// <summary>Set by <see cref="Application.Quit"/>: the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>True on the headless host (no window, no sound, no device input).</summary>
    public bool IsHeadless { get; set; } = true;
    /// <summary>
    /// Whether particles are simulated on the headless host, where nothing draws them (off: they emit and move
    /// nothing, which changes no race, as they draw from <see cref="EffectsRandom"/>). Tests that look at particles
    /// turn it on.
    /// </summary>
    public bool EffectsWhenHeadless { get; set; }
    /// <summary>Whether purely visual effects are simulated this frame: always with a window, headless on request.</summary>
    public bool SimulatesEffects => !IsHeadless || EffectsWhenHeadless;
    /// <summary>Addresses the game asked to open (the window host hands them to the desktop).</summary>
    public List<string> OpenedUrls { get; } = new();
    public event Action<string>? UrlOpenRequested;

    internal void RequestQuit() => QuitRequested = true;
    internal void RequestOpenUrl(string url)
    {
        OpenedUrls.Add(url);
        UrlOpenRequested?.Invoke(url);
    }

    /// <summary>Size of the drawing surface in pixels: the window's on the window host, 1280×720 headless unless a test sets it.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}
