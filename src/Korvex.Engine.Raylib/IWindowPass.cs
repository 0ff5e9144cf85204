namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// A part of the window backend that runs at fixed points of every window frame. The window host calls
/// <see cref="BeginFrame"/> before the engine's frame (input is read here), and <see cref="DrawOverlay"/> after the
/// cameras have drawn the 3D scene, inside the same BeginDrawing/EndDrawing (the UI is drawn here).
/// </summary>
public interface IWindowPass : IDisposable
{
    void BeginFrame(EngineContext engine);
    void DrawOverlay(EngineContext engine);
}
