namespace Korvex.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>
/// A light. The scene's sun is <see cref="RenderSettings.Sun"/> or else its brightest enabled directional light:
/// it shines along its object's forward. Point lights are kept for content; the lit shader uses the sun and the
/// ambient light.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in metres.</summary>
    public float Range { get; set; } = 10f;

    protected override void OnEnable() => EngineContext.Current.Rendering.Add(this);
    protected override void OnDisable() => EngineContext.CurrentOrNull?.Rendering.Remove(this);
}
