namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react when a pointer went down over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
