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

    /// <summary>Gives the engine the render scale of the settings (the race scene does as it loads).</summary>
    public static void Apply() => EngineContext.Current.Rendering.RenderScale = RenderScale();
}
