namespace Korvex.Engine.UI;

/// <summary>
/// Turns the pointer events of an element into multicast events for scene wiring, for example a camera that may
/// orbit only while the pointer is over a certain area (<see cref="Entered"/> and <see cref="Exited"/> with true
/// and false). Enter and exit arrive for the element and everything under it; down, up and click only when no
/// child element takes them itself.
/// </summary>
public sealed class PointerEventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public GameEvent Entered { get; } = new();
    public GameEvent Exited { get; } = new();
    /// <summary>Raised with true on enter and false on exit.</summary>
    public GameEvent<bool> HoverChanged { get; } = new();
    public GameEvent Pressed { get; } = new();
    public GameEvent Released { get; } = new();
    public GameEvent Clicked { get; } = new();

    public void OnPointerEnter(PointerEventData e)
    {
        Entered.Invoke();
        HoverChanged.Invoke(true);
    }

    public void OnPointerExit(PointerEventData e)
    {
        Exited.Invoke();
        HoverChanged.Invoke(false);
    }

    public void OnPointerDown(PointerEventData e) => Pressed.Invoke();
    public void OnPointerUp(PointerEventData e) => Released.Invoke();
    public void OnPointerClick(PointerEventData e) => Clicked.Invoke();
}
