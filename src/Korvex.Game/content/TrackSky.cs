using Korvex.Engine;

namespace Korvex;

/// <summary>
/// A track's sky and light: the sky's colours, the ambient light, a sun of its own colour, height and bearing, and
/// the haze. A track file without a sky keeps the scene's plain daylight.
/// </summary>
public static class TrackSky
{
    /// <summary>Applies the sky of <paramref name="track"/> to the scene being built; returns the sun, or null without a sky.</summary>
    public static Light? Apply(GeneratedTrack track)
    {
        var sky = track.definition.sky;
        if (sky == null) return null;
        RenderSettings.SkyTopColor = Rgb(sky.top);
        RenderSettings.SkyHorizonColor = Rgb(sky.horizon);
        RenderSettings.AmbientLight = Rgb(sky.ambient);
        RenderSettings.Fog = sky.fogEnd > 0f;
        if (RenderSettings.Fog)
        {
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogColor = Rgb(sky.horizon);
            RenderSettings.FogStartDistance = sky.fogStart;
            RenderSettings.FogEndDistance = sky.fogEnd;
        }
        var o = new SceneObject("Sun", track.root.Transform);
        // The light shines from the sun's place in the sky, down towards the ground.
        o.Transform.Rotation = MathEx.Euler(sky.sunHeight, sky.sunBearing + 180f, 0f);
        var sun = o.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = Rgb(sky.sunColor);
        sun.Intensity = sky.sunIntensity;
        RenderSettings.Sun = sun;
        return sun;
    }

    private static Color Rgb(float[] c) => new(c[0], c[1], c[2]);
}
