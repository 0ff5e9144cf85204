/*
 * Builds tracks from their JSON definitions and checks the outcome: the shape of the lap, the
 * objects placed in the scene, the meshes and colliders, the scenery and the starting grid. Tests
 * that need a scene create a GameTestEngine and call TrackGenerator.Build inside a LoadAdHoc
 * callback, adding TrackSurfaces and then TrackScenery where they look at materials or drawn
 * meshes. They then read the returned GeneratedTrack or search the loaded scene through
 * SceneObject, so the engine must stay alive until the last assertion. Parsing, rewards and the
 * comparison of definitions need no engine.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests;

/// <summary>
/// Places on a lap come in two units: metres from the line and sample indices. SampleAt turns
/// metres into an index, and centre, forward, distance, halfWidth, bank, bridge, tunnel and surface
/// are read side by side with that same index.
/// </summary>
public class TrackGeneratorTests
{
    /// <summary>
    /// The caller owns the engine and disposes it; the track's scene objects are searched for while
    /// it is alive.
    /// </summary>
    private static GeneratedTrack BuildFirstTrack(GameTestEngine t)
    {
        GeneratedTrack track = null!;
        // The track is assigned inside the callback, so this relies on LoadAdHoc having run it by
        // the time it returns. Otherwise the null placeholder would reach the caller.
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
        // The step from the last sample back to the first may be up to half as long again as a
        // normal one. A larger gap would mean that the loop does not meet itself.
        Assert.True(Vector3.Distance(c[^1], c[0]) < TrackGenerator.SampleSpacing * 1.5f); // closed
        Assert.InRange(c.Max(p => p.Y) - c.Min(p => p.Y), 5f, 30f);

        // Radius of every 10 m stretch: some slow corners (under 40 m), some fast sweepers (80-250 m), long straights.
        var radii = new List<float>();
        // Five samples make one stretch, and the modulo below lets the last stretch reach over the
        // line to the start of the lap.
        for (int k = 0; k < c.Length; k += 5)
        {
            var a = track.forward[k]; var b = track.forward[(k + 5) % c.Length];
            // Headings are flattened first, so that a crest or dip does not count as a corner. The
            // clamp is needed because rounding can lift the dot product of two equal headings just
            // above 1, where Acos gives NaN.
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(new Vector3(a.X, 0, a.Z).Normalized(), new Vector3(b.X, 0, b.Z).Normalized()), -1f, 1f));
            // Radius is arc length over angle: a turn of 0.25 rad in 10 m gives 40 m. Below 0.0001
            // rad the stretch counts as straight, which also avoids dividing by zero.
            radii.Add(turn < 1e-4f ? float.PositiveInfinity : 10f / turn);
        }
        Assert.Contains(radii, r => r < 40f);
        Assert.Contains(radii, r => r is > 80f and < 250f);
        // Each entry stands for 10 m, so more than 30 stretches must be straight or nearly so.
        // They are added up over the lap and need not adjoin.
        Assert.True(radii.Count(float.IsPositiveInfinity) * 10f > 300f || radii.Count(r => r > 1000f) * 10f > 300f);

        // The road never comes near itself away from its own neighbourhood.
        float clearance = track.definition.roadWidth + 2 * track.definition.vergeWidth + 10f;
        for (int i = 0; i < c.Length; i += 4)
            for (int j = i + 4; j < c.Length; j += 4)
            {
                // The shorter way round the lap: on a 2000 m lap, samples at 100 m and 1900 m are
                // 200 m apart, not 1800. Pairs within 150 m are skipped, since neighbouring road
                // is naturally close.
                float along = Math.Min(track.distance[j] - track.distance[i], track.length - (track.distance[j] - track.distance[i]));
                // Height is dropped, so a stretch passing over another would fail here as well,
                // however high it lay.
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
        // Falls back on the last cumulative distance when Length is still zero. The route may come
        // out up to 3% shorter or 1% longer than the road it follows.
        Assert.InRange(circuit.Length == 0 ? circuit.distances[^1] : circuit.Length, track.length * 0.97f, track.length * 1.01f);

        Assert.True(track.spawnpointContainer.Transform.ChildCount >= 12);
        var lineForward = track.finishLine.Transform.Forward;
        // The dot product with the line's heading is the signed distance past the line, so a
        // negative value lies behind it. A slot 20 m back on a straight gives -20 and passes; one
        // 10 m back gives -10 and fails.
        foreach (var slot in track.spawnpointContainer.Transform.Children)
            Assert.True(Vector3.Dot(slot.Position - track.finishLine.Transform.Position, lineForward) < -15f, "grid slots lie behind the line");
        Assert.True(Vector3.Dot(track.timeTrialStartPoint.Transform.Position - track.finishLine.Transform.Position, lineForward) < -40f);

        Assert.Equal("FinishLine", track.finishLine.Tag);
        Assert.True(track.finishLine.GetComponent<BoxCollider>()!.IsTrigger);
        var checkpoints = track.checkpointContainer.GetComponentsInChildren<Checkpoint>();
        Assert.Contains(checkpoints, c => c.checkpointType == Checkpoint.CheckpointType.Speedtrap);
        Assert.Contains(checkpoints, c => c.checkpointType == Checkpoint.CheckpointType.TimeCheckpoint);
        Assert.All(checkpoints, c => Assert.True(c.GetComponent<BoxCollider>()!.IsTrigger));
        // Found by tag across the scene rather than through the track, so the trigger objects must
        // carry exactly this tag.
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
        // One collider per piece: a piece without its collider, or a stray mesh collider from
        // elsewhere in the scene, breaks the count.
        Assert.Equal(track.pieces.Count, meshes.Length);
        foreach (var m in meshes)
        {
            Assert.Equal(Layers.Ground, m.SceneObject.Layer);
            Assert.InRange(m.Vertices.Length, 3, TrackGenerator.MaxVerticesPerPiece);
            Assert.Equal(0, m.Triangles.Length % 3);
            for (int k = 0; k < m.Triangles.Length; k += 3)
            {
                var (a, b, c) = (m.Vertices[m.Triangles[k]], m.Vertices[m.Triangles[k + 1]], m.Vertices[m.Triangles[k + 2]]);
                // The winding decides which way a triangle faces. With a at the origin, b one
                // metre along Z and c one metre along X, the cross product points to +Y and
                // passes; swapping b and c would turn it to -Y.
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"{m.Name} triangle {k / 3} faces down");
            }
        }
        float roadArea = track.pieces.Where(p => p.surface == "Road").Sum(p => Area(p));
        // Area over length must give the road's width within 5%, so a missing piece or one laid
        // twice shows up here even when each triangle is sound.
        Assert.InRange(roadArea, track.length * track.definition.roadWidth * 0.95f, track.length * track.definition.roadWidth * 1.05f);

        var barriers = SceneObject.FindAll<BoxCollider>().Where(b => b.Name.StartsWith("Barrier", StringComparison.Ordinal)).ToArray();
        Assert.All(barriers, b => Assert.False(b.IsTrigger));
        // Every centre-line sample has a barrier within reach on its left and on its right.
        float reach = track.definition.roadWidth / 2 + track.definition.vergeWidth + 6f;
        for (int k = 0; k < track.centre.Length; k += 7)
        {
            // Up crossed with forward points right: heading along +Z gives +X.
            var right = Vector3.Cross(MathEx.Up, track.forward[k]);
            // Keeps the sign of the sideways offset of each barrier in reach, so the set holds -1
            // for the left and 1 for the right. Distance is measured to the barrier's position,
            // not to its nearest face, which is why the reach goes 6 m beyond the verge.
            var sides = barriers.Select(b => b.Transform.Position - track.centre[k]).Where(d => d.Length() < reach).Select(d => MathF.Sign(Vector3.Dot(d, right))).ToHashSet();
            Assert.Equal(2, sides.Count);
        }
    }

    /// <summary>
    /// Sums half the length of each triangle's cross product, which is its true area on a slope
    /// too: legs of 3 m and 4 m at a right angle give 12 / 2 = 6.
    /// </summary>
    private static float Area(TrackPiece p)
    {
        float sum = 0f;
        for (int k = 0; k < p.triangles.Length; k += 3)
            sum += Vector3.Cross(p.vertices[p.triangles[k + 1]] - p.vertices[p.triangles[k]], p.vertices[p.triangles[k + 2]] - p.vertices[p.triangles[k]]).Length() / 2f;
        return sum;
    }

    /// <summary>
    /// From the fourth case on, most files hold a sound square of 90 m sides plus one faulty field,
    /// so the refusal can come from that field alone. Keep to one fault per case, or the message
    /// may name another one first.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,10],[10,0,10]]}""", "at least 4")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,10],[10,0,10],[10,0]]}""", "[x, y, z]")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "checkpoints": [{"at": 5, "type": "Gate"}]}""", "Gate")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "grid": {"slots": 101}}""", "grid.slots")]
    [InlineData("""{"centreline": []}""", "unknown field 'centreline' (at $.centreline)")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "scenery": {"treeKind": "Palm"}}""", "treeKind")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "surfaces": [{"at": 5, "surface": "Ice"}]}""", "Ice")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "bumps": [{"at": 5, "height": 2}]}""", "bumps")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "sky": {"top": [1, 0]}}""", "sky.top")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "bridges": null}""", "cannot be null")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "tunnels": [{"at": 5, "length": 0}]}""", "every tunnel has a positive length")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "rewards": {"Sprint": [{"currency": 5}]}}""", "Sprint")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "rewards": {"Drift": [{"currency": -5}]}}""", "currency")]
    [InlineData("""{"centreLine": [[0,0,0],[0,0,90],[90,0,90],[90,0,0]], "checkpointStartTime": 0}""", "checkpointStartTime")]
    public void Bad_track_files_are_refused_with_the_reason(string json, string reason)
    {
        // Broken JSON has to surface as a FormatException too, like a value out of range. The text
        // is compared with case, so the quoted field names must match the message exactly.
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
        // Unlocks left out of the file come back as empty strings, and the order of the entries is
        // kept.
        Assert.Equal(new[] { (900, "RoadsterUnlocked", ""), (0, "", "desert-loopTrackUnlocked") }, circuit.Select(r => (r.currency, r.vehicleUnlock, r.trackUnlock)));
        // The default applies per race type: this file has a rewards section, but without a Drift
        // entry the standard three prizes stand.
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
        // The managers must exist as soon as the scene is loaded; the racers are counted after one
        // engine step.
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
        // Drawn meshes are matched to track pieces by name, so a piece and its mesh must share
        // one.
        var drawn = SceneObject.FindAll<MeshFilter>().Select(f => f.Mesh!.Name).ToHashSet();
        Assert.All(track.pieces, p => Assert.Contains(p.name, drawn));
        Assert.All(SceneObject.FindAll<MeshRenderer>(), r => Assert.NotNull(r.SharedMaterial));

        var crowns = SceneObject.Find("Crowns")!.GetComponent<MeshFilter>()!.Mesh!;
        Assert.InRange(crowns.VertexCount, 1000, 65535);
        float clear = track.definition.roadWidth * 0.5f + track.definition.vergeWidth + 2f;
        // Compares one vertex in seven with the whole centre line, in plan view, which keeps the
        // number of pairs manageable. The margin is measured from the crown's foliage, not from
        // the trunk.
        foreach (var v in crowns.Vertices.Where((_, i) => i % 7 == 0))
            Assert.All(track.centre, c => Assert.True(new Vector2(c.X - v.X, c.Z - v.Z).Length() > clear, $"tree at {v}"));
    }

    [Theory]
    [InlineData("kestrel-pass")]
    [InlineData("sandstone-rally")]
    public void New_tracks_are_2_5_to_4_km_with_20_slots_checkpoints_of_both_kinds_nitro_brake_zones_and_a_sky(string name)
    {
        using var t = new GameTestEngine();
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(TrackLibrary.Load(name)));
        var def = track.definition;
        // The checker works on the definition, so a fault reported here lies in the track file
        // rather than in the scene.
        Assert.Empty(TrackChecker.Check(def));
        Assert.InRange(track.length, 2500f, 4000f);
        Assert.True(track.spawnpointContainer.Transform.ChildCount >= 20);
        Assert.Contains(def.checkpoints, c => c.type == "Speedtrap");
        Assert.Contains(def.checkpoints, c => c.type == "TimeCheckpoint");
        Assert.True(def.nitroTriggers.Length >= 2 && def.brakeZones.Length >= 2);
        Assert.NotNull(def.sky);
        Assert.NotEqual("", def.unlockedBy);
    }

    [Fact]
    public void The_three_tracks_differ_in_ground_trees_verges_and_sky()
    {
        var defs = TrackLibrary.Names.Select(TrackLibrary.Load).ToArray();
        Assert.Equal(3, defs.Length);
        Assert.Equal(3, defs.Select(d => d.scenery.ground).Distinct().Count());
        Assert.Equal(3, defs.Select(d => d.scenery.treeKind).Distinct().Count());
        Assert.Equal(3, defs.Select(d => d.vergeSurface).Distinct().Count());
        // The colour is joined into text because Distinct would compare arrays by reference and
        // find them different even with equal numbers.
        Assert.Equal(3, defs.Select(d => string.Join(",", d.sky?.horizon ?? [])).Distinct().Count());
    }

    [Fact]
    public void Widths_banking_loose_surfaces_bumps_and_bridges_shape_the_road_where_the_file_says()
    {
        using var t = new GameTestEngine();
        GeneratedTrack kestrel = null!, sandstone = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ =>
        {
            kestrel = TrackGenerator.Build(TrackLibrary.Load("kestrel-pass"));
            TrackSurfaces.Add(kestrel);
            TrackScenery.Build(kestrel);
        });
        // Road width follows the file: 12 m on the line, 11 m through the first hairpin, smooth between.
        Assert.Equal(6f, kestrel.halfWidth[0], 1);
        Assert.Equal(5f, kestrel.halfWidth[TrackGenerator.SampleAt(kestrel, 400f)], 1);
        Assert.Equal(5.5f, kestrel.halfWidth[TrackGenerator.SampleAt(kestrel, 680f)], 1);
        // Strictly between the 6 m at the line and the 5 m further on, so the width has to change
        // over a distance instead of jumping at one sample.
        Assert.InRange(kestrel.halfWidth[TrackGenerator.SampleAt(kestrel, 110f)], 5.05f, 5.95f);

        // The hairpin turns right, so its left (outside) edge is raised.
        int apex = TrackGenerator.SampleAt(kestrel, 676f);
        Assert.True(kestrel.bank[apex] < -3f * MathEx.Deg2Rad);
        // Negative offsets lie to the left. Over the 8 m between these two points a rise of 0.5 m
        // needs about 3.6 degrees of bank, slightly more than the check above asks for.
        Assert.True(TrackGenerator.Lateral(kestrel, apex, -4f).Y > TrackGenerator.Lateral(kestrel, apex, 4f).Y + 0.5f);

        // The bridge: open underneath (no slope) with a deck and piers standing clear of the road below.
        int onBridge = TrackGenerator.SampleAt(kestrel, 1790f);
        Assert.True(kestrel.bridge[onBridge]);
        Assert.False(kestrel.bridge[0]);
        Assert.NotNull(SceneObject.Find("Deck"));
        var piers = SceneObject.Find("Piers")!.GetComponent<MeshFilter>()!.Mesh!;
        // The road under the bridge is the start of the lap, so the piers are compared with the
        // first 60 samples, using the half width at each one.
        foreach (var v in piers.Vertices)
            for (int k = 0; k < 60; k++)
                Assert.True(new Vector2(kestrel.centre[k].X - v.X, kestrel.centre[k].Z - v.Z).Length() > kestrel.halfWidth[k] + kestrel.definition.vergeWidth, "a pier stands on the road below the bridge");
        var slopes = SceneObject.Find("Embankments")!.GetComponent<MeshFilter>()!.Mesh!;
        var under = kestrel.centre[onBridge];
        // Slope vertices near the bridge may lie at ground level but not more than 1 m above it,
        // otherwise an embankment would fill the opening.
        Assert.DoesNotContain(slopes.Vertices, v => new Vector2(v.X - under.X, v.Z - under.Z).Length() < 8f && v.Y > kestrel.groundY + 1f);

        // The tunnel: walls and a roof over road and verges, lamps, a hill whose slopes reach the ground, and a
        // trackside camera spot inside rather than in the hill.
        int inTunnel = TrackGenerator.SampleAt(kestrel, 195f);
        Assert.True(kestrel.tunnel[inTunnel]);
        Assert.False(kestrel.tunnel[0] || kestrel.tunnel[onBridge]);
        foreach (var part in new[] { "Walls", "Hill", "Portals", "Lamps", "Shade" }) Assert.NotNull(SceneObject.Find("Tunnels")!.Transform.Find(part));
        var inside = kestrel.centre[inTunnel];
        // The roof belongs to the mesh named Walls, so its height is looked for there.
        var roof = SceneObject.Find("Tunnels")!.Transform.Find("Walls")!.SceneObject.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Contains(roof.Vertices, v => new Vector2(v.X - inside.X, v.Z - inside.Z).Length() < 10f && MathF.Abs(v.Y - inside.Y - TrackScenery.TunnelHeight) < 0.5f);
        // The hill over the tunnel shares the Embankments mesh with the ordinary slopes, so
        // vertices above the roof prove that it covers the road.
        Assert.Contains(slopes.Vertices, v => new Vector2(v.X - inside.X, v.Z - inside.Z).Length() < 12f && v.Y > inside.Y + TrackScenery.TunnelHeight);
        var spots = RacePresentation.TracksideSpots(kestrel).Transform;
        int spotsInTunnel = 0;
        for (int i = 0; i < spots.ChildCount; i++)
        {
            var p = spots.GetChild(i).Position;
            int k = 0;
            // Finds the sample nearest to the camera spot. Height counts in the distance, which
            // helps to tell two stretches apart where one passes over the other.
            for (int j = 1; j < kestrel.centre.Length; j++)
                if (Vector3.DistanceSquared(kestrel.centre[j], p) < Vector3.DistanceSquared(kestrel.centre[k], p)) k = j;
            if (!kestrel.tunnel[k]) continue;
            spotsInTunnel++;
            Assert.True(Vector3.Distance(p with { Y = 0 }, kestrel.centre[k] with { Y = 0 }) < kestrel.halfWidth[k] + kestrel.definition.vergeWidth, "a camera spot in the hill");
            Assert.True(p.Y < kestrel.centre[k].Y + TrackScenery.TunnelHeight, "a camera spot in the roof");
        }
        // Without this count the loop would pass untested if no camera spot fell inside a tunnel.
        Assert.True(spotsInTunnel > 0);

        // Verges of gravel on the mountain.
        var verge = SceneObject.Find("Verge 0")!.GetComponent<MeshCollider>()!;
        Assert.Equal(TrackSurfaces.GravelVerge, verge.SharedMaterial!.Name);

        // What is looked up by name for the first track is checked before this second load,
        // because the searches that follow are meant for the new scene.
        t.Engine.Scenes.LoadAdHoc("Track", _ =>
        {
            sandstone = TrackGenerator.Build(TrackLibrary.Load("sandstone-rally"));
            TrackSurfaces.Add(sandstone);
        });
        // Loose road where the file lays it: the wheels find gravel and sand, and both raise dust whenever a car moves.
        string MaterialAt(float at)
        {
            // Goes from distance to sample, to the surface named there, to the first road piece
            // made of it. First throws if the file names a surface that no road piece carries.
            var piece = sandstone.pieces.First(p => p.surface == "Road" && p.material == sandstone.surface[TrackGenerator.SampleAt(sandstone, at)]);
            return SceneObject.Find(piece.name)!.GetComponent<MeshCollider>()!.SharedMaterial!.Name;
        }
        Assert.Equal(TrackSurfaces.Asphalt, MaterialAt(100f));
        Assert.Equal(TrackSurfaces.GravelRoad, MaterialAt(700f));
        Assert.Equal(TrackSurfaces.SandRoad, MaterialAt(1150f));
        var manager = SceneObject.FindFirst<SurfaceManager>()!;
        var gravel = manager.physicMaterialSurface.Single(e => e.physicMaterial!.Name == TrackSurfaces.GravelRoad);
        Assert.Equal((SurfaceManager.SurfaceType.OffRoad, true, false), (gravel.surfaceType, gravel.allowSkidmark, gravel.isPenaltySurface));

        // The bumpy stretch rolls the road up and down by its height, and nowhere else.
        var flat = TrackLibrary.Load("sandstone-rally");
        // Clears the bumps before sampling to get the same road without them. This needs Load to
        // hand out a separate definition each time, since the bumps of the built track are read
        // just below.
        flat.bumps = [];
        var smooth = TrackGenerator.Sample(flat);
        var bumps = sandstone.definition.bumps[0];
        float highest = 0f, lowest = 0f;
        for (int k = 0; k < smooth.centre.Length; k++)
        {
            // Comparing by index requires both laps to have their samples at the same places, so
            // bumps may change height but not the number or spacing of samples.
            float dy = sandstone.centre[k].Y - smooth.centre[k].Y;
            // Into is negative outside the stretch; it takes the lap length as well as the start
            // and length. Outside, the heights must be exactly equal, not merely close.
            if (TrackGenerator.Into(sandstone.distance[k], bumps.at, bumps.length, sandstone.length) < 0f) Assert.Equal(0f, dy);
            else { highest = MathF.Max(highest, dy); lowest = MathF.Min(lowest, dy); }
        }
        // The file's height is the whole swing from trough to crest: a height of 0.1 is met by
        // +0.05 and -0.05.
        Assert.Equal(bumps.height, highest - lowest, 2);
    }

    [Theory]
    [InlineData("harbour-ring", 0.05, 0.5)]
    [InlineData("sandstone-rally", 0.99, 1.0)]
    [InlineData("kestrel-pass", 0.0, 0.0)]
    public void The_ground_is_drawn_in_the_sand_its_surface_map_holds(string name, double fromShare, double toShare)
    {
        using var t = new GameTestEngine();
        t.Engine.Scenes.LoadAdHoc("Track", _ =>
        {
            var track = TrackGenerator.Build(TrackLibrary.Load(name));
            TrackSurfaces.Add(track);
            TrackScenery.Build(track);
        });
        var texture = SceneObject.Find("Ground Surface")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;
        int sand = 0, all = 0;
        // Reads one pixel in 64, stepping 8 both ways; the inner loop's step also counts the
        // pixels read.
        for (int y = 0; y < texture.Height; y += 8)
            for (int x = 0; x < texture.Width; x += 8, all++)
            {
                var c = texture.GetPixel(x, y);
                // Sand is a bright, warm colour with red over green over blue: (200, 170, 120)
                // counts, while a grey (200, 200, 200) does not.
                if (c.R > 170 && c.R > c.G && c.G > c.B) sand++;
            }
        // The cast keeps the division from being done in whole numbers. A range of 0 to 0 means
        // that not one sampled pixel may look like sand.
        Assert.InRange(sand / (double)all, fromShare, toShare);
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
        // The second argument is the size of the field: it can lengthen the grid beyond the
        // track's own slots but does not shorten it.
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(TrackLibrary.Load(TrackLibrary.DefaultTrack), racers));
        var grid = track.spawnpointContainer.Transform.Children.ToArray();
        Assert.Equal(slots, grid.Length);
        var route = track.pathContainer.GetComponent<WaypointCircuit>()!;
        for (int k = 0; k < grid.Length; k++)
        {
            // Two abreast, staggered, on the road behind the line along the route, facing the way of the race.
            var slot = grid[k];
            // Slots 0 to 3 lie 20, 24, 28 and 32 m back: 8 m per row, with the second car of a row
            // 4 m behind the first. Slot 99 lies 20 + 392 + 4 = 416 m back.
            float back = 20f + 8f * (k / 2) + 4f * (k % 2);
            var onRoute = route.GetRoutePoint(route.Length - back);
            // The 5 m allow for the slot's sideways offset from the route, as well as small
            // differences between route and road.
            Assert.True(Vector3.Distance(slot.Position, onRoute.position) < 5f, $"slot {k + 1} lies {back} m behind the line");
            // A dot product above 0.9 lets the car point up to about 26 degrees away from the
            // route.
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
        // The capacity comes from the definition alone, before a scene exists, and must agree with
        // what Build then places.
        int capacity = TrackGenerator.GridCapacity(def);
        using var t = new GameTestEngine();
        GeneratedTrack track = null!;
        t.Engine.Scenes.LoadAdHoc("Track", _ => track = TrackGenerator.Build(def, 100));
        // The corner points span 100 + 60 + 100 + 60 = 320 m; the range leaves room for the curve
        // drawn through them.
        Assert.InRange(track.length, 300f, 400f);
        // Slot k lies 20 + 8 * row (+ 4 on the right) metres back: the last one within half the lap.
        int fits = Enumerable.Range(0, 100).Count(k => 20f + 8f * (k / 2) + 4f * (k % 2) <= track.length / 2f);
        Assert.Equal(fits, capacity);
        Assert.Equal(capacity, track.spawnpointContainer.Transform.ChildCount);
        // Half of the default lap is at least 750 m, room for more than 100 cars at this spacing,
        // so here the upper limit of 100 decides and not the length.
        Assert.Equal(100, TrackGenerator.GridCapacity(TrackLibrary.Load(TrackLibrary.DefaultTrack)));
    }
}
