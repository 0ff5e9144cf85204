using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Follows its racer along the route: keeps the racer's progress distance, moves a look-ahead target in front of it
/// (what the computer driver steers at and what the statistics register route nodes with) and computes the race
/// completion the ranking sorts by. One per racer.
/// </summary>
public sealed class ProgressTracker : Component
{
    public WaypointCircuit? circuit;
    public float lookAheadForTargetOffset = 20f;
    public float lookAheadForTargetFactor = 0.1f;
    public float lookAheadForSpeedOffset = 20f;
    public float lookAheadForSpeedFactor = 0.5f;
    public SceneObject? target;
    public Statistics? _statistics;
    /// <summary>
    /// Metres along the route; grows without bound over the laps. A double: a float stops moving (adding 0.1 m
    /// changes nothing) beyond 2^21 m, which a long race or a time trial left running reaches.
    /// </summary>
    public double progressDistance;
    /// <summary>Percent of the race, two decimals.</summary>
    public float raceCompletion;
    public Vector3 lastPosition;
    /// <summary>Smoothed speed in m/s.</summary>
    public float speed;

    /// <summary>The route point at <see cref="progressDistance"/>.</summary>
    public RoutePoint progressPoint { get; private set; }

    protected override void OnCreate()
    {
        // The target lives at the scene root so that it does not move with the racer.
        target = new SceneObject("pt");
        circuit = SceneObject.FindFirst<WaypointCircuit>();
        _statistics = GetComponent<Statistics>();
        if (_statistics != null) _statistics.target = target;
    }

    protected override void OnStart()
    {
        if (target != null && _statistics != null) target.Name = _statistics.racerDetails.racerName + " Progress Tracker";
        lastPosition = Transform.Position;
    }

    protected override void OnDestroy()
    {
        if (target.Alive()) SceneObject.Destroy(target);
    }

    protected override void OnUpdate()
    {
        var race = RaceManager.instance;
        if (race == null || circuit == null || target == null || circuit.numPoints < 2) return;
        float dt = Time.DeltaTime;
        Vector3 position = Transform.Position;

        if (dt > 0f)
        {
            float measured = Vector3.Distance(lastPosition, position) / dt;
            speed += (measured - speed) * MathF.Min(dt, 1f);
        }

        // The target is placed from last frame's progress, before it moves on.
        target.Transform.Position = circuit.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed).position;
        target.Transform.Rotation = MathEx.LookRotation(circuit.GetRoutePoint(progressDistance + lookAheadForSpeedOffset + lookAheadForSpeedFactor * speed).direction, MathEx.Up);

        progressPoint = circuit.GetRoutePoint(progressDistance);
        Vector3 delta = progressPoint.position - position;
        float s = Vector3.Dot(delta, progressPoint.direction);
        if (s < 0f) progressDistance += delta.Length() * 0.5f;
        else if (s > 5f) progressDistance -= delta.Length() * 0.5f;

        lastPosition = position;

        if (_statistics != null && _statistics.finishedRace) raceCompletion = 100f;
        else if (_statistics != null && _statistics.knockedOut) { }
        else raceCompletion = RoundToHundredths(progressDistance / ((double)circuit.Length * race.totalLaps) * 100.0);
    }

    /// <summary>×100, rounded half to even, ÷100.</summary>
    internal static float RoundToHundredths(double value) => (float)(Math.Round(value * 100.0, MidpointRounding.ToEven) / 100.0);
}
