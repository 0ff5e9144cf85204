using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Korvex.Engine.Physics;

/// <summary>A static heightfield collider built from a <see cref="TerrainData"/> (by default the terrain's on the same object).</summary>
public sealed class TerrainCollider : Collider
{
    private TerrainData? _data;
    private int _builtVersion = -1;

    /// <summary>The data to collide with; null uses the <see cref="Terrain"/> on the same object.</summary>
    public TerrainData? TerrainData { get => _data ?? GetComponent<Terrain>()?.TerrainData; set { _data = value; MarkShapeDirty(); } }

    internal override bool CanBeDynamic => false;

    /// <summary>Rebuilds the collider after the heights changed.</summary>
    public void Refresh() => MarkShapeDirty();

    internal override void BuildShapes(List<RigidBodyShape> shapes, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var d = TerrainData;
        if (d == null) return;
        _builtVersion = d.Version;
        d.BuildMesh(out var vertices, out var triangles);
        // The terrain ignores the object's rotation and scale: its vertices are offsets from the object's position.
        for (int i = 0; i < vertices.Length; i++) vertices[i] = Transform.InverseTransformPoint(Transform.Position + vertices[i]);
        TriangleShapeBuilder.AddTriangles(this, shapes, vertices, triangles, bodyPosition, bodyRotation);
    }

    internal bool NeedsRebuild => TerrainData is { } d && d.Version != _builtVersion;
}
