/*
 * Pairs the engine's keys and controller buttons with Raylib's codes in two static arrays. Keys is
 * computed once by Build when the type is initialised, while PadButtons is written out pair by
 * pair. Both are plain lists of pairs with no lookup of their own, so a caller walks them, and a
 * key or button without a pair is simply absent.
 */
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>The engine's keys and controller buttons in Raylib's codes.</summary>
internal static class RaylibKeyMap
{
    /// <summary>
    /// The field is readonly but the array's elements are not, so callers share one array and must
    /// leave its contents alone.
    /// </summary>
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        // Runs of consecutive values are added by counting, and the rest by name further down.
        var list = new List<(Key, KeyboardKey)>();
        // Counting from A needs both enums to number their letters without gaps in the same order:
        // i = 0 pairs A with A, and i = 25 must land on Z in both.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        // The same rule holds for digits: i = 9 pairs Alpha9 with Nine.
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        // These are paired by name, since the two enums need not agree in order or spelling here:
        // Return goes with Enter, Quote with Apostrophe and BackQuote with Grave. A new key
        // outside the runs above belongs in this list.
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Return, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.BackQuote, KeyboardKey.Grave),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.NumLock, KeyboardKey.NumLock),
            (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.Pause, KeyboardKey.Pause), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.KeypadPeriod, KeyboardKey.KpDecimal), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadEnter, KeyboardKey.KpEnter),
            (Key.KeypadEquals, KeyboardKey.KpEqual),
        });
        return list.ToArray();
    }

    /// <summary>Controller buttons by the engine's numbers (see <see cref="ControllerButton"/>).</summary>
    public static readonly (ControllerButton Button, GamepadButton Raylib)[] PadButtons =
    {
        (ControllerButton.A, GamepadButton.RightFaceDown),
        (ControllerButton.B, GamepadButton.RightFaceRight),
        (ControllerButton.X, GamepadButton.RightFaceLeft),
        (ControllerButton.Y, GamepadButton.RightFaceUp),
        (ControllerButton.LeftBumper, GamepadButton.LeftTrigger1),
        (ControllerButton.RightBumper, GamepadButton.RightTrigger1),
        (ControllerButton.Back, GamepadButton.MiddleLeft),
        (ControllerButton.Start, GamepadButton.MiddleRight),
        (ControllerButton.LeftStick, GamepadButton.LeftThumb),
        (ControllerButton.RightStick, GamepadButton.RightThumb),
        (ControllerButton.DPadUp, GamepadButton.LeftFaceUp),
        (ControllerButton.DPadDown, GamepadButton.LeftFaceDown),
        (ControllerButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (ControllerButton.DPadRight, GamepadButton.LeftFaceRight),
        (ControllerButton.Guide, GamepadButton.Middle),
    };
}
