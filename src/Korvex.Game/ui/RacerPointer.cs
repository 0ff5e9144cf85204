using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A racer's marker on the minimap: it hovers at a fixed height over its racer and turns with the racer's heading
/// only. Created for each racer by the race manager, which sets <see cref="target"/>.
/// </summary>
public sealed class RacerPointer : Component
{
    public SceneObject? target;
    public float height = 25f;
    public float wantedHeight;

    private bool _heightSet;

    protected override void OnStart() => SetHeight();

    private void SetHeight()
    {
        if (target == null || _heightSet) return;
        wantedHeight = target.Transform.Position.Y + height;
        _heightSet = true;
    }

    protected override void OnUpdate()
    {
        // The race manager sets the target right after copying the marker, so the height is taken once it exists.
        if (target == null || !target.Alive()) return;
        SetHeight();
        var p = target.Transform.Position;
        Transform.Position = new Vector3(p.X, wantedHeight, p.Z);
        var q = target.Transform.Rotation;
        var yawOnly = new Quaternion(0f, q.Y, 0f, q.W);
        Transform.Rotation = yawOnly.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(yawOnly);
    }
}
