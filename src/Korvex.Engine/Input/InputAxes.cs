namespace Korvex.Engine.Input;

/// <summary>
/// The game's input table: every named axis and button with its keys, controller bindings and smoothing.
/// <list type="bullet">
/// <item>"Horizontal", "Vertical": arrow keys and A/D, W/S (smoothed, snapping), and the left stick.</item>
/// <item>"Fire1": left Ctrl and the left pointer button; "Fire2": left Alt and the right pointer button;
/// "Fire3": left Shift and the middle pointer button; "Jump": Space.</item>
/// <item>"Submit": Return, keypad Enter and controller A; "Cancel": Escape and controller B (UI navigation).</item>
/// <item>"Mouse X", "Mouse Y": pointer movement (0.1 per pixel, up positive); "Mouse ScrollWheel": 0.1 per notch.</item>
/// <item>Controller: "LeftAnalogHorizontal", "LeftAnalogVertical" (up positive), "RightAnalogHorizontal",
/// "RightAnalogVertical", "RT", "LT" (0 to 1), "Triggers" (RT − LT), "DPadHorizontal", "DPadVertical",
/// all with a dead zone of 0.19; buttons "A", "B", "X", "Y", "LB", "RB", "Back", "Start",
/// "LeftAnalogueClick", "RightAnalogueClick".</item>
/// </list>
/// </summary>
public static class InputAxes
{
    /// <summary>A fresh copy of the default table.</summary>
    public static List<InputAxis> CreateDefault()
    {
        var list = new List<InputAxis>
        {
            Keys("Horizontal", Key.RightArrow, Key.LeftArrow, Key.D, Key.A),
            Keys("Vertical", Key.UpArrow, Key.DownArrow, Key.W, Key.S),
            Stick("Horizontal", ControllerAxis.LeftStickX),
            Stick("Vertical", ControllerAxis.LeftStickY),
            Button("Fire1", Key.LeftControl, PointerButtons.Left),
            Button("Fire2", Key.LeftAlt, PointerButtons.Right),
            Button("Fire3", Key.LeftShift, PointerButtons.Middle),
            Button("Jump", Key.Space),
            new InputAxis { Name = "Submit", PositiveKey = Key.Return, AltPositiveKey = Key.KeypadEnter, PositiveControllerButton = ControllerButton.A, Gravity = 1000f, Sensitivity = 1000f },
            new InputAxis { Name = "Cancel", PositiveKey = Key.Escape, PositiveControllerButton = ControllerButton.B, Gravity = 1000f, Sensitivity = 1000f },
            new InputAxis { Name = "Mouse X", Source = AxisSource.PointerX, Sensitivity = 0.1f, Dead = 0f },
            new InputAxis { Name = "Mouse Y", Source = AxisSource.PointerY, Sensitivity = 0.1f, Dead = 0f },
            new InputAxis { Name = "Mouse ScrollWheel", Source = AxisSource.ScrollWheel, Sensitivity = 0.1f, Dead = 0f },
            Stick("LeftAnalogHorizontal", ControllerAxis.LeftStickX),
            Stick("LeftAnalogVertical", ControllerAxis.LeftStickY),
            Stick("RightAnalogHorizontal", ControllerAxis.RightStickX),
            Stick("RightAnalogVertical", ControllerAxis.RightStickY),
            Stick("RT", ControllerAxis.RightTrigger),
            Stick("LT", ControllerAxis.LeftTrigger),
            Stick("Triggers", ControllerAxis.Triggers),
            Stick("DPadHorizontal", ControllerAxis.DPadX),
            Stick("DPadVertical", ControllerAxis.DPadY),
            Pad("A", ControllerButton.A),
            Pad("B", ControllerButton.B),
            Pad("X", ControllerButton.X),
            Pad("Y", ControllerButton.Y),
            Pad("LB", ControllerButton.LeftBumper),
            Pad("RB", ControllerButton.RightBumper),
            Pad("Back", ControllerButton.Back),
            Pad("Start", ControllerButton.Start),
            Pad("LeftAnalogueClick", ControllerButton.LeftStick),
            Pad("RightAnalogueClick", ControllerButton.RightStick),
        };
        return list;
    }

    private static InputAxis Keys(string name, Key pos, Key neg, Key altPos, Key altNeg) => new()
    {
        Name = name, PositiveKey = pos, NegativeKey = neg, AltPositiveKey = altPos, AltNegativeKey = altNeg,
        Gravity = 3f, Sensitivity = 3f, Snap = true,
    };

    private static InputAxis Button(string name, Key key, int pointerButton = -1) => new()
    {
        Name = name, PositiveKey = key, PositivePointerButton = pointerButton, Gravity = 1000f, Sensitivity = 1000f,
    };

    private static InputAxis Stick(string name, ControllerAxis axis) => new()
    {
        Name = name, Source = AxisSource.Controller, ControllerAxis = axis, Dead = 0.19f, Sensitivity = 1f,
    };

    private static InputAxis Pad(string name, ControllerButton button) => new()
    {
        Name = name, PositiveControllerButton = button, Gravity = 1000f, Sensitivity = 1000f,
    };
}
