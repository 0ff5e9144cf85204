namespace Korvex.Engine.Input;

/// <summary>
/// The analogue inputs of a game controller. Sticks read −1 to 1 (X right positive, Y <em>up</em> positive);
/// triggers read 0 (released) to 1 (fully pulled). <see cref="Triggers"/> is the right trigger minus the left one.
/// The directional pad reads −1, 0 or 1 on its two axes.
/// </summary>
public enum ControllerAxis
{
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    LeftTrigger,
    RightTrigger,
    Triggers,
    DPadX,
    DPadY,
}
