namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react when the pointer left the element and its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}
