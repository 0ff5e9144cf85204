using Korvex.App;

namespace Korvex.Game.Tests.App;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames x", "option --frames needs a whole number, not 'x'")]
    [InlineData("--frames 0", "option --frames must be at least 1, not 0")]
    [InlineData("--seed 1.5", "option --seed needs a whole number, not '1.5'")]
    [InlineData("--screenshot-at 3,x", "option --screenshot-at needs frame numbers of 1 or more, not 'x'")]
    [InlineData("--laps 3", "--track, --racers, --laps, --difficulty and --vehicle go with --race")]
    [InlineData("--scene 9 --headless", "option --scene names no scene: '9'")]
    public void WrongOptionsPrintOneLineAndExitWithTwo(string args, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvex-tests", Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run([.. args.Split(' '), "--data-dir", dir], stdout, stderr);
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void HelpAndVersionPrintAndSucceed()
    {
        var stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], stdout, TextWriter.Null));
        Assert.Contains("--headless", stdout.ToString());
        stdout = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], stdout, TextWriter.Null));
        Assert.StartsWith("Korvex ", stdout.ToString());
    }

    [Fact]
    public void HeadlessRunStepsTheRequestedFramesInTheChosenScene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvex-tests", Guid.NewGuid().ToString("N"));
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Menu", "--frames", "5", "--data-dir", dir, "--seed", "3"], stdout, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Contains("ran 5 frames headless in scene 'Menu'", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "korvex.log")));
    }
}
