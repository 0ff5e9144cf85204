using System.Numerics;

namespace Korvex;

/// <summary>
/// One racer in one physics step: its pose, its body's velocities and its controller's inputs (handbrake 0 for a
/// motorbike). Full poses, not deltas: any frame can be shown on its own.
/// </summary>
public readonly record struct VehicleState(
    Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity,
    float Throttle, float Brake, float Handbrake, float Steer);

/// <summary>A motorbike's leaning chassis in one physics step: its local rotation.</summary>
public readonly record struct MotorbikeChassisState(Quaternion chassisRot);
