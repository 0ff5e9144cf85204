/*
 * Gives a sphere its physics shape; setting the centre or radius marks the shape dirty, and
 * BuildShapes reads the current values.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvex.Engine.Physics;

/// <summary>A sphere.</summary>
public sealed partial class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public float Radius { get => _radius; set { _radius = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var s = AbsScale;
        // The largest axis scale wins: radius 0.5 at scale (1, 2, 3) gives 1.5. The floor keeps
        // the radius above zero.
        float r = MathF.Max(1e-3f, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        shapes.Add(Place(new SphereShape(r), _center, bodyPosition, bodyRotation));
    }
}
