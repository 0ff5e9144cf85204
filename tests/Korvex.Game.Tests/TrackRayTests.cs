using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>
/// Rays on a real track, eight cars racing on it: the world's own ray search (its grid of the track's triangles and
/// boxes, each tested in world space, the cars' boxes on their own) answers what a search of the physics library's
/// whole tree answers with the same filter — the same collider, the same distance and normal within a hair.
/// </summary>
public class TrackRayTests
{
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private readonly record struct Answer(bool Hit, Collider? Collider, float Distance, Vector3 Normal);

    /// <summary>The nearest hit of the library's tree that <paramref name="accepts"/> lets through (shapes of <paramref name="own"/> never).</summary>
    private static Answer Library(PhysicsWorld world, Vector3 origin, Vector3 dir, float length, Jitter2.Dynamics.RigidBody? own,
        Func<Collider, bool> accepts, bool needsNormal)
    {
        bool found = world.World.DynamicTree.RayCast(J(origin), J(dir), length,
            p => p is RigidBodyShape s && s.RigidBody != own && world.ColliderOf(p) is { } c && accepts(c),
            needsNormal ? r => r.Normal.LengthSquared() > 0f : null, out var proxy, out var n, out float distance);
        if (!found || distance > length) return default;
        var normal = new Vector3(n.X, n.Y, n.Z);
        return new Answer(true, world.ColliderOf(proxy!), distance, normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.Zero);
    }

    private static bool Agrees(Answer expected, Answer got, out string why)
    {
        why = "";
        if (expected.Hit != got.Hit) { why = $"expected {(expected.Hit ? expected.Collider!.Name : "a miss")}, got {(got.Hit ? got.Collider!.Name : "a miss")}"; return false; }
        if (!got.Hit) return true;
        // Two shapes at the same distance (a road triangle and its neighbour at a shared edge) may be reported either way.
        if (MathF.Abs(expected.Distance - got.Distance) >= 1e-3f) { why = $"distance {got.Distance} against {expected.Distance} ({got.Collider!.Name}, {expected.Collider!.Name})"; return false; }
        if (got.Collider != expected.Collider || Vector3.Dot(expected.Normal, got.Normal) > 0.999f) return true;
        why = $"normal {got.Normal} against {expected.Normal} on {got.Collider!.Name}";
        return false;
    }

    /// <summary>
    /// The world's answer against the library's for the ray from <paramref name="origin"/>. A ray grazing an edge or a
    /// corner (within 2 mm: the library's answer changes when the ray moves that far aside) may go either way, since
    /// the library finds box hits by iteration to a tolerance and blends the normal there; those are counted in
    /// <paramref name="grazing"/> and not compared.
    /// </summary>
    private static void Same(Func<Vector3, Answer> library, Vector3 origin, Vector3 dir, Answer got, string ray, ref int grazing)
    {
        var expected = library(origin);
        if (Agrees(expected, got, out string why)) return;
        var a = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * 2e-3f;
        var b = Vector3.Cross(dir, a);
        foreach (var aside in new[] { a, -a, b, -b })
            if (!Agrees(expected, library(origin + aside), out _)) { grazing++; return; }
        Assert.Fail($"{ray}: {why}");
    }

    // Harbour Ring's ground lies in the grid; the other two have ground triangles too large for it, tested apart.
    [Theory]
    [InlineData("harbour-ring")]
    [InlineData("kestrel-pass")]
    [InlineData("sandstone-rally")]
    public void Wheel_probes_sensor_rays_and_stray_rays_on_a_raced_track_answer_as_the_librarys_whole_tree(string trackName)
    {
        using var t = new GameTestEngine();
        var definition = TrackLibrary.Load(trackName);
        t.Engine.Scenes.LoadAdHoc("Track", _ =>
        {
            var race = RaceSceneBuilder.Build(definition, 8);
            race.loadRacePreferences = false;
            race.totalRacers = 8;
            race.allowDuplicateRacers = true;
        });
        Autopilot.Engage();
        TestRace.RunToRelease(t);
        t.RunFor(4f); // the field under way, close together off the grid
        var world = PhysicsWorld.Of(t.Engine.Scenes.ActiveScene)!;
        var matrix = t.Engine.PhysicsSettings.CollisionMatrix;
        var cars = SceneObject.FindAll<Statistics>().Select(s => s.GetComponent<Rigidbody>()!).ToArray();
        Assert.Equal(8, cars.Length);

        var rand = new Random(20);
        float R(float a, float b) => a + (float)rand.NextDouble() * (b - a);
        // A point on or beside the racing line (out past the barriers), at a height over it.
        var route = SceneObject.FindFirst<WaypointCircuit>()!;
        Vector3 NearRoad(float over)
        {
            var p = route.GetRoutePoint(R(0f, route.Length));
            var side = Vector3.Normalize(new Vector3(-p.direction.Z, 0f, p.direction.X));
            return p.position + side * R(-14f, 14f) + new Vector3(0f, over, 0f);
        }

        int probeHits = 0, sensorHits = 0, strayHits = 0, triggerHits = 0, grazing = 0;
        for (int i = 0; i < 2000; i++)
        {
            // A wheel's probe: down along a tilted car's up, from a car's body or from no body, the layer a car's wheels are on.
            var own = i % 3 == 0 ? null : cars[rand.Next(cars.Length)];
            var origin = own != null && i % 2 == 0 ? own.Position + new Vector3(R(-1f, 1f), R(0f, 0.6f), R(-2f, 2f)) : NearRoad(R(0.1f, 1.6f));
            var down = Vector3.Normalize(new Vector3(R(-0.3f, 0.3f), -1f, R(-0.3f, 0.3f)));
            float length = R(0.3f, 2.5f);
            int layer = own?.SceneObject.Layer ?? Layers.Default;
            var ownBody = own?._rt.Body?.Body;
            Answer Probe(Vector3 from)
            {
                bool Ground(Collider c) => !c.IsTrigger && matrix.Collides(layer, c.SceneObject.Layer);
                var answer = Library(world, from, down, length, ownBody, Ground, needsNormal: false);
                // The probe tries once more a hair aside when it slipped between two triangles.
                if (!answer.Hit) answer = Library(world, from + PhysicsWorld.WheelRayAside(down), down, length, ownBody, Ground, needsNormal: false);
                return answer.Normal == Vector3.Zero ? default : answer; // started inside a shape: no usable ground
            }
            bool hit = world.WheelRay(origin, down, length, ownBody, layer, out var collider, out var normal, out float distance);
            Same(Probe, origin, down, new Answer(hit, collider, distance, normal), $"probe {i} from {origin} along {down} ({length} m)", ref grazing);
            if (hit) probeHits++;
        }
        for (int i = 0; i < 2000; i++)
        {
            // A computer driver's sensor: level, from half a metre over the road, skipping its own car.
            var own = cars[rand.Next(cars.Length)];
            var origin = i % 2 == 0 ? own.Position + new Vector3(0f, 0.5f, 0f) : NearRoad(0.5f);
            float a = R(0f, MathF.Tau);
            var dir = new Vector3(MathF.Cos(a), R(-0.05f, 0.05f), MathF.Sin(a));
            float length = R(2f, 30f);
            var unit = Vector3.Normalize(dir);
            Answer Sensor(Vector3 from) => Library(world, from, unit, length, own._rt.Body?.Body,
                c => !c.IsTrigger && (Layers.DefaultRaycastMask & (1 << c.SceneObject.Layer)) != 0, needsNormal: true);
            bool hit = Physics.Raycast(origin, dir, out var h, length, Layers.DefaultRaycastMask, own);
            Same(Sensor, origin, unit, new Answer(hit, h.Collider, h.Distance, h.Normal), $"sensor {i} from {origin} along {dir} ({length} m)", ref grazing);
            if (hit) sensorHits++;
        }
        for (int i = 0; i < 2000; i++)
        {
            // Anything else: any direction and length (endless ones too), triggers hit or not, a few layers left out.
            var origin = i % 2 == 0 ? NearRoad(R(-2f, 20f)) : new Vector3(R(-600f, 600f), R(-20f, 80f), R(-600f, 600f));
            var dir = Vector3.Normalize(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)));
            float length = i % 5 == 0 ? float.PositiveInfinity : R(0.5f, 400f);
            bool triggers = i / 4 % 2 == 1;
            int mask = (i % 4) switch { 0 => Layers.Everything, 1 => Layers.DefaultRaycastMask, 2 => ~(1 << Layers.Ground), _ => 1 << Layers.Default };
            Answer Stray(Vector3 from) => Library(world, from, dir, length, null,
                c => (triggers || !c.IsTrigger) && (mask & (1 << c.SceneObject.Layer)) != 0, needsNormal: true);
            bool hit = Physics.Raycast(origin, dir, out var h, length, mask, triggers);
            Same(Stray, origin, dir, new Answer(hit, h.Collider, h.Distance, h.Normal), $"ray {i} from {origin} along {dir} ({length} m, mask {mask:x}, triggers {triggers})", ref grazing);
            if (!hit) continue;
            strayHits++;
            if (h.Collider!.IsTrigger) triggerHits++;
        }
        // The rays met the road, the cars, the barriers and the triggers, and missed often enough to count.
        Assert.InRange(probeHits, 800, 1950);
        Assert.InRange(sensorHits, 200, 1900);
        Assert.InRange(strayHits, 100, 1900);
        Assert.True(triggerHits > 0, "no ray hit a trigger");
        Assert.True(grazing <= 30, $"{grazing} of 6,000 rays grazed an edge");
    }
}
