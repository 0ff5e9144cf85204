namespace Korvex.Engine.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle: an <see cref="Image"/> or a <see cref="Label"/>.
/// Graphics with <see cref="RaycastTarget"/> catch the pointer for the element and its parents.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The colour (and alpha) the graphic is drawn with.</summary>
    public Color Color = Color.White;
    /// <summary>Catches the pointer inside the element's rectangle.</summary>
    public bool RaycastTarget = true;

    /// <summary>The tint a selectable puts on its target graphic for its state (normal, hover, pressed...).</summary>
    internal Color StateTint = Color.White;

    /// <summary>The element's placement box.</summary>
    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
