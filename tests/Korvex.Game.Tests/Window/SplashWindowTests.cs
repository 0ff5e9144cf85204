using System.Diagnostics;
using System.Text;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.Tests.Window;
using Korvex.Engine.UI;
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
        string dir = StartupRun.NewDirectory();
        try
        {
            using var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = 1, LogToConsole = false, CaptureLog = true });
            GameSetup.Register(engine);
            ConfigurationSettings.OverrideUrl(engine, server.Url);
            engine.Scenes.LoadScene(GameSetup.SplashScene);

            var wall = Stopwatch.StartNew();
            var seen = new List<string>();
            double fetchedAt = -1;
            int garageFrames = 0;
            ScreenPixels? waiting = null, filling = null;
            UiRect barRect = default;
            var host = new WindowHost(engine, new WindowSettings { MaxFrames = 20000, VSync = false, Sound = false, TargetFps = 60 });
            host.AddPass(new RaylibInputPass());
            host.AddPass(new RaylibUiPass());
            host.FrameDrawn = (_, _) =>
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
                else if (splash?.fillBar is { } bar)
                {
                    if (waiting == null && wall.Elapsed.TotalSeconds > 1.5 && config is { loading: true })
                    {
                        waiting = RaceWindow.Shot("splash-1-waiting");
                        barRect = bar.RectTransform!.ScreenRect;
                        seen.Add("splash");
                    }
                    if (filling == null && bar.FillAmount is > 0.4f and < 0.6f)
                    {
                        filling = RaceWindow.Shot("splash-2-bar");
                        seen.Add("bar");
                    }
                }
                if (wall.Elapsed.TotalSeconds > 30) Application.Quit();
            };
            Assert.Equal(0, host.Run());

            Assert.Equal(["splash", "bar", "garage"], seen);
            Assert.InRange(fetchedAt, 3.0, 6.0);
            Assert.Equal(("download", "window"), (DataController.Instance?.source, DataController.Instance?.data.application.version));
            // The bar's left end: empty while waiting, lit while filling; its right end empty in both.
            int h = waiting!.Height;
            int y = h - (int)barRect.Center.Y;
            int left = (int)barRect.Min.X + 10, right = (int)barRect.Max.X - 10;
            Assert.True(Lit(waiting.At(left, y)) is false && Lit(waiting.At(right, y)) is false, $"waiting {waiting.At(left, y)} {waiting.At(right, y)}");
            Assert.True(Lit(filling!.At(left, y)) && !Lit(filling.At(right, y)), $"filling {filling.At(left, y)} {filling.At(right, y)}");
            // The title is drawn in the accent colour somewhere above the bar.
            Assert.True(RaceWindow.Colours(waiting) >= 3);
        }
        finally { StartupRun.Delete(dir); }
    }

    /// <summary>The accent orange at full strength (the empty bar is a dim copy of it).</summary>
    private static bool Lit((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 100 and < 190 && p.B < 80;
}
