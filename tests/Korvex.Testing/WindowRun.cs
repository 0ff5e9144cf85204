using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Testing;

/// <summary>An engine in a real window for a few frames, with its files in a temporary folder and its log captured.</summary>
public sealed class WindowRun : IDisposable
{
    private readonly TestFolder _folder = new("korvex-window-tests");
    public EngineContext Engine { get; }
    public string Directory => _folder.Path;

    public WindowRun(int seed = 3)
        => Engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(Directory), Seed = seed, LogToConsole = false, CaptureLog = true });

    /// <summary>Runs the window for <paramref name="frames"/> frames, handing each drawn frame to <paramref name="onFrame"/>.</summary>
    public WindowHost Run(int frames, Action<WindowHost, int>? onFrame = null, IReadOnlyList<int>? screenshotFrames = null, params IWindowPass[] passes)
    {
        var host = new WindowHost(Engine, new WindowSettings
        {
            MaxFrames = frames,
            VSync = false,
            ScreenshotFrames = screenshotFrames ?? Array.Empty<int>(),
        }, passes)
        { FrameDrawn = onFrame };
        Assert.Equal(0, host.Run());
        return host;
    }

    /// <summary>The pixel where a world point appears to <paramref name="camera"/> (screen rows counted from the top).</summary>
    public static (byte R, byte G, byte B, byte A) PixelAt(ScreenPixels screen, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return screen.At((int)s.X, screen.Height - 1 - (int)s.Y);
    }

    /// <summary>The pixel at a fraction of a UI element's rectangle ((0, 0) its bottom-left, (1, 1) its top-right).</summary>
    public static (byte R, byte G, byte B, byte A) PixelIn(ScreenPixels screen, Korvex.Engine.UI.RectTransform element, float fx, float fy)
    {
        var r = element.ScreenRect;
        return screen.At((int)(r.Min.X + fx * r.Width), screen.Height - 1 - (int)(r.Min.Y + fy * r.Height));
    }

    public void Dispose()
    {
        Engine.Dispose();
        _folder.Dispose();
    }
}
