using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvex.Testing;

/// <summary>
/// The display for window tests and window benchmarks: the one in DISPLAY, or a private Xvfb started on a free
/// display number and ended (politely, by its process id) on <see cref="Dispose"/>. The native window library reads
/// DISPLAY from the process environment, so it is set there (setenv), not only in .NET's copy.
/// </summary>
public sealed class TestDisplay : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _previous;

    /// <summary>The display in use (":93" …).</summary>
    public string Name { get; }

    /// <summary>Whether this display is a private Xvfb started for it.</summary>
    public bool Started => _xvfb != null;

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X11";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindXvfb() == null ? "no DISPLAY and Xvfb is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri)" : null;
        }
    }

    /// <summary>The display in DISPLAY, or a new Xvfb of 1280x720 at the first free number from <paramref name="firstNumber"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no DISPLAY and Xvfb is not installed.</exception>
    public TestDisplay(int firstNumber = 90)
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_previous)) { Name = _previous; return; }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed.");
        int n = firstNumber;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        Name = $":{n}";
        _xvfb = Process.Start(new ProcessStartInfo(xvfb, $"{Name} -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        SetDisplay(Name);
    }

    /// <summary>A display, or null (with the reason written to standard error) when none can be had.</summary>
    public static TestDisplay? TryOpen(int firstNumber = 90)
    {
        if (Unavailable is { } why) { Console.Error.WriteLine($"display: {why}"); return null; }
        return new TestDisplay(firstNumber);
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv(string name);

    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", value, 1);
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        SetDisplay(_previous);
        try
        {
            // A polite end lets Xvfb remove its lock file and socket; kill only if it lingers.
            NativeKill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
