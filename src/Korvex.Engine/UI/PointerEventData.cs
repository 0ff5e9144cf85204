using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>One pointer's event as the UI handlers receive it.</summary>
public sealed class PointerEventData
{
    /// <summary>−1 for the mouse, else the finger's id.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Pixels from the bottom-left of the window, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object under the pointer (the graphic hit).</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object that received the pointer down.</summary>
    public SceneObject? Pressed { get; internal set; }
    /// <summary>Pointer button 0 left, 1 right, 2 middle (fingers are 0).</summary>
    public int Button { get; internal set; }
    /// <summary>Set by a handler to stop the event from reaching objects further up.</summary>
    public bool Used { get; set; }
}
