namespace Korvex.Engine;

public sealed partial class EngineContext
{
    /// <summary>Size of the drawing surface in pixels: the window's on the window host, 1280×720 headless unless a test sets it.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
}

/// <summary>The current engine's drawing surface.</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.ScreenWidth;
    public static int Height => EngineContext.Current.ScreenHeight;
}
