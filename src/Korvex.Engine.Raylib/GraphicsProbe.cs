using System.Runtime.InteropServices;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// What can be told about the machine's drawing before a window opens, and what the open window reports. A
/// software rasteriser shades every pixel on the processor: multisampling and a full-size picture cost it
/// several milliseconds a frame that a graphics card does not notice.
/// </summary>
public static class GraphicsProbe
{
    /// <summary>
    /// Whether the window will most likely be drawn in software: the graphics library is told to (environment), or
    /// on Linux there is no graphics device node to draw with. A guess that only sets defaults; the player's
    /// settings win.
    /// </summary>
    public static bool SoftwareRenderingLikely()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" or "yes") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);
    private const uint GlRenderer = 0x1F01;

    /// <summary>The name the open window's graphics driver gives itself (window thread, after the window opened), or "" when unknown.</summary>
    public static string RendererName()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    /// <summary>Whether a driver name is one of the software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string rendererName)
        => rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || rendererName.Contains("software", StringComparison.OrdinalIgnoreCase);
}
