using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// The UI events of one engine, run once per frame by the first active canvas to update:
/// <list type="number">
/// <item>Pointers (the mouse, and fingers of a touch screen): the top-most graphic under each pointer that catches
/// it gets enter and exit; a press sends pointer down to the nearest element (the graphic's object or a parent)
/// that handles it and selects the selectable there (a press anywhere else keeps the selection); a release sends pointer up to that
/// same element, then click when the pointer is still over the element that would take a click. Dragging sends
/// drag to the element that handles it.</item>
/// <item>Navigation: arrow keys, the controller's directional pad and left stick move the selection to the nearest
/// selectable in that direction inside the same group (<see cref="NavigationGroup"/>, <see cref="PanelAnimation"/>,
/// else the canvas); Tab and Shift+Tab step through the group in hierarchy order; Return, keypad Enter and
/// controller A submit the selected widget. With nothing selected, Tab or the directional pad select the first
/// widget of the top-most group, so keyboard driving keys never reach a menu by accident. Moves repeat after
/// <see cref="MoveRepeatDelay"/> at <see cref="MoveRepeatInterval"/> (real time).</item>
/// </list>
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private bool _sortDirty;
    private int _processedFrame = -1;
    private Selectable? _selected;
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<Selectable> _navScratch = new();
    private readonly List<SceneObject> _chainScratch = new();
    private MoveDirection? _heldMove;
    private double _nextMoveAt;

    /// <summary>Seconds a direction is held before navigation repeats.</summary>
    public float MoveRepeatDelay { get; set; } = 0.5f;
    /// <summary>Seconds between repeated moves.</summary>
    public float MoveRepeatInterval { get; set; } = 0.12f;

    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public readonly List<SceneObject> Hovered = new();
        public bool Down;
        public SceneObject? Pressed, ClickTarget, DragTarget;
    }

    internal UiSystem(EngineContext ctx) => _ctx = ctx;

    /// <summary>The active canvases, lowest <see cref="Canvas.SortOrder"/> first (drawing order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_sortDirty)
            {
                _sorted.Clear();
                _sorted.AddRange(_canvases);
                // Stable: equal sort orders keep the order in which they were enabled.
                for (int i = 1; i < _sorted.Count; i++)
                {
                    var c = _sorted[i];
                    int j = i - 1;
                    while (j >= 0 && _sorted[j].SortOrder > c.SortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
                    _sorted[j + 1] = c;
                }
                _sortDirty = false;
            }
            return _sorted;
        }
    }

    internal void Register(Canvas c)
    {
        if (!c.IsRoot || _canvases.Contains(c)) return;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _sortDirty = true;
    }

    /// <summary>Call after changing a canvas's <see cref="Canvas.SortOrder"/> to see it before the next frame (it is picked up every frame anyway).</summary>
    public void SortOrderChanged() => _sortDirty = true;

    /// <summary>The widget with keyboard and controller focus, or null.</summary>
    public Selectable? Selected => _selected;

    /// <summary>Changes the selected widget (null clears it).</summary>
    public void SetSelected(Selectable? s)
    {
        if (s != null && (s.IsDestroyed || !s.IsActiveAndEnabled)) s = null;
        if (_selected == s) return;
        var old = _selected;
        _selected = s;
        if (old != null && !old.IsDestroyed) old.OnDeselected();
        s?.OnSelected();
    }

    /// <summary>The pointer is over a graphic of some canvas that catches it.</summary>
    public bool IsPointerOverUI => Raycast(_ctx.Input.PointerPosition) != null;

    /// <summary>The object of the top-most graphic that catches the pointer at a screen point (pixels from the bottom-left), or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        var list = Canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            SceneObject? hit = null;
            RaycastInto(c.SceneObject, UiLayout.ForCanvas(c), screen / c.ScaleFactor, ref hit, root: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static void RaycastInto(SceneObject o, in UiElement parent, Vector2 point, ref SceneObject? hit, bool root)
    {
        if (!o.ActiveSelf) return;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return;
        var e = root ? parent : UiLayout.Child(parent, o);
        var graphic = o.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled && graphic.RaycastTarget && Matrix3x2.Invert(e.LocalToCanvas, out var inv))
        {
            var local = Vector2.Transform(point, inv);
            var min = -e.Pivot * e.Size;
            if (local.X >= min.X && local.Y >= min.Y && local.X <= min.X + e.Size.X && local.Y <= min.Y + e.Size.Y) hit = o;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) RaycastInto(children[i].SceneObject, e, point, ref hit, false);
    }

    /// <summary>Runs the UI events of this frame unless they ran already.</summary>
    internal void ProcessOncePerFrame()
    {
        int frame = _ctx.Time.FrameCount;
        if (_processedFrame == frame) return;
        _processedFrame = frame;
        _sortDirty = true; // sort orders may have changed since the last frame
        if (_selected != null && (_selected.IsDestroyed || !_selected.IsActiveAndEnabled)) SetSelected(null);
        ProcessPointers();
        // A full-window ad takes the keys and the controller: its close key must not also press the button below.
        if (!_ctx.AdNetworks.FullWindowAdShowing) ProcessNavigation();
    }

    // ---------------- pointers ----------------

    private void ProcessPointers()
    {
        var input = _ctx.Input;
        if (input.PointerPresent)
        {
            ProcessPointer(-1, input.PointerPosition, input.PointerDelta,
                input.GetPointerButton(PointerButtons.Left), input.GetPointerButtonDown(PointerButtons.Left),
                input.GetPointerButtonUp(PointerButtons.Left), hoverWhileUp: true);
        }
        if (input.HasRealTouches)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(t.FingerId, t.Position, t.DeltaPosition, !ended, t.Phase == TouchPhase.Began, ended, hoverWhileUp: false);
            }
        }
    }

    private void ProcessPointer(int id, Vector2 pos, Vector2 delta, bool downNow, bool pressed, bool released, bool hoverWhileUp)
    {
        if (!_pointers.TryGetValue(id, out var st)) _pointers[id] = st = new PointerState();
        var d = st.Data;
        d.PointerId = id;
        d.Position = pos;
        d.Delta = delta;
        d.Button = PointerButtons.Left;
        var hit = (downNow || pressed || hoverWhileUp) ? Raycast(pos) : null;
        d.Hovered = hit;
        UpdateHover(st, hit);

        if (released && st.Down) Release(st, hit);
        if (pressed) Press(st, hit, pos);
        if (st.Down && st.DragTarget != null && delta != Vector2.Zero && downNow)
        {
            d.Used = false;
            Send<IDragHandler>(st.DragTarget, d, static (h, e) => h.OnDrag(e));
        }
        if (!downNow && st.Down) Release(st, hit);
        if (!downNow && !hoverWhileUp) { UpdateHover(st, null); _pointers.Remove(id); }
    }

    private void Press(PointerState st, SceneObject? hit, Vector2 pos)
    {
        var d = st.Data;
        st.Down = true;
        d.PressPosition = pos;
        d.Used = false;
        st.Pressed = FindHandler<IPointerDownHandler>(hit);
        st.ClickTarget = FindHandler<IPointerClickHandler>(hit);
        st.DragTarget = FindHandler<IDragHandler>(hit);
        d.Pressed = st.Pressed ?? st.ClickTarget;
        // A press beside the widgets (empty space, a disabled widget, a touch control) keeps the focus where it is:
        // clearing it would leave a keyboard or controller player with nothing that the arrows or Return can reach.
        // Text being typed is finished, as a click away from the field means.
        var selectable = hit?.GetComponentInParent<Selectable>();
        if ((selectable == null || selectable != _selected) && _selected is InputField { IsFocused: true } field) field.DeactivateInputField();
        if (st.Pressed != null) Send<IPointerDownHandler>(st.Pressed, d, static (h, e) => h.OnPointerDown(e));
    }

    private void Release(PointerState st, SceneObject? hit)
    {
        var d = st.Data;
        st.Down = false;
        d.Used = false;
        if (st.Pressed != null) Send<IPointerUpHandler>(st.Pressed, d, static (h, e) => h.OnPointerUp(e));
        if (st.ClickTarget != null && FindHandler<IPointerClickHandler>(hit) == st.ClickTarget)
            Send<IPointerClickHandler>(st.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        st.Pressed = st.ClickTarget = st.DragTarget = null;
        d.Pressed = null;
    }

    private void UpdateHover(PointerState st, SceneObject? hit)
    {
        var chain = _chainScratch;
        chain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
            if (t.SceneObject.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        var d = st.Data;
        for (int i = st.Hovered.Count - 1; i >= 0; i--)
        {
            var o = st.Hovered[i];
            if (chain.Contains(o)) continue;
            st.Hovered.RemoveAt(i);
            if (!o.IsDestroyed) SendOwn<IPointerExitHandler>(o, d, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (st.Hovered.Contains(o)) continue;
            st.Hovered.Add(o);
            SendOwn<IPointerEnterHandler>(o, d, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled component handling T.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    private void Send<T>(SceneObject target, PointerEventData d, Action<T, PointerEventData> call) where T : class
        => SendOwn(target, d, call);

    /// <summary>Calls every enabled handler of T on <paramref name="o"/> itself.</summary>
    private void SendOwn<T>(SceneObject o, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, d); }
            catch (Exception ex) { _ctx.Log.Exception(ex, $"UI handler {comps[i]} failed"); }
            if (i >= comps.Count) break;
        }
    }

    // ---------------- navigation ----------------

    private void ProcessNavigation()
    {
        var input = _ctx.Input;
        if (_selected is InputField { IsFocused: true }) { _heldMove = null; return; }

        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Step(back ? -1 : 1);
        }

        var dir = HeldDirection(input, out bool fromPad);
        double now = _ctx.Time.RealElapsedPrecise;
        if (dir == null) _heldMove = null;
        else if (_heldMove != dir)
        {
            _heldMove = dir;
            _nextMoveAt = now + MoveRepeatDelay;
            Move(dir.Value, fromPad);
        }
        else if (now >= _nextMoveAt - 1e-6)
        {
            _nextMoveAt = now + MoveRepeatInterval;
            Move(dir.Value, fromPad);
        }

        bool submit = input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter) || input.GetControllerButtonDown((int)ControllerButton.A);
        if (submit && _selected is ISubmitHandler s && _selected.IsInteractable())
        {
            try { s.OnSubmit(); }
            catch (Exception ex) { _ctx.Log.Exception(ex, $"Submit on {_selected} failed"); }
        }
    }

    private static MoveDirection? HeldDirection(InputState input, out bool fromPad)
    {
        fromPad = true;
        float px = input.GetControllerAxis(ControllerAxis.DPadX), py = input.GetControllerAxis(ControllerAxis.DPadY);
        if (input.GetControllerButton((int)ControllerButton.DPadLeft)) px = -1;
        if (input.GetControllerButton((int)ControllerButton.DPadRight)) px = 1;
        if (input.GetControllerButton((int)ControllerButton.DPadUp)) py = 1;
        if (input.GetControllerButton((int)ControllerButton.DPadDown)) py = -1;
        float sx = input.GetControllerAxis(ControllerAxis.LeftStickX), sy = input.GetControllerAxis(ControllerAxis.LeftStickY);
        if (MathF.Abs(sx) > 0.5f && MathF.Abs(sx) > MathF.Abs(px)) px = sx;
        if (MathF.Abs(sy) > 0.5f && MathF.Abs(sy) > MathF.Abs(py)) py = sy;
        if (MathF.Abs(px) > 0.5f || MathF.Abs(py) > 0.5f)
            return MathF.Abs(px) >= MathF.Abs(py) ? (px < 0 ? MoveDirection.Left : MoveDirection.Right) : (py > 0 ? MoveDirection.Up : MoveDirection.Down);
        fromPad = false;
        if (input.GetKey(Key.LeftArrow)) return MoveDirection.Left;
        if (input.GetKey(Key.RightArrow)) return MoveDirection.Right;
        if (input.GetKey(Key.UpArrow)) return MoveDirection.Up;
        if (input.GetKey(Key.DownArrow)) return MoveDirection.Down;
        return null;
    }

    private void Move(MoveDirection dir, bool fromPad)
    {
        if (_selected == null)
        {
            if (fromPad) SelectFirstOfTopGroup();
            return;
        }
        if (_selected is IMoveHandler mh && mh.OnMove(dir)) return;
        var next = FindNeighbour(_selected, dir);
        if (next != null) SetSelected(next);
    }

    /// <summary>Tab order: the next (or previous) navigable widget of the selected one's group, wrapping.</summary>
    private void Step(int delta)
    {
        if (_selected == null) { SelectFirstOfTopGroup(); return; }
        var scope = GroupOf(_selected.SceneObject);
        var list = NavigableIn(scope);
        if (list.Count == 0) return;
        int i = list.IndexOf(_selected);
        int n = list.Count;
        SetSelected(list[i < 0 ? 0 : ((i + delta) % n + n) % n]);
    }

    private void SelectFirstOfTopGroup()
    {
        var all = NavigableIn(null);
        if (all.Count == 0) return;
        var scope = GroupOf(all[^1].SceneObject);
        var list = NavigableIn(scope);
        if (list.Count > 0) SetSelected(list[0]);
    }

    /// <summary>The neighbour of <paramref name="from"/> in a direction: explicit links, else the nearest widget of its group that way (distance along the direction plus twice the distance across it).</summary>
    public Selectable? FindNeighbour(Selectable from, MoveDirection dir)
    {
        if (from.Navigation == NavigationMode.Explicit)
        {
            var n = dir switch
            {
                MoveDirection.Up => from.NavigateUp,
                MoveDirection.Down => from.NavigateDown,
                MoveDirection.Left => from.NavigateLeft,
                _ => from.NavigateRight,
            };
            return n != null && n.IsInteractable() ? n : null;
        }
        var v = dir switch
        {
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var fromRect = RectOf(from);
        // Measured from the edge facing the direction to the nearest point of each candidate, so that a wide
        // widget just below counts as nearer than a narrow one further down in line.
        var origin = fromRect.Center + v * (fromRect.Size * 0.5f);
        var list = NavigableIn(GroupOf(from.SceneObject));
        Selectable? best = null;
        float bestCost = float.PositiveInfinity;
        foreach (var c in list)
        {
            if (c == from) continue;
            var r = RectOf(c);
            if (Vector2.Dot(r.Center - fromRect.Center, v) <= 0f) continue;
            // It must reach past the facing edge: nothing merely beside a wide widget counts as beyond it.
            float reach = MathF.Max(Vector2.Dot(r.Min, v), Vector2.Dot(r.Max, v));
            if (reach <= Vector2.Dot(origin, v) + 0.5f) continue;
            var to = Vector2.Clamp(origin, r.Min, r.Max) - origin;
            float along = Vector2.Dot(to, v);
            if (along < -0.5f) continue;
            float across = MathF.Abs(to.X * v.Y - to.Y * v.X);
            float cost = MathF.Max(along, 0f) + 2f * across;
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        return best;
    }

    private static UiRect RectOf(Selectable s)
    {
        var rt = s.GetComponent<RectTransform>();
        return rt != null ? rt.ScreenRect : new UiRect(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>The navigation group of an object: the nearest navigation group or panel above it (or itself), else its root canvas.</summary>
    internal static SceneObject GroupOf(SceneObject o)
    {
        SceneObject last = o;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (so.GetComponent<NavigationGroup>() != null || so.GetComponent<PanelAnimation>() != null) return so;
            last = so;
            if (so.GetComponent<Canvas>() is { } c && c.IsRoot) return so;
        }
        return last;
    }

    /// <summary>The navigable widgets (interactable, navigation not None) in drawing order, of one group or (null) of all canvases.</summary>
    private List<Selectable> NavigableIn(SceneObject? scope)
    {
        _navScratch.Clear();
        var canvases = Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].IsActiveAndEnabled) continue;
            Collect(canvases[i].SceneObject, scope, scope == null);
        }
        return _navScratch;
    }

    private void Collect(SceneObject o, SceneObject? scope, bool inScope)
    {
        if (!o.ActiveSelf) return;
        if (o == scope) inScope = true;
        // Inside the scope, only widgets whose own group is the scope (not those of a nested group).
        if (inScope && (scope == null || GroupOf(o) == scope))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Selectable s && s.Navigation != NavigationMode.None && s.IsInteractable())
                    _navScratch.Add(s);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, scope, inScope);
    }
}
