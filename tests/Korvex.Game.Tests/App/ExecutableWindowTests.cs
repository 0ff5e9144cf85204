/*
 * Runs the demo scene in a real window, once inside the test process to look at the screenshot
 * files, and once as a separate `dotnet` process to look at everything printed about sound. Both
 * runs get a temporary data folder and end by themselves after a few frames.
 */
using System.Diagnostics;
using Korvex.App;

namespace Korvex.Game.Tests.App;

/// <summary>The executable in a window: what it writes into the data folder and what it prints.</summary>
[Collection(WindowCollection.Name)]
public class ExecutableWindowTests
{
    [WindowFact]
    public void The_command_line_writes_screenshots_into_the_data_folder_at_the_frames_asked()
    {
        using var dir = new TestFolder("korvex-window-tests");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Frames 2 and 4 both lie within the four frames run, so exactly two pictures are due.
        int code = Program.Run(new[] { "--scene", "demo", "--frames", "4", "--screenshot-at", "2,4", "--data-dir", dir.Path }, stdout, stderr);
        Assert.Equal(0, code);
        var files = Directory.GetFiles(Path.Combine(dir.Path, "data", "screenshots"), "*.png");
        Assert.Equal(2, files.Length);
        foreach (var f in files)
        {
            var head = File.ReadAllBytes(f).AsSpan(0, 8).ToArray();
            // These eight bytes are the PNG signature, so the check covers the content and not
            // just the extension.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, head);
            Assert.True(new FileInfo(f).Length > 10_000, "a screenshot of the demo is more than a blank picture");
        }
    }

    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_prints_nothing_else_about_sound()
    {
        using var dir = new TestFolder("korvex-window-tests");
        // A process of its own is needed because native audio libraries can write straight to the
        // process's stderr, which the writers passed to Program.Run would not catch.
        var korvex = Path.Combine(AppContext.BaseDirectory, "korvex.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { korvex, "--scene", "demo", "--frames", "5", "--data-dir", dir.Path }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read to its end; reading them one
        // after the other could block both processes once the unread pipe is full.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("korvex did not end"); }
        var lines = (stdout + "\n" + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, p.ExitCode);
        var sound = lines.Where(l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal)
            || l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToList();
        // With a device nothing is said; without one, exactly the game's line.
        if (sound.Count > 0) Assert.Equal(new[] { "WARNING No sound device: the game runs without sound." }, sound);
    }
}
