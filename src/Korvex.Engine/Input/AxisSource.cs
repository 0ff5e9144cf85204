namespace Korvex.Engine.Input;

/// <summary>What an <see cref="InputAxis"/> reads.</summary>
public enum AxisSource
{
    /// <summary>Keys, pointer buttons and controller buttons, smoothed by gravity and sensitivity.</summary>
    Buttons,
    /// <summary>The pointer's horizontal movement this frame in pixels × <see cref="InputAxis.Sensitivity"/>.</summary>
    PointerX,
    /// <summary>The pointer's vertical movement this frame in pixels (up positive) × sensitivity.</summary>
    PointerY,
    /// <summary>The scroll wheel's movement this frame in notches (away from the player positive) × sensitivity.</summary>
    ScrollWheel,
    /// <summary>An analogue axis of the first controller, with a dead zone and no smoothing.</summary>
    Controller,
}
