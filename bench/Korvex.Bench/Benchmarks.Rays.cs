/*
 * Times the world's own ray search against the physics library's tree search on rays taken from a
 * race, and counts how often both give the same answer. RayBench.Run races a headless field for a
 * while, gathers wheel probes and driver sensor rays over 200 steps, and only then replays them
 * all. The replay meets the world as it stands after the last step, so the host must not be
 * stepped between the timings, or the searches would face different scenes. Agreement is checked
 * in separate, untimed loops.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.LinearMath;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterRays(List<Benchmark> list)
        => list.Add(new Benchmark("rays", "The rays of an 8-racer race on the first track, taken from 200 frames in the middle of its first lap (the wheels' ground probes and the computer drivers' seven sensor rays): time per ray through the world's ray search against the physics library's own tree search with the same filters, and how often the two agree; --track NAME races another track", args =>
        {
            // A --track with nothing after it falls back to the default track.
            int at = Array.IndexOf(args, "--track");
            RayBench.Run(at >= 0 && at + 1 < args.Length ? args[at + 1] : TrackLibrary.DefaultTrack);
        }));
}

internal static class RayBench
{
    /// <summary>
    /// Own is the physics body of the wheel's car, which the ray has to ignore; a Sensor keeps the
    /// Rigidbody component instead, because Raycast is given that.
    /// </summary>
    private readonly record struct Probe(Vector3 Origin, Vector3 Dir, float Length, Jitter2.Dynamics.RigidBody? Own, int Layer);
    private readonly record struct Sensor(Vector3 Origin, Vector3 Dir, float Length, Rigidbody Own);

    public static void Run(string trackName)
    {
        using var run = new TestEngine(captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        engine.IsHeadless = true;
        engine.Input.Feed.SetPointerPresent(false);
        GameSetup.RegisterResources(engine.Resources);
        var definition = TrackLibrary.Load(trackName);
        engine.Scenes.LoadAdHoc("Bench Track", _ =>
        {
            var race = RaceSceneBuilder.Build(definition, 8);
            race.loadRacePreferences = false;
            race.totalRacers = 8;
            race.totalLaps = 3;
            race.allowDuplicateRacers = true;
            race.showRacerNames = false;
            race.aiDifficulty = OpponentControl.AiDifficulty.Hard;
        });
        Autopilot.Engage();
        host.Step(1);
        host.RunUntil(() => RaceManager.instance!.raceStarted, 1000);
        // At 50 steps a second this is 30 s of racing after the release, which spreads the field
        // out along the track.
        host.Step(1500);

        var world = PhysicsWorld.Of(engine.Scenes.ActiveScene)!;
        var wheels = SceneObject.FindAll<WheelCollider>();
        var drivers = SceneObject.FindAll<OpponentControl>();
        var probes = new List<Probe>();
        var sensors = new List<Sensor>();
        for (int f = 0; f < 200; f++)
        {
            host.Step(1);
            foreach (var w in wheels)
            {
                var rt = w._rt;
                // Only wheels that have probed, and whose owner has a physics body, give a ray.
                if (!rt.Probed || rt.Owner?._rt.Body is not { } pb) continue;
                // The ray points down as the car sees it: CarRotation turns the up axis and the
                // minus reverses it, so a level car gives (0, -1, 0).
                probes.Add(new Probe(rt.ProbeOrigin, -Vector3.Transform(Vector3.UnitY, rt.CarRotation), rt.ProbeLength, pb.Body, w.SceneObject.Layer));
            }
            foreach (var d in drivers)
            {
                var me = d.Transform;
                var body = d.GetComponent<Rigidbody>();
                if (body == null) continue;
                // The seven rays are rebuilt here from the driver's settings, not recorded from
                // the driver, so a change to its sensors has to be repeated here. Over 200 frames
                // each driver with a body adds 1,400 rays.
                Vector3 o = me.Position + MathEx.Up * d.sensorHeight, fwd = me.Forward, right = me.Right, up = me.Up;
                sensors.Add(new Sensor(o, fwd, d.forwardDistance, body));
                sensors.Add(new Sensor(o + right * d.forwardLateralDistance, fwd, d.forwardDistance, body));
                sensors.Add(new Sensor(o - right * d.forwardLateralDistance, fwd, d.forwardDistance, body));
                sensors.Add(new Sensor(o, Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, 30f * MathEx.Deg2Rad)), d.angleDistance, body));
                sensors.Add(new Sensor(o, Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -30f * MathEx.Deg2Rad)), d.angleDistance, body));
                sensors.Add(new Sensor(o, right, d.sidewayDistance, body));
                sensors.Add(new Sensor(o, -right, d.sidewayDistance, body));
            }
        }
        var matrix = engine.PhysicsSettings.CollisionMatrix;
        var tree = world.World.DynamicTree;

        // The world's search, then the library's, each over every ray several times: nanoseconds per ray.
        const int rounds = 20;
        int probeHits = 0, sensorHits = 0;
        // Returns nanoseconds for one whole run of body, which the callers divide by the number of
        // rays: 2 ms over 4,000 rays is 500 ns each. The first call is left untimed so that
        // compilation and cold caches weigh less on the result.
        double Time(Action body)
        {
            // The quickest round: the machine is shared, and other work only ever adds time.
            body();
            double best = double.MaxValue;
            for (int r = 0; r < rounds; r++)
            {
                long start = Stopwatch.GetTimestamp();
                body();
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1e6);
            }
            return best;
        }
        double ourProbes = Time(() =>
        {
            // Reset in each run, since Time calls this 21 times; what remains is the count of one
            // pass.
            probeHits = 0;
            foreach (var p in probes) if (world.WheelRay(p.Origin, p.Dir, p.Length, p.Own, p.Layer, out _, out _, out _)) probeHits++;
        }) / probes.Count;
        double ourSensors = Time(() =>
        {
            sensorHits = 0;
            foreach (var s in sensors) if (Korvex.Engine.Physics.Physics.Raycast(s.Origin, s.Dir, out _, s.Length, Layers.DefaultRaycastMask, s.Own)) sensorHits++;
        }) / sensors.Count;



        // Counted after the timed rounds have warmed the code up, and in plain loops, so that no
        // delegate made here adds to the bytes.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in probes) world.WheelRay(p.Origin, p.Dir, p.Length, p.Own, p.Layer, out _, out _, out _);
        foreach (var s in sensors) Korvex.Engine.Physics.Physics.Raycast(s.Origin, s.Dir, out _, s.Length, Layers.DefaultRaycastMask, s.Own);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        int libProbeHits = 0, libSensorHits = 0, agree = 0;
        double libProbes = Time(() =>
        {
            libProbeHits = 0;
            foreach (var p in probes)
            {
                // The filter captures own and layer, so a delegate is made for each ray, and
                // making it is part of the library's measured time.
                var own = p.Own;
                int layer = p.Layer;
                // The filter skips the car itself, triggers, and layers that the matrix keeps
                // apart. The null means that normals are not checked, so a ray starting inside a
                // shape counts as a hit here.
                if (tree.RayCast(new JVector(p.Origin.X, p.Origin.Y, p.Origin.Z), new JVector(p.Dir.X, p.Dir.Y, p.Dir.Z), p.Length,
                        proxy => proxy is Jitter2.Collision.Shapes.RigidBodyShape s && s.RigidBody != own && world.ColliderOf(proxy) is { IsTrigger: false } c && matrix.Collides(layer, c.SceneObject.Layer),
                        null, out _, out _, out float l) && l <= p.Length) libProbeHits++;
            }
        }) / probes.Count;
        double libSensors = Time(() =>
        {
            libSensorHits = 0;
            foreach (var s in sensors)
            {
                var own = s.Own._rt.Body?.Body;
                // Unlike the wheel search, this one rejects hits with a zero normal, which a ray
                // starting inside a shape gives, and looks on for another. The layer test is by
                // bit: a collider on layer 3 passes when the mask contains 8.
                if (tree.RayCast(new JVector(s.Origin.X, s.Origin.Y, s.Origin.Z), new JVector(s.Dir.X, s.Dir.Y, s.Dir.Z), s.Length,
                        proxy => proxy is Jitter2.Collision.Shapes.RigidBodyShape sh && sh.RigidBody != own && world.ColliderOf(proxy) is { IsTrigger: false } c && (Layers.DefaultRaycastMask & (1 << c.SceneObject.Layer)) != 0,
                        r => r.Normal.LengthSquared() > 0f, out _, out _, out float l) && l <= s.Length) libSensorHits++;
            }
        }) / sensors.Count;
        foreach (var s in sensors)
        {
            var own = s.Own._rt.Body?.Body;
            bool ours = Korvex.Engine.Physics.Physics.Raycast(s.Origin, s.Dir, out var hit, s.Length, Layers.DefaultRaycastMask, s.Own);
            bool lib = tree.RayCast(new JVector(s.Origin.X, s.Origin.Y, s.Origin.Z), new JVector(s.Dir.X, s.Dir.Y, s.Dir.Z), s.Length,
                proxy => proxy is Jitter2.Collision.Shapes.RigidBodyShape sh && sh.RigidBody != own && world.ColliderOf(proxy) is { IsTrigger: false } c && (Layers.DefaultRaycastMask & (1 << c.SceneObject.Layer)) != 0,
                r => r.Normal.LengthSquared() > 0f, out var proxyHit, out _, out float l) && l <= s.Length;
            // Agreement means that both miss, or that both hit the same collider with distances
            // less than 0.001 apart. proxyHit is looked at only when both have hit.
            if (ours == lib && (!ours || (hit.Collider == world.ColliderOf(proxyHit!) && MathF.Abs(hit.Distance - l) < 1e-3f))) agree++;
        }
        int probeAgree = 0;
        foreach (var p in probes)
        {
            var own = p.Own;
            int layer = p.Layer;
            bool ours = world.WheelRay(p.Origin, p.Dir, p.Length, p.Own, p.Layer, out var oc, out _, out float od);
            // Here the normal is tested after the search and not in its filter, so a ray starting
            // inside a shape becomes a miss even if another shape lies further along.
            bool lib = tree.RayCast(new JVector(p.Origin.X, p.Origin.Y, p.Origin.Z), new JVector(p.Dir.X, p.Dir.Y, p.Dir.Z), p.Length,
                proxy => proxy is Jitter2.Collision.Shapes.RigidBodyShape s && s.RigidBody != own && world.ColliderOf(proxy) is { IsTrigger: false } c && matrix.Collides(layer, c.SceneObject.Layer),
                null, out var proxyHit, out var ln, out float l) && l <= p.Length && ln.LengthSquared() > 0f;
            if (ours == lib && (!ours || (oc == world.ColliderOf(proxyHit!) && MathF.Abs(od - l) < 1e-3f))) probeAgree++;
        }

        Console.WriteLine($"rays.grid: {world.RayIndexSummary()}");
        Console.WriteLine($"rays.probe_agreement: {probeAgree} count");
        Console.WriteLine($"rays.probes: {probes.Count} count ({probeHits} find ground; the library's search hits {libProbeHits}, those starting inside a shape counted)");
        Console.WriteLine($"rays.sensors: {sensors.Count} count ({sensorHits} hit; the library's search {libSensorHits}; the same answer for {agree})");
        Console.WriteLine($"rays.probe_time: {ourProbes:F0} ns");
        Console.WriteLine($"rays.sensor_time: {ourSensors:F0} ns");
        // The machine is shared: the ratio to the library's search in the same run says more than either time.
        Console.WriteLine($"rays.probe_vs_library: {ourProbes / libProbes:F2} x");
        // Below 1 the world's search is the quicker: 150 ns against the library's 300 ns prints
        // 0.50 x.
        Console.WriteLine($"rays.sensor_vs_library: {ourSensors / libSensors:F2} x");
        Console.WriteLine($"rays.allocated: {allocated} B (over every probe and sensor ray once)");
        Console.WriteLine($"rays.library_probe_time: {libProbes:F0} ns");
        Console.WriteLine($"rays.library_sensor_time: {libSensors:F0} ns");
    }
}
