/*
 * Checks rotation conventions, conversion between local and world space, and the cached world
 * values of a hierarchy. Forward is +Z, right is +X, and a positive yaw turns the first into the
 * second. The fixed cases compare positions worked out by hand. The last test makes random changes
 * and compares each position read with one recomputed from the local matrices, which catches a
 * cache that was not marked stale.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations leave rounding errors that exact equality would
    /// reject; the message shows both vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_yaw_turns_right_and_rotations_compose_child_after_parent()
    {
        Near(MathEx.Right, Vector3.Transform(MathEx.Forward, MathEx.Euler(0, 90, 0)));
        Near(MathEx.Down, Vector3.Transform(MathEx.Forward, MathEx.Euler(90, 0, 0))); // positive pitch looks down
        // a * b applies b first, then a.
        var yaw = MathEx.Euler(0, 90, 0);
        var pitch = MathEx.Euler(90, 0, 0);
        // Pitch first turns forward to down, which the yaw about the vertical axis leaves alone.
        // In the other order, yaw gives right, which the pitch about that same axis leaves alone.
        Near(MathEx.Down, Vector3.Transform(MathEx.Forward, yaw * pitch));
        Near(MathEx.Right, Vector3.Transform(MathEx.Forward, pitch * yaw));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 135f, 300f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        using var t = new TestEngine();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var e = o.Transform.EulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        // Compares the rotations themselves; the next line also demands the same three numbers, so
        // 270 must not come back as -90.
        Assert.True(MathEx.Angle(MathEx.Euler(e), MathEx.Euler(x, y, z)) < 0.01f);
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void Children_follow_parents_and_points_convert_both_ways()
    {
        using var t = new TestEngine();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = MathEx.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The local offset (0, 0, 2) is scaled to (0, 0, 4), turned to (4, 0, 0) and moved by 5.
        Near(new Vector3(9, 0, 0), child.Transform.Position);
        Near(MathEx.Right, child.Transform.Forward);
        Near(new Vector3(0, 0, 2), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction ignores the parent's scale of 2 and keeps length 1, unlike the point above,
        // which is divided by it.
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformDirection(MathEx.Right));

        child.Transform.SetParent(null);
        Near(new Vector3(9, 0, 0), child.Transform.Position);
        // Detaching keeps the world placement, so the child's own scale takes over the parent's
        // factor of 2.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        child.Transform.LookAt(new Vector3(9, 0, 10), MathEx.Up);
        Near(MathEx.Forward, child.Transform.Forward);
        child.Transform.Rotate(MathEx.Up, 90f);
        Near(MathEx.Right, child.Transform.Forward);
        child.Transform.RotateAround(Vector3.Zero, MathEx.Up, 90f);
        // A quarter turn about the origin carries right to backward, so (9, 0, 0) becomes (0, 0,
        // -9).
        Near(new Vector3(0, 0, -9), child.Transform.Position);
    }

    [Fact]
    public void Deep_children_follow_every_move_whatever_was_read_in_between()
    {
        using var t = new TestEngine();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        var c = new SceneObject("c", b.Transform);
        var sibling = new SceneObject("sibling", a.Transform);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(0, 0, 2), c.Transform.Position);
        ulong seen = c.Transform.Version;

        sibling.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(seen, c.Transform.Version); // a sibling's move is not ours

        a.Transform.Position = new Vector3(10, 0, 0);           // c not read in between:
        b.Transform.LocalPosition = new Vector3(0, 0, 3);       // b is still dirty from a's move
        // The version has to change although c itself was not touched and its position has not
        // been read since the moves.
        Assert.NotEqual(seen, c.Transform.Version);
        Near(new Vector3(10, 0, 4), c.Transform.Position);

        Near(new Vector3(10, 0, 3), b.Transform.Position);      // b read, c left dirty
        a.Transform.Rotation = MathEx.Euler(0, 90, 0);
        // c lies (0, 0, 4) from a; the yaw turns that into (4, 0, 0), added to a's (10, 0, 0).
        Near(new Vector3(14, 0, 0), c.Transform.Position);
        seen = c.Transform.Version;

        c.Transform.SetParent(sibling.Transform);               // keeps its place in the world
        Assert.NotEqual(seen, c.Transform.Version);
        Near(new Vector3(14, 0, 0), c.Transform.Position);
        sibling.Transform.LocalPosition = Vector3.Zero;
        // Sibling stood at (10, 0, -5), as a's yaw turns its local (5, 0, 0) into (0, 0, -5).
        // Zeroing that moves it, and c with it, by +5 in Z to (14, 0, 5).
        Near(new Vector3(14, 0, 0) - new Vector3(0, 0, -5), c.Transform.Position);
    }

    [Fact]
    public void Any_mix_of_moves_reads_and_new_parents_gives_the_world_values_of_the_local_ones()
    {
        // World values are cached and marked stale down the tree only where something was read since: every read here
        // is checked against the chain of local placements worked out afresh.
        using var t = new TestEngine();
        // A fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var nodes = new List<SceneObject> { new("root") };
        // Each parent is drawn from the nodes made earlier, so the tree starts without cycles.
        for (int i = 1; i < 12; i++) nodes.Add(new SceneObject($"n{i}", nodes[rng.Next(i)].Transform));
        Vector3 Expected(Transform x)
        {
            var m = Matrix4x4.Identity;
            // Multiplies from the node up to the root, because System.Numerics uses row vectors
            // and applies the left matrix first.
            for (var p = x; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m.Translation;
        }
        for (int step = 0; step < 3000; step++)
        {
            var n = nodes[rng.Next(nodes.Count)].Transform;
            switch (rng.Next(6))
            {
                case 0: n.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)); break;
                case 1: n.Rotation = MathEx.Euler(rng.Next(360), rng.Next(360), rng.Next(360)); break;
                case 2: n.Position = new Vector3(rng.Next(-9, 10), 0, rng.Next(-9, 10)); break;
                case 3:
                    var to = nodes[rng.Next(nodes.Count)].Transform;
                    bool under = false;
                    // Walks up from the new parent, starting with that node itself. Meeting n
                    // means the move would close a loop, on which the walk in Expected would not
                    // end, so the move is skipped.
                    for (var p = to; p != null; p = p.Parent) under |= p == n;
                    if (!under) n.SetParent(to, rng.Next(2) == 0);
                    break;
                // Values 4 and 5 land here, so about a third of the steps read and changes often
                // pile up unread between them.
                default: Near(Expected(n), n.Position, 1e-3f); break;
            }
        }
        // Reads each node once more, to reach stale values that the random reads missed.
        foreach (var o in nodes) Near(Expected(o.Transform), o.Transform.Position, 1e-3f);
    }
}
