using System.Diagnostics;
using System.Text;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Game.Tests.Startup;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class SplashWindowTests
{
    [WindowFact]
    public void A_start_with_a_slow_configuration_server_shows_the_splash_then_the_bar_then_the_garage()
    {
        var served = StartupRun.Marked("window");
        using var server = new ConfigServer(new ConfigServer.Behaviour(ConfigServer.Kind.Hold, 200, Encoding.UTF8.GetBytes(StartupRun.Scrambled(served)), HoldSeconds: 3));
        using var window = new WindowRun();
        var engine = window.Engine;
        GameSetup.Register(engine);
        ConfigurationSettings.OverrideUrl(engine, server.Url);
        engine.Scenes.LoadScene(GameSetup.SplashScene);

        var wall = Stopwatch.StartNew();
        var seen = new List<string>();
        double fetchedAt = -1;
        int garageFrames = 0;
        // The bar's two ends: empty while waiting, the left end lit once it fills, the right end still empty.
        (bool Left, bool Right) waitingBar = default, fillingBar = default;
        int waitingColours = 0;
        window.Run(20000, (_, _) =>
        {
            var config = DataController.Instance;
            var splash = SceneObject.FindFirst<Loading>();
            if (fetchedAt < 0 && config is { loading: false }) fetchedAt = wall.Elapsed.TotalSeconds;
            if (engine.Scenes.ActiveScene.Name == GameSetup.MenuSceneName)
            {
                if (!seen.Contains("garage")) seen.Add("garage");
                // A few frames in, once the garage has drawn itself.
                if (++garageFrames == 30) { RaceWindow.Shot("splash-3-garage"); Application.Quit(); }
            }
            else if (splash?.fillBar?.RectTransform is { } bar)
            {
                if (!seen.Contains("splash") && wall.Elapsed.TotalSeconds > 1.5 && config is { loading: true })
                {
                    var shot = RaceWindow.Shot("splash-1-waiting");
                    waitingBar = (Lit(WindowRun.PixelIn(shot, bar, 0.02f, 0.5f)), Lit(WindowRun.PixelIn(shot, bar, 0.98f, 0.5f)));
                    waitingColours = RaceWindow.Colours(shot);
                    seen.Add("splash");
                }
                if (!seen.Contains("bar") && splash.fillBar.FillAmount is > 0.4f and < 0.6f)
                {
                    var shot = RaceWindow.Shot("splash-2-bar");
                    fillingBar = (Lit(WindowRun.PixelIn(shot, bar, 0.02f, 0.5f)), Lit(WindowRun.PixelIn(shot, bar, 0.98f, 0.5f)));
                    seen.Add("bar");
                }
            }
            if (wall.Elapsed.TotalSeconds > 60) Application.Quit();
        }, passes: [new RaylibInputPass(), new RaylibUiPass()]);

        Assert.Equal(["splash", "bar", "garage"], seen);
        Assert.InRange(fetchedAt, 3.0, 10.0); // the answer comes after 3 s; a busy machine's slow frames see it late
        Assert.Equal(("download", "window"), (DataController.Instance?.source, DataController.Instance?.data.application.version));
        Assert.Equal((false, false), waitingBar);
        Assert.Equal((true, false), fillingBar);
        // Something besides the background is drawn while waiting: the title and the empty bar.
        Assert.True(waitingColours >= 3, $"{waitingColours} colours");
    }

    /// <summary>The accent orange at full strength (the empty bar is a dim copy of it).</summary>
    private static bool Lit((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 100 and < 190 && p.B < 80;
}
