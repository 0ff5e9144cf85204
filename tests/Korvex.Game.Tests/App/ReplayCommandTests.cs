/*
 * Plays replay files through the command line without a window. One test first races with the
 * autopilot to get a real file, then checks the header, racer lines and frame count printed when
 * it is played; the other feeds files that cannot be played and expects ExitBadReplay with a
 * single line of reason.
 */
using Korvex.App;

namespace Korvex.Game.Tests.App;

public class ReplayCommandTests
{
    [Fact]
    public void A_raced_replay_plays_through_headless_printing_its_header()
    {
        using var dir = new TestFolder("korvex-tests");
        Assert.Equal(0, Program.Run(["--headless", "--race", "Circuit", "--racers", "3", "--laps", "1", "--autopilot", "--seed", "5", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        string replays = Path.Combine(DataPaths.Under(dir).DataDirectory, ReplayLibrary.FolderName);
        // Assert.Single also proves that one race saves exactly one replay.
        var saved = Assert.Single(Directory.GetFiles(replays, "*" + ReplayFile.Extension));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, Program.Run(["--replay", saved, "--headless", "--data-dir", dir], stdout, stderr));
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("replay: track=" + TrackLibrary.DefaultTrack + " type=Circuit laps=1 ", lines[0]);
        Assert.Equal(3, lines.Count(l => l.StartsWith("racer: ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("racer: ", StringComparison.Ordinal) && l.EndsWith(" player", StringComparison.Ordinal));
        int frames = ReplayFile.Load(saved).FrameCount;
        // The count played is one below the number of frames stored: a file of 5 frames ends with
        // "played: 4 of 5 frames".
        Assert.Equal("played: " + (frames - 1) + " of " + frames + " frames", lines[^1]);
        Assert.Equal("", stderr.ToString());
    }

    [Theory]
    [InlineData("missing", "cannot read")]
    [InlineData("text", "not a Korvex replay file")]
    [InlineData("vehicle", "the replay's vehicle 'Hovercraft' is not in this game")]
    public void A_replay_that_cannot_be_played_exits_with_the_reason(string kind, string reason)
    {
        using var dir = new TestFolder("korvex-tests");
        Directory.CreateDirectory(dir);
        // For "missing" nothing is written to this path, so the load itself fails.
        string file = Path.Combine(dir, "bad" + ReplayFile.Extension);
        if (kind == "text") File.WriteAllText(file, "hello");
        if (kind == "vehicle")
        {
            // A well-formed replay with just one vehicle name changed gets past the file reading
            // and fails at the vehicle lookup.
            var replay = Replay.ReplayTests.SavedFile(frames: 5);
            replay.racers[0].vehicle = "Hovercraft";
            replay.Save(file);
        }
        var stderr = new StringWriter();
        Assert.Equal(Program.ExitBadReplay, Program.Run(["--replay", file, "--headless", "--data-dir", dir], TextWriter.Null, stderr));
        Assert.Contains(reason, Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }
}
