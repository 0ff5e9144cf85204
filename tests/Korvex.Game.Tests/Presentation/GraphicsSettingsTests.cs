/*
 * Checks how stored render scale and antialiasing preferences combine with whether the engine
 * draws in software. The theory reads both values through GraphicsSettings on a bare engine, while
 * the fact loads the race scene and looks at the scale the renderer ends up with. Each test
 * creates its GameTestEngine before it touches Preferences.
 */
using Korvex.Engine;

namespace Korvex.Game.Tests.Presentation;

public sealed class GraphicsSettingsTests
{
    [Theory]
    // Nothing stored: the machine decides.
    [InlineData(null, null, true, GraphicsSettings.SoftwareRenderScale, false)]
    [InlineData(null, null, false, 1f, true)]
    // The player's choice wins either way; a stored scale outside what the engine draws is brought inside.
    [InlineData(0.5f, 1, true, 0.5f, true)]
    [InlineData(1f, 0, false, 1f, false)]
    [InlineData(3f, null, true, 1f, false)]
    [InlineData(0.1f, null, false, RenderWorld.MinRenderScale, true)]
    public void Stored_settings_win_and_missing_ones_follow_the_machine(float? stored, int? antialiasing, bool software, float scale, bool smoothed)
    {
        using var g = new GameTestEngine();
        g.Engine.Rendering.DrawsInSoftware = software;
        // A null case writes no key, so the getter has to fall back; a stored 3 comes back as 1.
        if (stored is float s) Preferences.SetFloat(PreferenceKeys.RenderScale.Name, s);
        if (antialiasing is int a) Preferences.SetInt(PreferenceKeys.Antialiasing.Name, a);
        Assert.Equal(scale, GraphicsSettings.RenderScale());
        Assert.Equal(smoothed, GraphicsSettings.Antialiasing());
    }

    [Fact]
    public void The_race_scene_takes_the_stored_render_scale_and_a_change_applies_at_once()
    {
        using var g = new GameTestEngine();
        Preferences.SetFloat(PreferenceKeys.RenderScale.Name, 0.6f);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        g.Step();
        Assert.Equal(0.6f, g.Engine.Rendering.RenderScale);
        g.Engine.Rendering.DrawsInSoftware = true;
        // Null removes the key instead of storing a value, and the scale changes inside the call,
        // with no step before the check.
        GraphicsSettings.SetRenderScale(null);
        Assert.Equal(GraphicsSettings.SoftwareRenderScale, g.Engine.Rendering.RenderScale);
        Assert.False(Preferences.HasKey(PreferenceKeys.RenderScale.Name));
    }
}
