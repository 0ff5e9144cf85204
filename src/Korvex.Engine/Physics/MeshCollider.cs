using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// A static triangle mesh or, with <see cref="Convex"/>, the convex hull of the points (the only form a moving body
/// can carry). Triangle meshes collide and are hit by rays from their front faces only.
/// </summary>
public sealed partial class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private bool _convex;

    /// <summary>Vertices in the object's local space.</summary>
    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); MarkShapeDirty(); } }
    /// <summary>Triangle indices, three per triangle; front faces wind clockwise seen from the front (the normal is cross(b−a, c−a)).</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); MarkShapeDirty(); } }
    public bool Convex { get => _convex; set { _convex = value; MarkShapeDirty(); } }

    internal override bool CanBeDynamic => _convex;

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        if (_convex)
        {
            if (_vertices.Length < 4)
            {
                EngineContext.Current.Log.Warning($"Mesh collider on '{Name}' has fewer than 4 points; it has no hull and is ignored.");
                return;
            }
            var pts = new JVector[_vertices.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = ToBody(_vertices[i], bodyPosition, bodyRotation).ToJ();
            shapes.Add(new PointCloudShape(pts));
            return;
        }
        TriangleShapeBuilder.AddTriangles(this, shapes, _vertices, _triangles, bodyPosition, bodyRotation);
    }
}
