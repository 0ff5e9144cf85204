namespace Korvex.Engine.Rendering;

/// <summary>The active scene's lighting, fog and sky, for game code (each scene has its own <see cref="SceneLighting"/>).</summary>
public static class RenderSettings
{
    public static SceneLighting Of(Scene scene) => scene.GetOrAddSystem(static _ => new SceneLighting());
    // While a scene is being built its own settings are meant, not the outgoing scene's.
    private static SceneLighting Active => Of(EngineContext.Current.Scenes.SceneForNewObjects);

    public static Color AmbientLight { get => Active.AmbientLight; set => Active.AmbientLight = value; }
    public static Light? Sun { get => Active.Sun; set => Active.Sun = value; }
    public static bool Fog { get => Active.Fog; set => Active.Fog = value; }
    public static Color FogColor { get => Active.FogColor; set => Active.FogColor = value; }
    public static FogMode FogMode { get => Active.FogMode; set => Active.FogMode = value; }
    public static float FogDensity { get => Active.FogDensity; set => Active.FogDensity = value; }
    public static float FogStartDistance { get => Active.FogStartDistance; set => Active.FogStartDistance = value; }
    public static float FogEndDistance { get => Active.FogEndDistance; set => Active.FogEndDistance = value; }
    public static Color SkyTopColor { get => Active.SkyTopColor; set => Active.SkyTopColor = value; }
    public static Color SkyHorizonColor { get => Active.SkyHorizonColor; set => Active.SkyHorizonColor = value; }
}
