using System.Numerics;
using Korvex.Engine;

namespace Korvex.Testing;

/// <summary>
/// A plain test car on four wheel colliders with the figures the game's cars use by default: 1,400 kg, rear-wheel
/// drive with 800 N·m per driven wheel, 2000 N·m service brakes, 6000 N·m handbrake on the rear, springs 25000 N/m
/// with dampers 2000 N·s/m, wheels of 50 kg and 0.34 m. No arcade helpers: only the wheel model drives it.
/// </summary>
public sealed class TestCar
{
    public const float EngineTorque = 800f, BrakeTorque = 2000f, HandbrakeTorque = 6000f;
    public const float Wheelbase = 2.7f, Track = 1.6f, AnchorHeight = 0.5f, WheelRadius = 0.34f, Travel = 0.3f;

    public SceneObject Root { get; }
    public Rigidbody Body { get; }
    public WheelCollider FL { get; }
    public WheelCollider FR { get; }
    public WheelCollider RL { get; }
    public WheelCollider RR { get; }
    public WheelCollider[] Wheels { get; }

    public TestCar(Vector3 position, float yawDegrees = 0f)
    {
        Root = new SceneObject("TestCar");
        Root.Transform.SetPositionAndRotation(position, MathEx.Euler(0, yawDegrees, 0));
        var shell = Root.AddComponent<BoxCollider>();
        shell.Center = new Vector3(0, 0.8f, 0);
        shell.Size = new Vector3(1.8f, 0.6f, 4.2f);
        Body = Root.AddComponent<Rigidbody>();
        Body.Mass = 1400f;
        Body.Drag = 0.01f;
        Body.AngularDrag = 0f;
        Body.CenterOfMass = new Vector3(0, 0.45f, 0);
        FL = Wheel("FL", -Track / 2, Wheelbase / 2);
        FR = Wheel("FR", Track / 2, Wheelbase / 2);
        RL = Wheel("RL", -Track / 2, -Wheelbase / 2);
        RR = Wheel("RR", Track / 2, -Wheelbase / 2);
        Wheels = new[] { FL, FR, RL, RR };
    }

    private WheelCollider Wheel(string name, float x, float z)
    {
        var o = new SceneObject(name, Root.Transform);
        o.Transform.LocalPosition = new Vector3(x, AnchorHeight, z);
        var w = o.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = Travel;
        // As the game's wheels set themselves up: mass 50, spring 25000, damper 2000, damping rate 1.
        var spring = w.SuspensionSpring;
        spring.Spring = 25000f;
        spring.Damper = 2000f;
        w.SuspensionSpring = spring;
        w.Mass = 50f;
        w.WheelDampingRate = 1f;
        return w;
    }

    /// <summary>Scripted pedals (0..1) and steering (degrees, positive right).</summary>
    public void Drive(float throttle, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        RL.MotorTorque = RR.MotorTorque = EngineTorque * throttle;
        foreach (var w in Wheels) w.BrakeTorque = BrakeTorque * brake;
        if (handbrake > 0f) RL.BrakeTorque = RR.BrakeTorque = HandbrakeTorque * handbrake;
        FL.SteerAngle = FR.SteerAngle = steer;
    }

    /// <summary>Puts the car at a speed along its heading with the wheels already rolling.</summary>
    public void SetSpeed(float metresPerSecond)
    {
        Body.Velocity = Root.Transform.Forward * metresPerSecond;
        foreach (var w in Wheels) w.AngularVelocity = metresPerSecond / WheelRadius;
    }

    public float Speed => Body.Velocity.Length();
    public float SpeedKmh => Speed * 3.6f;
    public Vector3 Position => Root.Transform.Position;
    public Vector3 Forward => Root.Transform.Forward;

    /// <summary>The angle between the heading and the direction of travel on the ground, degrees.</summary>
    public float SlipAngle
    {
        get
        {
            var v = Body.Velocity; v.Y = 0;
            var f = Forward; f.Y = 0;
            return v.Length() < 0.5f ? 0f : MathEx.Angle(f, v);
        }
    }
}
