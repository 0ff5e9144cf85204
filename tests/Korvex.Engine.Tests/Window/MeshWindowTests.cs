using System.Numerics;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class MeshWindowTests
{
    /// <summary>Rewrites a quad every frame, as the skid marks do: it slides to the right and fades to half alpha.</summary>
    private sealed class SlidingQuad : Component
    {
        public Mesh mesh = null!;
        public int frames;
        protected override void OnLateUpdate()
        {
            frames++;
            float x = frames < 3 ? -2f : 2f;
            var v = new[] { new Vector3(x - 0.5f, -0.5f, 0), new Vector3(x + 0.5f, -0.5f, 0), new Vector3(x + 0.5f, 0.5f, 0), new Vector3(x - 0.5f, 0.5f, 0) };
            mesh.Vertices = v;
            var c = new Color32(255, 255, 255, frames < 3 ? (byte)255 : (byte)128);
            mesh.Colors32 = new[] { c, c, c, c };
            mesh.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
            mesh.RecalculateBounds();
        }
    }

    /// <summary>Three quads in one dynamic mesh; frame 3 lifts the middle one, frame 4 the right one, each saying only its own vertices moved.</summary>
    private sealed class LiftingQuads : Component
    {
        public Mesh mesh = null!;
        public int frames;
        protected override void OnLateUpdate()
        {
            if (++frames is not (3 or 4)) return;
            int quad = frames - 2;
            for (int k = 0; k < 4; k++) mesh.Vertices[quad * 4 + k] += new Vector3(0f, 1.5f, 0f);
            mesh.MarkMoved(quad * 4, 4);
        }
    }

    /// <summary>Draws a disabled camera into a texture each time the floor is about to be drawn, like a reflective floor.</summary>
    private sealed class DrawsMirror : Component
    {
        public Camera mirror = null!;
        protected internal override void OnWillRenderObject(Camera camera)
        {
            if (camera == mirror) return;
            mirror.Render();
        }
    }

    private static Camera BlackCamera()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    [WindowFact]
    public void Dynamic_meshes_show_their_latest_vertices_and_vertex_alpha_and_large_meshes_are_split()
    {
        using var run = new WindowRun();
        run.Engine.Scenes.LoadAdHoc("meshes", _ =>
        {
            BlackCamera();
            var o = new SceneObject("Marks");
            o.Transform.Position = new Vector3(0, 0, 6);
            var mesh = new Mesh("Marks");
            mesh.MarkDynamic();
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Transparent")) { Color = Color.White };
            o.AddComponent<SlidingQuad>().mesh = mesh;

            // 301 × 301 vertices: more than 16-bit indices reach, so it is drawn in pieces.
            var big = new SceneObject("Big");
            big.Transform.Position = new Vector3(0, -2f, 6);
            big.Transform.Rotation = MathEx.Euler(-90f, 0f, 0f);
            var plane = MeshBuilder.Plane(8f, 1.2f, 300);
            Assert.True(plane.VertexCount > 65536);
            big.AddComponent<MeshFilter>().Mesh = plane;
            big.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Blue };
        });
        ScreenPixels? screen = null;
        run.Run(5, (_, frame) => { if (frame == 5) screen = WindowHost.ReadScreen(); });
        // x = ±2 at 6 m: columns 432 and 848 (see the face test); the quad moved right and is half transparent over black.
        var left = screen!.At(432, 360);
        var right = screen.At(848, 360);
        Assert.True(left.R < 10, $"the quad's old position still shows {left}");
        Assert.InRange(right.R, 110, 145);
        // y = −2 at 6 m: row 360 × (1 + (2/6) / tan 30°) = 568; columns across the plane's 8 m width.
        foreach (int x in new[] { 500, 640, 780 })
        {
            var p = screen.At(x, 568);
            Assert.True(p.B > 200 && p.R < 30, $"large mesh at column {x}: {p}");
        }
        Assert.DoesNotContain(run.Engine.Log.Lines, l => l.Level != LogLevel.Info && !l.Message.StartsWith("No sound device", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Vertices_marked_as_moved_show_where_they_went_and_the_others_stay()
    {
        using var run = new WindowRun();
        run.Engine.Scenes.LoadAdHoc("moved", _ =>
        {
            BlackCamera();
            var o = new SceneObject("Quads");
            o.Transform.Position = new Vector3(0, 0, 6);
            var v = new List<Vector3>();
            var t = new List<int>();
            foreach (float x in new[] { -2f, 0f, 2f })
            {
                int i = v.Count;
                v.AddRange([new(x - 0.5f, -0.5f, 0), new(x + 0.5f, -0.5f, 0), new(x + 0.5f, 0.5f, 0), new(x - 0.5f, 0.5f, 0)]);
                t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
            var mesh = new Mesh("Quads") { Vertices = v.ToArray(), Triangles = t.ToArray() };
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10f, 10f, 1f));
            mesh.MarkDynamic();
            o.AddComponent<MeshFilter>().Mesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.White };
            o.AddComponent<LiftingQuads>().mesh = mesh;
        });
        ScreenPixels? screen = null;
        run.Run(6, (_, frame) => { if (frame == 6) screen = WindowHost.ReadScreen(); });
        // x = −2, 0, 2 at 6 m: columns 432, 640 and 848; 1.5 m up is row 360 − 360 × (1.5 / 6) / tan 30° ≈ 204.
        Assert.True(screen!.At(432, 360).R > 200, "the left quad, never moved, is where it was");
        foreach (int x in new[] { 640, 848 })
        {
            Assert.True(screen.At(x, 360).R < 10, $"column {x}: the quad still shows where it was");
            Assert.True(screen.At(x, 204).R > 200, $"column {x}: the quad is not where it moved to");
        }
    }

    /// <summary>
    /// The meshes of a loaded scene are uploaded at its first drawing, hidden ones too (a brake lamp off, a display
    /// model not chosen): none waits to be uploaded in the middle of a race, the moment it first shows.
    /// </summary>
    [WindowFact]
    public void A_scene_s_meshes_hidden_ones_too_are_uploaded_at_its_first_drawing()
    {
        using var run = new WindowRun();
        Mesh hidden = null!, offScreen = null!, later = null!;
        SceneObject lamp = null!;
        run.Engine.Scenes.LoadAdHoc("meshes", _ =>
        {
            BlackCamera();
            lamp = new SceneObject("Brake Lamp");
            lamp.AddComponent<MeshFilter>().Mesh = hidden = MeshBuilder.Box(1f);
            lamp.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Red };
            lamp.SetActive(false);
            var behind = new SceneObject("Behind");
            behind.Transform.Position = new Vector3(0, 0, -20);
            behind.AddComponent<MeshFilter>().Mesh = offScreen = MeshBuilder.Sphere(1f);
            behind.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
        });
        run.Run(2, (_, frame) =>
        {
            if (frame != 1) return;
            Assert.NotNull(hidden.BackendHandle);
            Assert.NotNull(offScreen.BackendHandle);
            // Made after the first drawing: uploaded when it is first drawn, as before.
            var o = SceneObject.Create("Late", null, new Vector3(0, 0, 6));
            o.AddComponent<MeshFilter>().Mesh = later = MeshBuilder.Box(1f);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard);
        });
        Assert.NotNull(later.BackendHandle);
        Assert.DoesNotContain(run.Engine.Log.Lines, l => l.Level != LogLevel.Info && !l.Message.StartsWith("No sound device", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_camera_drawn_from_a_renderer_callback_fills_its_texture_before_the_main_picture()
    {
        using var run = new WindowRun();
        run.Engine.Scenes.LoadAdHoc("mirror", _ =>
        {
            BlackCamera();
            var mirror = new SceneObject("Mirror").AddComponent<Camera>();
            mirror.Enabled = false;
            mirror.ClearFlags = CameraClearFlags.SolidColor;
            mirror.BackgroundColor = new Color(1f, 0.5f, 0f);
            mirror.InvertCulling = true;
            var texture = new RenderTexture(128, 128) { Name = "Reflection" };
            mirror.TargetTexture = texture;
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0, 0, 6);
            floor.AddComponent<MeshFilter>().Mesh = MeshBuilder.Quad(4f, 4f);
            var material = new Material(Shader.Find("Reflective/Planar")) { Color = Color.Black };
            material.SetTexture("_ReflectionTex", texture);
            material.SetFloat("_ReflectionStrength", 1f);
            floor.AddComponent<MeshRenderer>().SharedMaterial = material;
            floor.AddComponent<DrawsMirror>().mirror = mirror;
        });
        ScreenPixels? screen = null;
        run.Run(3, (_, frame) => { if (frame == 3) screen = WindowHost.ReadScreen(); });
        var p = screen!.At(640, 360);
        Assert.True(p.R > 230 && p.G is > 110 and < 145 && p.B < 20, $"floor {p}");
        Assert.Equal((byte)0, screen.At(20, 20).R);
    }

    /// <summary>
    /// Glossy glass (a car's windows) glints where it mirrors the sun into the eye and shows what is behind it 30°
    /// of view away: a highlight wider than its power spread over a whole flat window, opaque grey at once.
    /// </summary>
    [WindowFact]
    public void Glossy_glass_glints_where_it_mirrors_the_sun_and_shows_what_is_behind_it_elsewhere()
    {
        using var run = new WindowRun();
        // A pane 5 m ahead facing the camera; the sun is mirrored into the eye 15° right of ahead and a red block
        // stands behind the pane 15° left of ahead, where the highlight's direction is 15° off the pane's normal.
        float side = 5f * MathF.Tan(15f * MathEx.Deg2Rad);
        var glint = new Vector3(side, 0f, 5f);
        var through = new Vector3(-side, 0f, 5f);
        var toEye = Vector3.Normalize(-glint);
        var toSun = new Vector3(-toEye.X, 0f, toEye.Z);
        Camera cam = null!;
        run.Engine.Scenes.LoadAdHoc("glass", scene =>
        {
            cam = BlackCamera();
            var lighting = RenderSettings.Of(scene);
            lighting.AmbientLight = new Color(0.5f, 0.5f, 0.5f);
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Transform.Rotation = MathEx.LookRotation(-toSun);
            sun.Color = Color.White;
            sun.Intensity = 1f;
            lighting.Sun = sun;
            var glass = new Material(Shader.Find("Transparent/Diffuse")) { Color = new Color(0.16f, 0.2f, 0.26f, 0.62f) };
            glass.SetFloat("_Glossiness", 0.9f);
            var pane = SceneObject.Create("Glass", null, new Vector3(0f, 0f, 5f));
            pane.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(4f, 1.5f, 0.02f));
            pane.AddComponent<MeshRenderer>().SharedMaterial = glass;
            var behind = SceneObject.Create("Behind", null, new Vector3(-2f, 0f, 8f));
            behind.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(1.6f, 1f, 0.2f));
            behind.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")) { Color = Color.Red };
        });
        ScreenPixels? screen = null;
        run.Run(3, (_, frame) => { if (frame == 3) screen = WindowHost.ReadScreen(); });
        int row = screen!.Height / 2;
        var seen = screen.At((int)cam.WorldToScreenPoint(through).X, row);
        var shine = screen.At((int)cam.WorldToScreenPoint(glint).X, row);
        // Glass alone is bluish grey; red shows through it as red above green and blue.
        Assert.True(seen.R > seen.G + 25 && seen.R > seen.B + 15, $"the red block behind the glass does not show: {seen}");
        Assert.True(shine.R > 150 && shine.G > 150 && shine.B > 150, $"no glint where the glass mirrors the sun: {shine}");
    }
}
