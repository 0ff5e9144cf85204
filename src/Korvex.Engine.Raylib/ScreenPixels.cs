namespace Korvex.Engine.RaylibBackend;

/// <summary>A copy of the window's picture: RGBA8 rows from the top.</summary>
public sealed class ScreenPixels
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public ScreenPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>The pixel at (x, y) counted from the top-left.</summary>
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
