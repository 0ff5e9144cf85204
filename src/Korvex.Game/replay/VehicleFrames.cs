using Korvex.Engine;

namespace Korvex;

/// <summary>Reads a vehicle's frame and puts one back, for the replay and the ghost alike.</summary>
public static class VehicleFrames
{
    /// <summary>Steps per unit in which velocities (m/s, rad/s) and inputs are recorded: finer than anything shown, and they pack small.</summary>
    public const float Quantum = 256f;
    /// <summary>Largest velocity or input a frame holds (so every recorded value is a whole 32-bit number of steps).</summary>
    public const float Limit = 1_000_000f;

    /// <summary>A value on its recording step.</summary>
    public static float Quantize(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, -Limit, Limit) * Quantum) / Quantum : 0f;

    /// <summary>Whether <paramref name="v"/> is on its recording step.</summary>
    public static bool Quantized(float v) => Quantize(v) == v;

    private static System.Numerics.Vector3 Quantize(System.Numerics.Vector3 v) => new(Quantize(v.X), Quantize(v.Y), Quantize(v.Z));

    /// <summary>The frame of a vehicle now: its pose, its body's velocities and its controller's inputs.</summary>
    public static VehicleState Capture(Transform vehicle, Rigidbody? body, IVehicleDrive drive)
    {
        var v = Quantize(body?.Velocity ?? default);
        var w = Quantize(body?.AngularVelocity ?? default);
        return new VehicleState(vehicle.Position, vehicle.Rotation, v, w,
            Quantize(drive.motorInput), Quantize(drive.brakeInput), Quantize(drive.handbrakeInput), Quantize(drive.steerInput));
    }

    /// <summary>
    /// Shows <paramref name="frame"/> on a vehicle. At <paramref name="normalSpeed"/> the body travels there through
    /// the next physics step (pushing what it meets) and stays a physical body; otherwise it is placed there at once
    /// and made kinematic, so fast, backward and paused playback never fights the physics. The recorded inputs go
    /// to the controller, so that wheels, lights and sounds react as in the race.
    /// </summary>
    public static void SetVehicleStateFromReplayFrame(Rigidbody body, in VehicleState frame, bool normalSpeed, IVehicleDrive? drive)
    {
        if (normalSpeed)
        {
            body.IsKinematic = false;
            body.MovePosition(frame.Position);
            body.MoveRotation(frame.Rotation);
            body.Velocity = frame.Velocity;
            body.AngularVelocity = frame.AngularVelocity;
        }
        else
        {
            // A placed body stays where the frame shows it: a kinematic body keeping the recorded velocity would
            // drift a step's travel ahead of the frame (and forwards while the replay runs backwards).
            body.IsKinematic = true;
            body.Transform.SetPositionAndRotation(frame.Position, frame.Rotation);
            body.Position = frame.Position;
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
        }
        if (drive == null) return;
        drive.motorInput = frame.Throttle;
        drive.brakeInput = frame.Brake;
        drive.handbrakeInput = frame.Handbrake;
        drive.steerInput = frame.Steer;
    }

    /// <summary>The chassis's local rotation.</summary>
    public static void SetMotorbikeChassisRotation(Transform chassis, System.Numerics.Quaternion rotation) => chassis.LocalRotation = rotation;
}
