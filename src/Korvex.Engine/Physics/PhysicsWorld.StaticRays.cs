using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// The static shapes of the ray grid in plain world-space numbers, read once when the grid is built: a triangle as a
/// corner and two edges, a box as its centre, axes and half sizes. A ray tests them with a few multiplications and
/// no call into the library (whose shape test turns the ray into the body's frame and back for every shape); any
/// other shape (a sphere, a hull) keeps the library's test.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum StaticKind : byte { Shape, Triangle, Box }

    /// <summary>One static shape of the grid. A triangle: corner <see cref="P"/>, edges <see cref="U"/> and
    /// <see cref="V"/> (its front is the side of U × V). A box: centre <see cref="P"/>, unit axes U, V, <see cref="W"/>
    /// and half sizes <see cref="H"/> along them.</summary>
    private struct StaticGeometry
    {
        public Vector3 P, U, V, W, H;
        public StaticKind Kind;
    }

    private StaticGeometry[] _ixGeometry = Array.Empty<StaticGeometry>();
    /// <summary>The collider of each grid shape, for the ray's filter.</summary>
    private Collider[] _ixColliders = Array.Empty<Collider>();

    /// <summary>The world-space geometry of a static shape, or <see cref="StaticKind.Shape"/> for one the library tests.</summary>
    private static StaticGeometry GeometryOf(RigidBodyShape shape)
    {
        var g = new StaticGeometry { Kind = StaticKind.Shape };
        var body = shape.RigidBody;
        if (body == null) return g;
        switch (shape)
        {
            case TriangleShape t:
            {
                t.GetWorldVertices(out var a, out var b, out var c);
                g.P = a.ToV();
                g.U = b.ToV() - g.P;
                g.V = c.ToV() - g.P;
                if (Vector3.Cross(g.U, g.V).LengthSquared() > 0f) g.Kind = StaticKind.Triangle;
                break;
            }
            case BoxShape box:
                Box(box, JVector.Zero, JMatrix.Identity, ref g);
                break;
            case TransformedShape { OriginalShape: BoxShape box } moved:
                Box(box, moved.Translation, moved.Transformation, ref g);
                break;
        }
        return g;

        void Box(BoxShape box, JVector translation, JMatrix turn, ref StaticGeometry g)
        {
            var q = body.Orientation.ToQ();
            Vector3 Axis(JVector local) => Vector3.Transform(JVector.Transform(local, turn).ToV(), q);
            Vector3 u = Axis(JVector.UnitX), v = Axis(JVector.UnitY), w = Axis(JVector.UnitZ);
            // Only a turn (no stretch or shear) keeps the box a box.
            const float tol = 1e-4f;
            if (MathF.Abs(u.Length() - 1f) > tol || MathF.Abs(v.Length() - 1f) > tol || MathF.Abs(w.Length() - 1f) > tol
                || MathF.Abs(Vector3.Dot(u, v)) > tol || MathF.Abs(Vector3.Dot(v, w)) > tol || MathF.Abs(Vector3.Dot(u, w)) > tol) return;
            g.P = body.Position.ToV() + Vector3.Transform(translation.ToV(), q);
            g.U = u; g.V = v; g.W = w;
            g.H = box.Size.ToV() * 0.5f;
            g.Kind = StaticKind.Box;
        }
    }

    /// <summary>
    /// The ray (unit <paramref name="dir"/>) against grid shape <paramref name="index"/>, one that is not a triangle
    /// (the grid's entries carry those and the walk tests them itself): a nearer hit than <paramref name="lambda"/>
    /// that the filter accepts becomes the answer.
    /// </summary>
    private void TryStatic(int index, Vector3 origin, Vector3 dir, in JVector jo, in JVector jd, Vector3 inv, in RayFilter filter,
        ref Jitter2.Collision.IDynamicTreeProxy? proxy, ref JVector normal, ref float lambda)
    {
        ref var g = ref _ixGeometry[index];
        if (g.Kind != StaticKind.Box)
        {
            TryShape(_ixShapes[index], jo, jd, origin, inv, filter, false, ref proxy, ref normal, ref lambda);
            return;
        }
        if (!RayBox(origin, dir, g, lambda, out float t, out var n)) return;
        // A ray that starts inside reports the box with no normal: ordinary rays pass on (wheel probes see it and give up).
        if (!filter.Wheel && n == Vector3.Zero) return;
        if (!filter.AcceptsStatic(_ixColliders[index])) return;
        proxy = _ixShapes[index];
        normal = n.ToJ();
        lambda = t;
    }

    /// <summary>
    /// A ray against the front face of a triangle (corner <paramref name="a"/>, edges <paramref name="e1"/>,
    /// <paramref name="e2"/>), as the library's triangles answer: its inside only (a ray exactly through an edge or a
    /// corner misses), the back face never, from <c>t = 0</c> up to <paramref name="maxT"/> (exclusive).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, float maxT, out float t)
    {
        t = 0f;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det = −d · (e1 × e2): positive only for a ray meeting the front face.
        if (!(det > 0f)) return false;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p);
        if (!(u > 0f) || !(u < det)) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q);
        if (!(v > 0f) || !(u + v < det)) return false;
        t = Vector3.Dot(e2, q) / det;
        return t >= 0f && t < maxT;
    }

    /// <summary>
    /// A ray against a turned box: the face it enters and where, before <paramref name="maxT"/>; a ray starting inside
    /// (or on) the box hits it at once with a zero normal, as the library reports a shape a ray starts in.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, in StaticGeometry g, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        Vector3 rel = o - g.P;
        float o0 = Vector3.Dot(rel, g.U), o1 = Vector3.Dot(rel, g.V), o2 = Vector3.Dot(rel, g.W);
        float d0 = Vector3.Dot(d, g.U), d1 = Vector3.Dot(d, g.V), d2 = Vector3.Dot(d, g.W);
        if (MathF.Abs(o0) <= g.H.X && MathF.Abs(o1) <= g.H.Y && MathF.Abs(o2) <= g.H.Z) return maxT > 0f;
        float enter = 0f, exit = maxT;
        int axis = -1;
        if (!Slab(o0, d0, g.H.X, 0, ref enter, ref exit, ref axis)
            || !Slab(o1, d1, g.H.Y, 1, ref enter, ref exit, ref axis)
            || !Slab(o2, d2, g.H.Z, 2, ref enter, ref exit, ref axis)
            || axis < 0 || !(enter < maxT)) return false;
        t = enter;
        normal = axis switch
        {
            0 => d0 > 0f ? -g.U : g.U,
            1 => d1 > 0f ? -g.V : g.V,
            _ => d2 > 0f ? -g.W : g.W,
        };
        return true;

        static bool Slab(float o, float d, float h, int index, ref float enter, ref float exit, ref int axis)
        {
            if (d == 0f) return MathF.Abs(o) <= h;
            float inv = 1f / d;
            float a = (-h - o) * inv, b = (h - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > enter) { enter = a; axis = index; }
            if (b < exit) exit = b;
            return enter <= exit;
        }
    }
}
