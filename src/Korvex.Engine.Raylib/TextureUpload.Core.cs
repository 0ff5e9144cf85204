namespace Korvex.Engine.RaylibBackend;

public static partial class TextureUpload
{
    // Replaced by the rendering backend.
    private static partial Raylib_cs.Texture2D? ResolveCore(Texture texture) => null;
}
