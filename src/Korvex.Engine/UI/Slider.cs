using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging along the widget, or by left
/// and right (up and down for vertical sliders) while selected: a tenth of the range per step, or 1 with
/// <see cref="WholeNumbers"/>. The fill and handle elements follow the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IMoveHandler
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect;
    /// <summary>Raised with the new value whenever <see cref="Value"/> changes.</summary>
    public GameEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : MathEx.InverseLerp(MinValue, MaxValue, _value);
        set => Value = MinValue + (MaxValue - MinValue) * MathEx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = MinValue;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = MathEx.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the fill and handle elements to the current value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1f - n;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, n); else SetAxis(ref max, axis, n);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            SetAxis(ref min, axis, n);
            SetAxis(ref max, axis, n);
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable() && e.Button == PointerButtons.Left) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable() && IsPressed) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The handle moves inside the handle's parent (the "handle area") when there is one.
        var area = HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                   ?? FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                   ?? GetComponent<RectTransform>();
        if (area == null || !area.ScreenToLocal(screen, out var local)) return;
        var r = area.Rect;
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.Min.Y) / r.Height : 0f) : (r.Width > 0 ? (local.X - r.Min.X) / r.Width : 0f);
        t = MathEx.Clamp01(t);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public bool OnMove(MoveDirection d)
    {
        bool along = Vertical ? d is MoveDirection.Up or MoveDirection.Down : d is MoveDirection.Left or MoveDirection.Right;
        if (!along || !IsInteractable()) return false;
        bool increase = d is MoveDirection.Right or MoveDirection.Up;
        if (Reversed) increase = !increase;
        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        Value = _value + (increase ? step : -step);
        return true;
    }

    protected override void OnEnable() => UpdateVisuals();
}
