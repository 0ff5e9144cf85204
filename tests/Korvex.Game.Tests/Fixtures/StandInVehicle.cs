using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>
/// A vehicle of a kind the game does not have: only the drive surface, no physics. Code that drives or reads a
/// vehicle through <see cref="IVehicleDrive"/> works with it; code that asks for a car or a bike does not.
/// </summary>
public sealed class StandInVehicle : Component, IVehicleDrive
{
    public float Motor, Brake, Steer, Handbrake;
    public bool Nitro, Controllable;
    public float Speed, TopSpeed = 100f, SteerLock = 30f, NitroLeft = 1f;
    public int Gear = 1;
    public bool Kph;
    public SceneObject? BrakeLights;

    float IVehicleDrive.motorInput { get => Motor; set => Motor = value; }
    float IVehicleDrive.brakeInput { get => Brake; set => Brake = value; }
    float IVehicleDrive.steerInput { get => Steer; set => Steer = value; }
    float IVehicleDrive.handbrakeInput { get => Handbrake; set => Handbrake = value; }
    bool IVehicleDrive.usingNitro { get => Nitro; set => Nitro = value; }
    bool IVehicleDrive.controllable { get => Controllable; set => Controllable = value; }
    float IVehicleDrive.currentSpeed => Speed;
    float IVehicleDrive.topSpeed => TopSpeed;
    float IVehicleDrive.maxSteerAngle => SteerLock;
    int IVehicleDrive.currentGear => Gear;
    float IVehicleDrive.nitroCapacity => NitroLeft;
    bool IVehicleDrive.ReadsKph => Kph;
    Rigidbody? IVehicleDrive.rigid => GetComponent<Rigidbody>();
    SceneObject? IVehicleDrive.brakelightGroup { get => BrakeLights; set => BrakeLights = value; }
    SceneObject? IVehicleDrive.LeaningChassis => null;
    bool IVehicleDrive.IsMotorbike => false;
}
