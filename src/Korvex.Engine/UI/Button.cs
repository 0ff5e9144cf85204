namespace Korvex.Engine.UI;

/// <summary>
/// A push button: <see cref="OnClick"/> is raised when a pointer goes down and up over it, or when it is
/// submitted while selected. <see cref="Selectable.PointerDown"/> and <see cref="Selectable.PointerUp"/> serve
/// on-screen controls that act while held.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on a click or a submit, while the button is interactable.</summary>
    public GameEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButtons.Left && IsInteractable()) OnClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
