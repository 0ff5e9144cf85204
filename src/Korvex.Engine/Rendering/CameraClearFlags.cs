namespace Korvex.Engine.Rendering;

/// <summary>What a camera fills its picture with before drawing the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The scene's sky (<see cref="RenderSettings"/> sky colours).</summary>
    Skybox = 1,
    /// <summary><see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 2,
    /// <summary>Keeps the colours, clears only the depth (draws on top of earlier cameras).</summary>
    Depth = 3,
    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}
