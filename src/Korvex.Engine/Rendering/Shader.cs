namespace Korvex.Engine.Rendering;

/// <summary>How the window backend draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Lit by the sun and the ambient light, with fog.</summary>
    Lit,
    /// <summary>Colour and texture only, with fog.</summary>
    Unlit,
    /// <summary>Lit, blended with what is behind by the colour's alpha; drawn after opaque objects, far to near.</summary>
    Transparent,
    /// <summary>Unlit and alpha-blended (particles, world text, skid marks).</summary>
    TransparentUnlit,
    /// <summary>Unlit and added to what is behind (glows, sparks).</summary>
    Additive,
    /// <summary>Lit, mixed with the picture of a mirror camera in "_ReflectionTex" (reflective floors).</summary>
    Reflective,
}

/// <summary>
/// A way of drawing, found by name with <see cref="Find"/>. The built-in shaders: "Standard", "Diffuse",
/// "Legacy Shaders/Diffuse", "Unlit/Color", "Unlit/Texture", "Transparent/Diffuse", "Unlit/Transparent",
/// "Particles/Alpha Blended", "Particles/Additive", "GUI/Text Shader", "Reflective/Planar".
/// </summary>
public sealed class Shader
{
    /// <summary>Opaque geometry draws at this queue.</summary>
    public const int GeometryQueue = 2000;
    /// <summary>Queues from this one up are translucent: drawn after the opaque ones, far to near, without writing depth.</summary>
    public const int FirstTranslucentQueue = 2500;
    public const int TransparentQueue = 3000;

    /// <summary>Whether renderers of <paramref name="queue"/> draw in the translucent pass.</summary>
    public static bool IsTranslucentQueue(int queue) => queue >= FirstTranslucentQueue;

    public string Name { get; }
    public ShaderKind Kind { get; }
    /// <summary>Draw order: lower queues draw first; queues from <see cref="FirstTranslucentQueue"/> up are translucent.</summary>
    public int RenderQueue { get; }
    private readonly string[] _properties;

    private Shader(string name, ShaderKind kind, int queue, params string[] properties)
    {
        Name = name;
        Kind = kind;
        RenderQueue = queue;
        _properties = properties;
    }

    public bool IsTranslucent => IsTranslucentQueue(RenderQueue);

    /// <summary>Whether materials of this shader use the named property ("_Color", "_MainTex", "_ReflectionTex"…).</summary>
    public bool HasProperty(string name) => Array.IndexOf(_properties, name) >= 0;

    private static readonly Shader[] BuiltIn =
    {
        new("Standard", ShaderKind.Lit, GeometryQueue, "_Color", "_MainTex"),
        new("Diffuse", ShaderKind.Lit, GeometryQueue, "_Color", "_MainTex"),
        new("Legacy Shaders/Diffuse", ShaderKind.Lit, GeometryQueue, "_Color", "_MainTex"),
        new("Unlit/Color", ShaderKind.Unlit, GeometryQueue, "_Color"),
        new("Unlit/Texture", ShaderKind.Unlit, GeometryQueue, "_Color", "_MainTex"),
        new("Transparent/Diffuse", ShaderKind.Transparent, TransparentQueue, "_Color", "_MainTex"),
        new("Unlit/Transparent", ShaderKind.TransparentUnlit, TransparentQueue, "_Color", "_MainTex"),
        new("Particles/Alpha Blended", ShaderKind.TransparentUnlit, TransparentQueue, "_Color", "_MainTex", "_TintColor"),
        new("Particles/Additive", ShaderKind.Additive, TransparentQueue, "_Color", "_MainTex", "_TintColor"),
        new("GUI/Text Shader", ShaderKind.TransparentUnlit, TransparentQueue, "_Color", "_MainTex"),
        new("Reflective/Planar", ShaderKind.Reflective, GeometryQueue, "_Color", "_MainTex", "_ReflectionTex", "_ReflectionStrength"),
    };

    /// <summary>The default lit shader.</summary>
    public static Shader Standard => BuiltIn[0];

    /// <summary>The shader named <paramref name="name"/>, or null (with a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in BuiltIn)
            if (string.Equals(s.Name, name, StringComparison.Ordinal)) return s;
        Debug.LogWarning($"Shader '{name}' not found.");
        return null;
    }

    public override string ToString() => Name;
}
