using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvex.Engine.Physics;

/// <summary>A box, <see cref="Size"/> in full lengths along the object's axes, centred at <see cref="Center"/>.</summary>
public sealed partial class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    public Vector3 Center { get => _center; set { _center = value; MarkShapeDirty(); } }
    public Vector3 Size { get => _size; set { _size = value; MarkShapeDirty(); } }

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var s = Vector3.Max(_size * AbsScale, new Vector3(1e-3f));
        shapes.Add(Place(new BoxShape(s.X, s.Y, s.Z), _center, bodyPosition, bodyRotation));
    }
}
