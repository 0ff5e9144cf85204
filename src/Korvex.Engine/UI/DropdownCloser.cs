namespace Korvex.Engine.UI;

/// <summary>The full-canvas catcher behind an open dropdown list: a click on it closes the list.</summary>
public sealed class DropdownCloser : Component, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData e) => Owner?.Hide();
}
