/*
 * Runs the batch command in process through Program.Run and judges it by its exit code, printed
 * lines and CSV file. One test covers refused options. The other runs races in parallel, then
 * repeats one of them alone and compares digests, which shows that engines running side by side do
 * not disturb each other.
 */
using System.Security.Cryptography;
using System.Text;
using Korvex.App;

namespace Korvex.Game.Tests;

public class BatchTests
{
    [Theory]
    [InlineData("--racers 0", "option --racers takes 1 to 100, not 0")]
    [InlineData("--racers 101", "option --racers takes 1 to 100, not 101")]
    [InlineData("--types Sprint", "option --types names no such thing: 'Sprint'")]
    [InlineData("--difficulties Medium", "option --difficulties names no such thing: 'Medium'")]
    [InlineData("--tracks nowhere", "option --tracks names no such thing: 'nowhere'")]
    [InlineData("--seeds 5-1", "option --seeds takes 5 to")]
    [InlineData("--jobs", "option --jobs needs a value")]
    [InlineData("--fast", "unknown option '--fast'")]
    public void Wrong_options_print_one_line_and_exit_with_two(string args, string message)
    {
        var stderr = new StringWriter();
        // Splitting at blanks leaves --jobs as the last argument, with no value after it.
        Assert.Equal(2, Program.Run(["batch", .. args.Split(' ')], TextWriter.Null, stderr));
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("korvex batch: " + message, lines[0]);
    }

    [Fact]
    public void Races_side_by_side_on_their_own_engines_end_as_the_same_race_run_alone()
    {
        using var dir = new TestFolder();
        string csv = dir.File(Path.Combine("out", "races.csv"));
        var stdout = new StringWriter();
        // 1 track, 2 difficulties, 2 seeds and 2 repeats make 8 races, and with 8 jobs they can
        // all run at once.
        int code = Program.Run(["batch", "--tracks", "harbour-ring", "--racers", "3", "--difficulties", "Easy,Hard", "--seeds", "1-2", "--repeat", "2", "--jobs", "8",
            "--csv", csv, "--data-dir", dir], stdout, TextWriter.Null);
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Header, one row per difficulty, the totals, the CSV's place.
        Assert.Equal(5, lines.Length);
        // Each difficulty has 2 seeds times 2 repeats, so 4 races, and 4 times 3 racers gives the
        // 12.
        Assert.Matches(@"^harbour-ring +Circuit +Easy +4 +12 +\d+\.\d", lines[1]);
        Assert.Matches(@"^harbour-ring +Circuit +Hard +4 +12 ", lines[2]);
        // The 8 races are 4 different ones run twice, and identical=4/4 says that each pair
        // agreed.
        Assert.Matches(@"^batch: races=8 failed=0 jobs=8 .* identical=4/4$", lines[3]);
        Assert.Equal("csv: " + csv, lines[4]);
        Assert.False(Directory.Exists(dir.File(Path.Combine("data", "batch-races"))), "the races' own folders are removed");

        var rows = File.ReadAllLines(csv);
        Assert.Equal(9, rows.Length);
        var header = rows[0].Split(',');
        // Picks the row by column position to match the solo race below, which runs on Hard with
        // seed 2; either repeat will do.
        var first = rows.Skip(1).Select(r => r.Split(',')).First(r => r[3] == "Hard" && r[6] == "2");
        string Field(string[] row, string name) => row[Array.IndexOf(header, name)];
        Assert.Equal(("3", "1", "1"), (Field(first, "racers"), Field(first, "laps"), Field(first, "ended")));

        // The same race alone, on this thread's own engine, prints the results the batch's digest stands for.
        var alone = new StringWriter();
        Program.Run(["--headless", "--race", "Circuit", "--racers", "3", "--laps", "1", "--difficulty", "Hard", "--autopilot", "--seed", "2",
            "--data-dir", dir.File("alone")], alone, TextWriter.Null);
        // Wall time differs between runs, so it is cut from each line and the race line gets a
        // fixed 0.00 instead. Carriage returns go too, which keeps the text the same on every
        // platform.
        string text = string.Join('\n', alone.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(" wall_s=")[0].TrimEnd('\r') + (l.StartsWith("race:", StringComparison.Ordinal) ? " wall_s=0.00" : "")));
        // The CSV holds the first 12 lowercase hex digits of the SHA-256 of that text.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..12], Field(first, "digest"));
    }
}
