using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>
/// Writes device state into an engine's <see cref="InputState"/>: the window backend calls it before every frame,
/// and tests call it between frames to press keys, move the pointer, touch the screen or work a game controller
/// without any device. A change made before frame N is seen as "pressed this frame" (or "released") in frame N.
/// Setting a key or button to the state it already has changes nothing, so a backend can write the full state
/// every frame.
/// </summary>
public sealed class InputFeed
{
    private readonly InputState _state;
    internal InputFeed(InputState state) => _state = state;

    public void SetKey(Key key, bool down) => _state.SetKey(key, down);
    public void Press(Key key) => _state.SetKey(key, true);
    public void Release(Key key) => _state.SetKey(key, false);

    /// <summary>Moves the pointer to a position in pixels from the bottom-left corner, y up.</summary>
    public void SetPointerPosition(Vector2 pixels) => _state.SetPointerPosition(pixels);
    /// <summary>Moves the pointer to a position in pixels from the top-left corner, y down (window coordinates).</summary>
    public void SetPointerPositionFromTop(Vector2 pixels) => _state.SetPointerPosition(new Vector2(pixels.X, _state.ScreenHeight - pixels.Y));
    public void SetPointerButton(int button, bool down) => _state.SetPointerButton(button, down);
    /// <summary>Adds scroll wheel movement in notches (y: away from the player positive).</summary>
    public void AddScroll(Vector2 notches) => _state.AddScroll(notches);
    /// <summary>Whether a pointer exists at all.</summary>
    public void SetPointerPresent(bool present) => _state.PointerPresent = present;

    /// <summary>Types characters; '\b' stands for Backspace and '\n' for Return.</summary>
    public void Type(string text)
    {
        foreach (char c in text) _state.TypeChar(c);
    }
    public void Type(char c) => _state.TypeChar(c);

    /// <summary>Connects or disconnects the first game controller (disconnecting releases its buttons and centres its axes).</summary>
    public void SetControllerConnected(bool connected, string name = "Controller") => _state.SetController(connected, name);
    public void SetControllerButton(int button, bool down) => _state.SetControllerButton(button, down);
    public void SetControllerButton(ControllerButton button, bool down) => _state.SetControllerButton((int)button, down);
    /// <summary>Sets a raw stick (−1..1, Y up positive) or trigger (0..1) value; <see cref="ControllerAxis.Triggers"/> is derived and cannot be set.</summary>
    public void SetControllerAxis(ControllerAxis axis, float value) => _state.SetControllerAxis(axis, value);

    /// <summary>Puts finger <paramref name="fingerId"/> down, moves it, or lifts it (<paramref name="down"/> false), at a position in pixels from the bottom-left.</summary>
    public void SetTouch(int fingerId, Vector2 pixels, bool down) => _state.SetTouch(fingerId, pixels, down);

    /// <summary>Sets the accelerometer reading in g; null returns to the desktop emulation.</summary>
    public void SetAccelerometer(Vector3? g) => _state.SetAccelerometer(g);

    /// <summary>Releases every key and pointer button (the window lost focus).</summary>
    public void ReleaseAll() => _state.ReleaseAll();
}
