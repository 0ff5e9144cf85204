namespace Korvex.Engine.UI;

/// <summary>
/// A one-line text entry. A click or a submit starts editing: typed characters are appended (filtered by
/// <see cref="ContentType"/> and <see cref="CharacterLimit"/>), Backspace removes the last one, and a caret blinks
/// after the text on real time. Return, a click elsewhere or losing the selection ends editing and raises
/// <see cref="OnEndEdit"/>; Escape restores the text from before editing and ends it too.
/// <see cref="OnValueChanged"/> is raised on every change of <see cref="Text"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISubmitHandler
{
    private string _text = "";
    private string _textBeforeEdit = "";
    private bool _focused;
    private int _endedFrame = -1;
    private int _focusedFrame = -1;

    /// <summary>Shows the text while editing and after.</summary>
    public Label? TextComponent;
    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Graphic? Placeholder;
    /// <summary>The most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit;
    public InputContentType ContentType = InputContentType.Standard;
    public bool ReadOnly;
    public GameEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when editing ends.</summary>
    public GameEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Being edited: typed characters go into this field.</summary>
    public bool IsFocused => _focused;

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = new System.Text.StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (CharacterLimit > 0 && filtered.Length >= CharacterLimit) break;
            if (Accepts(filtered, c)) filtered.Append(c);
        }
        var v = filtered.ToString();
        bool changed = v != _text;
        _text = v;
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Accepts(System.Text.StringBuilder sofar, char c)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.Alphanumeric => char.IsLetterOrDigit(c),
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && sofar.Length == 0) || (c == '.' && !sofar.ToString().Contains('.')),
            InputContentType.Name => char.IsLetterOrDigit(c) || c is ' ' or '-' or '\'' or '.',
            _ => true,
        };
    }

    /// <summary>Starts editing.</summary>
    public void ActivateInputField()
    {
        if (ReadOnly || !IsInteractable() || _focused) return;
        if (EngineContext.Current.UI.Selected != this) Select();
        _focused = true;
        _focusedFrame = EngineContext.Current.Time.FrameCount;
        _textBeforeEdit = _text;
        Refresh();
    }

    /// <summary>Ends editing and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _endedFrame = EngineContext.CurrentOrNull?.Time.FrameCount ?? -1;
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButtons.Left) ActivateInputField();
    }

    public void OnSubmit()
    {
        // Return that just ended editing must not start it again in the same frame.
        if (_endedFrame == EngineContext.Current.Time.FrameCount) return;
        ActivateInputField();
    }

    protected internal override void OnDeselected() => DeactivateInputField();

    protected override void OnUpdate()
    {
        if (!_focused) return;
        var input = EngineContext.Current.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            SetText(_textBeforeEdit, notify: true);
            DeactivateInputField();
            return;
        }
        // Characters typed in the frame that started editing (the click's frame) still belong here.
        string typed = input.InputString;
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                if (_text.Length > 0) SetText(_text[..^1], notify: true);
            }
            else if (c is '\n' or '\r')
            {
                if (_focusedFrame == EngineContext.Current.Time.FrameCount) continue;
                DeactivateInputField();
                return;
            }
            else if (!ReadOnly && (CharacterLimit <= 0 || _text.Length < CharacterLimit) && Accepts(new System.Text.StringBuilder(_text), c))
            {
                SetText(_text + c, notify: true);
            }
        }
        if (input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter))
        {
            if (_focusedFrame != EngineContext.Current.Time.FrameCount) DeactivateInputField();
        }
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Text = _text;
            TextComponent.CaretOwner = _focused ? this : null;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0 && !_focused;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }
}
