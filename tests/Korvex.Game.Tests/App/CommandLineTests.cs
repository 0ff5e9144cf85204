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
    [InlineData("--render-scale 2", "option --render-scale must be auto or a number from 0.25 to 1, not '2'")]
    [InlineData("--render-scale half", "option --render-scale must be auto or a number from 0.25 to 1, not 'half'")]
    [InlineData("--antialiasing yes", "option --antialiasing must be on, off or auto, not 'yes'")]
    [InlineData("--config-url file:///etc/passwd", "option --config-url needs an http or https address, not 'file:///etc/passwd'")]
    [InlineData("--ads load=maybe", "option --ads: load must be fill, nofill or fail, not 'maybe'")]
    [InlineData("--ads admob.show=never", "option --ads: show must be ok, fail or hang, not 'never'")]
    [InlineData("--ads adcolony.load=fill", "option --ads: 'adcolony' names no ad network")]
    [InlineData("--ads latency=-1", "option --ads: latency needs seconds from 0 to 600, not '-1'")]
    [InlineData("--ads video=0", "option --ads: video needs seconds from 0.1 to 600, not '0'")]
    [InlineData("--ads colour=red", "option --ads: unknown ad setting 'colour'")]
    [InlineData("--ads fill", "option --ads: 'fill' is no key=value item")]
    public void WrongOptionsPrintOneLineAndExitWithTwo(string args, string message)
    {
        using var dir = new TestFolder("korvex-tests");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run([.. args.Split(' '), "--data-dir", dir], stdout, stderr);
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }

    [Fact]
    public void AdSettingsApplyToEveryNetworkThenToTheNamedOne()
    {
        var s = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse("load=nofill, latency=0.25, auto, unityads.load=fill,applovin.show=hang, close=1");
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.LoadOutcome.Fill, s.For("unityads").Load);
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.LoadOutcome.NoFill, s.For("admob").Load);
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.ShowOutcome.Hang, s.For("applovin").Show);
        Assert.Equal(Korvex.Engine.AdNetworks.AdNetworkBehaviour.ShowOutcome.Show, s.For("startapp").Show);
        Assert.All(Korvex.Engine.AdNetworks.AdNetworkSettings.Networks, n => Assert.Equal((0.25f, 1f, true), (s.For(n).Latency, s.For(n).CloseAfter, s.For(n).AutoClose)));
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
    public void PictureOptionsAreKeptAsSettingsAndAutoForgetsThem()
    {
        using var dir = new TestFolder("korvex-tests");
        (float Scale, bool Aa, bool Stored) Read(bool software)
        {
            using var engine = new Korvex.Engine.EngineContext(new Korvex.Engine.EngineOptions { Paths = Korvex.Engine.DataPaths.FromEnvironment(dir), LogToConsole = false });
            engine.Rendering.DrawsInSoftware = software;
            return (GraphicsSettings.RenderScale(), GraphicsSettings.Antialiasing(), Korvex.Engine.Preferences.HasKey(PreferenceKeys.RenderScale.Name));
        }
        Assert.Equal(0, Program.Run(["--headless", "--scene", "Menu", "--frames", "1", "--render-scale", "0.6", "--antialiasing", "on", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        Assert.Equal((0.6f, true, true), Read(software: true));
        Assert.Equal(0, Program.Run(["--headless", "--scene", "Menu", "--frames", "1", "--render-scale", "auto", "--antialiasing", "auto", "--data-dir", dir], TextWriter.Null, TextWriter.Null));
        Assert.Equal((GraphicsSettings.SoftwareRenderScale, false, false), Read(software: true));
        Assert.Equal((1f, true, false), Read(software: false));
    }

    [Fact]
    public void HeadlessRunStepsTheRequestedFramesInTheChosenScene()
    {
        using var dir = new TestFolder("korvex-tests");
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--scene", "Menu", "--frames", "5", "--data-dir", dir, "--seed", "3"], stdout, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Contains("ran 5 frames headless in scene 'Menu'", stdout.ToString());
        Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "korvex.log")));
    }
}
