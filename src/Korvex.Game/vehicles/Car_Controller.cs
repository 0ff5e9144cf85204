using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The car's physics controller. Stand-in with the vehicle input contract until the vehicles are built: drivers
/// write the inputs, the race sets <see cref="controllable"/>; nothing applies forces yet.
/// </summary>
public sealed class Car_Controller : Component
{
    public enum SpeedUnit { MPH = 0, KPH = 1 }

    public bool controllable;
    public float motorInput, brakeInput, steerInput, handbrakeInput;
    public bool usingNitro;
    /// <summary>Displayed speed, a whole number in <see cref="_speedUnit"/>.</summary>
    public float currentSpeed;
    public int currentGear;
    public float topSpeed = 120f;
    public float nitroCapacity = 1f;
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
}
