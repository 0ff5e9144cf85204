namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react when the pointer went down and up over the element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
