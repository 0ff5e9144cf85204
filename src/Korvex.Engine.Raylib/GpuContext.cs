namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// The generation of the native graphics context. GPU handles cached on engine objects (textures, meshes, sounds)
/// remember the generation they were made in; after the window closes and a new one opens (tests open several in
/// one process) they are made again instead of pointing into a dead context. The context is process-wide in the
/// native library, hence one counter per process.
/// </summary>
internal static class GpuContext
{
    private static int s_generation;
    public static int Generation => Volatile.Read(ref s_generation);
    public static void NewContext() => Interlocked.Increment(ref s_generation);
}
