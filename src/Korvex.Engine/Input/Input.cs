using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>
/// The current engine's input, for game code. Named axes and buttons come from the input table
/// (<see cref="InputAxes"/>); screen positions are pixels from the bottom-left corner of the window, y up.
/// </summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    /// <summary>A named axis, smoothed: −1 to 1 for keys and sticks.</summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>A named axis without smoothing (−1, 0 or 1 for keys).</summary>
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButtonUp(string name) => S.GetButtonUp(name);

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <summary>Any key or pointer button is held.</summary>
    public static bool AnyKey => S.AnyKey;
    /// <summary>Any key or pointer button went down this frame (controller buttons do not count).</summary>
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>Characters typed this frame ('\b' Backspace, '\n' Return).</summary>
    public static string InputString => S.InputString;

    /// <summary>The pointer in pixels from the bottom-left corner, y up.</summary>
    public static Vector2 MousePosition => S.PointerPosition;
    /// <summary>The pointer in viewport units, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public static Vector2 MouseViewportPosition => S.PointerViewportPosition;
    /// <summary>The scroll wheel's movement this frame in notches.</summary>
    public static Vector2 MouseScrollDelta => S.ScrollDelta;
    public static bool MousePresent => S.PointerPresent;
    /// <summary>Pointer button held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.GetPointerButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetPointerButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetPointerButtonUp(button);

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;

    /// <summary>The accelerometer in g (emulated on the desktop: see <see cref="InputState.Acceleration"/>).</summary>
    public static Vector3 Acceleration => S.Acceleration;

    public static bool ControllerConnected => S.ControllerConnected;
    /// <summary>The first controller's button 0 to 19 is held.</summary>
    public static bool GetControllerButton(int button) => S.GetControllerButton(button);
    public static bool GetControllerButtonDown(int button) => S.GetControllerButtonDown(button);
    public static bool GetControllerButtonUp(int button) => S.GetControllerButtonUp(button);
    /// <summary>A raw controller axis (no dead zone).</summary>
    public static float GetControllerAxis(ControllerAxis axis) => S.GetControllerAxis(axis);
}
