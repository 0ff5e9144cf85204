using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The picture settings, kept in the preference store like the other settings: "RenderScale" (float, the share
/// of the window's width and height at which the 3D picture is drawn; the HUD is always drawn at full size) and
/// "Antialiasing" (int, 1 on, 0 off; read when the window opens). A setting that is not stored follows the
/// machine: a graphics card draws the full picture with smoothed edges; a software rasteriser draws it at
/// <see cref="SoftwareRenderScale"/> without, which holds 60 frames a second in a full race.
/// </summary>
public static class GraphicsSettings
{
    public const float SoftwareRenderScale = 0.75f;
    /// <summary>The scales the menu offers, after "Auto".</summary>
    public static readonly float[] RenderScales = [1f, 0.85f, 0.75f, 0.6f, 0.5f];

    private static bool SoftwareRendering => EngineContext.Current.Rendering.DrawsInSoftware;

    /// <summary>The stored render scale (clamped to what the engine draws), or the machine's default.</summary>
    public static float RenderScale()
    {
        if (!PreferenceKeys.RenderScale.IsSet) return SoftwareRendering ? SoftwareRenderScale : 1f;
        return Math.Clamp(PreferenceKeys.RenderScale.Get(), RenderWorld.MinRenderScale, 1f);
    }

    /// <summary>Whether the window smooths edges: the stored choice, or on unless drawing in software.</summary>
    public static bool Antialiasing() => PreferenceKeys.Antialiasing.IsSet ? PreferenceKeys.Antialiasing.Get() != 0 : !SoftwareRendering;

    /// <summary>Stores a render scale (null: follow the machine again) and applies it to the picture at once.</summary>
    public static void SetRenderScale(float? scale)
    {
        if (scale is float s) PreferenceKeys.RenderScale.Set(s);
        else PreferenceKeys.RenderScale.Delete();
        Preferences.Save();
        Apply();
    }

    /// <summary>A graphics level of the settings panel: its name, render scale and smoothing.</summary>
    public readonly record struct Level(string Name, float Scale, bool Smooth);

    /// <summary>The graphics levels, fastest first ("GraphicLevel" stores the index).</summary>
    public static IReadOnlyList<Level> Levels { get; } =
    [
        new("Low", 0.5f, false),
        new("Medium", 0.75f, false),
        new("High", 1f, false),
        new("Ultra", 1f, true),
    ];

    /// <summary>Keeps the render scale and smoothing of level <paramref name="index"/> and applies the scale at once (smoothing from the next start).</summary>
    public static void ApplyLevel(int index)
    {
        var level = Levels[Math.Clamp(index, 0, Levels.Count - 1)];
        PreferenceKeys.Antialiasing.Set(level.Smooth ? 1 : 0);
        SetRenderScale(level.Scale);
    }

    /// <summary>The level closest to the picture settings in use.</summary>
    public static int CurrentLevel()
    {
        float scale = RenderScale();
        bool smooth = Antialiasing();
        int best = 0;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Levels.Count; i++)
        {
            float score = MathF.Abs(Levels[i].Scale - scale) + (Levels[i].Smooth == smooth ? 0f : 0.1f);
            if (score < bestScore) (best, bestScore) = (i, score);
        }
        return best;
    }

    /// <summary>Gives the engine the render scale of the settings (the race scene does as it loads).</summary>
    public static void Apply() => EngineContext.Current.Rendering.RenderScale = RenderScale();

    /// <summary>
    /// A mirror's picture follows the picture settings: 256 pixels drawn every second frame when drawing in
    /// software, 512 at a reduced render scale, 1024 at full size; small things are left out of it in software.
    /// </summary>
    public static void ApplyTo(Reflection mirror)
    {
        float scale = RenderScale();
        mirror.reflectionQuality = SoftwareRendering ? Reflection.ReflectionQuality.Low
            : scale >= 1f ? Reflection.ReflectionQuality.High : Reflection.ReflectionQuality.Medium;
        mirror.frameInterval = SoftwareRendering ? 2 : 1;
        mirror.minPixelSize = SoftwareRendering ? 4f : 0f;
        // Drawn in software, a mirror's wide surface keeps its reflection and ripples but not the sun's glint on it.
        if (SoftwareRendering && mirror.GetComponent<Renderer>() is { } surface)
            foreach (var m in surface.SharedMaterials) m?.SetFloat("_Glossiness", 0f);
    }
}
