/*
 * Runs vehicles, HUD widgets and whole races in a test engine and checks what a viewer would see:
 * draw counts, collected render items, shadow corners, camera poses and panel phases. Tests of a
 * few vehicles or one widget build a small world by hand; the others store preferences, load the
 * race scene with a fixed seed and step it until the state they need is reached. Preferences come
 * before the load because the scene is set up from them, and the singletons are read after it.
 * Results and knock-out are reached by switching the race state directly instead of driving a
 * whole race.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Vehicles;

namespace Korvex.Game.Tests.Presentation;

/// <summary>What the race looks like: vehicles in few draws, shadows on the ground, the chase view clear of other cars, the HUD's animations and the grid and results cameras.</summary>
public sealed class RaceLooksTests
{
    /// <summary>Draws a vehicle costs in a camera that sees all of it: one per submesh of every drawn mesh (its batches in place of the parts they draw).</summary>
    private static int Draws(SceneObject vehicle, bool includeHidden = false)
    {
        int n = 0;
        // A part with BatchedBy set is skipped because the batch is a renderer of its own and adds
        // its own submeshes; counting both would count the same surface twice. Disabled renderers
        // and those without a mesh add nothing.
        foreach (var r in vehicle.GetComponentsInChildren<MeshRenderer>(includeInactive: includeHidden))
            if (r.Enabled && r.Mesh != null && r.BatchedBy == null) n += r.Mesh.SubMeshCount;
        return n;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Every_vehicle_draws_in_a_few_calls_with_its_body_in_one_mesh(string resourceName)
    {
        using var w = new VehicleWorld();
        var profile = VehicleTemplates.Find(resourceName)!;
        var o = SceneObject.Instantiate(VehicleTemplates.BuildVehicle(profile), Vector3.Zero, Quaternion.Identity);
        // Was about 45 per car: bodywork, every lamp and every finger its own draw.
        Assert.InRange(Draws(o), 6, 20);
        // Once it runs, its opaque parts draw in two batches (the glossy paint; the details with the driver's suit,
        // gloves and boots, their colours in the vertices) beside the glass; its shadow is drawn with all the others.
        w.Seconds(0.1f);
        Assert.InRange(Draws(o), 2, 3);
        // Guards the low count above: the tyre must still exist and belong to a batch, so the
        // number cannot have dropped just because the parts vanished.
        Assert.Contains(o.GetComponentsInChildren<MeshRenderer>(), r => r.Name == "Tyre" && r.BatchedBy != null);
        // Single fails the test both when no renderer's object is called Body and when the
        // bodywork is spread over two of them.
        var body = o.GetComponentsInChildren<MeshRenderer>().Single(r => r.SceneObject.Name == "Body");
        // The order counts, since the lists are compared item by item: Paint must be the first
        // material and Details the second.
        Assert.Equal(["Paint", "Details"], body.SharedMaterials.Select(m => m.Name));
        Assert.True(body.Mesh!.VertexCount > 300, "the body is shaped, not a box");
        Assert.All(body.Mesh.Normals!, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
    }

    public static TheoryData<string> Vehicles()
    {
        // Each case carries a name instead of the profile, so the test looks its template up again
        // with VehicleTemplates.Find; a resourceName that does not lead back to a template breaks
        // its case.
        var data = new TheoryData<string>();
        foreach (var p in VehicleTemplates.All) data.Add(p.resourceName);
        return data;
    }

    [Fact]
    public void Vehicles_look_different_from_each_other()
    {
        using var w = new VehicleWorld();
        // Each car is reduced to its width, height and length, and two cars are compared as points
        // in that space. A difference of 0.03 on all three axes gives a distance of about 0.052
        // and passes; 0.04 on one axis alone does not. Motorbikes are left out.
        var outlines = VehicleTemplates.All.Where(p => !p.motorbike).Select(p => CarShapes.Body(p).Bounds.Size).ToList();
        for (int i = 0; i < outlines.Count; i++)
            for (int j = i + 1; j < outlines.Count; j++)
                Assert.True(Vector3.Distance(outlines[i], outlines[j]) > 0.05f, $"cars {i} and {j} have the same outline");
    }

    [Fact]
    public void The_minimap_draws_the_track_once_without_the_racers_then_only_its_picture_and_the_markers()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetInt("Opponents", 3);
        // Puts rendering into the engine's draw phase before the scene loads, so the steps that
        // follow draw frames and the bake camera gets its one picture taken.
        g.Engine.DrawPhase = g.Engine.Rendering.RenderFrame;
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        g.Step(3);
        var backdrop = SceneObject.FindAll<MinimapBackdrop>().Single();
        var bake = backdrop.bakeCamera!;
        // Drawn at the start, then no more.
        Assert.False(bake.Enabled);
        // What it draws: the track, not the racers on the grid (whose vehicles are as large as a marker) nor the markers.
        Assert.Equal(4, SceneObject.FindAll<Statistics>().Length);
        var seen = new List<RenderItem>();
        // Collect lists what the camera would draw even though the camera is switched off by now,
        // which lets the test inspect the picture after it was taken.
        g.Engine.Rendering.Collect(bake, seen);
        Assert.Contains(seen, i => i.Renderer.Name.StartsWith("Road", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, i => i.Renderer.GetComponentInParent<Statistics>() != null);
        Assert.DoesNotContain(seen, i => i.Renderer.SceneObject.Layer == Layers.UI);

        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        g.Step();
        var map = CameraManager.instance!.minimapCamera!;
        Assert.True(map.Enabled);
        // The list still holds the track items from the first call. The five names expected next
        // only match if Collect starts the list afresh instead of adding to it.
        g.Engine.Rendering.Collect(map, seen);
        // The picture, and the four racers' markers (they stand within the map's view on the grid), each one draw.
        Assert.Equal(["Arrow", "Arrow", "Arrow", "Arrow", "Minimap Backdrop"], seen.Select(i => i.Renderer.Name).Order(StringComparer.Ordinal));
    }

    /// <summary>The middles of the shadow patches drawn (those with some darkness), four corners each.</summary>
    private static List<Vector3> DrawnPatches(VehicleShadows shadows)
    {
        var mesh = shadows.Mesh;
        var list = new List<Vector3>();
        // Each patch is four vertices in a row, so 8 vertices give patches at 0 and 4, and an
        // incomplete group at the end is not read. A patch whose first corner has no alpha, or
        // whose first and third corners coincide, shows nothing and is left out.
        for (int i = 0; i + 3 < mesh.VertexCount; i += 4)
            if (mesh.Colors32![i].A > 0 && mesh.Vertices[i] != mesh.Vertices[i + 2])
                list.Add((mesh.Vertices[i] + mesh.Vertices[i + 1] + mesh.Vertices[i + 2] + mesh.Vertices[i + 3]) / 4f);
        return list;
    }

    [Fact]
    public void Every_racer_has_a_shadow_lying_on_the_road_under_it_in_one_mesh_that_follows_them()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetInt("Opponents", 3);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        // The test engine has no window, and the casters need this flag to cast there. It is set
        // once the race has started, when the racers exist, and the second run afterwards gives
        // the shadow mesh time to fill.
        foreach (var caster in SceneObject.FindAll<BlobShadow>()) caster.castWhenHeadless = true;
        g.RunFor(1f);
        // Single holds the "one mesh" rule: all racers share one VehicleShadows, so the patch
        // count below can be compared with the number of racers.
        var shadows = SceneObject.FindAll<VehicleShadows>().Single();
        Assert.True(shadows.Renderer.SharedMaterial!.IsTranslucent);
        var racers = SceneObject.FindAll<Statistics>();
        var patches = DrawnPatches(shadows);
        Assert.Equal(racers.Length, patches.Count);
        foreach (var racer in racers)
        {
            var shadow = racer.GetComponent<BlobShadow>()!;
            Assert.True(shadow.Shown, racer.Name + ": no shadow");
            // The ray starts 2 m above the racer and reaches 4 m below its origin. Its mask admits
            // the Ground layer alone, so the hit is the road and not a vehicle.
            Assert.True(Physics.Raycast(racer.Transform.Position + MathEx.Up * 2f, MathEx.Down, out var hit, 6f, 1 << Layers.Ground));
            // The patch must lie 1 to 10 cm above the road: at the same height the two surfaces
            // would flicker through each other, and much higher the shadow would seem to float.
            Assert.InRange(shadow.Centre.Y - hit.Point.Y, 0.01f, 0.1f);
            // Only X and Z are compared, because the height was already checked against the road.
            Assert.InRange(Vector2.Distance(new(shadow.Centre.X, shadow.Centre.Z), new(racer.Transform.Position.X, racer.Transform.Position.Z)), 0f, 0.05f);
            // Ties the caster's own Centre to the mesh really drawn; a right Centre with a stale
            // mesh would fail here.
            Assert.Contains(patches, p => Vector3.Distance(p, shadow.Centre) < 0.01f);
        }

        // A second on, each patch has moved with its racer; a racer taken out of the race takes its shadow along.
        g.RunFor(1f);
        patches = DrawnPatches(shadows);
        foreach (var racer in racers)
            Assert.Contains(patches, p => Vector3.Distance(p, racer.GetComponent<BlobShadow>()!.Centre) < 0.01f);
        var gone = racers[1];
        // Read before the destruction, as the component goes with its racer. Two steps later no
        // patch may remain within half a metre of this place.
        var last = gone.GetComponent<BlobShadow>()!.Centre;
        SceneObject.Destroy(gone.SceneObject);
        g.Step(2);
        patches = DrawnPatches(shadows);
        Assert.Equal(racers.Length - 1, patches.Count);
        Assert.DoesNotContain(patches, p => Vector3.Distance(p, last) < 0.5f);
    }

    [Fact]
    public void The_chase_view_rises_over_a_car_right_behind_instead_of_entering_it()
    {
        using var w = new VehicleWorld();
        w.Ground();
        var player = w.Spawn("Hatchback", new Vector3(0f, 0.02f, 0f), Quaternion.Identity, controllable: false);
        // Nothing hands a target to PlayerCamera below, so the view has to find its car by itself;
        // the tag marks which of the two cars is the player's.
        player.Tag = "Player";
        // A muscle car nose to tail behind the player, where the chase view would sit.
        var other = w.Spawn("MuscleCar", new Vector3(0.1f, 0.02f, -5.2f), Quaternion.Identity, controllable: false);
        var cam = new SceneObject("Player Camera");
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<PlayerCamera>();
        w.Seconds(3f);
        foreach (var name in (string[])["Body Collider", "Cabin Collider"])
        {
            var box = other.Transform.Find(name)!.SceneObject.GetComponent<BoxCollider>()!;
            // Brings the camera into the other car's space, measured from the box's centre, so
            // each axis can be compared with half the box's size. The 0.3 m margin counts a near
            // miss as inside: for a box 1.8 m wide the X limit is 1.2 m. All three axes must be
            // within their limits to be inside.
            var local = other.Transform.InverseTransformPoint(cam.Transform.Position) - box.Center;
            bool inside = MathF.Abs(local.X) < box.Size.X * 0.5f + 0.3f && MathF.Abs(local.Y) < box.Size.Y * 0.5f + 0.3f && MathF.Abs(local.Z) < box.Size.Z * 0.5f + 0.3f;
            Assert.False(inside, $"the chase view sits in the other car's {name} at {cam.Transform.Position}");
        }
        // Staying out of the boxes is not enough: the view must stand at least 0.4 m above its
        // usual 1.5 m.
        Assert.True(cam.Transform.Position.Y > 1.9f, $"the view should rise over the car behind, not skim its roof: {cam.Transform.Position}");

        // Once the car has gone, the view settles back to its place 5 m behind and 1.5 m up.
        SceneObject.Destroy(other);
        w.Seconds(4f);
        Assert.InRange(cam.Transform.Position.Y, 1.4f, 1.6f);
        Assert.InRange(cam.Transform.Position.Z, -5.1f, -4.9f);
        _ = chase;
    }

    [Fact]
    public void Hud_animators_play_their_widgets_in_and_out_and_pop_again_on_replay()
    {
        using var g = new GameTestEngine();
        PanelAnimation panel = null!;
        // The callback builds the scene and assigns panel, so it must have run before the animator
        // takes the panel. The object starts inactive, which proves that setting "In" is what
        // switches it on.
        g.Engine.Scenes.LoadAdHoc("HUD", _ =>
        {
            var o = new SceneObject("Count");
            o.AddComponent<RectTransform>();
            panel = o.AddComponent<PanelAnimation>();
            o.SetActive(false);
        });
        var anim = new UIAnimator(panel);
        anim.SetBool("In", true);
        Assert.True(panel.SceneObject.ActiveSelf);
        // The phase changes within the call itself, with no step between; only the time run
        // afterwards carries it from Intro to Shown.
        Assert.Equal(PanelPhase.Intro, panel.Phase);
        g.RunFor(1f);
        Assert.Equal(PanelPhase.Shown, panel.Phase);
        anim.Replay();
        Assert.Equal(PanelPhase.Intro, panel.Phase);
        g.RunFor(1f);
        anim.SetBool("In", true); // no change: nothing replays
        Assert.Equal(PanelPhase.Shown, panel.Phase);
        anim.SetBool("In", false);
        Assert.Equal(PanelPhase.Outro, panel.Phase);
        Assert.False(anim.GetBool("In"));
        g.RunFor(1f);
        Assert.Equal(PanelPhase.Hidden, panel.Phase);
        anim.Replay(); // not in: nothing
        Assert.Equal(PanelPhase.Hidden, panel.Phase);
    }

    [Fact]
    public void In_a_window_the_race_opens_on_its_grid_and_the_autopilot_starts_it()
    {
        using var g = new GameTestEngine(seed: 3);
        // Set before the load because the race opens differently with a window: it waits on the
        // grid, whereas the tests that leave this flag alone see the race start without help.
        g.Engine.IsHeadless = false;
        Preferences.SetInt("Opponents", 3);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        g.Step(3);
        var race = RaceManager.instance!;
        var cams = CameraManager.instance!;
        Assert.Equal(RaceManager.RaceState.StartingGrid, race._raceState);
        Assert.True(cams.startingGridCamera!.Enabled);
        Assert.False(cams.playerCamera!.Enabled);
        // Three more seconds show that the grid really waits and was not just caught before an
        // automatic start.
        g.RunFor(3f);
        Assert.Equal(RaceManager.RaceState.StartingGrid, race._raceState);

        Autopilot.Engage();
        Assert.True(g.RunUntil(() => race.raceStarted, 600));
        Assert.True(cams.playerCamera.Enabled);
        Assert.False(cams.startingGridCamera.Enabled);
    }

    [Fact]
    public void The_results_are_shown_over_the_player_vehicle_seen_circling()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetInt("Opponents", 1);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        var showcase = SceneObject.Find("Results Camera")!.GetComponent<Camera>()!;
        var cams = CameraManager.instance!;
        Assert.False(showcase.Enabled);
        RaceManager.instance!.SwitchRaceState(RaceManager.RaceState.Complete);
        g.Step(2);
        Assert.True(showcase.Enabled);
        // The results camera is enabled at this moment, so it cannot be a member of cameraList:
        // every camera in that list has to be off.
        Assert.All(cams.cameraList, c => Assert.False(c.Enabled));
        // The listener must move to the results camera too, or the sound would still be heard from
        // a camera that no longer draws.
        Assert.Equal(showcase.Transform, cams.audioListener!.Transform.Parent);
        var player = SceneObject.FindWithTag("Player")!.Transform.Position;
        var first = showcase.Transform.Position;
        g.RunFor(2f);
        // The camera's height is replaced by the player's, so only the horizontal radius of the
        // circle is measured.
        Assert.InRange(Vector3.Distance(new(first.X, player.Y, first.Z), player), 7f, 8f);
        Assert.True(Vector3.Distance(first, showcase.Transform.Position) > 1f, "the view circles");
        // The dot product is the cosine of the angle between the view and the direction to the
        // player, so 0.99 allows about 8 degrees. The player's position was taken two seconds
        // earlier, which assumes that the vehicle hardly moves.
        Assert.True(Vector3.Dot(showcase.Transform.Forward, Vector3.Normalize(player - showcase.Transform.Position)) > 0.99f);
    }

    [Fact]
    public void A_knocked_out_player_sees_the_failure_panel_alone()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetInt("Opponents", 1);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        g.RunFor(1f);
        var ui = RaceUI.instance!;
        Assert.True(ui.racePanel!.SceneObject.ActiveSelf);
        RaceManager.instance!.SwitchRaceState(RaceManager.RaceState.KnockedOut);
        g.RunFor(1f);
        Assert.True(ui.failRacePanel!.SceneObject.ActiveSelf);
        Assert.False(ui.racePanel.SceneObject.ActiveSelf);
        // The arrow's object can still be found after the knock-out; it is its renderers that must
        // be off.
        Assert.All(SceneObject.Find("WaypointArrow")!.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
    }

    [Fact]
    public void A_restart_shows_no_drift_panel_nor_loading_title_over_its_first_frames()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetString("RaceType", "Circuit");
        Preferences.SetInt("Opponents", 1);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        g.Step();
        var ui = RaceUI.instance!;
        // Each round checks before it steps, so frame 0 is the state after the single step above,
        // and a panel that flashes for one frame is caught.
        for (int frame = 0; frame < 40; frame++)
        {
            Assert.False(ui.driftUI.driftPanel!.ActiveInHierarchy, $"drift panel over a circuit race at frame {frame}");
            var loading = ui.panelLoading!;
            // The loading panel may itself be active, for instance as a plain cover, but then none
            // of its direct children may show.
            if (loading.SceneObject.ActiveInHierarchy)
                Assert.All(Enumerable.Range(0, loading.Transform.ChildCount), i => Assert.False(loading.Transform.GetChild(i).SceneObject.ActiveSelf));
            g.Step();
        }
    }
}
