using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Runs an engine in a resizable desktop window, in real time: each frame the window passes read their devices
/// (<see cref="IWindowPass.BeginFrame"/>), the engine runs its frame and draws its cameras, the passes draw on top
/// (<see cref="IWindowPass.DrawOverlay"/>), and the sources are heard. F11 or Alt+Enter toggles fullscreen; F12
/// writes a PNG screenshot into the data folder's screenshot directory, as do the frames of
/// <see cref="WindowSettings.ScreenshotFrames"/>. Every call happens on the thread that calls <see cref="Run"/>.
/// </summary>
public sealed class WindowHost
{
    private readonly EngineContext _engine;
    private readonly WindowSettings _settings;
    private readonly List<IWindowPass> _passes = new();
    private SceneRenderer? _renderer;
    private AudioBackend? _audio;
    private bool _screenshotRequested;
    private bool _drawn;
    private string? _nativeDirectory;

    /// <summary>The native library's own messages on the console: warnings and worse.</summary>
    internal const TraceLogLevel NativeLogLevel = TraceLogLevel.Warning;

    public WindowHost(EngineContext engine, WindowSettings settings, IEnumerable<IWindowPass>? passes = null)
    {
        _engine = engine;
        _settings = settings;
        if (passes != null) _passes.AddRange(passes);
    }

    /// <summary>Adds a pass (before <see cref="Run"/>); passes run in the order they were added.</summary>
    public void AddPass(IWindowPass pass) => _passes.Add(pass);

    /// <summary>The frame number being run (1 for the first).</summary>
    public int Frame { get; private set; }
    /// <summary>Screenshots written so far, full paths.</summary>
    public List<string> Screenshots { get; } = new();
    public SceneRenderer? Renderer => _renderer;
    /// <summary>The window fills the screen (toggled with F11 or Alt+Enter).</summary>
    public bool IsFullscreen { get; private set; }
    public AudioBackend? Audio => _audio;

    /// <summary>Called after each frame is drawn and before it is shown, with the frame number (tests read the picture here).</summary>
    public Action<WindowHost, int>? FrameDrawn { get; set; }

    /// <summary>Opens the window, runs until it is closed, the game quits or <see cref="WindowSettings.MaxFrames"/> have run; returns the exit code.</summary>
    public int Run()
    {
        _engine.MakeCurrent();
        var flags = ConfigFlags.ResizableWindow;
        if (_settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (_settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(NativeLogLevel);
        OpenWindow();
        if (!Raylib.IsWindowReady())
        {
            _engine.Log.Error("The game window cannot be opened (no display?).");
            RemoveNativeDirectory();
            return 1;
        }
        GpuContext.NewContext();
        var rendererName = GraphicsProbe.RendererName();
        if (rendererName.Length > 0)
        {
            _engine.Rendering.DrawsInSoftware = GraphicsProbe.IsSoftwareRenderer(rendererName);
            _engine.Log.Info(_engine.Rendering.DrawsInSoftware ? $"Drawing in software ({rendererName})." : $"Drawing with {rendererName}.");
        }
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_settings.TargetFps is int fps) Raylib.SetTargetFPS(fps);
        _engine.IsHeadless = false;
        _renderer = new SceneRenderer(_engine);
        _audio = new AudioBackend(_engine);
        var previousDraw = _engine.DrawPhase;
        try
        {
            _renderer.Attach();
            if (_settings.Sound) _audio.Open();
            _engine.DrawPhase = DrawPhase;
            Frame = 0;
            while (!Raylib.WindowShouldClose() && !_engine.QuitRequested)
            {
                Frame++;
                bool f12 = WindowKeys();
                _engine.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
                _engine.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
                foreach (var p in _passes)
                {
                    try { p.BeginFrame(_engine); }
                    catch (Exception e) { _engine.Log.Exception(e, $"{p.GetType().Name} failed"); }
                }
                Raylib.BeginDrawing();
                // The scene renderer clears the picture (or lets its first camera fill it); a frame that never
                // reached drawing is cleared here.
                _drawn = false;
                _engine.Tick(Raylib.GetFrameTime());
                if (!_drawn) Raylib.ClearBackground(RColor.Black);
                _audio.Update();
                if (_screenshotRequested || _settings.ScreenshotFrames.Contains(Frame))
                {
                    _screenshotRequested = false;
                    TakeScreenshot();
                }
                FrameDrawn?.Invoke(this, Frame);
                Raylib.EndDrawing();
                if (f12) ClearNativeScreenshots();
                if (_settings.MaxFrames is int max && Frame >= max) break;
            }
        }
        finally
        {
            _engine.DrawPhase = previousDraw;
            foreach (var p in _passes)
            {
                try { p.Dispose(); }
                catch (Exception e) { _engine.Log.Exception(e, $"{p.GetType().Name} failed to close"); }
            }
            _renderer.Dispose();
            _audio.Dispose();
            Raylib.CloseWindow();
            RemoveNativeDirectory();
        }
        return 0;
    }

    /// <summary>
    /// Opens the window from a scratch working directory: the native library answers F12 with a screenshot of its
    /// own ("screenshot000.png") in the directory it started in, which must not land beside the player's files.
    /// Ours goes into the data folder; the native copy is deleted after each F12 and the scratch directory at the end.
    /// </summary>
    private void OpenWindow()
    {
        string? previous = null;
        try
        {
            previous = Directory.GetCurrentDirectory();
            _nativeDirectory = Path.Combine(Path.GetTempPath(), $"korvex-window-{Environment.ProcessId}-{Guid.NewGuid():N}");
            Directory.CreateDirectory(_nativeDirectory);
            Directory.SetCurrentDirectory(_nativeDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _nativeDirectory = null;
        }
        try { Raylib.InitWindow(_settings.Width, _settings.Height, _settings.Title); }
        finally
        {
            if (_nativeDirectory != null && previous != null)
            {
                try { Directory.SetCurrentDirectory(previous); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    private void ClearNativeScreenshots()
    {
        if (_nativeDirectory == null) return;
        try
        {
            foreach (var f in Directory.EnumerateFiles(_nativeDirectory)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void RemoveNativeDirectory()
    {
        if (_nativeDirectory == null) return;
        try { Directory.Delete(_nativeDirectory, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        _nativeDirectory = null;
    }

    private void DrawPhase()
    {
        _drawn = true;
        _renderer!.DrawFrame();
        foreach (var p in _passes)
        {
            try { p.DrawOverlay(_engine); }
            catch (Exception e) { _engine.Log.Exception(e, $"{p.GetType().Name} failed to draw"); }
        }
    }

    /// <summary>Fullscreen and screenshot keys; true when F12 was pressed this frame.</summary>
    private bool WindowKeys()
    {
        FrameKeys.Read();
        // Alt held, or tapped together with Enter within the frame.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)
            || FrameKeys.Contains(KeyboardKey.LeftAlt) || FrameKeys.Contains(KeyboardKey.RightAlt);
        bool enter = FrameKeys.WasPressed(KeyboardKey.Enter) || FrameKeys.WasPressed(KeyboardKey.KpEnter);
        if (FrameKeys.WasPressed(KeyboardKey.F11) || (alt && enter))
        {
            Raylib.ToggleBorderlessWindowed();
            IsFullscreen = !IsFullscreen;
            _engine.Log.Info(IsFullscreen ? "Fullscreen." : "Windowed.");
        }
        if (!FrameKeys.WasPressed(KeyboardKey.F12)) return false;
        _screenshotRequested = true;
        return true;
    }

    /// <summary>A copy of what has been drawn this frame (call between drawing and showing, e.g. in <see cref="FrameDrawn"/>).</summary>
    public static unsafe ScreenPixels ReadScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new ScreenPixels(img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Writes the current picture as a PNG into the screenshot directory; returns its path, or null (logged) when it cannot be written.</summary>
    public string? TakeScreenshot()
    {
        var dir = _engine.Paths.ScreenshotDirectory;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Screenshot not saved: cannot create '{dir}' ({e.Message}).");
            return null;
        }
        var path = Path.Combine(dir, $"korvex-{WallClock.Now:yyyyMMdd-HHmmss}-frame{Frame:D5}.png");
        var img = Raylib.LoadImageFromScreen();
        bool ok;
        try { ok = Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
        if (!ok)
        {
            _engine.Log.Warning($"Screenshot not saved: cannot write '{path}'.");
            return null;
        }
        Screenshots.Add(path);
        _engine.Log.Info($"Screenshot saved: {path}");
        return path;
    }
}
