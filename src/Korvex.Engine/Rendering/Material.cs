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

    /// <summary>
    /// Whether this material and <paramref name="other"/> draw alike but for their colour, which then can live in
    /// the vertices' colours instead (same shader, queue, numbers and other colours, no textures, colours within 0 to 1).
    /// </summary>
    internal bool DrawsLikeButForColour(Material other)
    {
        if (_shader != other._shader || RenderQueue != other.RenderQueue) return false;
        if (!Plain(this) || !Plain(other)) return false;
        if (_floats.Count != other._floats.Count || _colors.Count != other._colors.Count) return false;
        foreach (var kv in _floats)
            if (!other._floats.TryGetValue(kv.Key, out var f) || f != kv.Value) return false;
        foreach (var kv in _colors)
            if (kv.Key != "_Color" && (!other._colors.TryGetValue(kv.Key, out var c) || c != kv.Value)) return false;
        return true;

        static bool Plain(Material m)
        {
            foreach (var t in m._textures.Values) if (t != null) return false;
            var c = m.Color;
            return c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f && c.A == 1f;
        }
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
