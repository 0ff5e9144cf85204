namespace Korvex.Engine.RaylibBackend;

/// <summary>Uploads engine textures to the GPU and keeps them in step with their pixels.</summary>
public static partial class TextureUpload
{
    /// <summary>The GPU texture of an engine texture (render textures included), uploading or refreshing it as needed; null when it cannot be drawn.</summary>
    public static Raylib_cs.Texture2D? Resolve(Texture texture) => ResolveCore(texture);

    private static partial Raylib_cs.Texture2D? ResolveCore(Texture texture);
}
