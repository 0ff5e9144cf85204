using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvex.Bench;

/// <summary>A display for window benchmarks: DISPLAY if set, else a private Xvfb for the run (ended by its process id).</summary>
internal sealed class BenchDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private BenchDisplay(Process? xvfb) => _xvfb = xvfb;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    /// <summary>A display, or null (with a message) when there is none and Xvfb is missing.</summary>
    public static BenchDisplay? Open()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new BenchDisplay(null);
        if (!File.Exists("/usr/bin/Xvfb")) { Console.Error.WriteLine("bench: no DISPLAY and Xvfb is not installed"); return null; }
        int n = 120;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
        NativeSetEnv("DISPLAY", $":{n}", 1);
        return new BenchDisplay(p);
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
