using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

using Color = Raylib_cs.Color;

/// <summary>Settings of the game window.</summary>
public sealed class WindowSettings
{
    public string Title { get; init; } = "Korvex";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>Close after this many frames (tests, screenshots).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>Frame numbers at which a PNG screenshot goes into the data folder.</summary>
    public IReadOnlyList<int> ScreenshotFrames { get; init; } = Array.Empty<int>();
}

/// <summary>Runs an engine in a native desktop window, in real time.</summary>
public sealed class WindowHost
{
    private readonly EngineContext _engine;
    private readonly WindowSettings _settings;

    public WindowHost(EngineContext engine, WindowSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (_settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(_settings.Width, _settings.Height, _settings.Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        try
        {
            int frame = 0;
            _engine.DrawPhase = DrawPlaceholder;
            while (!Raylib.WindowShouldClose() && !_engine.QuitRequested)
            {
                frame++;
                Raylib.BeginDrawing();
                _engine.Tick(Raylib.GetFrameTime());
                Raylib.EndDrawing();
                if (_settings.MaxFrames is int max && frame >= max) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private void DrawPlaceholder()
    {
        Raylib.ClearBackground(new Color(24, 28, 36, 255));
        Raylib.DrawText($"{_settings.Title} - {_engine.Scenes.ActiveScene.Name}", 40, 40, 30, Color.RayWhite);
    }
}
