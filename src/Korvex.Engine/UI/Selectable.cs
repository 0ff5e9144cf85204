namespace Korvex.Engine.UI;

/// <summary>
/// A widget the player can point at, press and reach by keyboard or controller navigation: the base of
/// <see cref="Button"/>, <see cref="Toggle"/>, <see cref="Slider"/>, <see cref="Dropdown"/> and
/// <see cref="InputField"/>. It tints its <see cref="TargetGraphic"/> by state with <see cref="Colors"/> and raises
/// <see cref="PointerDown"/> and <see cref="PointerUp"/> (on-screen touch controls listen to those).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable = true;
    /// <summary>The graphic tinted by state (usually the widget's background image).</summary>
    public Graphic? TargetGraphic;
    public ColorBlock Colors = new();
    public NavigationMode Navigation = NavigationMode.Automatic;
    public Selectable? NavigateUp, NavigateDown, NavigateLeft, NavigateRight;

    /// <summary>A pointer went down on the widget (only while interactable).</summary>
    public GameEvent PointerDown { get; } = new();
    /// <summary>The pointer that went down on the widget was released, or the widget was disabled while held.</summary>
    public GameEvent PointerUp { get; } = new();

    private bool _hovered;
    private int _pressedBy = int.MinValue;

    public bool IsHovered => _hovered;
    /// <summary>A pointer that went down on this widget is still held.</summary>
    public bool IsPressed => _pressedBy != int.MinValue;
    public bool IsSelected => EngineContext.CurrentOrNull?.UI.Selected == this;

    /// <summary>Interactable, active and enabled, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    public SelectionState SelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : IsSelected ? SelectionState.Selected
        : SelectionState.Normal;

    /// <summary>Makes this the selected widget (keyboard and controller focus).</summary>
    public void Select() => EngineContext.Current.UI.SetSelected(this);

    public virtual void OnPointerEnter(PointerEventData e) => _hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => _hovered = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable() || e.Button != PointerButtons.Left) return;
        _pressedBy = e.PointerId;
        Select();
        PointerDown.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (_pressedBy != e.PointerId) return;
        _pressedBy = int.MinValue;
        PointerUp.Invoke();
    }

    /// <summary>Called when the widget becomes the selected one.</summary>
    internal protected virtual void OnSelected() { }
    /// <summary>Called when another widget (or none) becomes the selected one.</summary>
    internal protected virtual void OnDeselected() { }

    protected override void OnLateUpdate()
    {
        if (TargetGraphic != null) TargetGraphic.StateTint = Colors.For(SelectionState);
    }

    protected override void OnDisable()
    {
        _hovered = false;
        if (IsPressed)
        {
            _pressedBy = int.MinValue;
            PointerUp.Invoke();
        }
        if (TargetGraphic != null) TargetGraphic.StateTint = Color.White;
        var ui = EngineContext.CurrentOrNull?.UI;
        if (ui != null && ui.Selected == this) ui.SetSelected(null);
    }
}
