/*
 * Looks up the object tagged Player during update whenever it has no live target, then places
 * itself in late update, after the vehicle's own update has run.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>Keeps the minimap camera above the player's vehicle, optionally turning with it.</summary>
public sealed class MinimapFollowTarget : Component
{
    public SceneObject? target;
    public float height = 100f;
    public bool followPosition = true;
    public bool followRotation;

    protected override void OnUpdate()
    {
        if (!target.Alive()) target = SceneObject.FindWithTag("Player");
    }

    protected override void OnLateUpdate()
    {
        if (!target.Alive()) return;
        var vehicle = target!.Transform;
        if (followRotation)
        {
            // Only the heading is copied; the camera keeps its own pitch and roll.
            var own = Transform.EulerAngles;
            Transform.Rotation = MathEx.Euler(own.X, vehicle.EulerAngles.Y, own.Z);
        }
        if (followPosition)
        {
            var p = vehicle.Position;
            // Height is an absolute world Y, not an offset above the vehicle.
            Transform.Position = new Vector3(p.X, height, p.Z);
        }
    }
}
