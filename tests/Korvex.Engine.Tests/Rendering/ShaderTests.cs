/*
 * Checks looking up built-in shaders by exact name: the kind and translucency each one carries,
 * the warning a failed lookup leaves and the properties a shader offers. The tests that read the
 * log create a TestEngine first, because the static Shader.Find reports into that engine's log.
 */
using Korvex.Engine;

namespace Korvex.Engine.Tests.Rendering;

public class ShaderTests
{
    [Theory]
    [InlineData("Standard", ShaderKind.Lit, false)]
    [InlineData("Legacy Shaders/Diffuse", ShaderKind.Lit, false)]
    [InlineData("Unlit/Texture", ShaderKind.Unlit, false)]
    [InlineData("Transparent/Diffuse", ShaderKind.Transparent, true)]
    [InlineData("Unlit/Transparent", ShaderKind.TransparentUnlit, true)]
    [InlineData("Particles/Additive", ShaderKind.Additive, true)]
    [InlineData("Reflective/Planar", ShaderKind.Reflective, false)]
    public void Built_in_shaders_are_found_by_name_with_their_way_of_drawing(string name, ShaderKind kind, bool translucent)
    {
        using var t = new TestEngine();
        var shader = Shader.Find(name);
        Assert.NotNull(shader);
        Assert.Equal((name, kind, translucent), (shader!.Name, shader.Kind, shader.IsTranslucent));
        // A material built from the shader takes over its translucency, so both must give the same
        // answer.
        Assert.Equal(translucent, new Material(shader).IsTranslucent);
        Assert.Empty(t.Engine.Log.Lines);
    }

    /// <summary>
    /// Lookup is exact: a change of case or one trailing space misses just as an unlisted name
    /// does.
    /// </summary>
    [Theory]
    [InlineData("transparent/diffuse")]
    [InlineData("Transparent/Diffuse ")]
    [InlineData("Custom/Glass")]
    public void Unknown_names_give_no_shader_and_one_warning(string name)
    {
        using var t = new TestEngine();
        Assert.Null(Shader.Find(name));
        var line = Assert.Single(t.Engine.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(name, line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_reflective_shader_takes_a_reflection_texture()
    {
        Assert.True(Shader.Find("Reflective/Planar")!.HasProperty("_ReflectionTex"));
        Assert.False(Shader.Standard.HasProperty("_ReflectionTex"));
        // A positive answer here shows that a shader without the reflection texture still reports
        // the properties it has.
        Assert.True(Shader.Find("Transparent/Diffuse")!.HasProperty("_Color"));
    }
}
