using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Korvex.Engine.Tests.PhysicsTests.PhysicsTestScene;

namespace Korvex.Engine.Tests.PhysicsTests;

// Inside Korvex.Engine "Physics" is the namespace: the alias names the class.
using Physics = Korvex.Engine.Physics.Physics;

/// <summary>
/// Rays go through the world's own ray index (a grid over the static shapes, the bodies on their own); the answers
/// must be those of a search of the physics library's whole tree.
/// </summary>
public class RayIndexTests
{
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>The nearest non-trigger hit of the library's tree, skipping rays that start inside a shape.</summary>
    private static bool Reference(PhysicsWorld world, Vector3 origin, Vector3 dir, float length, out Collider? collider, out float distance)
    {
        bool found = world.World.DynamicTree.RayCast(J(origin), J(dir), length,
            p => world.ColliderOf(p) is { IsTrigger: false },
            r => r.Normal.LengthSquared() > 0f, out var proxy, out _, out distance);
        collider = found ? world.ColliderOf(proxy!) : null;
        return found && distance <= length;
    }

    [Fact]
    public void Random_rays_hit_what_a_search_of_the_whole_tree_hits()
    {
        using var s = new PhysicsTestScene();
        var rand = new Random(7);
        float R(float a, float b) => a + (float)rand.NextDouble() * (b - a);

        // A bumpy mesh off the grid lines, scattered and turned boxes, a trigger, a large floor and a few bodies.
        var mesh = new SceneObject("Bumps") { Layer = Layers.Ground };
        var mc = mesh.AddComponent<MeshCollider>();
        const int n = 25;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = new Vector3(-60f + x * 5f + R(-1f, 1f), R(0f, 1.5f), -60f + z * 5f + R(-1f, 1f));
        var tris = new List<int>();
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                tris.AddRange(new[] { a, c, d, a, d, b });
            }
        mc.Vertices = v;
        mc.Triangles = tris.ToArray();
        Box("Floor", new Vector3(0.3f, -3f, 0.7f), new Vector3(900f, 1f, 900f));
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var b = Box("Box " + i, new Vector3(R(-70f, 70f), R(0f, 4f), R(-70f, 70f)), new Vector3(R(0.3f, 6f), R(0.3f, 4f), R(0.3f, 12f)));
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6.3f), R(-0.3f, 0.3f), 0f);
            boxes.Add(b);
        }
        Box("Trigger", new Vector3(5.3f, 1f, 5.1f), new Vector3(10f, 3f, 10f), trigger: true);
        // Bodies of every size, a long one across x among them: the bodies are searched along x, the widest box first
        // reaching furthest.
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 16; i++)
        {
            var size = i == 0 ? new Vector3(40f, 1f, 1f) : new Vector3(R(0.5f, 3f), R(0.5f, 2f), R(1f, 6f));
            var rb = Body(Box("Car " + i, new Vector3(R(-40f, 40f), R(1f, 5f), R(-40f, 40f)), size));
            rb.UseGravity = false;
            bodies.Add(rb);
        }
        s.Step(3);
        var world = PhysicsWorld.Of(mesh.Scene!)!;

        int hits = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 3000; i++)
            {
                // Bodies placed by code between rays, across the others along x: the sorted boxes follow at once.
                if (i % 500 == 250)
                    for (int b = 1; b < 4; b++) bodies[rand.Next(bodies.Count)].Position = new Vector3(R(-60f, 60f), R(1f, 5f), R(-60f, 60f));
                // And turned a little while they move (they stay inside the broad phase's loose boxes).
                if (i % 100 == 50 && round > 0)
                    foreach (var rb in bodies) rb.Rotation = rb.Rotation * MathEx.Euler(0f, R(-2f, 2f), R(-2f, 2f));
                var origin = new Vector3(R(-90f, 90f), R(-1f, 8f), R(-90f, 90f));
                Vector3 dir = (i % 7) switch
                {
                    0 => -Vector3.UnitY,                                           // wheel probes
                    1 => Vector3.Normalize(new Vector3(R(-1f, 1f), 0f, R(-1f, 1f))), // level sensors
                    2 => Vector3.UnitX,
                    _ => Vector3.Normalize(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f))),
                };
                float length = i % 11 == 0 ? float.PositiveInfinity : R(0.5f, 120f);
                bool expected = Reference(world, origin, dir, length, out var refCollider, out float refDistance);
                bool got = Physics.Raycast(origin, dir, out var hit, length);
                Assert.True(expected == got, $"ray {i} from {origin} along {dir} ({length} m): expected {(expected ? refCollider!.Name : "a miss")}, got {(got ? hit.Collider!.Name : "a miss")}");
                if (!got) continue;
                hits++;
                // Two shapes at the same distance may be reported either way.
                if (hit.Collider != refCollider) Assert.InRange(hit.Distance, refDistance - 1e-3f, refDistance + 1e-3f);
                else Assert.InRange(hit.Distance, refDistance - 1e-4f, refDistance + 1e-4f);
            }
            // Statics that move and bodies that move: the index follows.
            for (int i = 0; i < 10; i++) boxes[i].Transform.Position += new Vector3(R(-20f, 20f), 0f, R(-20f, 20f));
            foreach (var rb in bodies) rb.Velocity = new Vector3(R(-60f, 60f), 0f, R(-60f, 60f)); // they pass each other
            s.Step(5);
        }
        Assert.InRange(hits, 1500, 7500);
    }

    /// <summary>The wheel probe's answer from the library's tree: the nearest shape the matrix lets collide, none when it starts inside one.</summary>
    private static bool ReferenceProbe(PhysicsWorld world, Vector3 origin, Vector3 dir, float length, int layer, out Collider? collider)
    {
        var matrix = Korvex.Engine.Physics.Physics.CollisionMatrix;
        bool Ground(IDynamicTreeProxy p) => world.ColliderOf(p) is { IsTrigger: false } c && matrix.Collides(layer, c.SceneObject.Layer);
        bool found = world.World.DynamicTree.RayCast(J(origin), J(dir), length, Ground, null, out var proxy, out var n, out float distance);
        if (!found) found = world.World.DynamicTree.RayCast(J(origin + PhysicsWorld.WheelRayAside(dir)), J(dir), length, Ground, null, out proxy, out n, out distance);
        collider = found && distance <= length && n.LengthSquared() > 0f ? world.ColliderOf(proxy!) : null;
        return collider != null;
    }

    [Fact]
    public void Edges_corners_back_faces_boxes_started_in_and_empty_rays_answer_as_the_library()
    {
        using var s = new PhysicsTestScene();
        GroundMesh(40f, 4); // quads of 10 m, corners on the 10 m lines, each split along its diagonal
        var block = Box("Block", new Vector3(-15f, 1f, -15f), new Vector3(4f, 2f, 4f));
        var pond = Box("Pond", new Vector3(15f, 0.5f, -15f), new Vector3(4f, 1f, 4f), Layers.Water);
        Physics.IgnoreLayerCollision(Layers.TransparentFX, Layers.Water);
        var turned = Box("Turned", new Vector3(15f, 2f, 15f), new Vector3(2f, 4f, 2f));
        turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        s.Step();
        var world = PhysicsWorld.Of(block.Scene!)!;
        var down = -Vector3.UnitY;

        // (what, wheel probe or ray, from, along, length, layer of the probe, what it hits)
        var cases = new (string What, bool Probe, Vector3 From, Vector3 Dir, float Length, int Layer, string? Hits)[]
        {
            ("a probe down the corner four ground triangles share", true, new(0f, 1f, 0f), down, 2f, Layers.Default, "GroundMesh"),
            ("a probe down a quad's diagonal edge", true, new(5f, 1f, 5f), down, 2f, Layers.Default, "GroundMesh"),
            ("a probe down a straight edge between two quads", true, new(0f, 1f, 6.3f), down, 2f, Layers.Default, "GroundMesh"),
            ("a probe from inside a box: no usable ground", true, new(-15.2f, 1f, -14.7f), down, 3f, Layers.Default, null),
            ("a probe over a box its layer passes through", true, new(15.2f, 2f, -14.7f), down, 3f, Layers.TransparentFX, "GroundMesh"),
            ("a probe over that box from a layer that meets it", true, new(15.2f, 2f, -14.7f), down, 3f, Layers.Default, "Pond"),
            ("a probe of no length", true, new(3f, 1f, 4f), down, 0f, Layers.Default, null),
            ("a ray out of a box, down to the ground", false, new(-15.2f, 1f, -14.7f), down, 3f, Layers.Default, "GroundMesh"),
            ("a ray up through the ground's back", false, new(3f, -1f, 4f), Vector3.UnitY, 5f, Layers.Default, null),
            ("a ray along the ground, in its plane, down an edge", false, new(-19f, 0f, 0f), Vector3.UnitX, 38f, Layers.Default, null),
            ("a ray of no length", false, new(3f, 1f, 4f), down, 0f, Layers.Default, null),
            ("a ray short of the ground", false, new(3f, 1f, 4f), down, 0.99f, Layers.Default, null),
        };
        foreach (var c in cases)
        {
            Collider? got, expected;
            if (c.Probe)
            {
                world.WheelRay(c.From, c.Dir, c.Length, null, c.Layer, out got, out var normal, out _);
                ReferenceProbe(world, c.From, c.Dir, c.Length, c.Layer, out expected);
                if (got != null) Assert.True(normal.Y > 0.999f, $"{c.What}: normal {normal}");
            }
            else
            {
                got = Physics.Raycast(c.From, c.Dir, out var hit, c.Length) ? hit.Collider : null;
                expected = c.Length > 0f && Reference(world, c.From, c.Dir, c.Length, out var r, out _) ? r : null;
            }
            Assert.True(c.Hits == got?.Name, $"{c.What}: expected {c.Hits ?? "nothing"}, got {got?.Name ?? "nothing"}");
            Assert.True(expected == got, $"{c.What}: the library's tree answers {expected?.Name ?? "nothing"}, the world {got?.Name ?? "nothing"}");
        }

        // A probe from a car whose physics blew up (a position that is not a number) finds no ground, and returns:
        // level, it once walked the grid's cells for ever. On a thread of its own, so that a fault fails the test.
        foreach (var (start, along) in new[] { (new Vector3(float.NaN, 1f, 0f), Vector3.UnitX), (new Vector3(3f, 1f, 4f), new Vector3(float.NaN, -1f, 0f)) })
        {
            var probe = System.Threading.Tasks.Task.Run(() => world.WheelRay(start, along, 2f, null, Layers.Default, out _, out _, out _));
#pragma warning disable xUnit1031 // the engine lives on this thread: the test waits here rather than resume elsewhere
            Assert.True(probe.Wait(TimeSpan.FromSeconds(60)), $"a probe from {start} along {along} never returned");
            Assert.False(probe.Result);
#pragma warning restore xUnit1031
        }

        // A turned box: the face a ray meets, where, and that face's own direction as the normal.
        var face = Vector3.Transform(-Vector3.UnitX, turned.Transform.Rotation);
        var from = turned.Transform.Position + face * 6f + new Vector3(0f, 0.4f, 0f);
        Assert.True(Physics.Raycast(from, -face, out var h, 10f));
        Assert.Same(turned.GetComponent<BoxCollider>(), h.Collider);
        Assert.InRange(h.Distance, 5f - 1e-4f, 5f + 1e-4f);
        Assert.True(Vector3.Dot(h.Normal, face) > 0.99999f, $"normal {h.Normal}, face {face}");
    }
}
