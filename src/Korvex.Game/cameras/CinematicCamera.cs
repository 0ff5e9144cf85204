using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The trackside camera: it jumps to the trackside position closest to the player's vehicle, keeps the vehicle in
/// view and narrows its field of view while the vehicle is near (adapting on real time, also while paused).
/// </summary>
public sealed class CinematicCamera : Component
{
    public SceneObject? target;
    public SceneObject? CameraPositionsParent;
    public List<SceneObject> cameraPositions = new();
    public SceneObject? closestPosition;

    protected override void OnStart()
    {
        if (CameraPositionsParent != null) RaceManager.CollectDescendants(CameraPositionsParent.Transform, cameraPositions);
    }

    protected override void OnUpdate()
    {
        if (!target.Alive()) target = SceneObject.FindWithTag("Player");
    }

    /// <summary>The position nearest the vehicle; on equal distances the earlier one in the list.</summary>
    public SceneObject? GetClosestCameraPosition()
    {
        if (target == null) return null;
        var at = target.Transform.Position;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var p in cameraPositions)
        {
            if (!p.Alive()) continue;
            float d = Vector3.DistanceSquared(p.Transform.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }
        closestPosition = best;
        return best;
    }

    protected override void OnLateUpdate()
    {
        if (!target.Alive() || cameraPositions.Count == 0) return;
        var spot = GetClosestCameraPosition();
        if (spot == null) return;
        var vehicle = target!.Transform.Position;
        Transform.Position = spot.Transform.Position;
        Transform.LookAt(vehicle);
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        float d = Vector3.Distance(vehicle, Transform.Position);
        camera.FieldOfView = MathEx.Lerp(camera.FieldOfView, WantedFieldOfView(d), Time.UnscaledDeltaTime);
    }

    /// <summary>30° up to 30 m from the vehicle, widening towards 60° as it gets farther.</summary>
    public static float WantedFieldOfView(float distance) => 60f + (30f - 60f) * MathEx.Clamp01(distance <= 0f ? 1f : 30f / distance);
}
