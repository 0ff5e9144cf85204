namespace Korvex.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode { Point, Bilinear }

/// <summary>What a texture shows outside 0..1 texture coordinates.</summary>
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A picture that materials and UI images show: generated in code (<see cref="Pixels"/>), loaded from an image file
/// shipped with the game, or drawn into by a camera (<see cref="RenderTexture"/>). The window backend uploads it.
/// </summary>
public partial class Texture
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>
    /// RGBA8 pixels, row by row from the top; null for render textures and file textures not yet read. A deferred
    /// texture (<see cref="Deferred"/>) paints them when they are first read.
    /// </summary>
    public byte[]? Pixels
    {
        get
        {
            if (_paint != null) PaintNow();
            return _pixels;
        }
        protected set => _pixels = value;
    }
    private byte[]? _pixels;
    private Action<Texture>? _paint;
    /// <summary>Incremented when <see cref="Pixels"/> change, so the backend uploads them again.</summary>
    public int Version { get; protected set; }
    /// <summary>The image file this texture was loaded from (the backend reads it), or null.</summary>
    public string? FilePath { get; protected set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>The window backend's handle (null on the headless host).</summary>
    internal object? BackendHandle;

    protected Texture() { }

    public Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1×1 pixels.");
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A generated texture of <paramref name="width"/> × <paramref name="height"/> whose pixels
    /// <paramref name="paint"/> sets (with <see cref="SetPixel"/>, <see cref="Fill"/>) when they are first read: by the
    /// window's upload, or <see cref="GetPixel"/>. A race without a window never paints it. The painting must depend on
    /// nothing that changes after the texture is made.
    /// </summary>
    public static Texture Deferred(int width, int height, Action<Texture> paint, string name = "")
    {
        ArgumentNullException.ThrowIfNull(paint);
        var t = new Texture(width, height) { Name = name };
        t._pixels = null;
        t._paint = paint;
        return t;
    }

    private void PaintNow()
    {
        var paint = _paint!;
        _paint = null;
        _pixels = new byte[Width * Height * 4];
        paint(this);
    }

    /// <summary>The colour at (x, y), x from the left and y from the <b>bottom</b> (texture coordinates' direction).</summary>
    public Color32 GetPixel(int x, int y)
    {
        if (Pixels is not { } px) return default;
        int i = Index(x, y);
        return new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Sets the colour at (x, y) (from the bottom-left); call <see cref="Apply"/> when done.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if (Pixels is not { } px) return;
        int i = Index(x, y);
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    /// <summary>Fills every pixel with one colour (call <see cref="Apply"/>).</summary>
    public void Fill(Color32 c)
    {
        if (Pixels is not { } px) return;
        for (int i = 0; i < px.Length; i += 4) { px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A; }
    }

    /// <summary>Marks the pixels changed: the backend uploads them before their next use.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return ((Height - 1 - y) * Width + x) * 4;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(int width, int height, Color32 color, string name = "")
    {
        var t = new Texture(width, height) { Name = name };
        t.Fill(color);
        t.Apply();
        return t;
    }

    /// <summary>A checkerboard of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture Checker(int size, int cells, Color32 a, Color32 b, string name = "")
    {
        var t = new Texture(size, size) { Name = name };
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// A texture from a PNG file shipped with the game: its size is read now, its pixels by the window backend.
    /// A missing or unreadable file gives a 1×1 magenta texture and one log line.
    /// </summary>
    public static Texture FromFile(string path)
    {
        var t = new Texture { Name = Path.GetFileNameWithoutExtension(path), FilePath = path };
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[24];
            if (f.Read(head) == 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
            {
                t.Width = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
                t.Height = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
                if (t.Width > 0 && t.Height > 0) return t;
            }
            Debug.LogWarning($"Texture '{path}' is not a PNG image; using a placeholder.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Texture '{path}' cannot be read ({e.Message}); using a placeholder.");
        }
        var p = Solid(1, 1, new Color32(255, 0, 255), t.Name);
        return p;
    }
}

/// <summary>
/// A texture that a camera draws into (<see cref="Camera.TargetTexture"/>), with a depth buffer. Its picture exists
/// only in the window backend; headless it stays empty.
/// </summary>
public partial class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 16)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture is at least 1×1 pixels.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    /// <summary>Bits of the depth buffer (0 for none).</summary>
    public int DepthBits { get; }
    /// <summary>Set by <see cref="Release"/>: the backend frees its picture.</summary>
    public bool IsReleased { get; private set; }
    /// <summary>Frees the GPU picture (the texture can no longer be drawn into).</summary>
    public void Release() => IsReleased = true;
}
