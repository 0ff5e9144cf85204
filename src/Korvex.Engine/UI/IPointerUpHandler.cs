namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react when the pointer that went down over the element was released (wherever it is now).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
