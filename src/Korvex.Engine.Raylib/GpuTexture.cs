/*
 * Holds an engine texture's native handles; when IsTarget is set GpuSweeper unloads Target,
 * otherwise Texture if its id is not zero.
 */
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>The GPU side of an engine texture.</summary>
internal sealed class GpuTexture
{
    public int Generation;
    public int Version = int.MinValue;
    public Texture2D Texture;
    public RenderTexture2D Target;
    public bool IsTarget;
    public bool Failed;
    public FilterMode Filter = (FilterMode)(-1);
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);
}
