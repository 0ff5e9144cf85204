using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>: the caption shows the chosen option; a click (or submit) opens a list
/// of the options over everything else on the canvas, where a click (or navigation and submit) chooses one;
/// a click outside the list, or Escape, closes it unchanged. <see cref="OnValueChanged"/> is raised with the
/// new index whenever <see cref="Value"/> changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public List<DropdownOption> Options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText;
    /// <summary>Shows the chosen option's picture, if any.</summary>
    public Image? CaptionImage;
    public GameEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one row of the open list, canvas units.</summary>
    public float ItemHeight = 36f;
    public Color ListColor = new(0.16f, 0.18f, 0.22f, 0.97f);
    public Color ItemTextColor = Color.White;
    public float ItemFontSize = 20f;

    /// <summary>The chosen index, clamped to the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into the caption.</summary>
    public void RefreshShownValue()
    {
        var o = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = o?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Texture = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButtons.Left && IsInteractable()) Show();
    }

    public void OnSubmit()
    {
        if (IsInteractable()) Show();
    }

    /// <summary>Opens the list under the root canvas, below this dropdown, on top of everything else.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = FindRootCanvas();
        var self = GetComponent<RectTransform>();
        if (canvas == null || self == null) return;

        _blocker = new SceneObject("Dropdown Blocker", canvas.Transform);
        _blocker.AddComponent<RectTransform>().Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<DropdownCloser>().Owner = this;

        _list = new SceneObject("Dropdown List", canvas.Transform);
        _list.AddComponent<NavigationGroup>();
        var listRect = _list.AddComponent<RectTransform>();
        // Place the list under the dropdown: convert its bottom-left corner into canvas units.
        Span<Vector2> corners = stackalloc Vector2[4];
        self.GetScreenCorners(corners);
        float scale = canvas.ScaleFactor;
        var bottomLeft = corners[0] / scale;
        float width = (corners[3] - corners[0]).Length() / scale;
        float height = ItemHeight * Options.Count + 8f;
        listRect.Place(Vector2.Zero, new Vector2(0f, 1f), bottomLeft, new Vector2(width, height));
        _list.AddComponent<Image>().Color = ListColor;

        Button? current = null;
        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new SceneObject($"Item {i}: {Options[i].Text}", _list.Transform);
            item.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(4f, -4f - ItemHeight * i), new Vector2(width - 8f, ItemHeight));
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? new Color(0.3f, 0.45f, 0.75f) : new Color(0.22f, 0.24f, 0.29f);
            var b = item.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.OnClick.AddListener(() => Choose(index));
            var text = new SceneObject("Text", item.Transform);
            text.AddComponent<RectTransform>().Stretch(10f, 0f, 10f, 0f);
            var l = text.AddComponent<Label>();
            l.Text = Options[i].Text;
            l.Color = ItemTextColor;
            l.FontSize = ItemFontSize;
            l.Alignment = TextAnchor.MiddleLeft;
            l.Wrap = false;
            if (i == _value) current = b;
        }
        current?.Select();
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) SceneObject.Destroy(_list);
        if (_blocker != null && !_blocker.IsDestroyed) SceneObject.Destroy(_blocker);
        if (_list != null) { _list.SetActive(false); }
        if (_blocker != null) { _blocker.SetActive(false); }
        _list = null;
        _blocker = null;
    }

    private void Choose(int index)
    {
        Hide();
        Select();
        Value = index;
    }

    private Canvas? FindRootCanvas()
    {
        Canvas? root = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
        return root;
    }

    protected override void OnUpdate()
    {
        if (IsExpanded && EngineContext.Current.Input.GetKeyDown(Key.Escape)) { Hide(); Select(); }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnEnable() => RefreshShownValue();
}
