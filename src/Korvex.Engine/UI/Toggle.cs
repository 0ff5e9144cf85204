namespace Korvex.Engine.UI;

/// <summary>
/// An on/off switch: a click or a submit flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) is
/// drawn only while on. In a <see cref="ToggleGroup"/> turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _registeredIn;

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic;
    /// <summary>Raised with the new value whenever <see cref="IsOn"/> changes.</summary>
    public GameEvent<bool> OnValueChanged { get; } = new();
    private ToggleGroup? _group;

    /// <summary>The group that makes this toggle exclusive with others, or null.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _registeredIn?.Unregister(this);
            _registeredIn = null;
            _group = value;
            if (_group != null && IsActiveAndEnabled) { _group.Register(this); _registeredIn = _group; }
            if (_isOn) _group?.TurnOthersOff(this, notify: true);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (loading stored settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        _isOn = value;
        UpdateGraphic();
        if (value) Group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (Graphic != null) Graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButtons.Left) Flip();
    }

    public void OnSubmit() => Flip();

    /// <summary>The player's flip: in a group that must keep one toggle on, the on toggle cannot be clicked off.</summary>
    private void Flip()
    {
        if (!IsInteractable()) return;
        if (_isOn && Group != null && !Group.AllowSwitchOff && Group.IsOnlyOn(this)) return;
        IsOn = !_isOn;
    }

    protected override void OnEnable()
    {
        UpdateGraphic();
        if (_group != null) { _group.Register(this); _registeredIn = _group; }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _registeredIn?.Unregister(this);
        _registeredIn = null;
    }
}
