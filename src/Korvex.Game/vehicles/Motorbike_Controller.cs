using Korvex.Engine;

namespace Korvex;

/// <summary>The motorbike's physics controller. Stand-in with the vehicle input contract until the vehicles are built.</summary>
public sealed class Motorbike_Controller : Component
{
    public enum SpeedUnit { MPH = 0, KPH = 1 }

    public bool controllable;
    public float motorInput, brakeInput, steerInput;
    public bool usingNitro;
    public float currentSpeed;
    public int currentGear;
    public float topSpeed = 120f;
    public float nitroCapacity = 1f;
    public SpeedUnit _speedUnit = SpeedUnit.MPH;
}
