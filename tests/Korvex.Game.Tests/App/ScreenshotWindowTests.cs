/*
 * Runs the demo scene for four frames in a window, inside the test process, and checks that the
 * two screenshots asked for arrive as real PNG files in the data folder.
 */
using Korvex.App;

namespace Korvex.Game.Tests.App;

[Collection(WindowCollection.Name)]
public class ScreenshotWindowTests
{
    [WindowFact]
    public void The_command_line_writes_screenshots_into_the_data_folder_at_the_frames_asked()
    {
        using var dir = new TestFolder("korvex-window-tests");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(new[] { "--scene", "demo", "--frames", "4", "--screenshot-at", "2,4", "--data-dir", dir.Path }, stdout, stderr);
        Assert.Equal(0, code);
        var files = Directory.GetFiles(Path.Combine(dir.Path, "data", "screenshots"), "*.png");
        Assert.Equal(2, files.Length);
        foreach (var f in files)
        {
            // The slice throws if a file has under eight bytes, so a truncated picture fails here
            // too.
            var head = File.ReadAllBytes(f).AsSpan(0, 8).ToArray();
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, head);
            Assert.True(new FileInfo(f).Length > 10_000, "a screenshot of the demo is more than a blank picture");
        }
    }
}
