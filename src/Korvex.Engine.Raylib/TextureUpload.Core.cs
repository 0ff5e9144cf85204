/*
 * Turns engine textures into raylib GPU textures on demand, keeping one GpuTexture record per
 * texture in its BackendHandle. ResolveCore sends render textures to TargetFor and uploads others
 * from pixels or a file; both paths finish in ApplySampling. The record's Generation says which
 * graphics context its handles belong to, and a mismatch with GpuContext.Generation makes them be
 * created anew. Version does the same for changed pixels.
 */
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

public static partial class TextureUpload
{
    /// <summary>
    /// Whether the GPU picture of <paramref name="texture"/> is stored bottom row first (render textures are):
    /// draw it with a negative source height, or sample it with v unflipped.
    /// </summary>
    public static bool IsBottomUp(Texture texture) => texture is RenderTexture;

    /// <summary>The render target of a render texture (made on first use), or null when it is released or cannot be made. Window thread only.</summary>
    internal static RenderTexture2D? TargetFor(RenderTexture texture)
    {
        var g = Gpu(texture);
        if (texture.IsReleased)
        {
            // Unloads only a target made in the current context; an id from an earlier one could
            // name something else now.
            if (g.IsTarget && g.Generation == GpuContext.Generation) Raylib.UnloadRenderTexture(g.Target);
            g.IsTarget = false;
            g.Failed = true;
            return null;
        }
        if (!g.IsTarget || g.Generation != GpuContext.Generation)
        {
            g.Generation = GpuContext.Generation;
            g.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            g.IsTarget = g.Target.Id != 0;
            g.Failed = !g.IsTarget;
            if (g.Failed) EngineContext.CurrentOrNull?.Log.Warning($"Render texture '{texture.Name}' ({texture.Width}×{texture.Height}) cannot be made; it stays empty.");
            g.Texture = g.Target.Texture;
        }
        ApplySampling(texture, g);
        return g.IsTarget ? g.Target : null;
    }

    private static GpuTexture Gpu(Texture texture)
    {
        // Tracking happens only when the record is created, so later calls reuse it without
        // registering again.
        if (texture.BackendHandle is not GpuTexture g)
        {
            g = new GpuTexture();
            texture.BackendHandle = g;
            GpuSweeper.Track(texture, g);
        }
        return g;
    }

    private static partial Texture2D? ResolveCore(Texture texture)
    {
        if (texture is RenderTexture rt)
        {
            var target = TargetFor(rt);
            return target?.Texture;
        }
        var g = Gpu(texture);
        if (g.Generation != GpuContext.Generation)
        {
            // Old handles are dropped without unloading, since their context is gone. Resetting
            // Failed allows another try in the new context.
            g.Generation = GpuContext.Generation;
            g.Texture = default;
            g.Version = int.MinValue;
            g.Failed = false;
        }
        // Failure sticks until the generation changes, so a missing file is not reloaded and
        // logged on every call.
        if (g.Failed) return null;
        if (g.Texture.Id == 0 || g.Version != texture.Version)
        {
            if (!Upload(texture, g)) { g.Failed = true; return null; }
        }
        ApplySampling(texture, g);
        return g.Texture;
    }

    private static unsafe bool Upload(Texture texture, GpuTexture g)
    {
        // RGBA8 takes four bytes per pixel, so 64×32 needs at least 8192; a shorter array falls
        // through to the file path.
        if (texture.Pixels is { } pixels && pixels.Length >= texture.Width * texture.Height * 4)
        {
            if (g.Texture.Id != 0 && g.Texture.Width == texture.Width && g.Texture.Height == texture.Height)
            {
                // An unchanged size lets the pixels be replaced in place, keeping the same texture
                // id.
                Raylib.UpdateTexture<byte>(g.Texture, pixels);
            }
            else
            {
                if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
                // Pinning stops the garbage collector moving the array while raylib reads it. The
                // Image only borrows this memory, so it must not go to UnloadImage.
                fixed (byte* p = pixels)
                {
                    var img = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Texture = Raylib.LoadTextureFromImage(img);
                }
            }
            g.Version = texture.Version;
            return g.Texture.Id != 0;
        }
        if (texture.FilePath is { } path)
        {
            g.Texture = Raylib.LoadTexture(path);
            g.Version = texture.Version;
            if (g.Texture.Id == 0) EngineContext.CurrentOrNull?.Log.Warning($"Texture '{path}' cannot be loaded; it is not drawn.");
            return g.Texture.Id != 0;
        }
        return false;
    }

    private static void ApplySampling(Texture texture, GpuTexture g)
    {
        if (g.Texture.Id == 0) return;
        // Filter and wrap are sent only when they differ from the recorded values, sparing native
        // calls on repeated resolves.
        if (g.Filter != texture.FilterMode)
        {
            g.Filter = texture.FilterMode;
            Raylib.SetTextureFilter(g.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        if (g.Wrap != texture.WrapMode)
        {
            g.Wrap = texture.WrapMode;
            Raylib.SetTextureWrap(g.Texture, texture.WrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        }
    }
}
