namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react when the pointer came over the element (or one of its children).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}
