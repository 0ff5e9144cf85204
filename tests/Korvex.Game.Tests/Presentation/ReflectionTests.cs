/*
 * Drives the planar mirror through drawn frames and then reads its texture, its mirror cameras and
 * the surface materials. Scene builds a small world and makes RenderFrame the engine's draw phase,
 * so g.Step() also renders; the tests change a setting on the returned parts, step, and look at
 * the result. A step has to come before reading m_ReflectionTexture or m_ReflectionCameras,
 * because the mirror fills them while frames run. The garage test loads the menu scene instead and
 * therefore sets the draw phase itself. Engine and scene are built anew in each test.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Presentation;

/// <summary>The planar mirror: its texture by quality, one mirror camera per viewer, what it leaves out, and its clean-up.</summary>
public sealed class ReflectionTests
{
    /// <summary>
    /// Holds the scene's parts, so a test can change the mirror or compare rendered objects by
    /// reference without searching the scene.
    /// </summary>
    private sealed class Mirror
    {
        public required Reflection Reflection;
        public required Material Material;
        public required Camera Viewer;
        public required SceneObject Ball;
        public required SceneObject Water;
    }

    /// <summary>A reflective floor at y = 0 looked at by a camera from above, a ball over it and a block on the water layer.</summary>
    private static Mirror Scene(GameTestEngine g)
    {
        Mirror? built = null;
        // Without a draw phase a step would render nothing, and the mirror would have no viewer to
        // work for.
        g.Engine.DrawPhase = g.Engine.Rendering.RenderFrame;
        g.Engine.Scenes.LoadAdHoc("Mirror", _ =>
        {
            var floor = new SceneObject("Floor");
            floor.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(20f, 20f);
            var material = new Material(Shader.Find("Reflective/Planar"));
            floor.AddComponent<MeshRenderer>().SharedMaterial = material;
            var reflection = floor.AddComponent<Reflection>();
            var ball = new SceneObject("Ball");
            ball.Transform.Position = new Vector3(0f, 1f, 0f);
            ball.AddComponent<MeshFilter>().Mesh = MeshBuilder.Sphere(0.5f);
            ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
            var water = new SceneObject("On The Water Layer") { Layer = Layers.Water };
            water.Transform.Position = new Vector3(1f, 1f, 0f);
            water.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(0.5f);
            water.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
            var eye = new SceneObject("Viewer");
            eye.Transform.Position = new Vector3(0f, 4f, -8f);
            eye.Transform.LookAt(Vector3.Zero);
            var viewer = eye.AddComponent<Camera>();
            // Handed out through the captured variable, which relies on LoadAdHoc running this
            // callback before it returns.
            built = new Mirror { Reflection = reflection, Material = material, Viewer = viewer, Ball = ball, Water = water };
        });
        return built!;
    }

    /// <summary>
    /// A change of quality must replace the texture once: the old one is released, the material is
    /// pointed at the new one, and a further frame at the same quality keeps that instance instead
    /// of making another.
    /// </summary>
    [Fact]
    public void The_texture_follows_the_quality_and_reaches_the_surface_materials()
    {
        using var g = new GameTestEngine();
        var m = Scene(g);
        g.Step();
        // Kept in a local because the field holds another texture after the change of quality, and
        // the release is checked on this one.
        var low = m.Reflection.m_ReflectionTexture!;
        Assert.Equal(256, low.Width);
        Assert.Same(low, m.Material.GetTexture("_ReflectionTex"));
        Assert.Single(m.Reflection.m_ReflectionCameras);

        m.Reflection.reflectionQuality = Reflection.ReflectionQuality.High;
        g.Step();
        var high = m.Reflection.m_ReflectionTexture!;
        Assert.Equal((1024, 1024), (high.Width, high.Height));
        Assert.True(low.IsReleased);
        Assert.Same(high, m.Material.GetTexture("_ReflectionTex"));
        g.Step();
        Assert.Same(high, m.Reflection.m_ReflectionTexture);
    }

    /// <summary>
    /// The camera table is keyed by the viewing camera, so a second viewer adds an entry of its
    /// own, while both entries draw into the same target texture.
    /// </summary>
    [Fact]
    public void Two_viewers_get_two_mirror_cameras_sharing_one_texture()
    {
        using var g = new GameTestEngine();
        var m = Scene(g);
        var second = new SceneObject("Second Viewer");
        second.Transform.Position = new Vector3(6f, 3f, 0f);
        second.Transform.LookAt(Vector3.Zero);
        var other = second.AddComponent<Camera>();
        g.Step();
        Assert.Equal(2, m.Reflection.m_ReflectionCameras.Count);
        var a = m.Reflection.m_ReflectionCameras[m.Viewer];
        var b = m.Reflection.m_ReflectionCameras[other];
        Assert.NotSame(a, b);
        Assert.Same(a.TargetTexture, b.TargetTexture);
        // The mirror camera stays disabled even though it has just been used for a picture.
        Assert.False(a.Enabled);
    }

    [Fact]
    public void The_mirror_shows_what_is_above_the_plane_reflected_and_never_the_water_layer()
    {
        using var g = new GameTestEngine();
        var m = Scene(g);
        // Asks for the water layer explicitly, so its absence below is the mirror's own doing and
        // not a result of the default mask.
        m.Reflection.m_ReflectLayers = Layers.Everything;
        g.Step();
        var mirror = m.Reflection.m_ReflectionCameras[m.Viewer];
        // Layers.Water is a layer index and CullingMask a set of bits, hence the shift before the
        // comparison.
        Assert.Equal(0, mirror.CullingMask & (1 << Layers.Water));
        var seen = new List<RenderItem>();
        // Collect lists what this camera would draw, so the test can check for objects without
        // reading pixels.
        g.Engine.Rendering.Collect(mirror, seen);
        Assert.Contains(seen, i => i.Renderer.SceneObject == m.Ball);
        // Reflecting height y in a plane at height h gives 2h - y. The viewer is at y = 4 and the
        // expected eye at -3.96, so h is 0.02; x and z stay as they are.
        Assert.DoesNotContain(seen, i => i.Renderer.SceneObject == m.Water);
        // The mirrored eye sits below the plane as far as the viewer is above it (the plane lifted by the clip offset).
        Assert.True(Vector3.Distance(mirror.ViewPosition, new Vector3(0f, -3.96f, -8f)) < 0.01f, mirror.ViewPosition.ToString());
        // The near plane lies on the floor: the ball (above) is in front of it, a point below the floor is not.
        Assert.True(Project(mirror, m.Ball.Transform.Position).Z is > -1f and < 1f);
        // The point at y = -1 lies between the mirrored eye and the floor. It must fall outside
        // the depth range, or things under the floor would show up in the reflection.
        Assert.False(Project(mirror, new Vector3(0f, -1f, 0f)).Z is > -1f and < 1f);
        // This flag is static and so shared by all mirrors; it must be down again once the frame
        // is over.
        Assert.False(Reflection.s_InsideRendering);
    }

    /// <summary>
    /// Takes a world point to normalised device coordinates: multiply by the view-projection
    /// matrix, then divide by W. The callers read Z, which counts as inside the depth range between
    /// -1 and 1.
    /// </summary>
    private static Vector3 Project(Camera c, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), c.ViewProjectionMatrix);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    [Fact]
    public void Disabling_the_mirror_frees_its_texture_and_cameras()
    {
        using var g = new GameTestEngine();
        var m = Scene(g);
        g.Step();
        // Texture and camera are fetched before the mirror is switched off, since afterwards the
        // field is null and the table empty and their release could not be checked.
        var texture = m.Reflection.m_ReflectionTexture!;
        var camera = m.Reflection.m_ReflectionCameras[m.Viewer];
        m.Reflection.Enabled = false;
        g.Step();
        Assert.True(texture.IsReleased);
        Assert.Null(m.Reflection.m_ReflectionTexture);
        Assert.Empty(m.Reflection.m_ReflectionCameras);
        Assert.True(camera.IsDestroyed);
        // Switching off must not be final: enabling the mirror again gives it a new texture by the
        // next frame.
        m.Reflection.Enabled = true;
        g.Step();
        Assert.NotNull(m.Reflection.m_ReflectionTexture);
    }

    /// <summary>
    /// Checks both savings in one scene: an interval of 2 halves the mirror's renders, and a reach
    /// of 2 keeps the tower 40 m away out of its picture.
    /// </summary>
    [Fact]
    public void Every_second_frame_keeps_the_last_picture_and_a_reach_leaves_far_objects_out()
    {
        using var g = new GameTestEngine();
        var m = Scene(g);
        m.Reflection.frameInterval = 2;
        m.Reflection.reflectReach = 2f;
        var far = new SceneObject("Far Tower");
        far.Transform.Position = new Vector3(0f, 3f, 40f);
        far.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(1f);
        far.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
        // CameraRenders is a running total, so the test compares the difference over the six
        // frames.
        long before = g.Engine.Rendering.CameraRenders;
        g.Step(6);
        // Six frames of the viewer and three of its mirror.
        Assert.Equal(9, g.Engine.Rendering.CameraRenders - before);
        var seen = new List<RenderItem>();
        g.Engine.Rendering.Collect(m.Reflection.m_ReflectionCameras[m.Viewer], seen);
        Assert.DoesNotContain(seen, i => i.Renderer.SceneObject == far);
    }

    /// <summary>The garage's polished floor and turntable top share one mirror of the vehicle shown, at the picture settings' quality.</summary>
    [Theory]
    [InlineData(true, 256, 3)]
    [InlineData(false, 1024, 1)]
    public void The_garage_floor_and_turntable_mirror_the_vehicle_shown_at_the_settings_quality(bool software, int size, int interval)
    {
        using var g = new GameTestEngine();
        // Must be set before the menu scene loads, as the expected size and interval depend on it:
        // 256 pixels and every third frame in software, 1024 pixels and every frame otherwise.
        g.Engine.Rendering.DrawsInSoftware = software;
        g.Engine.DrawPhase = g.Engine.Rendering.RenderFrame;
        g.Engine.Scenes.LoadScene(GameSetup.MenuScene);
        g.Step(3);
        var menu = MenuManager.Instance!;
        // Assert.Single also proves that the floor and the turntable do not carry a mirror each.
        var mirror = Assert.Single(SceneObject.FindAll<Reflection>());
        Assert.Equal((size, interval), (mirror.m_ReflectionTexture!.Width, mirror.frameInterval));
        // The floor and the turntable's top both show the picture.
        var surfaces = mirror.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(["Garage Floor", "Turntable Top"], surfaces.Select(m => m.Name));
        Assert.All(surfaces, m => Assert.Same(mirror.m_ReflectionTexture, m.GetTexture("_ReflectionTex")));
        // Follows the menu's current index, so the test holds whichever vehicle the menu starts
        // with.
        var shown = menu.menuVehicles[menu.vehicleIndex].vehicle!;
        var seen = new List<RenderItem>();
        g.Engine.Rendering.Collect(mirror.m_ReflectionCameras[menu.garageCamera!], seen);
        Assert.Contains(seen, i => i.Renderer.Transform.IsChildOf(shown));
        // The mirror's plane is the turntable's top, where the wheels stand.
        Assert.Equal(GarageSceneBuilder.TurntableTop, mirror.Transform.Position.Y, 2);
    }
}
