namespace Korvex.Engine.Rendering;

/// <summary>One renderer in a camera's draw list, with its distance from the camera in metres.</summary>
public readonly record struct RenderItem(Renderer Renderer, float Distance, int Queue);
