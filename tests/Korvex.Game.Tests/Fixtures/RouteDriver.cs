using System.Numerics;
using System.Reflection;
using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>
/// Stands in for drivers and vehicles in race tests: every fixed step it moves the racers it was given
/// along the route at their speeds (keeping each racer's sideways offset), sets their body velocity and displayed
/// speed; the physics reports the trigger volumes they cross. Put it in a scene
/// with <see cref="Add"/>; give speeds with <see cref="Drive"/>.
/// </summary>
public sealed class RouteDriver : Component
{
    private static readonly MethodInfo TriggerEnter = typeof(Component).GetMethod("OnTriggerEnter", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private sealed class Driven
    {
        public required Statistics Racer;
        public float Speed;
        public float Distance;
        public Vector3 Offset;
        public bool Placed;
    }

    private readonly List<Driven> _driven = new();
    private WaypointCircuit? _circuit;

    /// <summary>Only move while the race is on (after the release); false moves from the first step.</summary>
    public bool waitForRelease = true;
    /// <summary>Racers that have finished stop moving (instead of driving on as the computer would).</summary>
    public bool stopWhenFinished;

    /// <summary>Speeds for every racer in grid order, applied at the first step that finds racers in the scene.</summary>
    public float[]? driveAllSpeeds;

    public static RouteDriver Add() => new SceneObject("Route Driver").AddComponent<RouteDriver>();

    /// <summary>Drives <paramref name="racer"/> along the route at <paramref name="speed"/> m/s (negative: backwards).</summary>
    public void Drive(Statistics racer, float speed)
    {
        var d = _driven.Find(x => x.Racer == racer);
        if (d == null) _driven.Add(d = new Driven { Racer = racer });
        d.Speed = speed;
    }

    /// <summary>Every racer in the scene, at the speeds given in grid order (the scene's order of statistics).</summary>
    public void DriveAll(params float[] speeds)
    {
        var racers = SceneObject.FindAll<Statistics>();
        for (int k = 0; k < racers.Length; k++) Drive(racers[k], speeds[k % speeds.Length]);
    }

    protected override void OnFixedUpdate()
    {
        if (driveAllSpeeds != null && _driven.Count == 0 && SceneObject.FindFirst<Statistics>() != null) DriveAll(driveAllSpeeds);
        var race = RaceManager.instance;
        if (waitForRelease && (race == null || !race.raceStarted)) return;
        _circuit ??= SceneObject.FindFirst<WaypointCircuit>();
        if (_circuit == null) return;
        float dt = Time.DeltaTime;
        foreach (var d in _driven)
        {
            if (!d.Racer.Alive()) continue;
            if (!d.Placed) Place(d);
            if (stopWhenFinished && d.Racer.finishedRace) { SetSpeed(d.Racer, Vector3.Zero); continue; }
            d.Distance += d.Speed * dt;
            var point = _circuit.GetRoutePoint(d.Distance);
            var right = Vector3.Cross(MathEx.Up, point.direction).Normalized();
            var position = point.position + right * d.Offset.X + MathEx.Up * d.Offset.Y;
            var heading = d.Speed >= 0f ? point.direction : -point.direction;
            d.Racer.Transform.SetPositionAndRotation(position, MathEx.LookRotation(heading, MathEx.Up));
            SetSpeed(d.Racer, heading * MathF.Abs(d.Speed));
        }
    }

    private static void SetSpeed(Statistics racer, Vector3 velocity)
    {
        var body = racer.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = velocity;
        float mph = MathF.Round(velocity.Length() * 2.237f);
        if (racer.GetComponent<Car_Controller>() is { } car) car.currentSpeed = mph;
        if (racer.GetComponent<Motorbike_Controller>() is { } bike) bike.currentSpeed = mph;
    }

    /// <summary>
    /// Takes the racer over: its vehicle and driver stop (the route driver sets the displayed speed). Finds the route distance nearest the
    /// racer and keeps its sideways and height offsets.
    /// </summary>
    private void Place(Driven d)
    {
        foreach (var c in d.Racer.SceneObject.Components)
            if (c is IVehicleDrive or OpponentControl or PlayerControl) c.Enabled = false;
        var p = d.Racer.Transform.Position;
        float best = float.MaxValue, bestAt = 0f;
        for (float at = 0f; at < _circuit!.distances[^1]; at += 0.5f)
        {
            float dist = Vector3.DistanceSquared(_circuit.GetRoutePosition(at), p);
            if (dist < best) { best = dist; bestAt = at; }
        }
        var point = _circuit.GetRoutePoint(bestAt);
        var right = Vector3.Cross(MathEx.Up, point.direction).Normalized();
        var delta = p - point.position;
        d.Distance = bestAt;
        d.Offset = new Vector3(Vector3.Dot(delta, right), delta.Y, 0f);
        d.Placed = true;
    }

    /// <summary>Reports a trigger entry to every enabled component of the racer, as the physics step does.</summary>
    public static void ReportEnter(SceneObject racer, Collider trigger)
    {
        foreach (var c in racer.Components.ToArray())
            if (c is not Korvex.Engine.Scenes.Transform && c.IsActiveAndEnabled) TriggerEnter.Invoke(c, [trigger]);
    }
}
