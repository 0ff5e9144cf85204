using System.Numerics;
using System.Runtime.CompilerServices;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Makes a flat surface (water, a polished floor) mirror the scene. Whenever a camera is about to draw the surface's
/// renderer, a hidden mirror camera of that camera draws the scene reflected about the surface's plane (its up
/// direction through its position) into a square texture, with its near plane on the surface so that nothing
/// below it shows; every material of the surface with "_ReflectionTex" receives the texture. Objects on layer 4
/// ("Water") are never reflected. Main thread, during drawing.
/// </summary>
public sealed class Reflection : Component
{
    public enum ReflectionQuality { Low = 0, Medium = 1, High = 2 }

    public ReflectionQuality reflectionQuality = ReflectionQuality.Low;
    /// <summary>
    /// Per-pixel lights are switched off while the reflection draws. The game's lit shader knows only the sun and the
    /// sky's light, which the mirror keeps: there is nothing further to switch off.
    /// </summary>
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    /// <summary>Metres the clip plane is pushed along the surface's normal.</summary>
    public float m_ClipPlaneOffset = 0.02f;
    /// <summary>Layers drawn in the reflection (layer 4 never is).</summary>
    public int m_ReflectLayers = Layers.Everything;
    /// <summary>The mirror camera of each camera that has drawn the surface.</summary>
    public readonly Dictionary<Camera, Camera> m_ReflectionCameras = new();
    public RenderTexture? m_ReflectionTexture;
    public int m_OldReflectionTextureSize;
    /// <summary>Set while any reflection draws: a mirror seen in a mirror is not reflected again.</summary>
    public static bool s_InsideRendering;
    /// <summary>
    /// The reflection is redrawn every this many frames (1: every frame); the texture keeps its last picture in
    /// between. A game sets 2 where the picture is drawn in software.
    /// </summary>
    public int frameInterval = 1;
    /// <summary>Renderers smaller than this many pixels across the reflection are left out of it (0: none).</summary>
    public float minPixelSize;
    /// <summary>
    /// Metres beyond the surface's edges within which objects are reflected (0: everything in view). Far from its
    /// edges an object's mirror image would only show at grazing angles; leaving it out saves a draw per part.
    /// </summary>
    public float reflectReach;

    private static int s_sequence;
    private readonly int _id = Interlocked.Increment(ref s_sequence);
    private readonly Dictionary<Camera, int> _drawnAt = new();

    /// <summary>Side of the texture for a quality: 256, 512 or 1024 pixels.</summary>
    public static int TextureSizeFor(ReflectionQuality quality) => quality switch
    {
        ReflectionQuality.High => 1024,
        ReflectionQuality.Medium => 512,
        _ => 256,
    };

    protected override void OnWillRenderObject(Camera camera)
    {
        if (!Enabled) return;
        var rend = GetComponent<Renderer>();
        if (rend == null || rend.SharedMaterial == null || !rend.Enabled) return;
        var cam = camera ?? Camera.Current;
        if (cam == null || s_InsideRendering) return;
        // A mirror's near plane is made oblique in a perspective projection only; a top-down map sees the surface
        // without its mirror picture.
        if (cam.Orthographic) return;
        s_InsideRendering = true;
        try
        {
            CreateMirrorObjects(cam, out var reflectionCamera);
            int frame = EngineContext.Current.Time.FrameCount;
            bool due = !_drawnAt.TryGetValue(cam, out int last) || frameInterval <= 1 || frame - last >= frameInterval || frame < last;
            if (due)
            {
                _drawnAt[cam] = frame;
                DrawMirror(cam, reflectionCamera);
            }
            foreach (var mat in rend.SharedMaterials)
                if (mat != null && mat.HasProperty("_ReflectionTex")) mat.SetTexture("_ReflectionTex", m_ReflectionTexture);
        }
        finally
        {
            s_InsideRendering = false;
        }
    }

    private void DrawMirror(Camera cam, Camera reflectionCamera)
    {
        UpdateCameraModes(cam, reflectionCamera);
        var pos = Transform.Position;
        var normal = Transform.Up;
        float d = -Vector3.Dot(normal, pos) - m_ClipPlaneOffset;
        var plane = new Vector4(normal, d);
        var reflection = Camera.CalculateReflectionMatrix(plane);
        var oldPosition = cam.Transform.Position;
        var newPosition = Vector3.Transform(oldPosition, reflection);
        reflectionCamera.WorldToCameraMatrix = reflection * cam.WorldToCameraMatrix;
        var clipPlane = Camera.CameraSpacePlane(reflectionCamera.WorldToCameraMatrix, pos, normal, 1f, m_ClipPlaneOffset);
        reflectionCamera.ProjectionMatrix = Camera.ObliqueMatrix(cam.ProjectionMatrix, clipPlane);
        reflectionCamera.CullingMask = ~(1 << Layers.Water) & m_ReflectLayers;
        reflectionCamera.TargetTexture = m_ReflectionTexture;
        reflectionCamera.MinPixelSize = minPixelSize;
        reflectionCamera.CullingBounds = null;
        if (reflectReach > 0f && GetComponent<Renderer>() is { } surface)
        {
            var b = surface.Bounds;
            // Upwards the reach is generous: the sky side of a tree or a mast reflects from far off.
            reflectionCamera.CullingBounds = Bounds.FromMinMax(b.Min - new Vector3(reflectReach, reflectReach, reflectReach), b.Max + new Vector3(reflectReach, reflectReach * 8f, reflectReach));
        }
        reflectionCamera.InvertCulling = true;
        reflectionCamera.Transform.Position = newPosition;
        var euler = cam.Transform.EulerAngles;
        reflectionCamera.Transform.EulerAngles = new Vector3(0f, euler.Y, euler.Z);
        reflectionCamera.Render();
        reflectionCamera.Transform.Position = oldPosition;
        reflectionCamera.InvertCulling = false;
    }

    /// <summary>Copies what the viewing camera clears to and sees with onto its mirror camera.</summary>
    private static void UpdateCameraModes(Camera src, Camera dest)
    {
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        dest.FarClipPlane = src.FarClipPlane;
        dest.NearClipPlane = src.NearClipPlane;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.OrthographicSize = src.OrthographicSize;
    }

    /// <summary>The texture at the quality's size (made again when the size changes) and the mirror camera of <paramref name="current"/>.</summary>
    private void CreateMirrorObjects(Camera current, out Camera reflectionCamera)
    {
        m_TextureSize = TextureSizeFor(reflectionQuality);
        if (m_ReflectionTexture == null || m_OldReflectionTextureSize != m_TextureSize)
        {
            m_ReflectionTexture?.Release();
            m_ReflectionTexture = new RenderTexture(m_TextureSize, m_TextureSize, 16) { Name = "__MirrorReflection" + _id };
            m_OldReflectionTextureSize = m_TextureSize;
        }
        if (m_ReflectionCameras.TryGetValue(current, out var existing) && existing.Alive())
        {
            reflectionCamera = existing;
            return;
        }
        var o = new SceneObject("Mirror Refl Camera id" + _id + " for " + RuntimeHelpers.GetHashCode(current));
        o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        reflectionCamera = o.AddComponent<Camera>();
        // It draws only when asked, from here.
        reflectionCamera.Enabled = false;
        m_ReflectionCameras[current] = reflectionCamera;
    }

    protected override void OnDisable()
    {
        m_ReflectionTexture?.Release();
        m_ReflectionTexture = null;
        m_OldReflectionTextureSize = 0;
        foreach (var c in m_ReflectionCameras.Values)
            if (c.Alive()) SceneObject.Destroy(c.SceneObject);
        m_ReflectionCameras.Clear();
        _drawnAt.Clear();
    }
}
