using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// How a surface looks: a <see cref="Shader"/>, a colour with alpha ("_Color"), a main texture ("_MainTex") and
/// further named textures, colours and numbers. Shared by every renderer that uses it.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private Shader _shader;

    public string Name { get; set; } = "";

    public Material(Shader? shader)
    {
        _shader = shader ?? Shader.Standard;
        _colors["_Color"] = Color.White;
    }

    /// <summary>A copy of <paramref name="source"/> (its shader, colours, textures and numbers).</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        _renderQueue = source._renderQueue;
    }

    public Shader Shader { get => _shader; set => _shader = value ?? Shader.Standard; }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    /// <summary>Repeats of the main texture across the uv range.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Vector2 MainTextureOffset { get; set; }

    private int? _renderQueue;
    /// <summary>The draw queue (the shader's unless set).</summary>
    public int RenderQueue { get => _renderQueue ?? _shader.RenderQueue; set => _renderQueue = value; }
    public bool IsTranslucent => Shader.IsTranslucentQueue(RenderQueue);

    /// <summary>Whether the shader uses the property or the material holds a value for it.</summary>
    public bool HasProperty(string name) => _shader.HasProperty(name) || _textures.ContainsKey(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetColor(string name, Color color) => _colors[name] = color;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var f) ? f : fallback;

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
