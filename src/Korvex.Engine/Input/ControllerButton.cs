namespace Korvex.Engine.Input;

/// <summary>
/// The buttons of a game controller by number, 0 to 19, in the usual layout of a desktop controller: face buttons
/// 0-3, shoulder buttons 4-5, Back 6, Start 7, stick clicks 8-9, the directional pad 10-13, the guide button 14.
/// Numbers 15 to 19 exist for controllers with extra buttons (the window backend does not report them).
/// </summary>
public enum ControllerButton
{
    A = 0,
    B = 1,
    X = 2,
    Y = 3,
    LeftBumper = 4,
    RightBumper = 5,
    Back = 6,
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DPadUp = 10,
    DPadDown = 11,
    DPadLeft = 12,
    DPadRight = 13,
    Guide = 14,
    Extra15 = 15,
    Extra16 = 16,
    Extra17 = 17,
    Extra18 = 18,
    Extra19 = 19,
}
