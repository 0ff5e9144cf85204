namespace Korvex.Engine.RaylibBackend;

/// <summary>Settings of the game window.</summary>
public sealed class WindowSettings
{
    public string Title { get; init; } = Application.ProductName;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Wait for the display's refresh between frames (on by default).</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second to hold at most (null: as fast as vsync allows).</summary>
    public int? TargetFps { get; init; }
    /// <summary>
    /// Multisampled edges. The window keeps the choice for its whole life; the scaled picture of a render scale
    /// below 1 (<see cref="RenderWorld.RenderScale"/>) is drawn without them.
    /// </summary>
    public bool Antialiasing { get; init; } = true;
    /// <summary>Open the sound device (tests and benchmarks turn it off).</summary>
    public bool Sound { get; init; } = true;
    /// <summary>Close after this many frames (tests, screenshots).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Frame numbers at which a PNG screenshot goes into the data folder.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = Array.Empty<int>();
}
