using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// Keeps the sound device's start-up quiet: on a machine without a sound card the ALSA library prints a score of
/// "ALSA lib …" lines to stderr and the native library a warning of its own, while the game's log already says in
/// one line that it runs without sound. Both are silenced only while the device opens.
/// </summary>
internal static unsafe class QuietAudioStart
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    // ALSA's handler is variadic; the fixed arguments arrive as usual and the rest are ignored.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    /// <summary>Opens the sound device without console noise; true when it is ready.</summary>
    public static bool OpenDevice(TraceLogLevel restoreLevel)
    {
        bool alsa = Alsa(&IgnoreAlsaError);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        }
        finally
        {
            Raylib.SetTraceLogLevel(restoreLevel);
            if (alsa) Alsa(null);
        }
    }

    private static bool Alsa(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return SetAlsaErrorHandler(handler) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
