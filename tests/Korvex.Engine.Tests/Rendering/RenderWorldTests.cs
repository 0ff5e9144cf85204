/*
 * Checks which renderers a camera draws, in what order and how often, along with material copying,
 * fog and the cost of picking. Scenes are built from the Box and Cam helpers. Where drawing
 * matters, DrawingEngine hooks RenderFrame into each step, and a CameraLog beside a renderer
 * records the name of every camera that draws it, so the tests read visibility from those lists.
 * Tests about order and garbage skip drawing and call Collect, which fills a list with the items
 * one camera sees.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// Must sit on the same object as a renderer to be called. Its list grows by one name per
    /// camera picture, so its length counts draws and its order shows the camera order.
    /// </summary>
    private sealed class CameraLog : Component
    {
        public readonly List<string> seen = new();
        protected internal override void OnWillRenderObject(Camera camera) => seen.Add(camera.Name);
    }

    /// <summary>Draws a disabled mirror camera from its callback, like a reflective floor.</summary>
    private sealed class MirrorOnDraw : Component
    {
        public Camera? mirror;
        public int nestedRenders;
        protected internal override void OnWillRenderObject(Camera camera)
        {
            // The mirror camera may see this object too. Without the second test its own render
            // would call back here and start another one, without end.
            if (mirror == null || camera == mirror) return;
            nestedRenders++;
            mirror.Render();
        }
    }

    /// <summary>
    /// Builds a 1 m cube. Without a material it gets a new one of its own, so boxes share a
    /// material only when a test passes the same one in.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 at, Material? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(1f);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material ?? new Material(Shader.Standard);
        return r;
    }

    private static Camera Cam(string name, Vector3 at, Vector3 lookAt)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Transform.Position = at;
        c.Transform.LookAt(lookAt);
        return c;
    }

    /// <summary>
    /// The default TestEngine does not render during a step; the tests that count callbacks rely on
    /// this hook.
    /// </summary>
    private static TestEngine DrawingEngine()
    {
        var t = new TestEngine();
        t.Engine.DrawPhase = t.Engine.Rendering.RenderFrame;
        return t;
    }

    [Fact]
    public void Each_camera_that_sees_a_renderer_calls_its_callback_once_per_frame()
    {
        using var t = DrawingEngine();
        CameraLog log = null!, hiddenLog = null!, behindLog = null!;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            Cam("A", new Vector3(0, 2, -10), Vector3.Zero);
            // The higher depth makes B draw after A, which fixes the order expected below.
            Cam("B", new Vector3(10, 2, 0), Vector3.Zero).Depth = 1;
            log = Box("Seen", Vector3.Zero).SceneObject.AddComponent<CameraLog>();
            var hidden = Box("OtherLayer", new Vector3(0.5f, 0, 0));
            hidden.SceneObject.Layer = 12;
            hiddenLog = hidden.SceneObject.AddComponent<CameraLog>();
            behindLog = Box("Behind", new Vector3(0, 2, -40)).SceneObject.AddComponent<CameraLog>();
        });
        // Clears bit 12 and keeps all others. The box on layer 12 stands within both views, so
        // only the mask can hide it.
        foreach (var c in SceneObject.FindAll<Camera>()) c.CullingMask = ~(1 << 12);
        t.Step(2);
        // Two frames with two cameras each, in depth order.
        Assert.Equal(new[] { "A", "B", "A", "B" }, log.seen);
        Assert.Empty(hiddenLog.seen);
        // Behind A and outside B's view (B looks along −X from x = 10; the box is at z = −40).
        Assert.Empty(behindLog.seen);
    }

    [Fact]
    public void Disabled_renderers_and_inactive_objects_are_not_drawn()
    {
        using var t = DrawingEngine();
        CameraLog off = null!, inactive = null!;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            Cam("A", new Vector3(0, 2, -10), Vector3.Zero);
            var r = Box("Off", Vector3.Zero);
            // Both boxes stand in plain view of the camera, so an empty log can only come from the
            // disabled renderer or the inactive object.
            r.Enabled = false;
            off = r.SceneObject.AddComponent<CameraLog>();
            var r2 = Box("Inactive", Vector3.One);
            inactive = r2.SceneObject.AddComponent<CameraLog>();
            r2.SceneObject.SetActive(false);
        });
        t.Step();
        Assert.Empty(off.seen);
        Assert.Empty(inactive.seen);
    }

    [Fact]
    public void Translucent_renderers_come_after_opaque_ones_far_to_near()
    {
        using var t = new TestEngine();
        Camera cam = null!;
        var glass = new Material(Shader.Find("Transparent/Diffuse"));
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            cam = Cam("A", new Vector3(0, 0, -10), Vector3.Zero);
            // Boxes are created in mixed order, so the sorted result cannot be mere creation
            // order.
            Box("GlassNear", new Vector3(0, 0, -2), glass);
            Box("OpaqueFar", new Vector3(0, 0, 20));
            Box("GlassFar", new Vector3(0, 0, 10), glass);
            Box("OpaqueNear", new Vector3(0, 0, 0));
            Box("GlassMid", new Vector3(1, 0, 4), glass);
        });
        t.Step();
        var list = new List<RenderItem>();
        t.Engine.Rendering.Collect(cam, list);
        var names = list.Select(i => i.Renderer.Name).ToList();
        // From the camera at z = −10 the glass boxes are about 20, 14 and 8 away. Blending needs
        // the farther ones drawn first.
        Assert.Equal(new[] { "GlassFar", "GlassMid", "GlassNear" }, names.Skip(2));
        // Only the presence of the opaque boxes in the first two places is checked; sorting by
        // name leaves their order among themselves open.
        Assert.Equal(new[] { "OpaqueFar", "OpaqueNear" }, names.Take(2).OrderBy(n => n));
    }

    [Fact]
    public void A_mirror_camera_drawn_from_a_callback_prepares_its_own_picture_without_recursing()
    {
        using var t = DrawingEngine();
        MirrorOnDraw floor = null!;
        CameraLog box = null!;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            Cam("Main", new Vector3(0, 3, -10), Vector3.Zero);
            var mirror = Cam("Mirror", new Vector3(0, -3, -10), Vector3.Zero);
            // A disabled camera is left out of the normal frame, so it draws only when the floor's
            // callback asks for it.
            mirror.Enabled = false;
            var f = Box("Floor", new Vector3(0, -0.5f, 0));
            floor = f.SceneObject.AddComponent<MirrorOnDraw>();
            floor.mirror = mirror;
            box = Box("Box", new Vector3(0, 1, 0)).SceneObject.AddComponent<CameraLog>();
        });
        long before = t.Engine.Rendering.CameraRenders;
        t.Step();
        Assert.Equal(1, floor.nestedRenders);
        // One render for Main and one for Mirror nested inside it; the difference is used so that
        // earlier renders don't count.
        Assert.Equal(2, t.Engine.Rendering.CameraRenders - before);
        Assert.Contains("Mirror", box.seen);
        Assert.Contains("Main", box.seen);
        // Once the nested and the outer render have finished, no camera may be left marked as
        // current.
        Assert.Null(t.Engine.Rendering.CurrentCamera);
    }

    [Theory]
    // A 1 m box (diameter √3 m) seen by a 60° camera 720 pixels high spans about 1080 / distance pixels.
    [InlineData(false, 100f, 8f, true)]
    [InlineData(false, 200f, 8f, false)]
    [InlineData(false, 200f, 0f, true)]
    // Orthographic, 20 m high on 720 pixels: 62 pixels whatever the distance.
    [InlineData(true, 250f, 60f, true)]
    [InlineData(true, 250f, 70f, false)]
    public void Renderers_smaller_than_the_cameras_smallest_size_on_its_picture_are_left_out(bool orthographic, float distance, float minPixels, bool drawn)
    {
        using var t = DrawingEngine();
        t.Engine.ScreenWidth = 1280;
        t.Engine.ScreenHeight = 720;
        Camera cam = null!;
        CameraLog log = null!;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            cam = Cam("A", new Vector3(0, 0, -distance), Vector3.Zero);
            cam.Orthographic = orthographic;
            // This is half the height, so the view is 20 m high: 720 / 20 = 36 pixels per metre,
            // times √3 gives 62. Perspective cases ignore it and get 10.8 pixels at 100 m and 5.4
            // at 200 m.
            cam.OrthographicSize = 10f;
            // Keeps the box well inside the far plane at 250 m, so only the size limit can leave
            // it out.
            cam.FarClipPlane = 1000f;
            cam.MinPixelSize = minPixels;
            log = Box("Box", Vector3.Zero).SceneObject.AddComponent<CameraLog>();
        });
        t.Step();
        Assert.Equal(drawn, log.seen.Count == 1);
    }

    [Fact]
    public void A_texture_camera_with_a_frame_interval_draws_every_nth_frame_and_at_once_when_enabled_again()
    {
        using var t = DrawingEngine();
        Camera map = null!;
        CameraLog log = null!;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            map = Cam("Map", new Vector3(0, 2, -10), Vector3.Zero);
            map.TargetTexture = new RenderTexture(64, 64);
            map.FrameInterval = 3;
            log = Box("Seen", Vector3.Zero).SceneObject.AddComponent<CameraLog>();
        });
        t.Step(7);
        // Draws happen on frames 1, 4 and 7.
        Assert.Equal(3, log.seen.Count);
        map.Enabled = false;
        t.Step();
        map.Enabled = true;
        t.Step();
        // After frame 7 the next regular turn would be frame 10. The camera is off in frame 8 and
        // draws in frame 9, so enabling it must restart the interval.
        Assert.Equal(4, log.seen.Count);
        // A camera drawing on the window ignores the interval: the window is drawn anew every frame.
        map.TargetTexture = null;
        t.Step(3);
        Assert.Equal(7, log.seen.Count);
    }

    [Fact]
    public void Renderer_materials_are_copied_on_first_use_and_shared_ones_stay_shared()
    {
        using var t = new TestEngine();
        MeshRenderer a = null!, b = null!;
        var shared = new Material(Shader.Standard) { Name = "Paint", Color = Color.Red };
        t.Engine.Scenes.LoadAdHoc("s", _ => { a = Box("A", Vector3.Zero, shared); b = Box("B", Vector3.One, shared); });
        // Reading Material makes a private copy for this renderer and puts it in place of the
        // shared one, so the blue stays off B. SharedMaterial returns what is assigned without
        // copying.
        a.Material!.Color = Color.Blue;
        Assert.Equal("Paint (Instance)", a.Material.Name);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 75f, 0.5f)]
    [InlineData(FogMode.Linear, 500f, 1f)]
    [InlineData(FogMode.Exponential, 100f, 0.632f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.632f)]
    public void Fog_thickens_with_distance_by_its_mode(FogMode mode, float distance, float expected)
    {
        var l = new SceneLighting { Fog = true, FogMode = mode, FogStartDistance = 50f, FogEndDistance = 100f, FogDensity = 0.01f };
        // Linear fog at 75 is (75 − 50) / (100 − 50) = 0.5, held to 0 before the start and 1 past
        // the end. For the exponential modes density times distance is 1, and 1 − e⁻¹ = 0.632
        // whether or not the exponent is squared.
        Assert.Equal(expected, l.FogFactor(distance), 2);
        l.Fog = false;
        Assert.Equal(0f, l.FogFactor(distance));
    }

    /// <summary>Cameras walk every renderer every frame: boxes and name tags in view are found without making garbage.</summary>
    [Fact]
    public void Picking_what_a_camera_sees_makes_no_garbage_and_name_tags_are_sized_by_their_longest_line()
    {
        using var t = new TestEngine();
        Camera cam = null!;
        TextMesh tag = null!;
        t.Engine.Scenes.LoadAdHoc("s", _ =>
        {
            cam = Cam("A", new Vector3(0, 2, -10), Vector3.Zero);
            for (int i = 0; i < 5; i++) Box("Box " + i, new Vector3(i - 2, 0, 0));
            tag = new SceneObject("Tag").AddComponent<TextMesh>();
            tag.Text = "P2\nA longer name\n";
        });
        // The longest line, "A longer name", has 13 characters at 0.55 of the line height each.
        // The trailing line break opens an empty third line, which counts towards the height.
        Assert.Equal(new Vector2(13 * tag.LineHeight * 0.55f, 3 * tag.LineHeight), tag.ApproximateSize);
        var list = new List<RenderItem>();
        // This first walk also lets the list grow to its full size before measuring starts, so
        // that growth is not counted as garbage.
        t.Engine.Rendering.Collect(cam, list);
        Assert.Equal(6, list.Count);
        // Two windows: garbage made by every walk shows in both, a one-off of the runtime's own (a method
        // recompiled as it turns hot) in one at most.
        long[] windows = new long[2];
        for (int w = 0; w < windows.Length; w++)
        {
            // Counts allocations of this thread only, so work on other threads does not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++) t.Engine.Rendering.Collect(cam, list);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(windows.Min() == 0, $"allocated {windows[0]} B and {windows[1]} B in two windows of 200 walks");
    }
}
