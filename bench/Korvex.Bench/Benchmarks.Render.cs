/*
 * Compares the engine's frame time for a demo scene with that of a hand-written Raylib loop
 * drawing the same picture. RenderDemo runs RunEngineDemo and RunBareLoop once per round, swapping
 * which goes first, and reports the median of the per-round ratios. Both take their scene from
 * DemoEngine, leave out the first 400 frames and time the next 200, so their figures line up.
 * Inside the bare loop, Pass draws one camera's view and Ui the interface; they share Raylib's
 * global drawing state, so each has to hand it back as the next step expects.
 */
using System.Diagnostics;
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    // Longer than the fountain's particle lifetime (2 s at any frame rate this machine reaches), so its pool has
    // grown to what it keeps before allocations are counted.
    private const int RenderWarmup = 400;
    private const int RenderFrames = 200;
    /// <summary>
    /// An even count gives each loop the first turn equally often, three times each.
    /// </summary>
    private const int RenderRounds = 6;
    private const int RenderMeshes = 500;
    private const int RenderParticles = 1000;

    static void RegisterRender(List<Benchmark> list)
    {
        list.Add(new Benchmark("render-demo",
            $"median frame time of the demo with {RenderMeshes} mesh renderers and {RenderParticles} particles at 1280x720, against a bare Raylib loop with the same draw calls",
            _ => RenderDemo()));
    }

    private static void RenderDemo()
    {
        using var display = TestDisplay.TryOpen(120);
        if (display == null) return;
        using var folder = new TestFolder("korvex-bench-render");
        string dir = folder.Path;
        // Alternate the two loops, in turns of which goes first, so that drifting machine load hits both alike;
        // the ratio is the median of each round's pair, which a burst of load in one round does not move.
        var ours = new List<double>();
        var bare = new List<double>();
        // Sized in advance for all rounds, 6 * 201 = 1,206 places for 1,200 ticks, so that adding
        // to it does not allocate while the engine run counts bytes.
        var ticks = new List<double>(RenderRounds * (RenderFrames + 1));
        var ratios = new List<double>();
        long alloc = 0;
        int renderers = 0, drawCalls = 0, bareDrawCalls = 0;
        for (int round = 0; round < RenderRounds; round++)
        {
            // The local functions below fill these in, in whichever order they run; null! only
            // quiets the compiler until then.
            List<double> o = null!, b = null!;
            void Engine()
            {
                (o, long a, renderers, drawCalls) = RunEngineDemo(dir, ticks);
                // The worst round is reported, so allocation in a single round is not averaged
                // away.
                alloc = Math.Max(alloc, a);
            }
            void Bare() => (b, bareDrawCalls) = RunBareLoop(dir);
            if (round % 2 == 0) { Engine(); Bare(); } else { Bare(); Engine(); }
            ours.AddRange(o);
            bare.AddRange(b);
            ratios.Add(Median(o) / Median(b));
        }
        double mo = Median(ours), mb = Median(bare);
        Console.WriteLine($"render-demo.renderers: {renderers} count");
        Console.WriteLine($"render-demo.scene_draw_calls: {drawCalls} count");
        Console.WriteLine($"render-demo.bare_scene_draw_calls: {bareDrawCalls} count");
        Console.WriteLine($"render-demo.frame_ms: {mo:0.000} ms");
        Console.WriteLine($"render-demo.engine_frame_ms: {Median(ticks):0.000} ms");
        Console.WriteLine($"render-demo.bare_frame_ms: {mb:0.000} ms");
        Console.WriteLine($"render-demo.ratio: {Median(ratios):0.000} x");
        Console.WriteLine($"render-demo.alloc_per_frame: {alloc} B");
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An even count takes the upper of the two
    /// middle values (1, 2, 3, 4 gives 3), and an empty list gives NaN instead of an exception.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }

    /// <summary>
    /// Hands the engine over to the caller, who has to dispose it. The fixed seed and the shared
    /// sizes give both loops the same scene.
    /// </summary>
    private static EngineContext DemoEngine(string dir, out int meshRenderers)
    {
        var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 1, LogToConsole = false, LogToFile = false });
        engine.Scenes.Register(DemoScene.BuildIndex, DemoScene.Name, s => DemoScene.Build(s, RenderMeshes - 9, RenderParticles));
        engine.Scenes.LoadScene(DemoScene.Name);
        meshRenderers = SceneObject.FindAll<MeshRenderer>().Length;
        return engine;
    }

    /// <summary>
    /// Two clocks run side by side. sw measures from one drawn frame to the next, so it takes in
    /// all that the host does between them; tick measures from the begin-frame phase to FrameDrawn.
    /// Only the first is compared with the bare loop.
    /// </summary>
    private static (List<double> Frames, long AllocPerFrame, int Renderers, int DrawCalls) RunEngineDemo(string dir, List<double> tickTimes)
    {
        using var engine = DemoEngine(dir, out int count);
        var times = new List<double>(RenderFrames + 1);
        var sw = new Stopwatch();
        long allocStart = 0, allocEnd = 0;
        int drawCalls = 0;
        // The window as the game shows it: devices read before the frame, the UI drawn over the cameras.
        var host = new WindowHost(engine, new WindowSettings { VSync = false, Antialiasing = false, Sound = false, MaxFrames = RenderWarmup + RenderFrames },
            new IWindowPass[] { new RaylibInputPass(), new RaylibUiPass() });
        var tick = new Stopwatch();
        engine.BeginFramePhase = () => tick.Restart();
        host.FrameDrawn = (_, frame) =>
        {
            if (frame > RenderWarmup) tickTimes.Add(tick.Elapsed.TotalMilliseconds);
            // Frame 400 only sets the starting marks; frames 401 to 600 then add 200 times.
            if (frame == RenderWarmup) { sw.Restart(); allocStart = GC.GetAllocatedBytesForCurrentThread(); return; }
            if (frame > RenderWarmup) { times.Add(sw.Elapsed.TotalMilliseconds); sw.Restart(); }
            if (frame == RenderWarmup + RenderFrames) { allocEnd = GC.GetAllocatedBytesForCurrentThread(); drawCalls = host.Renderer!.DrawCalls; }
        };
        host.Run();
        // Whole-number division: 1,900 bytes over 200 frames come out as 9, and a total below 200
        // bytes as 0.
        return (times, (allocEnd - allocStart) / RenderFrames, count, drawCalls);
    }

    /// <summary>
    /// The same picture drawn straight with Raylib: the demo's meshes uploaded once, every frame the preview pass
    /// into a render texture and the main pass with the same renderers each camera draws (found once), the same
    /// shader and uniforms, 1,000 particle quads, the texts, and the UI's triangles and texts as the engine laid
    /// them out once; no engine work per frame.
    /// </summary>
    private static unsafe (List<double> Frames, int DrawCalls) RunBareLoop(string dir)
    {
        // This engine only supplies the scene, cameras and UI; after the settling steps below it
        // is not stepped again.
        using var engine = DemoEngine(dir, out _);
        var preview = SceneObject.Find(DemoScene.PreviewCameraName)!.GetComponent<Camera>()!;
        var main = SceneObject.Find(DemoScene.MainCameraName)!.GetComponent<Camera>()!;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        var times = new List<double>();
        int drawCalls = 0;
        try
        {
            // Run the demo headless until its panels have come to rest, then take what each camera draws and the
            // UI's draw list once.
            engine.ScreenWidth = 1280;
            engine.ScreenHeight = 720;
            var headless = new HeadlessHost(engine);
            for (int i = 0; i < 60; i++) headless.Step();
            // One buffer serves both cameras, so Seen copies what it needs with ToList before the
            // next Collect uses it again. Items that are not mesh renderers are dropped; Pass
            // draws particles and texts by hand.
            var seen = new List<RenderItem>();
            List<(MeshRenderer Renderer, DemoSpinner? Spin)> Seen(Korvex.Engine.Rendering.Camera c)
            {
                engine.Rendering.Collect(c, seen);
                return seen.Select(i => i.Renderer).OfType<MeshRenderer>().Select(r => (r, r.GetComponent<DemoSpinner>())).ToList();
            }
            var previewItems = Seen(preview);
            var items = Seen(main);
            using var fonts = new RaylibFonts(engine);
            var ui = new Korvex.Engine.UI.UiDrawList();
            Korvex.Engine.UI.UiRenderer.Build(engine, ui, fonts);
            // Fonts and strings are resolved once, keyed by their command, so that Ui only looks
            // them up each frame. ToDictionary throws if two text commands are equal.
            var uiTexts = ui.Commands.Where(c => c.Kind == Korvex.Engine.UI.UiDrawKind.Text)
                .ToDictionary(c => c, c => (Font: fonts.Get(c.Font ?? Korvex.Engine.UI.Font.Regular, c.Text.Span), Text: c.Text.ToString()));

            var shader = Raylib.LoadShaderFromMemory(Glsl.SceneVertex, Glsl.SceneFragment);
            int locOptions = Raylib.GetShaderLocation(shader, "options"), locUv = Raylib.GetShaderLocation(shader, "uvTransform");
            int locFog = Raylib.GetShaderLocation(shader, "fogParams"), locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
            int locSun = Raylib.GetShaderLocation(shader, "sunDir"), locSunColor = Raylib.GetShaderLocation(shader, "sunColor"), locAmb = Raylib.GetShaderLocation(shader, "ambient");
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            var meshes = new Dictionary<Korvex.Engine.Rendering.Mesh, Raylib_cs.Mesh>();
            foreach (var (r, _) in items.Concat(previewItems))
            {
                var m = r.Mesh!;
                // Renderers that share a mesh share one upload, across both cameras' lists.
                if (meshes.ContainsKey(m)) continue;
                var rm = new Raylib_cs.Mesh(m.VertexCount, m.Triangles.Length / 3);
                rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
                m.Vertices.CopyTo(rm.VerticesAs<Vector3>());
                m.Normals!.CopyTo(rm.NormalsAs<Vector3>());
                m.Uv!.CopyTo(rm.TexCoordsAs<Vector2>());
                var idx = rm.IndicesAs<ushort>();
                var tris = m.Triangles;
                // Raylib's mesh indices are 16 bits wide, so a mesh may have at most 65,536
                // vertices; an index of 70,000 would wrap to 4,464.
                for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
                Raylib.UploadMesh(ref rm, false);
                meshes[m] = rm;
            }
            // The size has to match the 256 by 256 viewport given to the preview's Pass and the
            // aspect ratio of 1 in prevProj.
            var rt = Raylib.LoadRenderTexture(256, 256);
            // The same pictures as the engine draws, uploaded once.
            var textures = new Dictionary<Korvex.Engine.Rendering.Texture, Texture2D>();
            foreach (var (r, _) in items)
            {
                if (r.SharedMaterial?.MainTexture is not { Pixels: { } px } t || textures.ContainsKey(t)) continue;
                // The array is pinned only for the upload, which copies the pixels to the GPU. The
                // format means four bytes a pixel, so the array must hold Width * Height * 4.
                fixed (byte* p = px)
                    textures[t] = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            var white = Raylib.LoadTextureFromImage(Raylib.GenImageColor(2, 2, RColor.White));
            var dot = Raylib.LoadTextureFromImage(Raylib.GenImageGradientRadial(64, 64, 0f, RColor.White, new RColor(255, 255, 255, 0)));
            var text = Raylib.LoadTextureFromImage(Raylib.GenImageColor(256, 64, RColor.White));
            // The fixed seed repeats the same starting particles in each run. Ages start spread
            // between 0 and 2 s so that they do not all respawn in one frame.
            var rng = new Random(1);
            var particles = new (Vector3 P, Vector3 V, float Age)[RenderParticles];
            for (int i = 0; i < particles.Length; i++) particles[i] = (new Vector3(2.2f, 0.2f, 7f), new Vector3((float)rng.NextDouble() - 0.5f, 5f, (float)rng.NextDouble() - 0.5f), (float)rng.NextDouble() * 2f);
            // One angle per list entry, kept apart for each camera, since the same index can mean
            // a different renderer in the other list.
            var angles = new float[items.Count];
            var previewAngles = new float[previewItems.Count];
            var sw = new Stopwatch();
            // System.Numerics works with row vectors and Raylib with column vectors, hence the
            // transposes. The cameras stand still during this loop, so taking the matrices once is
            // enough.
            var mainView = Matrix4x4.Transpose(main.WorldToCameraMatrix);
            var mainProj = Matrix4x4.Transpose(main.ProjectionMatrix);
            var prevView = Matrix4x4.Transpose(preview.WorldToCameraMatrix);
            var prevProj = Matrix4x4.Transpose(Korvex.Engine.Rendering.Camera.PerspectiveMatrix(preview.FieldOfView, 1f, preview.NearClipPlane, preview.FarClipPlane));
            for (int frame = 1; frame <= RenderWarmup + RenderFrames && !Raylib.WindowShouldClose(); frame++)
            {
                float dt = Raylib.GetFrameTime();
                for (int i = 0; i < particles.Length; i++)
                {
                    ref var p = ref particles[i];
                    p.Age += dt;
                    // A particle older than 2 s returns to the source with its old sideways speed
                    // and a fresh upward 5. After 1 s its upward speed is down to about -0.9, so
                    // it is already falling.
                    if (p.Age > 2f) p = (new Vector3(2.2f, 0.2f, 7f), p.V with { Y = 5f }, 0f);
                    p.V.Y -= 5.9f * dt;
                    p.P += p.V * dt;
                }
                Raylib.BeginDrawing();
                // The preview pass into the render texture.
                Raylib.BeginTextureMode(rt);
                Raylib.ClearBackground(RColor.Green);
                // The preview comes first because materials in the main pass sample rt.
                Pass(prevView, prevProj, 256, 256, previewItems, previewAngles, true);
                Raylib.EndTextureMode();
                Raylib.ClearBackground(RColor.SkyBlue);
                // The sky gradient the engine draws for cameras that clear to the sky.
                Rlgl.DrawRenderBatchActive();
                // The batch is flushed before the matrices change, since queued vertices are drawn
                // with whatever matrices are set at the flush. The other flushes before a change
                // of state in this loop follow the same rule.
                var sp0 = Rlgl.GetMatrixProjection();
                var sm0 = Rlgl.GetMatrixModelview();
                // With identity matrices the vertices below are clip coordinates, with -1 and 1 at
                // the screen's edges.
                Rlgl.SetMatrixProjection(Matrix4x4.Identity);
                Rlgl.SetMatrixModelView(Matrix4x4.Identity);
                Rlgl.DisableBackfaceCulling();
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(180, 200, 230, 255); Rlgl.Vertex3f(-1, 0.2f, 0); Rlgl.Vertex3f(1, 0.2f, 0);
                // This colour sits at y = 1.5, beyond the screen's edge at 1, so the top of the
                // picture gets only about 62 % of the way to it: red runs from 180 at 0.2 to about
                // 112 at the edge.
                Rlgl.Color4ub(70, 120, 200, 255); Rlgl.Vertex3f(1, 1.5f, 0); Rlgl.Vertex3f(-1, 1.5f, 0);
                Rlgl.Color4ub(150, 160, 190, 255); Rlgl.Vertex3f(-1, -1, 0); Rlgl.Vertex3f(1, -1, 0);
                Rlgl.Color4ub(180, 200, 230, 255); Rlgl.Vertex3f(1, 0.2f, 0); Rlgl.Vertex3f(-1, 0.2f, 0);
                Rlgl.End();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetMatrixProjection(sp0);
                Rlgl.SetMatrixModelView(sm0);
                Pass(mainView, mainProj, 1280, 720, items, angles, false);
                Ui();
                Raylib.EndDrawing();
                // Added up from the lists and not read back from Raylib, so a change to what the
                // loop draws has to be carried over here by hand.
                if (frame == 1) drawCalls = previewItems.Count + items.Count + 3;
                if (frame == RenderWarmup) sw.Restart();
                else if (frame > RenderWarmup) { times.Add(sw.Elapsed.TotalMilliseconds); sw.Restart(); }

                // Draws one camera's view, then puts matrices, culling, depth test and viewport
                // back for the drawing that follows. The parameters items, angles and preview hide
                // the outer variables of the same names; preview is a flag here, not the camera.
                void Pass(Matrix4x4 view, Matrix4x4 proj, int w, int h, List<(MeshRenderer Renderer, DemoSpinner? Spin)> items, float[] angles, bool preview)
                {
                    Rlgl.DrawRenderBatchActive();
                    var sp = Rlgl.GetMatrixProjection();
                    var sm = Rlgl.GetMatrixModelview();
                    Rlgl.Viewport(0, 0, w, h);
                    Rlgl.SetMatrixProjection(proj);
                    Rlgl.SetMatrixModelView(view);
                    Rlgl.EnableDepthTest();
                    // 0 makes rlgl cull front faces; the 1 near the end of Pass goes back to
                    // culling back faces.
                    Rlgl.SetCullFace(0);
                    Raylib.SetShaderValue(shader, locSun, new Vector3(0.3f, -0.8f, 0.5f), ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locSunColor, Vector3.One, ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locAmb, new Vector3(0.35f), ShaderUniformDataType.Vec3);
                    Raylib.SetShaderValue(shader, locFog, new Vector4(1f, 0.01f, 30f, 120f), ShaderUniformDataType.Vec4);
                    Raylib.SetShaderValue(shader, locFogColor, new Vector4(0.72f, 0.8f, 0.9f, 1f), ShaderUniformDataType.Vec4);
                    for (int i = 0; i < items.Count; i++)
                    {
                        var (r, spin) = items[i];
                        // Degrees times seconds: 90 degrees a second over a 0.01 s frame adds 0.9.
                        // Entries without a spinner keep the angle 0.
                        if (spin != null) angles[i] += spin.DegreesPerSecond * dt;
                        // Rotation comes first in row-vector order, so a mesh turns about its own
                        // origin and not about the world's.
                        var model = Matrix4x4.CreateRotationY(angles[i] * MathEx.Deg2Rad) * Matrix4x4.CreateTranslation(r.Transform.Position);
                        var mat = r.SharedMaterial!;
                        var tex = mat.MainTexture;
                        // A render texture is taken to be the preview picture, an uploaded texture
                        // is used as it is, and the rest, including no texture, get plain white.
                        material.Maps[0].Texture = tex is RenderTexture ? rt.Texture : tex != null && textures.TryGetValue(tex, out var gt) ? gt : white;
                        // The cast cuts off the fraction, so 0.5 becomes 127; the channels have to
                        // lie between 0 and 1.
                        material.Maps[0].Color = new RColor((byte)(mat.Color.R * 255), (byte)(mat.Color.G * 255), (byte)(mat.Color.B * 255), (byte)(mat.Color.A * 255));
                        Raylib.SetShaderValue(shader, locUv, new Vector4(mat.MainTextureScale, mat.MainTextureOffset.X, mat.MainTextureOffset.Y), ShaderUniformDataType.Vec4);
                        Raylib.SetShaderValue(shader, locOptions, new Vector4(1, tex is RenderTexture ? 0 : 1, 0, mat.IsTranslucent ? 0.004f : tex != null ? 0.5f : 0f), ShaderUniformDataType.Vec4);
                        if (mat.IsTranslucent) Raylib.BeginBlendMode(BlendMode.Alpha);
                        Raylib.DrawMesh(meshes[r.Mesh!], material, Matrix4x4.Transpose(model));
                        if (mat.IsTranslucent) Raylib.EndBlendMode();
                    }
                    if (!preview)
                    {
                        Raylib.BeginBlendMode(BlendMode.Alpha);
                        Rlgl.DisableBackfaceCulling();
                        // Particles are still tested against the scene's depth but do not write
                        // their own, so overlapping blended quads do not cut holes in one another.
                        Rlgl.DisableDepthMask();
                        Rlgl.SetTexture(dot.Id);
                        Rlgl.Begin(DrawMode.Quads);
                        Rlgl.Color4ub(255, 220, 120, 200);
                        foreach (var p in particles)
                        {
                            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(p.P.X - 0.1f, p.P.Y - 0.1f, p.P.Z);
                            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(p.P.X + 0.1f, p.P.Y - 0.1f, p.P.Z);
                            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(p.P.X + 0.1f, p.P.Y + 0.1f, p.P.Z);
                            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(p.P.X - 0.1f, p.P.Y + 0.1f, p.P.Z);
                        }
                        Rlgl.End();
                        Rlgl.DrawRenderBatchActive();
                        foreach (var at in new[] { new Vector3(0, 4.2f, 4), new Vector3(5.2f, 3.6f, 4) })
                        {
                            Rlgl.SetTexture(text.Id);
                            Rlgl.Begin(DrawMode.Quads);
                            Rlgl.Color4ub(255, 255, 255, 255);
                            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - 1, at.Y - 0.2f, at.Z);
                            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + 1, at.Y - 0.2f, at.Z);
                            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + 1, at.Y + 0.2f, at.Z);
                            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - 1, at.Y + 0.2f, at.Z);
                            Rlgl.End();
                            Rlgl.DrawRenderBatchActive();
                        }
                        Rlgl.SetTexture(0);
                        Rlgl.EnableDepthMask();
                        Rlgl.EnableBackfaceCulling();
                        Raylib.EndBlendMode();
                    }
                    // Flushed while the camera's matrices are still set; restoring them first
                    // would draw queued vertices in the wrong place.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.SetCullFace(1);
                    Rlgl.DisableDepthTest();
                    Rlgl.SetMatrixProjection(sp);
                    Rlgl.SetMatrixModelView(sm);
                    Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                }
            }

            // The UI pass's drawing: one batch per triangle command (textured ones with their texture), the texts.
            void Ui()
            {
                // With depth testing and culling off, commands cover one another purely in list
                // order. Both are turned on again at the end for the next frame.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthTest();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                var verts = ui.Vertices;
                foreach (var cmd in ui.Commands)
                {
                    var c = new RColor(Korvex.Engine.Mathematics.Color.ToByte(cmd.Color.R), Korvex.Engine.Mathematics.Color.ToByte(cmd.Color.G), Korvex.Engine.Mathematics.Color.ToByte(cmd.Color.B), Korvex.Engine.Mathematics.Color.ToByte(cmd.Color.A));
                    if (cmd.Kind == Korvex.Engine.UI.UiDrawKind.Text)
                    {
                        Raylib.DrawTextPro(uiTexts[cmd].Font, uiTexts[cmd].Text, cmd.Position, Vector2.Zero, cmd.Rotation, cmd.FontSize, 0f, c);
                        continue;
                    }
                    // Only a render texture is bound, and it is taken to be the preview's; an id
                    // of 0 leaves the other commands untextured.
                    uint id = cmd.Texture is RenderTexture ? rt.Texture.Id : 0;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.CheckRenderBatchLimit(cmd.VertexCount);
                    Rlgl.Begin((int)DrawMode.Triangles);
                    if (id != 0) Rlgl.SetTexture(id);
                    for (int i = cmd.FirstVertex; i < cmd.FirstVertex + cmd.VertexCount; i++)
                    {
                        var v = verts[i];
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        // A render texture's rows start at the bottom, so v is flipped for it:
                        // 0.25 becomes 0.75.
                        Rlgl.TexCoord2f(v.Uv.X, id != 0 ? 1f - v.Uv.Y : v.Uv.Y);
                        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                    }
                    Rlgl.End();
                    // The flush comes before the texture is unbound, so that the queued triangles
                    // are still drawn with it.
                    if (id != 0) { Rlgl.DrawRenderBatchActive(); Rlgl.SetTexture(0); }
                }
                Raylib.EndBlendMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthTest();
            }

            // GPU objects are released while the window's graphics context still exists;
            // CloseWindow ends it.
            foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
            Raylib.UnloadRenderTexture(rt);
            Raylib.UnloadShader(shader);
        }
        finally
        {
            // Runs even when the drawing throws, so no window stays open behind the exception.
            Raylib.CloseWindow();
        }
        return (times, drawCalls);
    }
}
