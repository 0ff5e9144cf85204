using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// A camera that draws the scene, looking along its object's forward (+Z) with +X on the right of its picture.
/// Enabled cameras draw every frame in the order of <see cref="Depth"/> (lower first), into the window or into
/// <see cref="TargetTexture"/>; a disabled camera draws only when <see cref="Render"/> is called.
/// <para>
/// Matrices follow System.Numerics (row vectors: a point p maps to <c>Vector4.Transform(p, M)</c>, so
/// <c>A * B</c> applies A first). Camera space is the usual view space of the graphics API: x right, y up, and the
/// camera looks along −z. Projections map the visible depth range to −1..1.
/// </para>
/// </summary>
public sealed partial class Camera : Component
{
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private float _fieldOfView = 60f;

    /// <summary>Draw order: cameras with lower depth draw first (later cameras draw on top).</summary>
    public float Depth { get; set; }
    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = MathEx.Clamp(value, 1f, 179f); }
    /// <summary>Distance of the near clip plane in metres.</summary>
    public float NearClipPlane { get; set; } = 0.3f;
    /// <summary>Distance of the far clip plane in metres.</summary>
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the height of the picture in metres, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    /// <summary>The layers this camera draws (bit i = layer i).</summary>
    public int CullingMask { get; set; } = Layers.Everything;
    /// <summary>
    /// Renderers whose bounds would span fewer pixels than this across the camera's picture are not drawn (0: every
    /// renderer in view is). Each draw has a fixed cost however few pixels it covers, which a software rasteriser
    /// feels most: a top-down map has no use for wheel nuts.
    /// </summary>
    public float MinPixelSize { get; set; }
    /// <summary>
    /// When set, only renderers whose bounds overlap this world box are drawn (a mirror draws only what stands near
    /// its surface); null: every renderer in view.
    /// </summary>
    public Bounds? CullingBounds { get; set; }
    /// <summary>When set, only the renderers it accepts are drawn (on top of the culling mask and the other tests).</summary>
    public Predicate<Renderer>? RendererFilter { get; set; }
    /// <summary>
    /// A camera drawing into <see cref="TargetTexture"/> draws only every this many frames (1: every frame); the
    /// texture keeps its last picture in between. It draws on the first frame after it is enabled.
    /// </summary>
    public int FrameInterval { get => _frameInterval; set => _frameInterval = Math.Max(1, value); }
    private int _frameInterval = 1;
    internal int _lastIntervalFrame = int.MinValue;
    /// <summary>Draw into this texture instead of the window (null: the window).</summary>
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The part of the target this camera fills, in fractions from the bottom-left.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    /// <summary>Draw back faces instead of front faces (mirror cameras whose view matrix includes a reflection).</summary>
    public bool InvertCulling { get; set; }

    /// <summary>The surface this camera draws on, in pixels: the target texture or the screen.</summary>
    public int TargetWidth => TargetTexture?.Width ?? EngineContext.Current.ScreenWidth;
    public int TargetHeight => TargetTexture?.Height ?? EngineContext.Current.ScreenHeight;

    /// <summary>The camera's picture in pixels of its target (x, y from the bottom-left).</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var r = Rect;
            float x0 = MathEx.Clamp01(r.X) * w, y0 = MathEx.Clamp01(r.Y) * h;
            float x1 = MathEx.Clamp01(r.X + r.Width) * w, y1 = MathEx.Clamp01(r.Y + r.Height) * h;
            return (x0, y0, MathF.Max(1f, x1 - x0), MathF.Max(1f, y1 - y0));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    /// <summary>Width over height of the picture.</summary>
    public float Aspect { get { var r = PixelRect; return r.Width / r.Height; } }

    /// <summary>
    /// World to camera space. By default it follows the object's position and rotation; setting it fixes it until
    /// <see cref="ResetWorldToCameraMatrix"/> (a mirror camera sets its own).
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? ViewMatrixFor(Transform.Position, Transform.Rotation);
        set => _worldToCamera = value;
    }

    /// <summary>
    /// Camera space to clip space. By default built from the field of view, aspect and clip planes (or the
    /// orthographic size); setting it fixes it until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? OrthographicMatrix(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _projection = value;
    }

    public bool HasCustomWorldToCamera => _worldToCamera.HasValue;
    public bool HasCustomProjection => _projection.HasValue;
    public void ResetWorldToCameraMatrix() => _worldToCamera = null;
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to clip space (<see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>).</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The camera's position in the world as its view matrix sees it (differs from the transform for a custom matrix).</summary>
    public Vector3 ViewPosition
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
            return new Vector3(inv.M41, inv.M42, inv.M43);
        }
    }

    // ---- conversions ----

    /// <summary>
    /// A world point in screen pixels from the bottom-left of the target (x, y) and its distance in front of the
    /// camera in metres (z, negative behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var r = PixelRect;
        return new Vector3(r.X + (clip.X / w * 0.5f + 0.5f) * r.Width, r.Y + (clip.Y / w * 0.5f + 0.5f) * r.Height, -view.Z);
    }

    /// <summary>A world point in viewport units: (0, 0) bottom-left to (1, 1) top-right of the camera's picture; z as for <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / r.Width, (s.Y - r.Y) / r.Height, s.Z);
    }

    /// <summary>The world point at screen pixel (x, y from the bottom-left) and <c>z</c> metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = CameraForward;
        float along = Vector3.Dot(ray.Direction, forward);
        float startDepth = Vector3.Dot(ray.Origin - ViewPosition, forward);
        return ray.Origin + ray.Direction * ((screen.Z - startDepth) / (MathF.Abs(along) < 1e-6f ? 1e-6f : along));
    }

    /// <summary>The ray from the camera through screen pixel (x, y from the bottom-left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = (screen.X - r.X) / r.Width * 2f - 1f;
        float ny = (screen.Y - r.Y) / r.Height * 2f - 1f;
        Matrix4x4.Invert(ViewProjectionMatrix, out var inv);
        var near = Unproject(new Vector4(nx, ny, -1f, 1f), inv);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    /// <summary>The ray through a viewport point ((0, 0) bottom-left to (1, 1) top-right).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var r = PixelRect;
        return ScreenPointToRay(new Vector2(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 invViewProjection)
    {
        var p = Vector4.Transform(ndc, invViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>The direction the view matrix looks along, in world space.</summary>
    public Vector3 CameraForward
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var inv);
            return Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, inv));
        }
    }

    // ---- matrix helpers ----

    /// <summary>The view matrix of a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 ViewMatrixFor(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var inv);
        // The world looks along +Z; camera space looks along −Z: mirror z.
        return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>A perspective projection (vertical field of view in degrees) mapping depth to −1..1.</summary>
    public static Matrix4x4 PerspectiveMatrix(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathEx.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>An orthographic projection of half-width and half-height in metres.</summary>
    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / halfWidth;
        m.M22 = 1f / halfHeight;
        m.M33 = -2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/> (a, b, c, d in camera
    /// space: points with a·x + b·y + c·z + d ≥ 0 are kept), the far plane tilted to match. Nothing behind the
    /// plane is drawn, and depth stays usable (the oblique near-plane method).
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => ObliqueMatrix(ProjectionMatrix, clipPlane);

    /// <summary>See <see cref="CalculateObliqueMatrix"/>; works on any perspective projection.</summary>
    public static Matrix4x4 ObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        // In column-vector terms the third row becomes c·(2 / (C·q)) − fourth row, with q the far corner of the
        // frustum opposite the plane. Rows of that form are the columns of this row-vector matrix.
        Matrix4x4.Invert(projection, out var inv);
        var qClip = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f);
        var q = Vector4.Transform(qClip, inv);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }

    /// <summary>
    /// The reflection about the plane (a, b, c, d) with unit normal (a, b, c): points p with n·p + d = 0 stay put.
    /// Compose as <c>CalculateReflectionMatrix(plane) * viewer.WorldToCameraMatrix</c> for a mirror camera.
    /// </summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        // The reflection is symmetric in its 3×3 part; row-vector storage puts the translation in the last row.
        return new Matrix4x4(
            1f - 2f * a * a, -2f * a * b, -2f * a * c, 0f,
            -2f * a * b, 1f - 2f * b * b, -2f * b * c, 0f,
            -2f * a * c, -2f * b * c, 1f - 2f * c * c, 0f,
            -2f * a * d, -2f * b * d, -2f * c * d, 1f);
    }

    /// <summary>
    /// A world plane through <paramref name="point"/> with <paramref name="normal"/> (pushed <paramref name="offset"/>
    /// metres along it) in the camera space of <paramref name="worldToCamera"/>, facing <paramref name="sideSign"/>.
    /// </summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float sideSign, float offset)
    {
        var q = Vector3.Transform(point + normal * offset, worldToCamera);
        var n = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera)) * sideSign;
        return new Vector4(n, -Vector3.Dot(q, n));
    }

    // ---- the cameras of the engine ----

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera), or null.</summary>
    public static Camera? Main => EngineContext.Current.Rendering.MainCamera;
    /// <summary>The camera drawing right now (inside <see cref="Component.OnWillRenderObject"/>), or null.</summary>
    public static Camera? Current => EngineContext.Current.Rendering.CurrentCamera;
    /// <summary>The enabled cameras, in draw order.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineContext.Current.Rendering.SortedCameras();

    /// <summary>
    /// Draws this camera once now, even when it is disabled (mirror and preview cameras). Called from another
    /// renderer's <see cref="Component.OnWillRenderObject"/>, it draws before that camera's own picture. Headless it
    /// runs the "about to be drawn" callbacks without drawing.
    /// </summary>
    public void Render() => EngineContext.Current.Rendering.RenderNow(this);

    protected override void OnEnable()
    {
        _lastIntervalFrame = int.MinValue;
        EngineContext.Current.Rendering.Add(this);
    }
    protected override void OnDisable() => EngineContext.CurrentOrNull?.Rendering.Remove(this);
}
