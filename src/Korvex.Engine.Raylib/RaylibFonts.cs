using Korvex.Engine.UI;
using RFont = Raylib_cs.Font;
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// The game's fonts loaded into Raylib with the code points the texts use: ASCII, Latin-1 and Latin Extended-A
/// (é, ü, ° ...), some symbols (arrows, bullets, € ...), and any further character found in a text, which
/// reloads that font once with it added. Also measures text for the UI's line breaking. A missing font file
/// logs one line and falls back to Raylib's built-in font.
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    private const int BaseSize = 64;
    private const string Symbols = "°€•…–—‘’“”™✓✔←↑→↓▲▼◀▶■□●○★☆×÷±";

    private sealed class Entry
    {
        public RFont Font;
        public bool Owned;
        public readonly HashSet<int> Codepoints = new();
        public bool Dirty;
        public string? Path;
    }

    private readonly Dictionary<Engine.UI.Font, Entry> _fonts = new();
    private readonly EngineContext _engine;
    private static string? s_assetsDir;

    public RaylibFonts(EngineContext engine) => _engine = engine;

    public RFont Get(Engine.UI.Font font, ReadOnlySpan<char> text)
    {
        var e = Load(font);
        if (e.Path != null)
        {
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && e.Codepoints.Add(rune.Value)) e.Dirty = true;
            if (e.Dirty) Reload(e);
        }
        return e.Font;
    }

    public unsafe float MeasureWidth(Engine.UI.Font font, float size, ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return 0f;
        var f = Get(font, text);
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(f, (sbyte*)p, size, Spacing(size)).X;
    }

    private byte[] _utf8 = new byte[256];

    /// <summary>
    /// <paramref name="text"/> as UTF-8 ending in a zero, in a buffer kept for the next text: what the native text
    /// calls read, made without a string or an allocation per text. Valid until the next call.
    /// </summary>
    public byte[] Utf8(ReadOnlySpan<char> text)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < most) _utf8 = new byte[Math.Max(most, 2 * _utf8.Length)];
        int n = System.Text.Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public static float Spacing(float size) => 0f;

    private Entry Load(Engine.UI.Font font)
    {
        if (_fonts.TryGetValue(font, out var e)) return e;
        e = new Entry();
        for (int c = 32; c < 127; c++) e.Codepoints.Add(c);
        for (int c = 160; c < 384; c++) e.Codepoints.Add(c);
        foreach (var r in Symbols.EnumerateRunes()) e.Codepoints.Add(r.Value);
        var dir = AssetsDirectory();
        var path = dir == null ? null : Path.Combine(dir, "fonts", font.FileName);
        if (path != null && File.Exists(path))
        {
            e.Path = path;
            Reload(e);
        }
        if (e.Path == null || !e.Owned)
        {
            _engine.Log.Warning($"Font file '{font.FileName}' not found under assets/fonts; texts use the built-in font.");
            e.Font = Raylib.GetFontDefault();
            e.Path = null;
        }
        _fonts[font] = e;
        return e;
    }

    private static void Reload(Entry e)
    {
        e.Dirty = false;
        var cps = e.Codepoints.ToArray();
        var f = Raylib.LoadFontEx(e.Path!, BaseSize, cps, cps.Length);
        if (f.Texture.Id == 0 || f.GlyphCount == 0) return;
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        if (e.Owned) Raylib.UnloadFont(e.Font);
        e.Font = f;
        e.Owned = true;
    }

    /// <summary>The game's assets folder: $KORVEX_ASSETS, beside the program, or the nearest one above it or the working folder.</summary>
    internal static string? AssetsDirectory()
    {
        if (s_assetsDir != null) return s_assetsDir;
        var env = Environment.GetEnvironmentVariable("KORVEX_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return s_assetsDir = env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, "fonts", "DejaVuSans.ttf"))) return s_assetsDir = candidate;
            }
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var e in _fonts.Values)
            if (e.Owned) Raylib.UnloadFont(e.Font);
        _fonts.Clear();
    }
}
