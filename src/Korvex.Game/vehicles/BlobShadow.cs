using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A soft shadow under a vehicle: a patch laid on the ground straight below it (found by a ray each frame), turned
/// with the vehicle, shifted a little away from the sun and fading as the vehicle rises off the ground. Drawing only:
/// it changes nothing in the race.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>The patch's size across and along the vehicle, metres.</summary>
    public Vector2 size = new(2.2f, 4.6f);
    /// <summary>Darkness at the middle with the vehicle on the ground (0 to 1).</summary>
    public float darkness = 0.7f;
    /// <summary>Height above the ground at which the shadow has faded out, metres.</summary>
    public float fadeHeight = 4f;
    /// <summary>Lay the shadow without a window too (tests); otherwise a headless game spends no ray on it.</summary>
    public bool castWhenHeadless;

    private MeshRenderer? _renderer;
    private Material? _material;
    private Transform? _patch;

    protected override void OnStart()
    {
        var patch = new SceneObject("Shadow", Transform);
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        SoftShadows.AddPatch(vertices, uv, triangles, Vector3.Zero, size);
        patch.AddComponent<MeshFilter>().Mesh = SoftShadows.Build("Vehicle Shadow", vertices, uv, triangles);
        _renderer = patch.AddComponent<MeshRenderer>();
        _material = SoftShadows.Material(darkness);
        _renderer.SharedMaterial = _material;
        _patch = patch.Transform;
    }

    protected override void OnLateUpdate()
    {
        if (_patch == null || _renderer == null || _material == null) return;
        // Nothing is drawn without a window: the ray below each vehicle each frame would be spent for nothing.
        if (!castWhenHeadless && EngineContext.Current.IsHeadless) return;
        var origin = Transform.Position + MathEx.Up * 1.5f;
        if (!Physics.Raycast(origin, MathEx.Down, out var hit, 1.5f + fadeHeight, 1 << Layers.Ground))
        {
            if (_renderer.Enabled) _renderer.Enabled = false;
            return;
        }
        float height = MathF.Max(0f, hit.Distance - 1.5f);
        float fade = 1f - MathEx.Clamp01(height / fadeHeight);
        if (!_renderer.Enabled) _renderer.Enabled = true;
        _material.Color = new Color(1f, 1f, 1f, darkness * fade);
        // Lying on the ground's slope, facing the vehicle's way.
        var forward = Transform.Forward;
        var along = forward - hit.Normal * Vector3.Dot(forward, hit.Normal);
        if (along.LengthSquared() < 1e-6f) along = MathEx.Forward;
        _patch.SetPositionAndRotation(hit.Point + hit.Normal * 0.04f, MathEx.LookRotation(Vector3.Normalize(along), hit.Normal));
    }
}
