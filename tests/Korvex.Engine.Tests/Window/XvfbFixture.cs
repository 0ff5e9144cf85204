using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Korvex.Engine.Tests.Window;

/// <summary>
/// A display for the window tests: the one in DISPLAY, or a private Xvfb started for the collection and ended with
/// it. The native window library reads DISPLAY from the process environment, so it is set there (setenv), not only
/// in .NET's copy.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _previous;

    public string Display { get; }

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X11";
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return FindXvfb() == null ? "no DISPLAY and Xvfb is not installed (apt-get install -y xvfb xauth libgl1-mesa-dri)" : null;
        }
    }

    public XvfbFixture()
    {
        _previous = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(_previous)) { Display = _previous; return; }
        var xvfb = FindXvfb() ?? throw new InvalidOperationException("Xvfb is not installed.");
        int n = 90;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        Display = $":{n}";
        _xvfb = Process.Start(new ProcessStartInfo(xvfb, $"{Display} -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        var sw = Stopwatch.StartNew();
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
        SetDisplay(Display);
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

/// <summary>The window tests share one display and never run in parallel (one native window per process at a time).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Window";
}

/// <summary>A test that opens a window: skipped with the reason when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbFixture.Unavailable is { } why) Skip = why;
    }

    /// <summary>The test types keys into its window through the X test extension: skipped where that cannot be had.</summary>
    public bool NeedsKeyboard
    {
        get => false;
        init
        {
            if (value && Skip == null && XTestKeyboard.Unavailable is { } why) Skip = why;
        }
    }
}

/// <summary>A table of cases that each open a window: skipped with the reason when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XvfbFixture.Unavailable is { } why) Skip = why;
    }
}
