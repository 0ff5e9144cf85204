using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Korvex.Engine.Physics;

/// <summary>
/// Trigger boxes against bodies' boxes, told apart without the library's contact test. A trigger only asks whether
/// the two overlap, yet the library works out the contact's depth, normal and points (its deepest search, the
/// polytope expansion) for every car inside a brake zone, a checkpoint or a speed trap, and then drops them: with 8
/// racers nearly all of its contact tests were those. Two boxes overlap unless one of fifteen axes (the faces of each,
/// and the cross products of their edges) separates them, which a few dozen multiplications settle.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A pair of a trigger and a shape, both boxes, answered here: reported as touching when they overlap, never
    /// handed to the library's contact test. False for any other pair (the library tests it as before).
    /// </summary>
    private bool TriggerBoxesSettled(RigidBodyShape sa, RigidBodyShape sb, Collider a, Collider b)
    {
        if (a.IsTrigger == b.IsTrigger) return false;
        if (!IsBox(sa) || !IsBox(sb)) return false;
        var ga = GeometryOf(sa);
        var gb = GeometryOf(sb);
        if (ga.Kind != StaticKind.Box || gb.Kind != StaticKind.Box) return false;
        // The library's own rule before its test: a pair with neither body awake, or neither moving under forces,
        // is not looked at.
        RigidBody ba = sa.RigidBody, bb = sb.RigidBody;
        if (!ba.IsActive && !bb.IsActive) return true;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return true;
        if (!BoxesOverlap(ga, gb)) return true;
        // The library hands its pairs on with the older shape first.
        if (sb.ShapeId < sa.ShapeId) (a, b) = (b, a);
        RecordContact(a, b, true, default, default, default, 0f);
        return true;
    }

    private static bool IsBox(RigidBodyShape s) => s is BoxShape or TransformedShape { OriginalShape: BoxShape };

    /// <summary>Whether two boxes (centre, unit axes, half sizes) overlap; boxes that only touch count as overlapping.</summary>
    private static bool BoxesOverlap(in StaticGeometry a, in StaticGeometry b)
    {
        Vector3 d = b.P - a.P;
        Span<Vector3> ua = stackalloc Vector3[3] { a.U, a.V, a.W };
        Span<Vector3> ub = stackalloc Vector3[3] { b.U, b.V, b.W };
        Span<float> ha = stackalloc float[3] { a.H.X, a.H.Y, a.H.Z };
        Span<float> hb = stackalloc float[3] { b.H.X, b.H.Y, b.H.Z };
        // r[i, j] = a's axis i · b's axis j, with a little added to its size against rounding where edges are
        // nearly parallel (their cross products are nearly zero, and a wrong axis must not separate them).
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a.U), Vector3.Dot(d, a.V), Vector3.Dot(d, a.W) };
        // a's faces
        for (int i = 0; i < 3; i++)
        {
            float rb = hb[0] * abs[i * 3] + hb[1] * abs[i * 3 + 1] + hb[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        // b's faces
        for (int j = 0; j < 3; j++)
        {
            float ra = ha[0] * abs[j] + ha[1] * abs[3 + j] + ha[2] * abs[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + hb[j]) return false;
        }
        // a's edge i × b's edge j
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * abs[i2 * 3 + j] + ha[i2] * abs[i1 * 3 + j];
                float rb = hb[j1] * abs[i * 3 + j2] + hb[j2] * abs[i * 3 + j1];
                float tij = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tij) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>For tests: whether two boxes given by centre, turn and half sizes overlap, by the test above.</summary>
    internal static bool BoxesOverlapForTest(Vector3 centreA, Quaternion turnA, Vector3 halfA, Vector3 centreB, Quaternion turnB, Vector3 halfB)
    {
        static StaticGeometry Box(Vector3 c, Quaternion q, Vector3 h) => new()
        {
            P = c, U = Vector3.Transform(Vector3.UnitX, q), V = Vector3.Transform(Vector3.UnitY, q), W = Vector3.Transform(Vector3.UnitZ, q),
            H = h, Kind = StaticKind.Box,
        };
        return BoxesOverlap(Box(centreA, turnA, halfA), Box(centreB, turnB, halfB));
    }
}
