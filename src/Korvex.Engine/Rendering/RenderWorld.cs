using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// The cameras, renderers and lights of one engine (each registers itself while enabled) and the walk that
/// prepares a camera's picture: pick the renderers it sees (layer in its culling mask, inside its view), call
/// their objects' <see cref="Component.OnWillRenderObject"/> once per camera per frame, and sort them: opaque
/// queues first, then translucent ones far to near. The window backend draws the lists through
/// <see cref="CameraDrawer"/>; headless, set <c>engine.DrawPhase = engine.Rendering.RenderFrame</c> to run the
/// callbacks without drawing. Main thread only.
/// </summary>
public sealed class RenderWorld
{
    private readonly EngineContext _engine;
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly HashSet<Renderer> _registered = new(ReferenceEqualityComparer.Instance);
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _sortedCameras = new();
    private readonly List<List<RenderItem>> _listPool = new();
    private readonly List<List<Component>> _scratchPool = new();
    private int _depth;
    private Camera[] _frameCameras = new Camera[4];

    /// <summary>The most nested camera renders (a camera drawn from a callback of another camera's renderer).</summary>
    public const int MaxNesting = 4;

    internal RenderWorld(EngineContext engine) => _engine = engine;

    /// <summary>Draws one camera's picture from its prepared list (set by the window backend; null headless).</summary>
    public Action<Camera, IReadOnlyList<RenderItem>>? CameraDrawer { get; set; }

    /// <summary>
    /// The share of the window's width and height at which the cameras that draw on the window render (0.25 to 1;
    /// 1 by default). The window backend draws their pictures that much smaller and stretches them over the window
    /// before the UI, which stays at full size. Headless it changes nothing.
    /// </summary>
    public float RenderScale { get => _renderScale; set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f; }
    public const float MinRenderScale = 0.25f;
    private float _renderScale = 1f;

    /// <summary>
    /// Whether the picture is drawn by a software rasteriser (on the processor): the window backend sets it when its
    /// window opens, a host may set its best guess before. Games choose cheaper picture settings by it.
    /// </summary>
    public bool DrawsInSoftware { get; set; }

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>The camera being prepared or drawn, or null.</summary>
    public Camera? CurrentCamera { get; private set; }
    /// <summary>Camera pictures prepared so far (every camera, nested ones included).</summary>
    public long CameraRenders { get; private set; }

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Renderer r)
    {
        if (_registered.Add(r)) _renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!_registered.Remove(r)) return;
        // From the end, by reference: what was switched on last is switched off first most often. The order stays.
        for (int i = _renderers.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_renderers[i], r)) { _renderers.RemoveAt(i); return; }
    }

    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    /// <summary>The enabled cameras by depth (stable for equal depths).</summary>
    public IReadOnlyList<Camera> SortedCameras()
    {
        // Depth may change at any time: re-sort every call (a handful of cameras).
        _sortedCameras.Clear();
        _sortedCameras.AddRange(_cameras);
        for (int i = 1; i < _sortedCameras.Count; i++)
        {
            var c = _sortedCameras[i];
            int j = i - 1;
            while (j >= 0 && _sortedCameras[j].Depth > c.Depth) { _sortedCameras[j + 1] = _sortedCameras[j]; j--; }
            _sortedCameras[j + 1] = c;
        }
        return _sortedCameras;
    }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The scene's sun: <see cref="SceneLighting.Sun"/> when set and enabled, else the brightest enabled directional light.</summary>
    public Light? Sun(SceneLighting lighting)
    {
        if (lighting.Sun is { } s && s.IsActiveAndEnabled) return s;
        Light? best = null;
        foreach (var l in _lights)
            if (l.Type == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
        return best;
    }

    /// <summary>Prepares (and, in the window, draws) every enabled camera in draw order.</summary>
    public void RenderFrame()
    {
        var sorted = SortedCameras();
        // A copy: callbacks may enable or disable cameras while the frame draws.
        if (_frameCameras.Length < sorted.Count) _frameCameras = new Camera[sorted.Count * 2];
        int n = sorted.Count;
        for (int i = 0; i < n; i++) _frameCameras[i] = sorted[i];
        for (int i = 0; i < _renderers.Count; i++) _renderers[i].IsVisible = false;
        for (int i = 0; i < n; i++)
        {
            var c = _frameCameras[i];
            _frameCameras[i] = null!;
            if (!c.IsActiveAndEnabled || SkipsThisFrame(c)) continue;
            RenderCamera(c);
        }
    }

    private bool SkipsThisFrame(Camera c)
    {
        if (c.FrameInterval <= 1 || c.TargetTexture == null) return false;
        int frame = _engine.Time.FrameCount;
        if (c._lastIntervalFrame != int.MinValue && frame - c._lastIntervalFrame < c.FrameInterval && frame >= c._lastIntervalFrame) return true;
        c._lastIntervalFrame = frame;
        return false;
    }

    internal void RenderNow(Camera camera)
    {
        if (_depth >= MaxNesting)
        {
            _engine.Log.Warning($"Camera '{camera.Name}' not drawn: cameras nested {MaxNesting} deep.");
            return;
        }
        RenderCamera(camera);
    }

    private void RenderCamera(Camera camera)
    {
        var previous = CurrentCamera;
        if (_listPool.Count <= _depth) _listPool.Add(new List<RenderItem>(256));
        var list = _listPool[_depth];
        _depth++;
        try
        {
            CurrentCamera = camera;
            Collect(camera, list);
            CurrentCamera = camera;
            CameraRenders++;
            CameraDrawer?.Invoke(camera, list);
        }
        finally
        {
            _depth--;
            CurrentCamera = previous;
            list.Clear();
        }
    }

    /// <summary>The renderers <paramref name="camera"/> sees, after their callbacks, in draw order.</summary>
    public void Collect(Camera camera, List<RenderItem> result)
    {
        result.Clear();
        var vp = camera.ViewProjectionMatrix;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(vp, planes);
        var eye = camera.ViewPosition;
        int mask = camera.CullingMask;
        // Smallest size: a renderer's bounds span about diameter × scale / w pixels, with w the clip-space w of
        // its centre (the depth in front of a perspective camera, 1 for an orthographic one).
        float minPixels = camera.MinPixelSize;
        float pixelScale = minPixels > 0f ? MathF.Abs(camera.ProjectionMatrix.M22) * camera.PixelRect.Height * 0.5f : 0f;
        int frame = _engine.Time.FrameCount;
        var cullBox = camera.CullingBounds;
        var filter = camera.RendererFilter;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (((mask >> r.SceneObject.Layer) & 1) == 0 || r.BatchedBy != null) continue;
            var b = r.Bounds;
            if (!Inside(planes, b)) continue;
            if (cullBox is { } box && !box.Intersects(b)) continue;
            if (minPixels > 0f && TooSmall(b, vp, pixelScale, minPixels)) continue;
            if (filter != null && !filter(r)) continue;
            var materials = r.SharedMaterials;
            int queue = materials.Length > 0 ? materials[0].RenderQueue : (r is ParticleSystem or TextMesh ? Shader.TransparentQueue : Shader.GeometryQueue);
            result.Add(new RenderItem(r, Vector3.Distance(eye, b.Center), queue));
        }
        // Callbacks after the walk: they may enable, disable or move renderers, or draw other cameras (which
        // collect again one level deeper, hence a scratch list per level).
        while (_scratchPool.Count <= _depth) _scratchPool.Add(new List<Component>(8));
        var scratch = _scratchPool[_depth];
        for (int i = 0; i < result.Count; i++)
        {
            var r = result[i].Renderer;
            if (r._lastWillRenderFrame != frame) { r._lastWillRenderFrame = frame; r._willRenderCameras?.Clear(); }
            r._willRenderCameras ??= new List<Camera>(2);
            if (r._willRenderCameras.Contains(camera)) continue;
            r._willRenderCameras.Add(camera);
            if (!HasWillRenderListener(r.SceneObject)) continue;
            scratch.Clear();
            scratch.AddRange(r.SceneObject.Components);
            foreach (var c in scratch)
            {
                if (!c.IsActiveAndEnabled) continue;
                try { CurrentCamera = camera; c.OnWillRenderObject(camera); }
                catch (Exception e) { _engine.Log.Exception(e, $"{c} failed before drawing"); }
            }
        }
        for (int i = result.Count - 1; i >= 0; i--)
            if (!result[i].Renderer.IsActiveAndEnabled) result.RemoveAt(i);
        for (int i = 0; i < result.Count; i++) result[i].Renderer.IsVisible = true;
        result.Sort(DrawOrder);
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> OverridesWillRender = new();

    // Most objects have no component that listens; skipping them keeps the walk cheap with hundreds of renderers.
    internal static bool HasWillRenderListener(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var t = components[i].GetType();
            if (OverridesWillRender.GetOrAdd(t, static type =>
                type.GetMethod(nameof(Component.OnWillRenderObject), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)!
                    .DeclaringType != typeof(Component))) return true;
        }
        return false;
    }

    private static readonly Comparison<RenderItem> DrawOrder = static (a, b) =>
    {
        bool ta = Shader.IsTranslucentQueue(a.Queue), tb = Shader.IsTranslucentQueue(b.Queue);
        if (ta != tb) return ta ? 1 : -1;
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        if (!ta)
        {
            // Opaque: renderers of one material together (fewer state changes), then near to far (less overdraw).
            var ma = a.Renderer.SharedMaterial;
            var mb = b.Renderer.SharedMaterial;
            if (!ReferenceEquals(ma, mb))
                return System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(ma).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(mb));
            return a.Distance.CompareTo(b.Distance);
        }
        int o = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        if (o != 0) return o;
        return b.Distance.CompareTo(a.Distance);
    };

    /// <summary>The six planes (left, right, bottom, top, near, far) of a view-projection, pointing inwards.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    private static bool TooSmall(Bounds b, Matrix4x4 vp, float pixelScale, float minPixels)
    {
        var c = b.Center;
        float w = c.X * vp.M14 + c.Y * vp.M24 + c.Z * vp.M34 + vp.M44;
        // A camera inside or at the box sees it large.
        if (w <= 1e-3f) return false;
        return 2f * b.Extents.Length() * pixelScale < minPixels * w;
    }

    private static bool Inside(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The box corner farthest along the plane normal decides.
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d < 0f) return false;
        }
        return true;
    }
}
