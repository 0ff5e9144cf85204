namespace Korvex.Engine.Platform;

/// <summary>The current engine's drawing surface.</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.ScreenWidth;
    public static int Height => EngineContext.Current.ScreenHeight;
}
