using System.Numerics;
using System.Text;

namespace Korvex.Engine.Input;

/// <summary>
/// The input of one engine: keys, pointer, touches, the first game controller, the accelerometer and the named
/// axes and buttons of the input table. A device source (the window backend, or a test through <see cref="Feed"/>)
/// writes raw device state before or between frames; game code reads it through <see cref="Input"/>.
/// <para>
/// "This frame" means: a change fed before frame N begins (or during frame N−1) is seen as pressed or released
/// during frame N and until frame N+1 begins. Smoothed axes advance on real time, so they keep working while the
/// game time is stopped.
/// </para>
/// </summary>
public sealed class InputState
{
    private const int ControllerButtonCount = 20;
    private const int ControllerAxisCount = 9;

    private readonly EngineContext _ctx;

    private readonly bool[] _keyDown = new bool[(int)Key.Count];
    private readonly int[] _keyPressedFrame = new int[(int)Key.Count];
    private readonly int[] _keyReleasedFrame = new int[(int)Key.Count];
    private int _anyKeyPressedFrame = -1;

    private Vector2 _pointer;
    private readonly bool[] _pointerDown = new bool[PointerButtons.Count];
    private readonly int[] _pointerPressedFrame = new int[PointerButtons.Count];
    private readonly int[] _pointerReleasedFrame = new int[PointerButtons.Count];
    private Vector2 _pointerDelta;
    private int _pointerDeltaFrame = -1;
    private Vector2 _scroll;
    private int _scrollFrame = -1;

    private readonly bool[] _padDown = new bool[ControllerButtonCount];
    private readonly int[] _padPressedFrame = new int[ControllerButtonCount];
    private readonly int[] _padReleasedFrame = new int[ControllerButtonCount];
    private readonly float[] _padAxes = new float[ControllerAxisCount];

    private readonly StringBuilder _typed = new();
    private int _typedFrame = -1;
    private string _typedCache = "";
    private int _typedCacheFrame = -2;

    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touchScratch = new();
    private int _touchScratchFrame = -1;

    private Vector3? _accelerometerOverride;
    private float _tilt;

    private List<InputAxis> _axes = InputAxes.CreateDefault();
    private readonly Dictionary<string, List<InputAxis>> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);
    private double _advancedTo;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public bool Down;
        public int BeganFrame = -1, EndedFrame = -1;
        public Vector2 Delta;
        public int DeltaFrame = -1;
    }

    internal InputState(EngineContext ctx)
    {
        _ctx = ctx;
        Array.Fill(_keyPressedFrame, -1);
        Array.Fill(_keyReleasedFrame, -1);
        Array.Fill(_pointerPressedFrame, -1);
        Array.Fill(_pointerReleasedFrame, -1);
        Array.Fill(_padPressedFrame, -1);
        Array.Fill(_padReleasedFrame, -1);
        IndexAxes();
        Feed = new InputFeed(this);
    }

    /// <summary>Where device state comes in: the window backend and tests write here.</summary>
    public InputFeed Feed { get; }

    /// <summary>On the desktop the pointer doubles as the first touch (while its left button is down).</summary>
    public bool SimulateTouchWithPointer { get; set; } = true;

    /// <summary>Units per second at which the emulated tilt follows the , and . keys (g per second).</summary>
    public float TiltKeySpeed { get; set; } = 2f;

    internal int ScreenHeight => _ctx.ScreenHeight;

    /// <summary>The frame now being run (or the last one run, between frames).</summary>
    private int Frame => _ctx.Time.FrameCount;
    /// <summary>The frame in which a change fed now becomes visible.</summary>
    private int VisibleFrame => _ctx.Time.FrameCount + 1;

    // ---------------- the input table ----------------

    /// <summary>The entries of the input table (replace them with <see cref="SetAxes"/> or add with <see cref="AddAxis"/>).</summary>
    public IReadOnlyList<InputAxis> Axes => _axes;

    /// <summary>Replaces the input table.</summary>
    public void SetAxes(IEnumerable<InputAxis> axes)
    {
        Advance();
        _axes = axes.ToList();
        IndexAxes();
    }

    /// <summary>Adds one entry to the input table.</summary>
    public void AddAxis(InputAxis axis)
    {
        Advance();
        _axes.Add(axis);
        IndexAxes();
    }

    private void IndexAxes()
    {
        _byName.Clear();
        _warnedNames.Clear();
        foreach (var a in _axes)
        {
            if (!_byName.TryGetValue(a.Name, out var list)) _byName[a.Name] = list = new List<InputAxis>(2);
            list.Add(a);
        }
    }

    public bool HasAxis(string name) => _byName.ContainsKey(name);

    private List<InputAxis>? Entries(string name)
    {
        if (_byName.TryGetValue(name, out var list)) return list;
        if (_warnedNames.Add(name)) _ctx.Log.Warning($"Input axis or button '{name}' is not in the input table; it reads 0.");
        return null;
    }

    /// <summary>The smoothed value of a named axis, −1 to 1 for keys and sticks (pointer axes are unbounded).</summary>
    public float GetAxis(string name)
    {
        var list = Entries(name);
        if (list == null) return 0f;
        Advance();
        float best = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            float v = ValueOf(list[i], raw: false);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>The value of a named axis without smoothing: −1, 0 or 1 for keys and buttons.</summary>
    public float GetAxisRaw(string name)
    {
        var list = Entries(name);
        if (list == null) return 0f;
        float best = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            float v = ValueOf(list[i], raw: true);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>A named button is held: any positive key, pointer button or controller button of its entries.</summary>
    public bool GetButton(string name) => AnyPositive(name, 0);
    /// <summary>A named button went down this frame.</summary>
    public bool GetButtonDown(string name) => AnyPositive(name, 1);
    /// <summary>A named button went up this frame.</summary>
    public bool GetButtonUp(string name) => AnyPositive(name, 2);

    private bool AnyPositive(string name, int mode)
    {
        var list = Entries(name);
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.Source != AxisSource.Buttons) continue;
            if (Test(a.PositiveKey, mode) || Test(a.AltPositiveKey, mode)) return true;
            if (a.PositivePointerButton >= 0 && TestPointer(a.PositivePointerButton, mode)) return true;
            if (a.PositiveControllerButton is ControllerButton b && TestPad((int)b, mode)) return true;
        }
        return false;
    }

    private bool Test(Key k, int mode) => k != Key.None && mode switch { 0 => GetKey(k), 1 => GetKeyDown(k), _ => GetKeyUp(k) };
    private bool TestPointer(int b, int mode) => mode switch { 0 => GetPointerButton(b), 1 => GetPointerButtonDown(b), _ => GetPointerButtonUp(b) };
    private bool TestPad(int b, int mode) => mode switch { 0 => GetControllerButton(b), 1 => GetControllerButtonDown(b), _ => GetControllerButtonUp(b) };

    /// <summary>The direction the button entry is pushed right now: −1, 0 or 1.</summary>
    private float ButtonTarget(InputAxis a)
    {
        float t = 0f;
        if (Held(a.PositiveKey) || Held(a.AltPositiveKey)
            || (a.PositivePointerButton >= 0 && GetPointerButton(a.PositivePointerButton))
            || (a.PositiveControllerButton is ControllerButton p && GetControllerButton((int)p))) t += 1f;
        if (Held(a.NegativeKey) || Held(a.AltNegativeKey)
            || (a.NegativeControllerButton is ControllerButton n && GetControllerButton((int)n))) t -= 1f;
        return t;
    }

    private bool Held(Key k) => k != Key.None && _keyDown[(int)k];

    private float ValueOf(InputAxis a, bool raw)
    {
        float v = a.Source switch
        {
            AxisSource.Buttons => raw ? ButtonTarget(a) : a.Value,
            AxisSource.PointerX => PointerDelta.X * a.Sensitivity,
            AxisSource.PointerY => PointerDelta.Y * a.Sensitivity,
            AxisSource.ScrollWheel => ScrollDelta.Y * a.Sensitivity,
            AxisSource.Controller => DeadZone(GetControllerAxis(a.ControllerAxis), a.Dead) * a.Sensitivity,
            _ => 0f,
        };
        if (a.Source == AxisSource.Buttons && MathF.Abs(v) < a.Dead) v = 0f;
        return a.Invert ? -v : v;
    }

    private static float DeadZone(float v, float dead)
    {
        float m = MathF.Abs(v);
        if (m <= dead) return 0f;
        if (dead <= 0f || dead >= 1f) return v;
        return MathF.Sign(v) * MathF.Min(1f, (m - dead) / (1f - dead));
    }

    /// <summary>
    /// Brings the smoothed values up to the current real time using the device state as it is now. Called before
    /// every change of the device state and on every read, so each stretch of time is smoothed with the state
    /// that held during it.
    /// </summary>
    internal void Advance()
    {
        double now = _ctx.Time.RealElapsedPrecise;
        float dt = (float)(now - _advancedTo);
        if (dt <= 0f) return;
        _advancedTo = now;
        for (int i = 0; i < _axes.Count; i++)
        {
            var a = _axes[i];
            if (a.Source != AxisSource.Buttons) continue;
            float target = ButtonTarget(a);
            if (target != 0f)
            {
                if (a.Snap && a.Value != 0f && MathF.Sign(a.Value) != MathF.Sign(target)) a.Value = 0f;
                a.Value = MathEx.MoveTowards(a.Value, target, a.Sensitivity * dt);
            }
            else a.Value = MathEx.MoveTowards(a.Value, 0f, a.Gravity * dt);
        }
        float tiltTarget = (Held(Key.Period) ? 1f : 0f) - (Held(Key.Comma) ? 1f : 0f);
        _tilt = MathEx.MoveTowards(_tilt, tiltTarget, TiltKeySpeed * dt);
    }

    // ---------------- keys ----------------

    public bool GetKey(Key key) => (uint)key < (uint)Key.Count && _keyDown[(int)key];
    public bool GetKeyDown(Key key) => (uint)key < (uint)Key.Count && _keyPressedFrame[(int)key] == Frame;
    public bool GetKeyUp(Key key) => (uint)key < (uint)Key.Count && _keyReleasedFrame[(int)key] == Frame;

    /// <summary>Any key or pointer button is held (controller buttons are not counted).</summary>
    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < _keyDown.Length; i++) if (_keyDown[i]) return true;
            for (int i = 0; i < _pointerDown.Length; i++) if (_pointerDown[i]) return true;
            return false;
        }
    }

    /// <summary>A key or pointer button went down this frame (controller buttons are not counted).</summary>
    public bool AnyKeyDown => _anyKeyPressedFrame == Frame;

    /// <summary>The characters typed this frame; '\b' stands for Backspace and '\n' for Return.</summary>
    public string InputString
    {
        get
        {
            if (_typedFrame != Frame) return "";
            if (_typedCacheFrame != Frame || _typedCache.Length != _typed.Length)
            {
                _typedCache = _typed.ToString();
                _typedCacheFrame = Frame;
            }
            return _typedCache;
        }
    }

    // ---------------- pointer ----------------

    /// <summary>The pointer in pixels from the bottom-left corner of the window, y up.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>The pointer in viewport units: (0, 0) bottom-left, (1, 1) top-right of the window.</summary>
    public Vector2 PointerViewportPosition => new(
        _ctx.ScreenWidth > 0 ? _pointer.X / _ctx.ScreenWidth : 0f,
        _ctx.ScreenHeight > 0 ? _pointer.Y / _ctx.ScreenHeight : 0f);

    /// <summary>The pointer's movement this frame in pixels (y up).</summary>
    public Vector2 PointerDelta => _pointerDeltaFrame == Frame ? _pointerDelta : Vector2.Zero;

    /// <summary>The scroll wheel's movement this frame in notches (y: away from the player positive).</summary>
    public Vector2 ScrollDelta => _scrollFrame == Frame ? _scroll : Vector2.Zero;

    /// <summary>A pointer is connected (the window backend sets it; headless runs have one for tests).</summary>
    public bool PointerPresent { get; internal set; } = true;

    public bool GetPointerButton(int button) => (uint)button < PointerButtons.Count && _pointerDown[button];
    public bool GetPointerButtonDown(int button) => (uint)button < PointerButtons.Count && _pointerPressedFrame[button] == Frame;
    public bool GetPointerButtonUp(int button) => (uint)button < PointerButtons.Count && _pointerReleasedFrame[button] == Frame;

    // ---------------- controller ----------------

    /// <summary>The first game controller is connected.</summary>
    public bool ControllerConnected { get; private set; }
    /// <summary>The connected controller's name, or "".</summary>
    public string ControllerName { get; private set; } = "";

    /// <summary>Controller button 0 to 19 is held (see <see cref="ControllerButton"/> for the numbering).</summary>
    public bool GetControllerButton(int button) => (uint)button < ControllerButtonCount && _padDown[button];
    public bool GetControllerButtonDown(int button) => (uint)button < ControllerButtonCount && _padPressedFrame[button] == Frame;
    public bool GetControllerButtonUp(int button) => (uint)button < ControllerButtonCount && _padReleasedFrame[button] == Frame;

    /// <summary>The raw value of a controller axis (no dead zone): sticks −1 to 1 with Y up positive, triggers 0 to 1.</summary>
    public float GetControllerAxis(ControllerAxis axis) => axis switch
    {
        ControllerAxis.Triggers => _padAxes[(int)ControllerAxis.RightTrigger] - _padAxes[(int)ControllerAxis.LeftTrigger],
        _ when (uint)axis < ControllerAxisCount => _padAxes[(int)axis],
        _ => 0f,
    };

    // ---------------- touches ----------------

    /// <summary>Touches of this frame: real fingers fed by the device, else the pointer as the first touch while its left button is down (and in the frame it is released).</summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (_touchScratchFrame == Frame) return _touchScratch;
            _touchScratchFrame = Frame;
            _touchScratch.Clear();
            int f = Frame;
            for (int i = 0; i < _fingers.Count; i++)
            {
                var g = _fingers[i];
                if (!g.Down && g.EndedFrame != f) continue;
                var delta = g.DeltaFrame == f ? g.Delta : Vector2.Zero;
                var phase = g.EndedFrame == f && !g.Down ? TouchPhase.Ended
                    : g.BeganFrame == f ? TouchPhase.Began
                    : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                _touchScratch.Add(new Touch(g.Id, g.Position, delta, phase));
            }
            if (_touchScratch.Count == 0 && SimulateTouchWithPointer)
            {
                bool down = _pointerDown[PointerButtons.Left];
                bool began = _pointerPressedFrame[PointerButtons.Left] == f;
                bool ended = _pointerReleasedFrame[PointerButtons.Left] == f;
                if (down || ended)
                {
                    var delta = PointerDelta;
                    var phase = !down ? TouchPhase.Ended : began ? TouchPhase.Began
                        : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                    _touchScratch.Add(new Touch(0, _pointer, delta, phase));
                }
            }
            return _touchScratch;
        }
    }

    public int TouchCount => Touches.Count;

    /// <summary>Fingers are fed by a touch screen (the touches are not the pointer standing in for one).</summary>
    internal bool HasRealTouches => _fingers.Count > 0;

    public Touch GetTouch(int index)
    {
        var t = Touches;
        if ((uint)index >= (uint)t.Count) throw new ArgumentOutOfRangeException(nameof(index), $"There are {t.Count} touches this frame.");
        return t[index];
    }

    // ---------------- accelerometer ----------------

    /// <summary>
    /// The device's acceleration in g. A device that reports one (or a test) sets it through
    /// <see cref="InputFeed.SetAccelerometer"/>. Otherwise it is emulated for trying tilt steering on the desktop:
    /// the tilt x follows the keys '.' (right) and ',' (left), gliding at <see cref="TiltKeySpeed"/> g per second
    /// up to ±1 g and back to 0 when released, or the first controller's right stick X when that is larger; the
    /// device otherwise lies flat, screen up: (x, 0, −√(1 − x²)).
    /// </summary>
    public Vector3 Acceleration
    {
        get
        {
            if (_accelerometerOverride is Vector3 v) return v;
            Advance();
            float x = _tilt;
            float stick = DeadZone(GetControllerAxis(ControllerAxis.RightStickX), 0.19f);
            if (MathF.Abs(stick) > MathF.Abs(x)) x = stick;
            return new Vector3(x, 0f, -MathF.Sqrt(MathF.Max(0f, 1f - x * x)));
        }
    }

    // ---------------- writes from the device (through InputFeed) ----------------

    internal void SetKey(Key key, bool down)
    {
        if ((uint)key >= (uint)Key.Count || key == Key.None) return;
        int k = (int)key;
        if (_keyDown[k] == down) return;
        Advance();
        _keyDown[k] = down;
        if (down) { _keyPressedFrame[k] = VisibleFrame; _anyKeyPressedFrame = VisibleFrame; }
        else _keyReleasedFrame[k] = VisibleFrame;
    }

    internal void SetPointerButton(int button, bool down)
    {
        if ((uint)button >= PointerButtons.Count || _pointerDown[button] == down) return;
        Advance();
        _touchScratchFrame = -1;
        _pointerDown[button] = down;
        if (down) { _pointerPressedFrame[button] = VisibleFrame; _anyKeyPressedFrame = VisibleFrame; }
        else _pointerReleasedFrame[button] = VisibleFrame;
    }

    internal void SetPointerPosition(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y)) return;
        var delta = position - _pointer;
        _pointer = position;
        if (delta == Vector2.Zero) return;
        _touchScratchFrame = -1;
        if (_pointerDeltaFrame != VisibleFrame) { _pointerDeltaFrame = VisibleFrame; _pointerDelta = Vector2.Zero; }
        _pointerDelta += delta;
    }

    internal void AddScroll(Vector2 notches)
    {
        if (!float.IsFinite(notches.X) || !float.IsFinite(notches.Y) || notches == Vector2.Zero) return;
        if (_scrollFrame != VisibleFrame) { _scrollFrame = VisibleFrame; _scroll = Vector2.Zero; }
        _scroll += notches;
    }

    internal void TypeChar(char c)
    {
        if (_typedFrame != VisibleFrame) { _typedFrame = VisibleFrame; _typed.Clear(); }
        _typed.Append(c);
    }

    internal void SetController(bool connected, string name)
    {
        if (ControllerConnected == connected && ControllerName == name) return;
        ControllerConnected = connected;
        ControllerName = connected ? name : "";
        if (connected) return;
        for (int i = 0; i < ControllerButtonCount; i++) SetControllerButton(i, false);
        for (int i = 0; i < ControllerAxisCount; i++) SetControllerAxis((ControllerAxis)i, 0f);
    }

    internal void SetControllerButton(int button, bool down)
    {
        if ((uint)button >= ControllerButtonCount || _padDown[button] == down) return;
        Advance();
        _padDown[button] = down;
        if (down) _padPressedFrame[button] = VisibleFrame;
        else _padReleasedFrame[button] = VisibleFrame;
    }

    internal void SetControllerAxis(ControllerAxis axis, float value)
    {
        if (axis == ControllerAxis.Triggers || (uint)axis >= ControllerAxisCount) return;
        if (!float.IsFinite(value)) value = 0f;
        bool trigger = axis is ControllerAxis.LeftTrigger or ControllerAxis.RightTrigger;
        value = trigger ? MathEx.Clamp01(value) : MathEx.Clamp(value, -1f, 1f);
        if (_padAxes[(int)axis] == value) return;
        Advance();
        _padAxes[(int)axis] = value;
    }

    internal void SetTouch(int fingerId, Vector2 position, bool down)
    {
        Finger? g = null;
        for (int i = 0; i < _fingers.Count; i++) if (_fingers[i].Id == fingerId) { g = _fingers[i]; break; }
        if (g == null)
        {
            if (!down) return;
            g = new Finger { Id = fingerId, Position = position };
            _fingers.Add(g);
        }
        var delta = position - g.Position;
        g.Position = position;
        if (delta != Vector2.Zero && g.Down)
        {
            if (g.DeltaFrame != VisibleFrame) { g.DeltaFrame = VisibleFrame; g.Delta = Vector2.Zero; }
            g.Delta += delta;
        }
        if (down && !g.Down) { g.Down = true; g.BeganFrame = VisibleFrame; }
        else if (!down && g.Down) { g.Down = false; g.EndedFrame = VisibleFrame; }
        _touchScratchFrame = -1;
        // Fingers lifted before the current frame are forgotten.
        _fingers.RemoveAll(f => !f.Down && f.EndedFrame < Frame);
    }

    internal void SetAccelerometer(Vector3? value) => _accelerometerOverride = value;

    internal void ReleaseAll()
    {
        for (int i = 1; i < (int)Key.Count; i++) SetKey((Key)i, false);
        for (int i = 0; i < PointerButtons.Count; i++) SetPointerButton(i, false);
    }
}
