using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Generated meshes (box, cylinder, sphere, plane, quad, a strip along a curve), centred on their origin unless
/// said otherwise, with normals, tangents and uvs, and front faces outwards.
/// </summary>
public static class MeshBuilder
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        /// <summary>A triangle facing <paramref name="facing"/>: the winding is chosen so its front is on that side.</summary>
        public void Tri(int a, int b, int c, Vector3 facing)
        {
            if (Vector3.Dot(Vector3.Cross(V[b] - V[a], V[c] - V[a]), facing) < 0f) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        /// <summary>Quad a b c d around its edge, facing its normal.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            int ia = Add(a, n, ua), ib = Add(b, n, ub), ic = Add(c, n, uc), id = Add(d, n, ud);
            Tri(ia, ib, ic, n);
            Tri(ia, ic, id, n);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = Uv.ToArray() };
            m.Triangles = T.ToArray();
            m.Tangents = Tangents(m.Vertices, m.Normals!);
            m.RecalculateBounds();
            return m;
        }
    }

    private static Vector4[] Tangents(Vector3[] v, Vector3[] n)
    {
        var t = new Vector4[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var axis = MathF.Abs(n[i].Y) < 0.99f ? MathEx.Up : MathEx.Forward;
            var tan = Vector3.Normalize(Vector3.Cross(axis, n[i]));
            t[i] = new Vector4(tan, 1f);
        }
        return t;
    }

    /// <summary>A box of <paramref name="size"/> metres, centred; each face shows the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u and v span the face; the centre is n × half-size.
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * Vector3.One);
            var du = u * MathF.Abs(Vector3.Dot(u, h));
            var dv = v * MathF.Abs(Vector3.Dot(v, h));
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        Face(MathEx.Right, MathEx.Back, MathEx.Up);
        Face(MathEx.Left, MathEx.Forward, MathEx.Up);
        Face(MathEx.Up, MathEx.Right, MathEx.Back);
        Face(MathEx.Down, MathEx.Right, MathEx.Forward);
        Face(MathEx.Forward, MathEx.Right, MathEx.Up);
        Face(MathEx.Back, MathEx.Left, MathEx.Up);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the XZ plane facing up, <paramref name="width"/> (x) by <paramref name="length"/> (z), split into cells.</summary>
    public static Mesh Plane(float width, float length, int subdivisions = 1, float uvRepeat = 1f)
    {
        var b = new Builder();
        int n = Math.Max(1, subdivisions);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float fx = i / (float)n, fz = j / (float)n;
                b.Add(new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * length), MathEx.Up, new Vector2(fx, fz) * uvRepeat);
            }
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i, c = a + n + 2;
                b.Tri(a, a + 1, c, MathEx.Up);
                b.Tri(a, c, a + n + 1, MathEx.Up);
            }
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing −Z (towards a camera looking along +Z), picture upright.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        float w = width * 0.5f, h = height * 0.5f;
        b.Quad(new Vector3(-w, -h, 0), new Vector3(w, -h, 0), new Vector3(w, h, 0), new Vector3(-w, h, 0), MathEx.Back,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        return b.Build("Quad");
    }

    /// <summary>An upright cylinder (axis Y) centred on its origin, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var b = new Builder();
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            int v0 = b.Add(d0 * radius + new Vector3(0, -h, 0), d0, new Vector2(i / (float)segments, 0));
            int v1 = b.Add(d1 * radius + new Vector3(0, -h, 0), d1, new Vector2((i + 1) / (float)segments, 0));
            int v2 = b.Add(d1 * radius + new Vector3(0, h, 0), d1, new Vector2((i + 1) / (float)segments, 1));
            int v3 = b.Add(d0 * radius + new Vector3(0, h, 0), d0, new Vector2(i / (float)segments, 1));
            var mid = Vector3.Normalize(d0 + d1);
            b.Tri(v0, v1, v2, mid);
            b.Tri(v0, v2, v3, mid);
            foreach (float y in new[] { -h, h })
            {
                var n = y > 0 ? MathEx.Up : MathEx.Down;
                int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
                int e0 = b.Add(d0 * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d0.X * 0.5f, 0.5f + d0.Z * 0.5f));
                int e1 = b.Add(d1 * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d1.X * 0.5f, 0.5f + d1.Z * 0.5f));
                b.Tri(c, e0, e1, n);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A sphere of <paramref name="radius"/> around its origin (latitude-longitude grid).</summary>
    public static Mesh Sphere(float radius, int segments = 24)
    {
        var b = new Builder();
        int rings = Math.Max(3, segments / 2), sectors = Math.Max(3, segments);
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= sectors; s++)
            {
                float theta = MathF.Tau * s / sectors;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Add(n * radius, n, new Vector2(s / (float)sectors, 1f - r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sectors; s++)
            {
                int a = r * (sectors + 1) + s, c = a + sectors + 1;
                var facing = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                if (r != 0) b.Tri(a, a + 1, c + 1, facing);
                if (r != rings - 1) b.Tri(a, c + 1, c, facing);
            }
        return b.Build("Sphere");
    }

    /// <summary>
    /// A flat ribbon along a curve (roads, kerbs, marks): at every point it spans <paramref name="width"/> metres
    /// across the curve, perpendicular to the curve and to <paramref name="up"/>, facing up. v runs along the strip
    /// (one unit per <paramref name="uvLength"/> metres), u across it (0 on the left, 1 on the right).
    /// </summary>
    public static Mesh Strip(IReadOnlyList<Vector3> points, float width, Vector3 up, float uvLength = 1f)
    {
        var b = new Builder();
        if (points.Count < 2) return b.Build("Strip");
        float along = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            var prev = points[Math.Max(0, i - 1)];
            var next = points[Math.Min(points.Count - 1, i + 1)];
            var dir = (next - prev).Normalized();
            var right = Vector3.Cross(up, dir).Normalized();
            if (i > 0) along += Vector3.Distance(points[i - 1], points[i]);
            float v = along / MathF.Max(1e-4f, uvLength);
            b.Add(points[i] - right * width * 0.5f, up, new Vector2(0f, v));
            b.Add(points[i] + right * width * 0.5f, up, new Vector2(1f, v));
        }
        for (int i = 0; i + 1 < points.Count; i++)
        {
            int a = i * 2;
            b.Tri(a, a + 1, a + 3, up);
            b.Tri(a, a + 3, a + 2, up);
        }
        return b.Build("Strip");
    }
}
