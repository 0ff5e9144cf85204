using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Control;

/// <summary>
/// Small physics scenes for the computer driver: racers are floating box bodies (no gravity) with a vehicle
/// controller that is switched off, so the driver's inputs can be read back and speeds set by hand; the progress
/// target is an object the test places.
/// </summary>
internal static class OpponentWorld
{
    public sealed class Racer
    {
        public required SceneObject Root;
        public required OpponentControl Ai;
        public required Car_Controller Car;
        public required Statistics Stats;
        public required SceneObject Target;
        public Rigidbody Body => Root.GetComponent<Rigidbody>()!;
    }

    /// <summary>A racer at <paramref name="position"/> heading <paramref name="yaw"/> degrees, its target 20 m ahead.</summary>
    public static Racer AddRacer(Vector3 position, float yaw = 0f, Action<OpponentControl>? setup = null, int layer = Layers.Default)
    {
        var target = new SceneObject("target");
        var rotation = MathEx.Euler(0f, yaw, 0f);
        var root = ControlWorld.Build("Racer", o =>
        {
            o.Transform.SetPositionAndRotation(position, rotation);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 1200f;
            body.UseGravity = false;
            var shape = new SceneObject("Body", o.Transform) { Layer = layer };
            shape.Transform.LocalPosition = Vector3.Zero;
            shape.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.3f, 4.2f);
            var car = o.AddComponent<Car_Controller>();
            car.Enabled = false; // no wheels: the test plays the vehicle
            car.topSpeed = 150f;
            var stats = o.AddComponent<Statistics>();
            stats.target = target;
            var ai = o.AddComponent<OpponentControl>();
            ai.randomBehaviour = false;
            ai.difficulty = OpponentControl.AiDifficulty.Custom;
            ai.accelerationWander = 0f;
            ai.maxWanderDistance = 0f;
            ai.sensorHeight = 0f;
            setup?.Invoke(ai);
        });
        target.Transform.SetPositionAndRotation(position + Vector3.Transform(new Vector3(0, 0, 20f), rotation), rotation);
        return new Racer
        {
            Root = root, Ai = root.GetComponent<OpponentControl>()!, Car = root.GetComponent<Car_Controller>()!,
            Stats = root.GetComponent<Statistics>()!, Target = target,
        };
    }

    /// <summary>A bare racer body (statistics, collider) for the sensors to see.</summary>
    public static SceneObject AddOtherRacer(Vector3 position, int layer = Layers.Default)
    {
        return ControlWorld.Build("Other", o =>
        {
            o.Transform.Position = position;
            var body = o.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.IsKinematic = true;
            var shape = new SceneObject("Body", o.Transform) { Layer = layer };
            shape.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.3f, 4.2f);
            o.AddComponent<Statistics>();
        });
    }

    /// <summary>A static scenery box.</summary>
    public static SceneObject AddWall(Vector3 position, Vector3 size, int layer = Layers.Default)
    {
        var o = new SceneObject("Wall") { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }
}
