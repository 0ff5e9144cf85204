namespace Korvex.Engine.Rendering;

/// <summary>The lighting, fog and sky of one scene (see <see cref="RenderSettings"/>).</summary>
public sealed class SceneLighting : ISceneSystem
{
    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.45f);
    public Light? Sun { get; set; }
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.72f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; } = 50f;
    public float FogEndDistance { get; set; } = 300f;
    /// <summary>The sky of cameras that clear to the sky: colour at the top of the picture and at the horizon.</summary>
    public Color SkyTopColor { get; set; } = new(0.26f, 0.46f, 0.78f);
    public Color SkyHorizonColor { get; set; } = new(0.74f, 0.83f, 0.93f);

    /// <summary>How much fog covers a point <paramref name="distance"/> metres away (0 none, 1 full).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? (distance >= FogEndDistance ? 1f : 0f)
                : MathEx.Clamp01((distance - FogStartDistance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    void ISceneSystem.FixedStep(float dt) { }
    void IDisposable.Dispose() { }
}
