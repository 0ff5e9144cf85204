using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Frees GPU meshes and textures whose engine objects are gone (a scene was unloaded and nothing holds them any
/// more). Engine objects keep their GPU side alive through their backend handle; the sweeper holds them only
/// weakly, so a collected mesh or texture leaves its GPU side here to be freed on the window thread.
/// </summary>
internal static class GpuSweeper
{
    private static readonly List<(WeakReference Owner, GpuMesh Mesh)> Meshes = new();
    private static readonly List<(WeakReference Owner, GpuTexture Texture)> Textures = new();
    private static readonly object Gate = new();

    public static void Track(object owner, GpuMesh mesh) { lock (Gate) Meshes.Add((new WeakReference(owner), mesh)); }
    public static void Track(object owner, GpuTexture texture) { lock (Gate) Textures.Add((new WeakReference(owner), texture)); }

    /// <summary>Frees what belongs to collected objects of the current context (window thread).</summary>
    public static void Sweep()
    {
        lock (Gate)
        {
            int generation = GpuContext.Generation;
            for (int i = Meshes.Count - 1; i >= 0; i--)
            {
                var (owner, mesh) = Meshes[i];
                if (owner.IsAlive) continue;
                if (mesh.Generation == generation) mesh.Release();
                Meshes.RemoveAt(i);
            }
            for (int i = Textures.Count - 1; i >= 0; i--)
            {
                var (owner, tex) = Textures[i];
                if (owner.IsAlive) continue;
                if (tex.Generation == generation)
                {
                    if (tex.IsTarget) Raylib.UnloadRenderTexture(tex.Target);
                    else if (tex.Texture.Id != 0) Raylib.UnloadTexture(tex.Texture);
                }
                Textures.RemoveAt(i);
            }
        }
    }
}
