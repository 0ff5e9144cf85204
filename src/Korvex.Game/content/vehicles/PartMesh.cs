using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A vehicle part being shaped in code: flat-shaded triangles (each face its own normal, the low-poly look) with a
/// colour per face, in submeshes (one per material slot of the part's renderer). Many small shapes become one mesh,
/// so a whole body draws in one call per material. A face colour with an alpha below 1 marks a lamp: the lit shader
/// shows it at its own brightness, whatever the sun.
/// </summary>
internal sealed class PartMesh
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color32> _c = new();
    private readonly List<int>[] _t;

    public PartMesh(int submeshes = 1)
    {
        _t = new List<int>[Math.Max(1, submeshes)];
        for (int i = 0; i < _t.Length; i++) _t[i] = new List<int>();
    }

    public int VertexCount => _v.Count;

    /// <summary>A lamp's colour: full brightness in any light.</summary>
    public static Color32 Lamp(byte r, byte g, byte b) => new(r, g, b, 0);

    public static Color32 Rgb(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), 255);

    /// <summary>A triangle whose front faces <paramref name="outward"/> (its winding is turned to suit).</summary>
    public void Tri(int submesh, Vector3 a, Vector3 b, Vector3 c, Color32 colour, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        if (Vector3.Dot(n, outward) < 0f) { (b, c) = (c, b); n = -n; }
        int first = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(colour); _c.Add(colour); _c.Add(colour);
        var t = _t[submesh];
        t.Add(first); t.Add(first + 1); t.Add(first + 2);
    }

    /// <summary>A four-cornered face a b c d (in order round its edge) facing <paramref name="outward"/>.</summary>
    public void Quad(int submesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 colour, Vector3 outward)
    {
        Tri(submesh, a, b, c, colour, outward);
        Tri(submesh, a, c, d, colour, outward);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="centre"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(int submesh, Vector3 centre, Vector3 size, Color32 colour, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        Quad(submesh, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), colour, D(1, 0, 0));
        Quad(submesh, P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), colour, D(-1, 0, 0));
        Quad(submesh, P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), colour, D(0, 1, 0));
        Quad(submesh, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), colour, D(0, -1, 0));
        Quad(submesh, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), colour, D(0, 0, 1));
        Quad(submesh, P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), colour, D(0, 0, -1));
    }

    /// <summary>
    /// A surface through rings of points (each ring a convex cross-section, all with the same number of points),
    /// facing away from each ring's centre; the first and last rings are closed with flat caps when asked.
    /// </summary>
    public void Loft(int submesh, IReadOnlyList<Vector3[]> rings, Color32 colour, bool capFirst = true, bool capLast = true, Func<int, int, bool>? skip = null)
    {
        for (int i = 0; i + 1 < rings.Count; i++)
        {
            var r0 = rings[i];
            var r1 = rings[i + 1];
            var c0 = Centre(r0);
            var c1 = Centre(r1);
            for (int j = 0; j < r0.Length; j++)
            {
                // skip(segment, edge): leave a face out (an opening in the surface).
                if (skip != null && skip(i, j)) continue;
                int k = (j + 1) % r0.Length;
                var mid = (r0[j] + r0[k] + r1[j] + r1[k]) * 0.25f;
                var along = c1 - c0;
                var outward = mid - (c0 + c1) * 0.5f;
                // Away from the axis of the loft, across it.
                if (along.LengthSquared() > 1e-8f) outward -= Vector3.Normalize(along) * Vector3.Dot(outward, Vector3.Normalize(along));
                Quad(submesh, r0[j], r0[k], r1[k], r1[j], colour, outward);
            }
        }
        if (rings.Count < 2) return;
        if (capFirst) Cap(submesh, rings[0], Centre(rings[0]) - Centre(rings[1]), colour);
        if (capLast) Cap(submesh, rings[^1], Centre(rings[^1]) - Centre(rings[^2]), colour);
    }

    /// <summary>A flat fan over a convex ring, facing <paramref name="outward"/>.</summary>
    public void Cap(int submesh, Vector3[] ring, Vector3 outward, Color32 colour)
    {
        var c = Centre(ring);
        for (int j = 0; j < ring.Length; j++) Tri(submesh, c, ring[j], ring[(j + 1) % ring.Length], colour, outward);
    }

    /// <summary>A disc (inner radius 0) or an annulus round the X axis through <paramref name="centre"/>, facing +X (facing 1) or −X (−1).</summary>
    public void DiscX(int submesh, Vector3 centre, float inner, float outer, int segments, Color32 colour, float facing)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var n = new Vector3(facing, 0f, 0f);
            if (inner <= 0f) Tri(submesh, centre, centre + d0 * outer, centre + d1 * outer, colour, n);
            else Quad(submesh, centre + d0 * inner, centre + d0 * outer, centre + d1 * outer, centre + d1 * inner, colour, n);
        }
    }

    /// <summary>A tube round the X axis through <paramref name="centre"/>, from x0 to x1 along it (radius r0 to r1), facing out.</summary>
    public void TubeX(int submesh, Vector3 centre, float x0, float r0, float x1, float r1, int segments, Color32 colour)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(0f, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0f, MathF.Cos(a1), MathF.Sin(a1));
            var o = centre;
            Quad(submesh, o + new Vector3(x0, 0, 0) + d0 * r0, o + new Vector3(x1, 0, 0) + d0 * r1, o + new Vector3(x1, 0, 0) + d1 * r1, o + new Vector3(x0, 0, 0) + d1 * r0,
                colour, (d0 + d1) * 0.5f);
        }
    }

    /// <summary>A ring in the XY plane round the Z axis through <paramref name="centre"/>, a loop of square-sectioned segments.</summary>
    public void Ring(int submesh, Vector3 centre, float radius, float thickness, int segments, Color32 colour)
    {
        float h = thickness * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            Vector3 P(Vector3 d, float r, float z) => centre + d * r + new Vector3(0f, 0f, z);
            float ri = radius - h, ro = radius + h;
            Quad(submesh, P(d0, ro, -h), P(d1, ro, -h), P(d1, ro, h), P(d0, ro, h), colour, d0 + d1);
            Quad(submesh, P(d0, ri, -h), P(d1, ri, -h), P(d1, ri, h), P(d0, ri, h), colour, -(d0 + d1));
            Quad(submesh, P(d0, ri, -h), P(d1, ri, -h), P(d1, ro, -h), P(d0, ro, -h), colour, -Vector3.UnitZ);
            Quad(submesh, P(d0, ri, h), P(d1, ri, h), P(d1, ro, h), P(d0, ro, h), colour, Vector3.UnitZ);
        }
    }

    /// <summary>A generated mesh (sphere, cylinder…) moved by <paramref name="place"/>, in one colour, keeping its own normals.</summary>
    public void Add(int submesh, Mesh mesh, Matrix4x4 place, Color32 colour)
    {
        int first = _v.Count;
        var normals = mesh.Normals;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            _v.Add(Vector3.Transform(v[i], place));
            _n.Add(normals != null ? Vector3.Normalize(Vector3.TransformNormal(normals[i], place)) : MathEx.Up);
            _c.Add(colour);
        }
        var tris = mesh.Triangles;
        // A mirroring placement turns the triangles over.
        bool flip = place.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            _t[submesh].Add(first + tris[i]);
            _t[submesh].Add(first + (flip ? tris[i + 2] : tris[i + 1]));
            _t[submesh].Add(first + (flip ? tris[i + 1] : tris[i + 2]));
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors32 = _c.ToArray() };
        mesh.SubMeshCount = _t.Length;
        for (int i = 0; i < _t.Length; i++) mesh.SetTriangles(_t[i].ToArray(), i);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 Centre(Vector3[] ring)
    {
        var c = Vector3.Zero;
        foreach (var p in ring) c += p;
        return c / Math.Max(1, ring.Length);
    }
}
