/*
 * Moves a collider's vertices into the body's frame, checks the indices, builds one mesh from them
 * and appends its triangle shapes to the caller's list, which stays untouched when the input is
 * rejected.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>Turns indexed triangles into Jitter2 triangle shapes, in a body's frame, skipping bad input with one log line.</summary>
internal static class TriangleShapeBuilder
{
    public static void AddTriangles(Collider owner, List<RigidBodyShape> shapes, Vector3[] vertices, int[] triangles, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        if (vertices.Length < 3 || triangles.Length < 3) return;
        // Integer division drops an incomplete last triangle: 8 indices give a count of 6.
        int count = triangles.Length / 3 * 3;
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = owner.ToBody(vertices[i], bodyPosition, bodyRotation).ToJ();
        for (int i = 0; i < count; i++)
        {
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // covers both ends of the range.
            if ((uint)triangles[i] >= (uint)verts.Length)
            {
                EngineContext.Current.Log.Warning($"Mesh collider on '{owner.Name}' has triangle index {triangles[i]} outside its {verts.Length} vertices; the mesh is ignored.");
                return;
            }
        }
        TriangleMesh mesh;
        // Degenerate triangles are left out instead of failing the whole mesh; any exception still
        // thrown costs only this mesh.
        try { mesh = new TriangleMesh(verts, triangles.AsSpan(0, count), ignoreDegenerated: true); }
        catch (Exception e)
        {
            EngineContext.Current.Log.Warning($"Mesh collider on '{owner.Name}' could not be built ({e.Message}); it is ignored.");
            return;
        }
        foreach (var s in TriangleShape.CreateAllShapes(mesh)) shapes.Add(s);
    }
}
