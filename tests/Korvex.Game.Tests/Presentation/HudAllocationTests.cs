using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Presentation;

/// <summary>
/// The race HUD's clocks and speed change every frame; building the HUD's picture from them (what the window draws
/// every frame) makes no garbage.
/// </summary>
public class HudAllocationTests
{
    [Fact]
    public void The_race_hud_is_drawn_every_frame_without_allocating_while_its_clocks_run()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetInt("Opponents", 1);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        g.RunFor(3f);
        var list = new UiDrawList();
        var texts = new List<string>();
        long[] windows = new long[2];
        // Two windows: garbage made every frame shows in both, a one-off of the runtime's own in one at most.
        for (int w = 0; w < windows.Length; w++)
        {
            for (int i = 0; i < 120; i++)
            {
                g.Step();
                long start = GC.GetAllocatedBytesForCurrentThread();
                UiRenderer.Build(g.Engine, list, ApproximateTextMeasurer.Instance);
                windows[w] += GC.GetAllocatedBytesForCurrentThread() - start;
            }
            texts.Add(string.Join("|", list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text.ToString())));
        }
        // What was drawn changed between the windows (the clocks ran) and shows the running lap clock.
        Assert.NotEqual(texts[0], texts[1]);
        Assert.Contains("Current ", texts[1]);
        Assert.True(windows.Min() == 0, $"allocated {windows[0]} B and {windows[1]} B in two windows of 120 frames");
    }
}
