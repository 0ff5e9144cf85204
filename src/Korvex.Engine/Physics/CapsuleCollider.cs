/*
 * Builds one capsule or sphere from scaled sizes; setters only mark the shape dirty, so edits wait
 * for the next physics step.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvex.Engine.Physics;

/// <summary>A capsule along the object's Y axis; <see cref="Height"/> is the full height including the caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }
    public float Height { get => _height; set { _height = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var s = AbsScale;
        // The larger of the X and Z scales applies, because the cross-section must stay round.
        float r = MathF.Max(1e-3f, _radius * MathF.Max(s.X, s.Z));
        // Length between the caps: the defaults at scale 1 give 2 - 2 * 0.5 = 1, while a height
        // within the diameter leaves a sphere.
        float straight = MathF.Max(0f, _height * s.Y - 2f * r);
        RigidBodyShape shape = straight > 1e-4f ? new CapsuleShape(r, straight) : new SphereShape(r);
        shapes.Add(Place(shape, _center, bodyPosition, bodyRotation));
    }
}
