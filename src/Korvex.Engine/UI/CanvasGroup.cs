namespace Korvex.Engine.UI;

/// <summary>
/// Applies to an element and everything below it: an alpha that multiplies their colours, and switches for
/// interaction and for catching the pointer.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>0 transparent to 1 opaque; multiplies the alpha of every graphic below.</summary>
    public float Alpha = 1f;
    /// <summary>False: the selectables below ignore the pointer and navigation.</summary>
    public bool Interactable = true;
    /// <summary>False: the graphics below let the pointer through.</summary>
    public bool BlocksRaycasts = true;
}
