using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Frees GPU meshes and textures whose engine objects are gone (a scene was unloaded and nothing holds them any
/// more). Engine objects keep their GPU side alive through their backend handle; the sweeper holds them only
/// weakly, so a collected mesh or texture leaves its GPU side here to be freed on the window thread.
/// </summary>
internal static class GpuSweeper
{
    private static readonly List<(WeakReference Owner, GpuMesh Mesh)> s_meshes = new();
    private static readonly List<(WeakReference Owner, GpuTexture Texture)> s_textures = new();
    private static readonly object s_lock = new();

    public static void Track(object owner, GpuMesh mesh) { lock (s_lock) s_meshes.Add((new WeakReference(owner), mesh)); }
    public static void Track(object owner, GpuTexture texture) { lock (s_lock) s_textures.Add((new WeakReference(owner), texture)); }

    /// <summary>Frees what belongs to collected objects of the current context (window thread).</summary>
    public static void Sweep()
    {
        lock (s_lock)
        {
            int generation = GpuContext.Generation;
            for (int i = s_meshes.Count - 1; i >= 0; i--)
            {
                var (owner, mesh) = s_meshes[i];
                if (owner.IsAlive) continue;
                if (mesh.Generation == generation) mesh.Release();
                s_meshes.RemoveAt(i);
            }
            for (int i = s_textures.Count - 1; i >= 0; i--)
            {
                var (owner, tex) = s_textures[i];
                if (owner.IsAlive) continue;
                if (tex.Generation == generation)
                {
                    if (tex.IsTarget) Raylib.UnloadRenderTexture(tex.Target);
                    else if (tex.Texture.Id != 0) Raylib.UnloadTexture(tex.Texture);
                }
                s_textures.RemoveAt(i);
            }
        }
    }
}
