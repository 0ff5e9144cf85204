namespace Korvex.Engine;

/// <summary>
/// A picture that materials and UI images show: generated in code (<see cref="Pixels"/>), loaded from an image file
/// shipped with the game, or drawn into by a camera (<see cref="RenderTexture"/>). The window backend uploads it.
/// </summary>
public partial class Texture
{
    public string Name { get; set; } = "";
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    /// <summary>RGBA8 pixels, row by row from the top; null for render textures and file textures not yet read.</summary>
    public byte[]? Pixels { get; protected set; }
    /// <summary>Incremented when <see cref="Pixels"/> change, so the backend uploads them again.</summary>
    public int Version { get; protected set; }
    /// <summary>The window backend's handle (null on the headless host).</summary>
    internal object? BackendHandle;

    protected Texture() { }

    public Texture(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }
}

/// <summary>A texture that a camera draws into.</summary>
public partial class RenderTexture : Texture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }
}
