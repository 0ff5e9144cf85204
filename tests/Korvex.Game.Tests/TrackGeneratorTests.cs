using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class TrackGeneratorTests
{
    private static GeneratedTrack BuildFirstTrack(GameTestEngine t)
    {
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(TrackLibrary.Load(TrackLibrary.DefaultTrack)));
        return track;
    }

    [Fact]
    public void First_track_is_a_closed_circuit_of_1_5_to_3_km_with_elevation_and_tight_and_fast_corners()
    {
        using var t = new GameTestEngine();
        var track = BuildFirstTrack(t);
        Assert.InRange(track.length, 1500f, 3000f);
        var c = track.centre;
        Assert.True(Vector3.Distance(c[^1], c[0]) < TrackGenerator.SampleSpacing * 1.5f); // closed
        Assert.InRange(c.Max(p => p.Y) - c.Min(p => p.Y), 5f, 30f);

        // Radius of every 10 m stretch: some slow corners (under 40 m), some fast sweepers (80-250 m), long straights.
        var radii = new List<float>();
        for (int k = 0; k < c.Length; k += 5)
        {
            var a = track.forward[k]; var b = track.forward[(k + 5) % c.Length];
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(new Vector3(a.X, 0, a.Z).Normalized(), new Vector3(b.X, 0, b.Z).Normalized()), -1f, 1f));
            radii.Add(turn < 1e-4f ? float.PositiveInfinity : 10f / turn);
        }
        Assert.Contains(radii, r => r < 40f);
        Assert.Contains(radii, r => r is > 80f and < 250f);
        Assert.True(radii.Count(float.IsPositiveInfinity) * 10f > 300f || radii.Count(r => r > 1000f) * 10f > 300f);

        // The road never comes near itself away from its own neighbourhood.
        float clearance = track.definition.roadWidth + 2 * track.definition.vergeWidth + 10f;
        for (int i = 0; i < c.Length; i += 4)
            for (int j = i + 4; j < c.Length; j += 4)
            {
                float along = Math.Min(track.distance[j] - track.distance[i], track.length - (track.distance[j] - track.distance[i]));
                if (along > 150f) Assert.True(Vector3.Distance(c[i] with { Y = 0 }, c[j] with { Y = 0 }) > clearance, $"samples {i} and {j} overlap");
            }
    }

    [Fact]
    public void Scene_content_has_route_grid_line_checkpoints_nitro_and_brake_zones()
    {
        using var t = new GameTestEngine();
        var track = BuildFirstTrack(t);
        var circuit = track.pathContainer.GetComponent<WaypointCircuit>()!;
        Assert.InRange(circuit.numPoints, 60, 120);
        Assert.Equal(track.pathContainer.Transform.ChildCount, circuit.waypointList.items.Length);
        Assert.InRange(circuit.Length == 0 ? circuit.distances[^1] : circuit.Length, track.length * 0.97f, track.length * 1.01f);

        Assert.True(track.spawnpointContainer.Transform.ChildCount >= 12);
        var lineForward = track.finishLine.Transform.Forward;
        foreach (var slot in track.spawnpointContainer.Transform.Children)
            Assert.True(Vector3.Dot(slot.Position - track.finishLine.Transform.Position, lineForward) < -15f, "grid slots lie behind the line");
        Assert.True(Vector3.Dot(track.timeTrialStartPoint.Transform.Position - track.finishLine.Transform.Position, lineForward) < -40f);

        Assert.Equal("FinishLine", track.finishLine.Tag);
        Assert.True(track.finishLine.GetComponent<BoxCollider>()!.IsTrigger);
        var checkpoints = track.checkpointContainer.GetComponentsInChildren<Checkpoint>();
        Assert.Contains(checkpoints, c => c.checkpointType == Checkpoint.CheckpointType.Speedtrap);
        Assert.Contains(checkpoints, c => c.checkpointType == Checkpoint.CheckpointType.TimeCheckpoint);
        Assert.All(checkpoints, c => Assert.True(c.GetComponent<BoxCollider>()!.IsTrigger));
        Assert.True(SceneObject.FindAllWithTag("NitroTrigger").Length >= 2);
        Assert.Contains(SceneObject.FindAll<BoxCollider>(), b => b.Name.StartsWith("Brake Zone", StringComparison.Ordinal) && b.IsTrigger);
    }

    [Fact]
    public void Road_verge_and_ground_are_ground_layer_meshes_facing_up_and_barriers_line_both_sides()
    {
        using var t = new GameTestEngine();
        var track = BuildFirstTrack(t);
        var meshes = SceneObject.FindAll<MeshCollider>();
        Assert.Contains(track.pieces, p => p.surface == "Road");
        Assert.Contains(track.pieces, p => p.surface == "Ground");
        Assert.Equal(track.pieces.Count, meshes.Length);
        foreach (var m in meshes)
        {
            Assert.Equal(Layers.Ground, m.SceneObject.Layer);
            Assert.InRange(m.Vertices.Length, 3, TrackGenerator.MaxVerticesPerPiece);
            Assert.Equal(0, m.Triangles.Length % 3);
            for (int k = 0; k < m.Triangles.Length; k += 3)
            {
                var (a, b, c) = (m.Vertices[m.Triangles[k]], m.Vertices[m.Triangles[k + 1]], m.Vertices[m.Triangles[k + 2]]);
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"{m.Name} triangle {k / 3} faces down");
            }
        }
        float roadArea = track.pieces.Where(p => p.surface == "Road").Sum(p => Area(p));
        Assert.InRange(roadArea, track.length * track.definition.roadWidth * 0.95f, track.length * track.definition.roadWidth * 1.05f);

        var barriers = SceneObject.FindAll<BoxCollider>().Where(b => b.Name.StartsWith("Barrier", StringComparison.Ordinal)).ToArray();
        Assert.All(barriers, b => Assert.False(b.IsTrigger));
        // Every centre-line sample has a barrier within reach on its left and on its right.
        float reach = track.definition.roadWidth / 2 + track.definition.vergeWidth + 6f;
        for (int k = 0; k < track.centre.Length; k += 7)
        {
            var right = Vector3.Cross(MathEx.Up, track.forward[k]);
            var sides = barriers.Select(b => b.Transform.Position - track.centre[k]).Where(d => d.Length() < reach).Select(d => MathF.Sign(Vector3.Dot(d, right))).ToHashSet();
            Assert.Equal(2, sides.Count);
        }
    }

    private static float Area(TrackPiece p)
    {
        float sum = 0f;
        for (int k = 0; k < p.triangles.Length; k += 3)
            sum += Vector3.Cross(p.vertices[p.triangles[k + 1]] - p.vertices[p.triangles[k]], p.vertices[p.triangles[k + 2]] - p.vertices[p.triangles[k]]).Length() / 2f;
        return sum;
    }

    [Theory]
    [InlineData("{", "not valid")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,10],[10,0,10]]}""", "at least 4")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,10],[10,0,10],[10,0]]}""", "[x, y, z]")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "checkpoints": [{"at": 5, "type": "Gate"}]}""", "Gate")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "grid": {"slots": 101}}""", "grid.slots")]
    [InlineData("""{"centreline": []}""", "not valid")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "rewards": {"Sprint": [{"currency": 5}]}}""", "Sprint")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "rewards": {"Drift": [{"currency": -5}]}}""", "currency")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "checkpointStartTime": 0}""", "checkpointStartTime")]
    public void Bad_track_files_are_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => TrackDefinition.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Rewards_come_from_the_track_file_per_race_type_and_default_where_it_is_silent()
    {
        var t = TrackDefinition.Parse("""
            {"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]],
             "rewards": {"Circuit": [{"currency": 900, "vehicleUnlock": "RoadsterUnlocked"}, {"currency": 0, "trackUnlock": "desert-loopTrackUnlocked"}]}}
            """);
        var circuit = RaceRewardTables.For(t, RaceManager.RaceType.Circuit);
        Assert.Equal(new[] { (900, "RoadsterUnlocked", ""), (0, "", "desert-loopTrackUnlocked") }, circuit.Select(r => (r.currency, r.vehicleUnlock, r.trackUnlock)));
        Assert.Equal(new[] { 1500, 1000, 500 }, RaceRewardTables.For(t, RaceManager.RaceType.Drift).Select(r => r.currency));
        Assert.Empty(RaceRewardTables.For(t, RaceManager.RaceType.TimeTrial));
        Assert.Equal("Muscle CarUnlocked", RaceRewardTables.VehicleUnlockKey("Muscle Car"));
    }

    [Fact]
    public void Race_scene_is_registered_at_build_index_2_with_its_managers_and_names()
    {
        using var t = new GameTestEngine();
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.Equal(GameSetup.RaceSceneName, t.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(RaceManager.instance);
        Assert.NotNull(RankManager.instance);
        Assert.NotNull(RaceUI.instance);
        Assert.NotNull(CameraManager.instance);
        Assert.NotNull(SoundManager.instance);
        Assert.NotNull(SceneObject.FindFirst<DataLoader>());
        Assert.NotNull(RaceManager.instance!.GetComponent<ReplayManager>());
        var names = t.Engine.Resources.Load<TextAsset>("RacerNames")!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(names.Distinct().Count() >= 24);
        t.Step();
        Assert.Equal(8, TestRace.Racers().Length);
        Assert.Single(TestRace.Racers(), s => s.CompareTag("Player"));
    }

    [Fact]
    public void Scenery_draws_every_surface_and_keeps_the_trees_off_the_circuit()
    {
        using var t = new GameTestEngine();
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ =>
        {
            track = TrackGenerator.Build(TrackLibrary.Load(TrackLibrary.DefaultTrack));
            TrackScenery.Build(track);
        });
        var drawn = SceneObject.FindAll<MeshFilter>().Select(f => f.Mesh!.Name).ToHashSet();
        Assert.All(track.pieces, p => Assert.Contains(p.name, drawn));
        Assert.All(SceneObject.FindAll<MeshRenderer>(), r => Assert.NotNull(r.SharedMaterial));

        var crowns = SceneObject.Find("Crowns")!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.InRange(crowns.VertexCount, 1000, 65535);
        float clear = track.definition.roadWidth * 0.5f + track.definition.vergeWidth + 2f;
        foreach (var v in crowns.Vertices.Where((_, i) => i % 7 == 0))
            Assert.All(track.centre, c => Assert.True(new Vector2(c.X - v.X, c.Z - v.Z).Length() > clear, $"tree at {v}"));
    }

    [Theory]
    [InlineData(0, 12)]   // the track's own grid
    [InlineData(5, 12)]   // a small field keeps it
    [InlineData(13, 13)]
    [InlineData(100, 100)]
    public void The_grid_grows_rows_behind_the_line_for_a_larger_field(int racers, int slots)
    {
        using var t = new GameTestEngine();
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(TrackLibrary.Load(TrackLibrary.DefaultTrack), racers));
        var grid = track.spawnpointContainer.Transform.Children.ToArray();
        Assert.Equal(slots, grid.Length);
        var route = track.pathContainer.GetComponent<WaypointCircuit>()!;
        for (int k = 0; k < grid.Length; k++)
        {
            // Two abreast, staggered, on the road behind the line along the route, facing the way of the race.
            var slot = grid[k];
            float back = 20f + 8f * (k / 2) + 4f * (k % 2);
            var onRoute = route.GetRoutePoint(route.Length - back);
            Assert.True(Vector3.Distance(slot.Position, onRoute.position) < 5f, $"slot {k + 1} lies {back} m behind the line");
            Assert.True(Vector3.Dot(slot.Forward, onRoute.direction) > 0.9f, $"slot {k + 1} faces the race");
            for (int j = 0; j < k; j++) Assert.True(Vector3.Distance(slot.Position, grid[j].Position) > 3.5f, $"slots {j + 1} and {k + 1} overlap");
        }
    }

    [Fact]
    public void A_short_track_holds_the_racers_that_fit_within_half_a_lap_behind_the_line()
    {
        var def = TrackDefinition.Parse("""
            { "name": "Tiny", "centreLine": [[0,0,0],[0,0,100],[60,0,100],[60,0,0]],
              "grid": { "slots": 4, "firstRow": 20, "rowSpacing": 8, "columnOffset": 3 } }
            """);
        int capacity = TrackGenerator.GridCapacity(def);
        using var t = new GameTestEngine();
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(def, 100));
        Assert.InRange(track.length, 300f, 400f);
        // Slot k lies 20 + 8 * row (+ 4 on the right) metres back: the last one within half the lap.
        int fits = Enumerable.Range(0, 100).Count(k => 20f + 8f * (k / 2) + 4f * (k % 2) <= track.length / 2f);
        Assert.Equal(fits, capacity);
        Assert.Equal(capacity, track.spawnpointContainer.Transform.ChildCount);
        Assert.Equal(100, TrackGenerator.GridCapacity(TrackLibrary.Load(TrackLibrary.DefaultTrack)));
    }
}
