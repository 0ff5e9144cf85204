using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// Runs the physics code a race meets first, once, on a worker thread while the game is still building the scene:
/// a small world of its own with a patch of triangle ground, a box dropped on it, a few steps, a ray, and the ray
/// grid's sort. Much of that code is compiled when it is first called (the library's
/// triangle mesh and tree, collections over the library's value types), and the race's first sync and step then
/// find it compiled. Nothing of the race is touched: the world is its own and is dropped afterwards.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>The warm-up, on the calling thread (a worker's). Failures are ignored: the race compiles what it needs anyway.</summary>
    public static void Run()
    {
        try
        {
            var world = new World();
            world.SolveMode = SolveMode.Deterministic;
            world.AllowDeactivation = true;
            world.Gravity = new JVector(0f, -9.81f, 0f);

            // A 3 × 3 patch of ground, two triangles a square, built as the track's mesh colliders are.
            const int n = 4;
            var vertices = new JVector[n * n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++) vertices[z * n + x] = new JVector(x * 4f - 6f, 0f, z * 4f - 6f);
            var indices = new List<int>();
            for (int z = 0; z + 1 < n; z++)
                for (int x = 0; x + 1 < n; x++)
                {
                    int a = z * n + x;
                    indices.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
                }
            var mesh = new TriangleMesh(vertices, indices.ToArray(), ignoreDegenerated: true);
            var ground = world.CreateRigidBody();
            ground.MotionType = MotionType.Static;
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);

            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1.8f, 1.2f, 4f));
            box.Position = new JVector(0f, 0.55f, 0f);
            box.Velocity = new JVector(0.5f, 0f, 1f);
            for (int i = 0; i < 4; i++) world.Step(0.02f, multiThread: false);
            world.DynamicTree.RayCast(new JVector(0f, 5f, 0f), new JVector(0f, -1f, 0f), null, null, out _, out _, out _);
            world.Remove(box);
            world.Remove(ground);

            PhysicsWorld.WarmUpRayGrid();
            Timing.StartTimeline.Mark("physics_warm");
        }
        catch (Exception)
        {
            // Nothing the race depends on happened here.
        }
    }
}
