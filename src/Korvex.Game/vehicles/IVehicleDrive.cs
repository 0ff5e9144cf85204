namespace Korvex;

/// <summary>
/// What a car and a motorbike have in common for everyone outside them: the inputs a driver writes (throttle, brake,
/// steering, handbrake, nitro), the release by the race, and the readings the HUD, the statistics, the replay and
/// the ghost use. Drivers and readers find it with <c>GetComponent&lt;IVehicleDrive&gt;()</c> and need not ask
/// which kind of vehicle they hold. The members named like the controllers' fields read and write those fields.
/// </summary>
public interface IVehicleDrive
{
    /// <summary>Throttle, 0 to 1.</summary>
    float motorInput { get; set; }
    /// <summary>Brake (and reverse) pedal, 0 to 1.</summary>
    float brakeInput { get; set; }
    /// <summary>Steering, −1 (full left) to 1 (full right).</summary>
    float steerInput { get; set; }
    /// <summary>Handbrake, 0 to 1. A motorbike has none: it reads 0 and ignores what is written.</summary>
    float handbrakeInput { get; set; }
    /// <summary>The driver asks for nitro.</summary>
    bool usingNitro { get; set; }
    /// <summary>The vehicle obeys its inputs (set by the race when it releases the racers).</summary>
    bool controllable { get; set; }

    /// <summary>The displayed speed, a whole number in the vehicle's unit.</summary>
    float currentSpeed { get; }
    /// <summary>The current top speed (raised while nitro burns).</summary>
    float topSpeed { get; }
    /// <summary>The steering lock at standstill (degrees).</summary>
    float maxSteerAngle { get; }
    int currentGear { get; }
    /// <summary>Nitro left, 0 (empty) to 1 (full).</summary>
    float nitroCapacity { get; }
    /// <summary>The vehicle's dial reads kilometres per hour (else miles per hour).</summary>
    bool ReadsKph { get; }
    /// <summary>The vehicle's body, once set up.</summary>
    Rigidbody? rigid { get; }
    /// <summary>The brake-light meshes, when the vehicle has them.</summary>
    SceneObject? brakelightGroup { get; set; }
    /// <summary>A motorbike's leaning chassis (the replay and the ghost record and pose it); none on a car.</summary>
    SceneObject? LeaningChassis { get; }
    bool IsMotorbike { get; }
}
