namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react when the pointer that went down over the element moved while held.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
