using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>A UI vertex: a window position in pixels from the top-left (y down) and a texture coordinate (from the top-left).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
