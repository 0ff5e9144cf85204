/*
 * Draws the 3D picture of each frame and owns the GPU resources that needs. Attach must run first,
 * once a window exists; it loads the shader and registers DrawCamera with the engine, so that
 * DrawFrame's call to RenderFrame comes back here camera by camera. DrawCamera sets the viewport,
 * matrices and uniforms, then passes each item to the mesh, particle or text path. Meshes go
 * through the tracked state in _gl, whereas sky, particles and texts use Raylib's batch, so the
 * code flushes the batch and releases _gl where it changes from one to the other. Dispose undoes
 * the registration.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RShader = Raylib_cs.Shader;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Draws the engine's cameras with Raylib: sky or colour clear, opaque renderers, then translucent ones far to near
/// with depth writes off, particles as camera-facing quads and world texts as textured quads. The world's
/// left-handed axes reach OpenGL through a view matrix that mirrors z, so front faces (clockwise on screen) are
/// kept by culling OpenGL's front faces instead of its back faces. Cameras that draw on the window draw at
/// <see cref="RenderWorld.RenderScale"/> of its size. Window thread only.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private readonly EngineContext _engine;
    private RShader _shader;
    private int _locMvp, _locModel, _locNormal, _locTint;
    /// <summary>
    /// View times projection in the engine's row-vector layout, not yet transposed. DrawCamera sets
    /// it before any item is drawn, and each mesh multiplies its world matrix in front of it.
    /// </summary>
    private Matrix4x4 _viewProjection;
    private readonly GlState _gl = new();
    /// <summary>
    /// Bound wherever a material has no usable texture, so both texture units always hold something
    /// for the mesh shader.
    /// </summary>
    private Texture2D _white;
    private Texture2D _particle;
    private Font _font, _fontBold;
    private bool _fontLoaded;
    private int _locViewPos, _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogParams, _locUv, _locOptions, _locViewport, _locSurface;
    /// <summary>
    /// One rasterised picture per text object, kept until its text, size or weight changes, the
    /// object is destroyed or the renderer is disposed.
    /// </summary>
    private readonly Dictionary<TextMesh, TextImage> _texts = new();
    private readonly List<TextMesh> _textScratch = new();
    private bool _initialised;
    private int _framesSinceSweep;
    private float _time;
    /// <summary>
    /// The current camera's position, stored by SetCameraUniforms and read again by DrawParticles
    /// for visibility.
    /// </summary>
    private Vector3 _eye;

    /// <summary>
    /// Text, Size and Bold record what Texture was rasterised from; TextImageFor compares them to
    /// decide whether it can be reused.
    /// </summary>
    private sealed class TextImage
    {
        public string Text = "";
        public int Size;
        public bool Bold;
        public Texture2D Texture;
    }

    /// <summary>Draw calls issued in the last frame (meshes, particle systems, texts).</summary>
    public int DrawCalls { get; private set; }

    public SceneRenderer(EngineContext engine) => _engine = engine;

    /// <summary>Loads the shader and default textures (after the window exists) and takes over the engine's camera drawing.</summary>
    public void Attach()
    {
        if (!_initialised)
        {
            // Set before loading, so a second Attach repeats only the registration below and does
            // not load the resources twice.
            _initialised = true;
            _shader = Raylib.LoadShaderFromMemory(Glsl.SceneVertex, Glsl.SceneFragment);
            if (!Raylib.IsShaderValid(_shader)) _engine.Log.Error("The scene shader did not compile; drawing with the default shader.");
            _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
            _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
            _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
            _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
            _locFogParams = Raylib.GetShaderLocation(_shader, "fogParams");
            _locUv = Raylib.GetShaderLocation(_shader, "uvTransform");
            _locOptions = Raylib.GetShaderLocation(_shader, "options");
            _locViewport = Raylib.GetShaderLocation(_shader, "viewport");
            _locSurface = Raylib.GetShaderLocation(_shader, "surface");
            _locMvp = Raylib.GetShaderLocation(_shader, "mvp");
            _locModel = Raylib.GetShaderLocation(_shader, "matModel");
            _locNormal = Raylib.GetShaderLocation(_shader, "matNormal");
            _locTint = Raylib.GetShaderLocation(_shader, "colDiffuse");
            // Ties the samplers to texture units 0 and 1, the same units ApplyMaterial binds the
            // main and reflection textures to. The numbers must change together.
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "texture0"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "texture1"), 1, ShaderUniformDataType.Int);
            // SetShaderValue leaves the program bound, so it is unbound before other drawing
            // starts.
            Rlgl.DisableShader();
            var img = Raylib.GenImageColor(2, 2, RColor.White);
            _white = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            _particle = SoftDot();
            Raylib.SetTextureFilter(_particle, TextureFilter.Bilinear);
        }
        _engine.Rendering.CameraDrawer = DrawCamera;
        // Removing the handler first keeps a single subscription however often Attach is called;
        // removing one that is not there does nothing.
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
        // Covers scenes that were loaded before the handler was subscribed.
        _preloadPending = true;
    }

    private bool _preloadPending;
    private readonly List<MeshFilter> _preloadScratch = new();

    /// <summary>
    /// Only raises a flag, which leaves the uploads to the next DrawFrame, on the thread that owns
    /// the window.
    /// </summary>
    private void OnSceneLoaded(Scene scene) => _preloadPending = true;

    /// <summary>
    /// At the first drawing after a scene loads, uploads the meshes of every object of the loaded scenes, shown or
    /// not: a car coming into view, a brake lamp lighting up or a display model chosen later is then drawn without
    /// an upload (a hitch, and garbage) in the middle of a race or of browsing.
    /// </summary>
    private void PreloadMeshes()
    {
        _preloadPending = false;
        _preloadScratch.Clear();
        SceneObject.FindAll(_preloadScratch, includeInactive: true);
        foreach (var filter in _preloadScratch)
            if (filter.Mesh is { } mesh) GpuMesh.Resolve(mesh);
        // Emptied again so that the list does not keep filters of an unloaded scene alive.
        _preloadScratch.Clear();
    }

    /// <summary>The default particle: white, its alpha falling smoothly from the middle to nothing at the edge.</summary>
    private static Texture2D SoftDot()
    {
        const int n = 64;
        var img = Raylib.GenImageColor(n, n, new RColor(255, 255, 255, 0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1 on both axes. Pixel (31, 31) gives u = v = -0.016, k
                // = 0.9995 and alpha 254; the corner pixel (0, 0) gives u = v = -0.98, a negative
                // difference, and so alpha 0.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float k = MathF.Max(0f, 1f - (u * u + v * v));
                Raylib.ImageDrawPixel(ref img, x, y, new RColor(255, 255, 255, (int)(k * k * 255f)));
            }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        return tex;
    }

    // Below a render scale of 1 (RenderWorld.RenderScale) the window's cameras draw into this smaller picture,
    // stretched over the window with filtering before the UI is drawn at full size: fewer pixels to shade.
    private RenderTexture2D _scenePicture;
    private bool _drawingScaled;

    /// <summary>The size of the picture the window's cameras draw into (the window's size at a render scale of 1).</summary>
    public (int Width, int Height) ScenePictureSize { get; private set; }

    /// <summary>Draws every enabled camera (the window's drawing phase).</summary>
    public void DrawFrame()
    {
        DrawCalls = 0;
        if (_preloadPending) PreloadMeshes();
        // Wrapped every hour because a float loses fine steps as it grows. The value jumps from
        // just under 3600 back to 0, and ApplyMaterial passes it to the shader.
        _time = (float)(_engine.Time.ElapsedPrecise % 3600.0);
        var first = FirstWindowCamera();
        // Decided once per frame, before any camera draws, because DrawCamera reads it to choose
        // its target. With no window camera the scaled picture is not prepared at all.
        _drawingScaled = first != WindowCameras.None && PrepareScenePicture();
        if (!_drawingScaled) ScenePictureSize = (_engine.ScreenWidth, _engine.ScreenHeight);
        // A window picture starts black, unless the first camera drawing on it fills it anyway.
        if (first != WindowCameras.Fills)
        {
            if (_drawingScaled) Raylib.BeginTextureMode(_scenePicture);
            Raylib.ClearBackground(RColor.Black);
            if (_drawingScaled) Raylib.EndTextureMode();
        }
        _engine.Rendering.RenderFrame();
        if (_drawingScaled) ShowScenePicture();
        PruneTexts();
        // Sweeps on every 600th call, which spreads the cost of the sweep over many frames.
        if (++_framesSinceSweep >= 600) { _framesSinceSweep = 0; GpuSweeper.Sweep(); }
    }

    private enum WindowCameras { None, Fills, Partial }

    /// <summary>
    /// Looks only at the first enabled camera in sorted order that draws on the window. It counts
    /// as filling when it clears colour or sky and its rectangle covers 0..1 on both axes; a camera
    /// with Rect (0, 0, 0.5, 1) is Partial, so DrawFrame blackens the picture first.
    /// </summary>
    private WindowCameras FirstWindowCamera()
    {
        var cameras = _engine.Rendering.SortedCameras();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (!c.IsActiveAndEnabled || c.TargetTexture != null) continue;
            var r = c.Rect;
            return c.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor
                && r.X <= 0f && r.Y <= 0f && r.X + r.Width >= 1f && r.Y + r.Height >= 1f ? WindowCameras.Fills : WindowCameras.Partial;
        }
        return WindowCameras.None;
    }

    /// <summary>Makes the scaled scene picture the size the window and scale ask for; false at full scale.</summary>
    private bool PrepareScenePicture()
    {
        float scale = _engine.Rendering.RenderScale;
        // At least one pixel each way, since a tiny window or scale could round to 0. A 1920 by
        // 1080 window at scale 0.5 gives 960 by 540.
        int w = Math.Max(1, (int)MathF.Round(_engine.ScreenWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(_engine.ScreenHeight * scale));
        // A scale just below 1 can round back to full size: 0.9999 of 1920 by 1080 is still 1920
        // by 1080. Stretching would then gain nothing, so the picture is released and cameras draw
        // straight on the window.
        if (scale >= 1f || (w >= _engine.ScreenWidth && h >= _engine.ScreenHeight))
        {
            ReleaseScenePicture();
            return false;
        }
        // Reallocated only when the size changes. If the allocation fails, the false result makes
        // this frame draw at full size, and the Id of 0 makes the next frame try again.
        if (_scenePicture.Id == 0 || _scenePicture.Texture.Width != w || _scenePicture.Texture.Height != h)
        {
            ReleaseScenePicture();
            _scenePicture = Raylib.LoadRenderTexture(w, h);
            if (_scenePicture.Id == 0) return false;
            Raylib.SetTextureFilter(_scenePicture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_scenePicture.Texture, TextureWrap.Clamp);
        }
        ScenePictureSize = (w, h);
        return true;
    }

    /// <summary>Stretches the scaled scene picture over the window, as it is (no blending: its alpha is not coverage).</summary>
    private void ShowScenePicture()
    {
        var tex = _scenePicture.Texture;
        // Flushed before and after the blend switch, because batched vertices take the blend state
        // in force when they are flushed, not when they are queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // The negative source height turns the picture over: a render texture has its first row at
        // the bottom, while Raylib's 2D drawing expects it at the top.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, _engine.ScreenWidth, _engine.ScreenHeight), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseScenePicture()
    {
        if (_scenePicture.Id != 0) Raylib.UnloadRenderTexture(_scenePicture);
        _scenePicture = default;
    }

    /// <summary>
    /// System.Numerics keeps translation in the fourth row, and Raylib's matrices are laid out the
    /// other way, so matrices are transposed on their way to it.
    /// </summary>
    private static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
    private static RColor ToRaylib(Korvex.Engine.Mathematics.Color c) => new(Korvex.Engine.Mathematics.Color.ToByte(c.R), Korvex.Engine.Mathematics.Color.ToByte(c.G), Korvex.Engine.Mathematics.Color.ToByte(c.B), Korvex.Engine.Mathematics.Color.ToByte(c.A));

    /// <summary>
    /// Called directly so that the mask can leave colour out. It acts at once, outside Raylib's
    /// batch, so queued vertices must be flushed before it.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);
    private const uint GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400, GlColorBufferBit = 0x4000;

    /// <summary>
    /// Called by the engine for each camera, with its items already in drawing order: opaque queues
    /// first, then translucent ones. It leaves matrices, culling, depth, scissor and render target
    /// as later 2D drawing expects them.
    /// </summary>
    private void DrawCamera(Camera camera, IReadOnlyList<RenderItem> items)
    {
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D? target = null;
        if (camera.TargetTexture is { } rt)
        {
            target = TextureUpload.TargetFor(rt);
            // Returns before any state has been changed, so a target that cannot be made skips the
            // camera without anything to restore.
            if (target == null) return;
            Raylib.BeginTextureMode(target.Value);
        }
        else if (_drawingScaled)
        {
            target = _scenePicture;
            Raylib.BeginTextureMode(_scenePicture);
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var (px, py, pw, ph) = camera.PixelRect;
        // PixelRect is in window pixels and must shrink with the picture. For a 1920 by 1080
        // window and a 960 by 540 picture, the right half (960, 0, 960, 1080) becomes (480, 0,
        // 480, 540).
        if (camera.TargetTexture == null && _drawingScaled)
        {
            float sx = _scenePicture.Texture.Width / (float)Math.Max(1, _engine.ScreenWidth);
            float sy = _scenePicture.Texture.Height / (float)Math.Max(1, _engine.ScreenHeight);
            (px, py, pw, ph) = (px * sx, py * sy, pw * sx, ph * sy);
        }
        int x = (int)px, y = (int)py, w = Math.Max(1, (int)pw), h = Math.Max(1, (int)ph);
        Rlgl.Viewport(x, y, w, h);
        // Clearing ignores the viewport but obeys the scissor, so this must come before Clear;
        // otherwise a split-screen camera would wipe its neighbours.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);

        var scene = camera.SceneObject.Scene ?? _engine.Scenes.ActiveScene;
        // A camera without a scene, or with one that is no longer live, takes its lighting from
        // the active scene.
        var lighting = RenderSettings.Of(scene.IsLive ? scene : _engine.Scenes.ActiveScene);
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        Clear(camera, lighting, view, projection);

        // Set after Clear, because DrawSky replaces both matrices with the identity and turns the
        // depth test off.
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(view));
        _viewProjection = view * projection;
        _gl.BeginCamera();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(camera.InvertCulling ? 1 : 0);
        SetCameraUniforms(camera, lighting, x, y, w, h);

        // The first two columns of the view matrix are the camera's right and up axes in world
        // space; particles span their quads along them.
        var right = Vector3.Normalize(new Vector3(view.M11, view.M21, view.M31));
        var up = Vector3.Normalize(new Vector3(view.M12, view.M22, view.M32));
        bool translucent = false;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The switch happens once and lasts for the rest of the list, which is why the items
            // must come sorted: an opaque mesh after the first translucent item would write no
            // depth.
            if (!translucent && Korvex.Engine.Rendering.Shader.IsTranslucentQueue(item.Queue))
            {
                translucent = true;
                Rlgl.DrawRenderBatchActive();
                _gl.SetBlend(Blend.Alpha);
                Rlgl.DisableDepthMask();
            }
            switch (item.Renderer)
            {
                case MeshRenderer mr: DrawMeshRenderer(mr, translucent); break;
                case ParticleSystem ps: DrawParticles(ps, right, up); break;
                case TextMesh tm: DrawText(tm); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        _gl.Release();
        _gl.SetBlend(Blend.Alpha);
        // Clearing depth obeys the depth mask, so leaving writes off would keep the next camera
        // from clearing its depth.
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        // EndTextureMode resets the viewport itself; after drawing straight on the window it has
        // to be put back by hand.
        if (target != null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void Clear(Camera camera, SceneLighting lighting, Matrix4x4 view, Matrix4x4 projection)
    {
        // Depth and stencil together: the software rasteriser fills a combined depth-stencil buffer with one plain
        // store, where clearing depth alone reads and masks every value to keep the stencil.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                var bg = ToRaylib(camera.BackgroundColor);
                Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                GlClear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
                break;
            case CameraClearFlags.Skybox:
                // The sky covers the whole picture: clearing the colour first would fill every pixel twice.
                GlClear(GlDepthBufferBit | GlStencilBufferBit);
                DrawSky(lighting, view, projection);
                break;
            // Keeps the colours of earlier cameras, so this one draws over them. Flags matching no
            // case clear nothing, not even depth.
            case CameraClearFlags.Depth:
                GlClear(GlDepthBufferBit | GlStencilBufferBit);
                break;
        }
    }

    /// <summary>A gradient from the horizon colour to the top colour, with the horizon where the camera sees it.</summary>
    private static void DrawSky(SceneLighting lighting, Matrix4x4 view, Matrix4x4 projection)
    {
        Matrix4x4.Invert(view, out var inv);
        var eye = new Vector3(inv.M41, inv.M42, inv.M43);
        var fwd = Vector3.TransformNormal(-Vector3.UnitZ, inv);
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float horizon = -1f;
        if (flat.LengthSquared() > 1e-6f)
        {
            // A point far ahead at eye height stands for the horizon, and its projected height is
            // where the two gradients meet. A level camera with a symmetric projection gets 0,
            // mid-screen. Looking straight up or down leaves no flat direction, so the horizon is
            // put off-screen, below when looking up and above when looking down.
            var p = eye + Vector3.Normalize(flat) * 1000f;
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(p, view), 1f), projection);
            horizon = clip.W > 0f ? Math.Clamp(clip.Y / clip.W, -1.5f, 1.5f) : (fwd.Y > 0 ? -1.5f : 1.5f);
        }
        else horizon = fwd.Y > 0 ? -1.5f : 1.5f;
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var top = ToRaylib(lighting.SkyTopColor);
        var hz = ToRaylib(lighting.SkyHorizonColor);
        var below = new RColor((byte)(hz.R * 0.8f), (byte)(hz.G * 0.8f), (byte)(hz.B * 0.8f), (byte)255);
        Rlgl.Begin(DrawMode.Quads);
        float h = Math.Clamp(horizon, -1f, 1f);
        // Above the horizon: horizon colour up to the top colour two thirds of a screen higher.
        float topY = Math.Max(1f, h + 1.3f);
        Quad(h, topY, hz, top);
        Quad(-1f, h, below, hz);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static void Quad(float y0, float y1, RColor c0, RColor c1)
        {
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(-1f, y0, 0f);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A); Rlgl.Vertex3f(1f, y0, 0f);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(1f, y1, 0f);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A); Rlgl.Vertex3f(-1f, y1, 0f);
        }
    }

    private void SetCameraUniforms(Camera camera, SceneLighting lighting, int x, int y, int w, int h)
    {
        var sun = _engine.Rendering.Sun(lighting);
        // Without a sun the colour is zero, but the direction is still a unit vector, so
        // normalising it never meets zero length.
        var sunDir = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var amb = lighting.AmbientLight;
        var fog = lighting.FogColor;
        // Uniforms are written to the bound program, so it is bound first. These values stay the
        // same for all of the camera's meshes; the ones that differ per draw are set in
        // ApplyMaterial and DrawMeshRenderer.
        _gl.UseProgram(_shader.Id);
        _eye = camera.ViewPosition;
        _gl.SetUniform(_locViewPos, _eye);
        _gl.SetUniform(_locSunDir, sunDir);
        _gl.SetUniform(_locSunColor, sunColor);
        _gl.SetUniform(_locAmbient, new Vector3(amb.R, amb.G, amb.B));
        _gl.SetUniform(_locFogColor, new Vector4(fog.R, fog.G, fog.B, 1f));
        // The first component is 0 when fog is off, whatever mode is stored.
        _gl.SetUniform(_locFogParams, new Vector4(lighting.Fog ? (float)lighting.FogMode : 0f, lighting.FogDensity, lighting.FogStartDistance, lighting.FogEndDistance));
        _gl.SetUniform(_locViewport, new Vector4(x, y, w, h));
    }

    private void DrawMeshRenderer(MeshRenderer mr, bool translucentPass)
    {
        var mesh = mr.Mesh;
        if (mesh == null) return;
        var gpu = GpuMesh.Resolve(mesh);
        if (gpu == null) return;
        var materials = mr.SharedMaterials;
        var world = mr.Transform.LocalToWorldMatrix;
        // A mirrored scale turns the triangles over: swap the culled side for this draw.
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(CurrentCull() ^ 1); }
        var mvp = ToRaylib(world * _viewProjection);
        var model = ToRaylib(world);
        // The normal matrix is the transposed inverse of the model matrix; in the native library's layout that
        // is the inverse as it stands.
        Matrix4x4.Invert(world, out var normal);
        foreach (var (submesh, rm) in gpu.Chunks)
        {
            // Submeshes beyond the material list share its last entry: with two materials, submesh
            // 3 uses index 1. An empty list gives null, which draws as a plain white Lit material.
            var mat = materials.Length == 0 ? null : materials[Math.Min(submesh, materials.Length - 1)];
            var kind = mat?.Shader.Kind ?? ShaderKind.Lit;
            bool translucent = mat?.IsTranslucent ?? false;
            ApplyMaterial(mat, kind, translucent);
            Rlgl.SetUniformMatrix(_locMvp, mvp);
            Rlgl.SetUniformMatrix(_locModel, model);
            Rlgl.SetUniformMatrix(_locNormal, normal);
            Rlgl.EnableVertexArray(rm.VaoId);
            // Three indices per triangle, so 12 triangles draw 36. The null pointer means offset 0
            // in the index buffer recorded in the vertex array.
            if (rm.Indices != null) Rlgl.DrawVertexArrayElements(0, rm.TriangleCount * 3, null);
            else Rlgl.DrawVertexArray(0, rm.VertexCount);
            DrawCalls++;
        }
        // ApplyMaterial may have left opaque or additive blending, so the translucent pass goes
        // back to its alpha default.
        if (translucentPass) _gl.SetBlend(Blend.Alpha);
        if (mirrored) Rlgl.SetCullFace(CurrentCull() ^ 1);
    }

    /// <summary>
    /// The side DrawCamera chose for the current camera, 0 for front and 1 for back; the exclusive
    /// or with 1 in DrawMeshRenderer picks the other one.
    /// </summary>
    private int CurrentCull() => _engine.Rendering.CurrentCamera?.InvertCulling == true ? 1 : 0;

    private void ApplyMaterial(Korvex.Engine.Rendering.Material? mat, ShaderKind kind, bool translucent)
    {
        var color = mat?.Color ?? Korvex.Engine.Mathematics.Color.White;
        var tex = mat?.MainTexture;
        Texture2D t = _white;
        bool flip = true;
        if (tex != null && TextureUpload.Resolve(tex) is { } gt) { t = gt; flip = !TextureUpload.IsBottomUp(tex); }
        float reflection = 0f;
        Texture2D t1 = _white;
        // A null material always arrives as Lit, so mat cannot be null once the kind is
        // Reflective. Without a usable reflection texture the strength stays 0.
        if (kind == ShaderKind.Reflective && mat!.GetTexture("_ReflectionTex") is { } rtex && TextureUpload.Resolve(rtex) is { } rt)
        {
            t1 = rt;
            reflection = mat.GetFloat("_ReflectionStrength", 0.5f);
        }
        _gl.SetBlend(translucent ? (kind == ShaderKind.Additive ? Blend.Additive : Blend.Alpha) : Blend.Opaque);
        // Meshes draw through the native library's low-level calls, not its mesh call, which unbinds the shader and
        // every texture after each mesh: the state stays bound between meshes and changes only where it differs.
        _gl.UseProgram(_shader.Id);
        _gl.BindTexture(0, t.Id);
        _gl.BindTexture(1, t1.Id);
        var scale = mat?.MainTextureScale ?? Vector2.One;
        var offset = mat?.MainTextureOffset ?? Vector2.Zero;
        var uv = new Vector4(scale, offset.X, offset.Y);
        bool lit = kind is ShaderKind.Lit or ShaderKind.Transparent or ShaderKind.Reflective;
        // Opaque lit meshes may carry lamps in their vertex alpha.
        float lighting = !lit ? 0f : translucent ? 1f : 2f;
        // The last component is 0.004 for translucent materials, 0.5 for opaque ones with a
        // texture and 0 for opaque ones without. It follows the material's own texture setting,
        // even if that texture could not be resolved.
        var options = new Vector4(lighting, flip ? 1f : 0f, reflection, translucent ? 0.004f : 0.5f * (tex != null ? 1f : 0f));
        var surface = mat == null ? Vector4.Zero
            : new Vector4(mat.GetFloat("_Glossiness"), reflection > 0f ? mat.GetFloat("_Ripple") : 0f, _time, 0f);
        var c = ToRaylib(color);
        var tint = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        _gl.SetUniform(_locUv, uv);
        _gl.SetUniform(_locOptions, options);
        _gl.SetUniform(_locTint, tint);
        _gl.SetUniform(_locSurface, surface);
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var particles = ps.Particles;
        if (particles.Length == 0) return;
        var mat = ps.SharedMaterial;
        Texture2D tex = _particle;
        bool flip = true;
        if (mat?.MainTexture is { } mt && TextureUpload.Resolve(mt) is { } t) { tex = t; flip = !TextureUpload.IsBottomUp(mt); }
        var tint = mat?.Color ?? Korvex.Engine.Mathematics.Color.White;
        BeginQuads(tex.Id, mat?.Shader.Kind == ShaderKind.Additive);
        // v0 belongs to the quad's bottom edge. A picture stored top row first has its bottom at v
        // = 1, hence the flip; a bottom-up one has it at 0.
        float v0 = flip ? 1f : 0f, v1 = flip ? 0f : 1f;
        var eye = _eye;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = ps.ColorAt(p.NormalizedAge) * tint;
            float size = ps.SizeAt(p);
            var at = ps.DrawnCenter(p, size);
            c = c.WithAlpha(c.A * ps.Visibility(p, at, eye));
            // 0.004 is about one step of 8-bit alpha (1/255), so particles that would hardly show
            // cost no vertices.
            if (c.A <= 0.004f) continue;
            var rc = ToRaylib(c);
            float half = size * 0.5f;
            var r = right * half;
            var u = up * half;
            Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
            Vertex(at - r - u, 0f, v0);
            Vertex(at + r - u, 1f, v0);
            Vertex(at + r + u, 1f, v1);
            Vertex(at - r + u, 0f, v1);
        }
        EndQuads();
    }

    /// <summary>
    /// Starts camera-facing or world quads drawn through the native library's batch (particles, world texts): our
    /// program and textures unbound, both sides drawn, blended by alpha or added.
    /// </summary>
    private void BeginQuads(uint texture, bool additive)
    {
        // The batch binds its own program and textures, so the tracked state is let go before it
        // draws.
        _gl.Release();
        _gl.SetBlend(Blend.Alpha);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    private void EndQuads()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The flush must come before culling and blending are restored, or the queued quads would
        // be drawn with the wrong state. _gl is told afterwards that the batch has drawn.
        Rlgl.DrawRenderBatchActive();
        _gl.BatchDrew();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        DrawCalls++;
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawText(TextMesh tm)
    {
        if (string.IsNullOrEmpty(tm.Text)) return;
        var image = TextImageFor(tm);
        if (image == null) return;
        float lineHeight = tm.LineHeight;
        // World units per texture pixel. A line height of 0.5 at size 64 gives 1/128, so a 256 by
        // 64 picture becomes 2 by 0.5 units.
        float scale = lineHeight / Math.Max(1, image.Size);
        float width = image.Texture.Width * scale, height = image.Texture.Height * scale;
        // The anchor is read as a 3 by 3 grid, row by row. Value 4 gives column 1, row 1 and
        // centres the text on the origin; value 7 gives column 1, row 2, centred with its bottom
        // edge at the origin.
        int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
        float left = col == 0 ? 0f : col == 1 ? -width / 2f : -width;
        float top = row == 0 ? 0f : row == 1 ? height / 2f : height;
        var m = tm.Transform.LocalToWorldMatrix;
        Vector3 P(float lx, float ly) => Vector3.Transform(new Vector3(lx, ly, 0f), m);
        var c = ToRaylib(tm.Color);
        BeginQuads(image.Texture.Id, additive: false);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(P(left, top - height), 0f, 1f);
        Vertex(P(left + width, top - height), 1f, 1f);
        Vertex(P(left + width, top), 1f, 0f);
        Vertex(P(left, top), 0f, 0f);
        EndQuads();
    }

    private TextImage? TextImageFor(TextMesh tm)
    {
        // Clamped before the comparison, so a requested size of 300 is stored as 256 and still
        // matches next frame.
        int size = Math.Clamp(tm.FontSize, 8, 256);
        if (_texts.TryGetValue(tm, out var img) && img.Text == tm.Text && img.Size == size && img.Bold == tm.Bold) return img;
        EnsureFonts();
        if (img == null) { img = new TextImage(); _texts[tm] = img; }
        else if (img.Texture.Id != 0) Raylib.UnloadTexture(img.Texture);
        img.Text = tm.Text; img.Size = size; img.Bold = tm.Bold;
        // Drawn in white because DrawText tints the quad with the text's colour, so a colour
        // change needs no new picture. Letter spacing grows with the size: 4 pixels at size 64.
        var picture = Raylib.ImageTextEx(tm.Bold ? _fontBold : _font, tm.Text, size, size / 16f, RColor.White);
        img.Texture = Raylib.LoadTextureFromImage(picture);
        Raylib.UnloadImage(picture);
        Raylib.SetTextureFilter(img.Texture, TextureFilter.Bilinear);
        return img.Texture.Id != 0 ? img : null;
    }

    private void EnsureFonts()
    {
        if (_fontLoaded) return;
        // Set before loading, so a missing font file is reported once and not for every new text.
        _fontLoaded = true;
        // Code points 32 to 255; characters outside this range are not loaded into the fonts.
        var codepoints = Enumerable.Range(32, 224).ToArray();
        _font = LoadFont("fonts/DejaVuSans.ttf", codepoints);
        _fontBold = LoadFont("fonts/DejaVuSans-Bold.ttf", codepoints);
    }

    private Font LoadFont(string relative, int[] codepoints)
    {
        var path = ShippedFiles.Find(relative);
        if (path == null)
        {
            _engine.Log.Warning($"Font '{relative}' not found; world texts use the built-in font.");
            return Raylib.GetFontDefault();
        }
        // Glyphs are rasterised at 64 pixels, and texts of other sizes are scaled from them.
        var f = Raylib.LoadFontEx(path, 64, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private void PruneTexts()
    {
        if (_texts.Count == 0) return;
        _textScratch.Clear();
        // Destroyed texts are collected first and removed in a second loop, so the dictionary does
        // not change while it is being walked.
        foreach (var kv in _texts) if (kv.Key.IsDestroyed) _textScratch.Add(kv.Key);
        foreach (var t in _textScratch)
        {
            if (_texts[t].Texture.Id != 0) Raylib.UnloadTexture(_texts[t].Texture);
            _texts.Remove(t);
        }
    }

    public void Dispose()
    {
        ReleaseScenePicture();
        // Delegates are equal when target and method match, so the hook is cleared only if it is
        // still this renderer's; one that attached later keeps its own.
        if (_engine.Rendering.CameraDrawer == DrawCamera) _engine.Rendering.CameraDrawer = null;
        _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        foreach (var t in _texts.Values) if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        _texts.Clear();
    }
}
