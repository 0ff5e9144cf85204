/*
 * Compares the cost of the engine's physics step with that of a bare Jitter2 world on the same
 * track mesh and start slots. Run builds both, warms each up for 1000 steps, then times them in
 * alternating rounds and prints times, ratio and allocations. On the engine's side BuildCar gives
 * each test car a CircleDriver that steers, drives and brakes it; on the other, BareWorld holds
 * plain boxes up with ray springs computed in its own Step. The ratio only means something while
 * both sides share Dt, Slot and the vehicle count.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    static void RegisterPhysics(List<Benchmark> list)
    {
        list.Add(new Benchmark("physics-100",
            "100 four-wheeled vehicles on a 20,000-triangle track: our physics step against a bare Jitter2 world of ray-sprung bodies",
            _ => PhysicsBench.Run()));
    }
}

/// <summary>The physics-100 benchmark: our full step (bodies, wheel colliders, tyre forces) against the least a ray-cast vehicle does.</summary>
internal static class PhysicsBench
{
    private const int Vehicles = 100;
    private const float Dt = 0.02f;
    private const int Cells = 100;          // 100 × 100 quads = 20,000 triangles
    /// <summary>
    /// 100 cells over 1200 m make quads of 12 m, on a track from -600 to 600 on both axes.
    /// </summary>
    private const float TrackSize = 1200f;

    /// <summary>A gently rolling ground, so that contacts and rays are not all on one plane.</summary>
    private static float Height(float x, float z) => 0.8f * MathF.Sin(x * 0.031f) * MathF.Cos(z * 0.027f);

    private static (Vector3[] Vertices, int[] Triangles) TrackMesh()
    {
        // One more vertex than cells along each side: 101 * 101 = 10,201 vertices, shared by
        // neighbouring quads.
        int n = Cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = -TrackSize / 2 + TrackSize * x / Cells, pz = -TrackSize / 2 + TrackSize * z / Cells;
                v[z * n + x] = new Vector3(px, Height(px, pz), pz);
            }
        var t = new int[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                // For x = 0 and z = 0 the corners are 0, 1, 101 and 102. Both triangles, (a, c, d)
                // and (a, d, b), wind so that the cross product of their edges points up.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = d;
                t[k++] = a; t[k++] = d; t[k++] = b;
            }
        return (v, t);
    }

    // Rows from the far end of the track: 50 s of driving at 10 m/s stays on it.
    private static Vector3 Slot(int i) => new(-180f + 40f * (i % 10) + 0.37f, 1.2f, -560f + 40f * (i / 10) + 0.61f);

    /// <summary>Drives one vehicle round a wide circle at a moderate speed, in the fixed-step update.</summary>
    private sealed class CircleDriver : Component
    {
        /// <summary>
        /// Must hold at least four wheels, and Body must be set, before the first fixed step:
        /// OnFixedUpdate indexes 0 to 3 unchecked.
        /// </summary>
        public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
        public Rigidbody Body = null!;
        public float Phase;
        protected override void OnFixedUpdate()
        {
            float speed = Body.Velocity.Length();
            // Full throttle below 10 m/s, brakes above 11 and coasting between; the gap keeps
            // drive and brake from alternating step by step.
            float throttle = speed < 10f ? 1f : 0f;
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = 800f * throttle;
            // A gentle weave: the vehicles steer, brake and drive without meeting (they are 40 m apart).
            Wheels[0].SteerAngle = Wheels[1].SteerAngle = 3f * MathF.Sin(Time.Elapsed * 1.5f + Phase);
            Wheels[0].BrakeTorque = Wheels[1].BrakeTorque = speed > 11f ? 500f : 0f;
        }
    }

    /// <summary>
    /// The phase grows by 0.7 rad per vehicle, so the cars do not all steer in unison.
    /// </summary>
    private static void BuildCar(Vector3 position, float phase)
    {
        var car = new TestCar(position);
        var d = car.Root.AddComponent<CircleDriver>();
        d.Wheels = car.Wheels;
        d.Body = car.Body;
        d.Phase = phase;
    }

    public static void Run()
    {
        var (vertices, triangles) = TrackMesh();

        // ---- ours ----
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        engine.MakeCurrent();
        var track = new SceneObject("Track") { Layer = Layers.Ground };
        var mc = track.AddComponent<MeshCollider>();
        mc.Vertices = vertices;
        mc.Triangles = triangles;
        for (int i = 0; i < Vehicles; i++) BuildCar(Slot(i), i * 0.7f);
        // Settle, get going, and let the JIT finish its optimised tiers before anything is timed.
        for (int i = 0; i < 1000; i++) engine.Tick(Dt);

        // ---- bare Jitter2 ----
        var bare = new BareWorld(vertices, triangles);
        for (int i = 0; i < 1000; i++) bare.Step();

        const int rounds = 6, stepsPerRound = 250;
        double ours = 0, theirs = 0;
        long allocated = 0;
        // Alternating short rounds spread a change in the machine's speed over both sides. Each
        // gets 6 * 250 = 1500 steps, 30 s of simulated time.
        for (int r = 0; r < rounds; r++)
        {
            engine.MakeCurrent();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < stepsPerRound; i++) engine.Tick(Dt);
            ours += sw.Elapsed.TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;

            sw.Restart();
            for (int i = 0; i < stepsPerRound; i++) bare.Step();
            theirs += sw.Elapsed.TotalSeconds;
        }
        int steps = rounds * stepsPerRound;
        // At 2 ms a step the lines below would read 500 steps/s, 0.02 / 0.002 = 10 x realtime and
        // 20 us per vehicle.
        double oursPerStep = ours / steps, bareJitterAlloc = bare.AllocatedPerStep;
        var world = PhysicsWorld.Of(engine.Scenes.ActiveScene)!;
        int grounded = 0;
        // Shows whether the timed cars were really driving on the track: 100 vehicles with four
        // wheels give 400 at best.
        foreach (var w in SceneObject.FindAll<WheelCollider>()) if (w.IsGrounded) grounded++;

        Console.WriteLine($"physics-100.contacts: {world.World.RawData.ActiveContacts.Length} count (bare {bare.Contacts})");
        Console.WriteLine($"physics-100.vehicles: {Vehicles} count");
        Console.WriteLine($"physics-100.track_triangles: {triangles.Length / 3} count");
        Console.WriteLine($"physics-100.steps_per_second: {1.0 / oursPerStep:F0} steps/s");
        Console.WriteLine($"physics-100.x_realtime: {Dt / oursPerStep:F1} x_realtime");
        Console.WriteLine($"physics-100.step_time: {oursPerStep * 1000:F3} ms");
        Console.WriteLine($"physics-100.cost_per_vehicle: {oursPerStep * 1e6 / Vehicles:F2} us");
        Console.WriteLine($"physics-100.bare_step_time: {theirs / steps * 1000:F3} ms");
        Console.WriteLine($"physics-100.ratio_to_bare: {ours / theirs:F2} x");
        Console.WriteLine($"physics-100.alloc_per_step: {(double)allocated / steps:F1} B");
        Console.WriteLine($"physics-100.bare_alloc_per_step: {bareJitterAlloc:F1} B");
        Console.WriteLine($"physics-100.wheels_grounded: {grounded} count");
        Console.WriteLine($"physics-100.steps_taken: {world.StepCount} steps");
    }

    /// <summary>The same bodies in a bare Jitter2 world, each held up by four downward rays with spring forces.</summary>
    private sealed class BareWorld
    {
        private readonly World _world = new();
        private readonly RigidBody[] _bodies = new RigidBody[Vehicles];
        private readonly DynamicTree.RayCastFilterPre _pre;
        /// <summary>
        /// The body whose rays are being cast. The filter reads it, so it must be set before each
        /// body's casts.
        /// </summary>
        private RigidBody? _self;
        /// <summary>
        /// Ray origins in body space. Their height of 0.05 is that of the box's underside (0.35 -
        /// 0.3), so an unfiltered ray could meet its own box.
        /// </summary>
        private static readonly JVector[] Corners =
        {
            new(-0.8f, 0.05f, 1.35f), new(0.8f, 0.05f, 1.35f), new(-0.8f, 0.05f, -1.35f), new(0.8f, 0.05f, -1.35f),
        };
        /// <summary>
        /// Average over each Step so far, warm-up included.
        /// </summary>
        public double AllocatedPerStep { get; private set; }
        public int Contacts => _world.RawData.ActiveContacts.Length;
        private long _steps, _alloc;

        public BareWorld(Vector3[] vertices, int[] triangles)
        {
            // One delegate serves all casts and looks up _self when called, so no closure is
            // allocated per ray.
            _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != _self;
            var verts = new JVector[vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = new JVector(vertices[i].X, vertices[i].Y, vertices[i].Z);
            var mesh = new TriangleMesh(verts, triangles, true);
            var ground = _world.CreateRigidBody();
            // Preserve skips working out mass from the triangles, which a static ground does not
            // need.
            ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
            ground.MotionType = MotionType.Static;
            for (int i = 0; i < Vehicles; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new TransformedShape(new BoxShape(1.8f, 0.6f, 4.2f), new JVector(0, 0.35f, 0)));
                // Comes after AddShape, because it scales the inertia the box gave the body to a
                // mass of 1400 kg.
                b.SetMassInertia(1400f);
                var p = Slot(i);
                b.Position = new JVector(p.X, p.Y + 0.45f, p.Z);
                // Keeps the bodies from falling asleep, which would make the bare step cheaper and
                // the ratio misleading.
                b.DeactivationTime = TimeSpan.MaxValue;
                _bodies[i] = b;
            }
        }

        private const float RayLength = 0.6f;
        /// <summary>
        /// Applies the spring and drive impulses of each body first, so that the world step at the
        /// end acts on them; time and bytes cover both.
        /// </summary>
        public void Step()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < _bodies.Length; i++)
            {
                var b = _bodies[i];
                _self = b;
                var q = b.Orientation;
                var down = JVector.Transform(-JVector.UnitY, q);
                var fwd = JVector.Transform(JVector.UnitZ, q);
                for (int c = 0; c < 4; c++)
                {
                    var origin = b.Position + JVector.Transform(Corners[c], q);
                    // 0.6 m springs: the bodies ride at the height of ours, so the broad phase sees the same overlaps.
                    if (!_world.DynamicTree.RayCast(origin, down, RayLength, _pre, null, out _, out _, out float lambda)) continue;
                    // The ray direction has unit length, so lambda is a distance in metres.
                    float compression = RayLength - lambda;
                    // The % operator is the cross product, so the body's spin counts too. The
                    // speed along the ray is positive while the corner sinks, and damping then
                    // adds to the spring.
                    var pointVel = b.Velocity + (b.AngularVelocity % (origin - b.Position));
                    float along = JVector.Dot(pointVel, down);
                    // Half the static load per corner (1400 * 9.81 / 8 = 1717 N) is constant, so
                    // at rest the spring carries the other half at 1717 / 25000 = 0.069 m of
                    // compression. The floor of 0 keeps a fast-rising corner from being pulled
                    // down.
                    float force = MathF.Max(0f, 25000f * compression + 2000f * along + 1400f * 9.81f / 4f * 0.5f);
                    var impulse = -down * (force * Dt);
                    b.ApplyImpulse(impulse, origin, false);
                }
                // 80 N s on 1400 kg adds about 0.057 m/s a step until the forward speed reaches 10
                // m/s, where CircleDriver cuts its throttle too.
                if (JVector.Dot(b.Velocity, fwd) < 10f) b.ApplyImpulse(fwd * (4000f * Dt), false);
            }
            _self = null;
            // Runs on the calling thread only, so the per-thread byte count below covers the whole
            // step.
            _world.Step(Dt, false);
            _alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            _steps++;
            AllocatedPerStep = (double)_alloc / _steps;
        }
    }
}
