using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The minimap's picture of the track, drawn once: a camera looking straight down over the whole circuit draws the
/// track and its scenery (no racers) into a texture when the race scene opens, and a flat quad on the markers'
/// layer shows it under the minimap camera, which then draws only that quad and the racers' markers each time
/// instead of every piece of track in view.
/// </summary>
public sealed class MinimapBackdrop : Component
{
    /// <summary>Picture pixels per metre of track (the minimap itself shows about 1.4).</summary>
    public const float PixelsPerMetre = 2f;
    /// <summary>Largest side of the picture, pixels.</summary>
    public const int MaxSize = 4096;

    public Camera? bakeCamera;
    /// <summary>The quad showing the picture (on the markers' layer).</summary>
    public MeshRenderer? quad;
    private int _frames;

    /// <summary>
    /// Gives <paramref name="map"/> its backdrop of the track: <paramref name="area"/> (x and z, metres) drawn from
    /// <paramref name="height"/> with the map's look, shown on layer <paramref name="markerLayer"/>; the map then
    /// draws that layer only.
    /// </summary>
    public static MinimapBackdrop Add(Camera map, Vector2 areaMin, Vector2 areaMax, float height, float groundY, int markerLayer)
    {
        var size = areaMax - areaMin;
        float scale = MathF.Min(PixelsPerMetre, MaxSize / MathF.Max(1f, MathF.Max(size.X, size.Y)));
        int width = Math.Clamp((int)MathF.Ceiling(size.X * scale), 16, MaxSize);
        int depth = Math.Clamp((int)MathF.Ceiling(size.Y * scale), 16, MaxSize);
        var picture = new RenderTexture(width, depth) { Name = "Minimap Backdrop" };
        var centre = (areaMin + areaMax) * 0.5f;

        var bakeObject = new SceneObject("Minimap Backdrop Camera");
        bakeObject.Transform.SetPositionAndRotation(new Vector3(centre.X, height, centre.Y), MathEx.Euler(90f, 0f, 0f));
        var bake = bakeObject.AddComponent<Camera>();
        bake.Orthographic = true;
        bake.OrthographicSize = size.Y * 0.5f;
        bake.TargetTexture = picture;
        bake.ClearFlags = CameraClearFlags.SolidColor;
        bake.BackgroundColor = map.BackgroundColor;
        bake.FarClipPlane = map.FarClipPlane;
        bake.CullingMask = map.CullingMask & ~(1 << markerLayer);
        // What the map left out before, at the picture's own scale.
        bake.MinPixelSize = map.MinPixelSize * scale * 2f * map.OrthographicSize / map.TargetHeight;
        bake.Depth = map.Depth - 1f;
        // The racers are drawn as markers, not into the picture (they stand on the grid when it is drawn).
        bake.RendererFilter = static r => r.GetComponentInParent<Statistics>() == null && r.GetComponentInParent<IVehicleDrive>() == null;

        var quadObject = new SceneObject("Minimap Backdrop") { Layer = markerLayer };
        quadObject.Transform.Position = new Vector3(centre.X, groundY, centre.Y);
        quadObject.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(size.X, size.Y);
        var quad = quadObject.AddComponent<MeshRenderer>();
        quad.SharedMaterial = new Material(Shader.Find("Unlit/Texture") ?? Shader.Standard) { Name = "Minimap Backdrop", MainTexture = picture };

        map.CullingMask = 1 << markerLayer;
        var backdrop = bakeObject.AddComponent<MinimapBackdrop>();
        backdrop.bakeCamera = bake;
        backdrop.quad = quad;
        return backdrop;
    }

    protected override void OnLateUpdate()
    {
        // Drawn in the first frame's drawing (and the second's, when the scene opened after the first frame's
        // updates); never again.
        if (bakeCamera != null && bakeCamera.Enabled && ++_frames >= 2) bakeCamera.Enabled = false;
    }
}
