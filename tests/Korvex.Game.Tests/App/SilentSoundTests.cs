/*
 * Starts the game as a separate `dotnet` process in a window and searches all it prints for lines
 * about sound: either there are none, or there is just the game's own warning.
 */
using System.Diagnostics;

namespace Korvex.Game.Tests.App;

[Collection(WindowCollection.Name)]
public class SilentSoundTests
{
    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_prints_nothing_else_about_sound()
    {
        using var dir = new TestFolder("korvex-window-tests");
        var korvex = Path.Combine(AppContext.BaseDirectory, "korvex.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { korvex, "--scene", "demo", "--frames", "5", "--data-dir", dir.Path }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Started before the blocking read of stdout, so that a full stderr pipe cannot stall the
        // game.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); Assert.Fail("korvex did not end"); }
        var lines = (stdout + "\n" + stderr.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, p.ExitCode);
        // "ALSA" and "AUDIO" are matched in capitals only, "sound" in any case, so the game's own
        // warning is caught as well as library messages.
        var sound = lines.Where(l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO", StringComparison.Ordinal)
            || l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToList();
        // With a device nothing is said; without one, exactly the game's line.
        if (sound.Count > 0) Assert.Equal(new[] { "WARNING No sound device: the game runs without sound." }, sound);
    }
}
