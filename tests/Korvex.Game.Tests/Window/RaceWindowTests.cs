/*
 * Plays circuit races in a real window: one to check the countdown and the live HUD, the other to
 * walk from the results through a restart and the pause panel to the menu scene. Run calls the
 * test's callback after a frame is drawn; the callback polls the game's state and acts when the
 * state it waits for has come. The longer walk keeps its place in a stage string, moving on by at
 * most one stage a frame, and logs its milestones in a list. The asserts after Run check that
 * list, the captured texts and the screenshots.
 */
using System.Text.RegularExpressions;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RaceWindowTests
{
    [WindowFact]
    public void A_circuit_race_with_the_autopilot_shows_the_countdown_then_a_live_hud()
    {
        using var w = new RaceWindow(seed: 3, "Circuit", racers: 8, laps: 3);
        ScreenPixels? countdown = null, racing = null;
        System.Diagnostics.Stopwatch? twoShown = null;
        string rank = "", lap = "", speed = "";
        w.Run(frame =>
        {
            var ui = RaceUI.instance;
            var stats = SceneObject.FindWithTag("Player")?.GetComponent<Statistics>();
            // The scene's objects may not exist in the first frames, so the run simply goes on
            // until they do.
            if (ui == null || stats == null) return true;
            // Each number pops in: the shot waits until the "2" has settled.
            if (ui.racingUI.countdown!.Text == "2") twoShown ??= System.Diagnostics.Stopwatch.StartNew();
            // The comparison is false while twoShown is null. The text is checked again because
            // the digit can change during the 0.45 s; if no frame falls between settling and
            // changing, countdown stays null and the test fails.
            if (countdown == null && twoShown?.Elapsed.TotalSeconds >= 0.45 && ui.racingUI.countdown.Text == "2") countdown = RaceWindow.Shot("race-countdown");
            // After 20 s of racing, at a moment the car is under way (it may be sorting itself out after contact in the pack).
            var car = stats.GetComponent<Car_Controller>();
            // From 20 s on, the first frame above speed 25 is taken; from 45 s on, any frame is. A
            // car at speed 10 after 22 s is left to recover, while one still slow at 45 s is
            // recorded and left to the speed assert.
            if (stats.totalTimeCounter >= 20f && (car == null || car.currentSpeed > 25f || stats.totalTimeCounter >= 45f))
            {
                racing = RaceWindow.Shot("race-after-20s");
                (rank, lap, speed) = (ui.racingUI.rank!.Text, ui.racingUI.lap!.Text, ui.vehicleUI.currentSpeed!.Text);
                return false;
            }
            return true;
        }, maxFrames: 20000, wallSeconds: 150);

        Assert.NotNull(countdown);
        Assert.NotNull(racing);
        Assert.Matches(@"^Pos [1-8]/8$", rank);
        Assert.Equal("Lap 1/3", lap);
        var m = Regex.Match(speed, @"^(\d+)MPH$");
        Assert.True(m.Success, speed);
        // The bound of 20 lies under the 25 asked for in the callback, so a HUD figure slightly
        // below the car's own speed still passes.
        Assert.True(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 20, speed);
        Assert.True(RaceWindow.Colours(countdown!) > 40);
        Assert.True(RaceWindow.Colours(racing!) > 40);
        // The countdown's big orange digit sits in the middle of the picture.
        var centre = countdown!.At(640, 185);
        Assert.True(centre.R > 200 && centre.G is > 100 and < 190 && centre.B < 80, $"centre {centre}");
    }

    [WindowFact]
    public void A_short_race_reaches_the_results_restart_reloads_the_track_and_exit_reaches_the_menu()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        using var w = new RaceWindow(seed: 5, "Circuit", racers: 2, laps: 1);
        string stage = "race";
        // The UI that showed the results. A later RaceUI.instance that is another object proves
        // that the scene was really loaded anew.
        RaceUI? firstUi = null;
        int waitUntil = 0;
        var seen = new List<string>();
        ScreenPixels? loadingShot = null;
        w.Run(frame =>
        {
            var race = RaceManager.instance;
            var ui = RaceUI.instance;
            if (frame < waitUntil) return true;
            switch (stage)
            {
                case "race":
                    if (race == null || ui == null) return true;
                    // Racing at six times the speed shortens the wait for the finish; it starts
                    // only after raceStarted, so the countdown runs at normal speed.
                    if (race._raceState == RaceManager.RaceState.Racing && race.raceStarted) Time.TimeScale = 6f;
                    // Waits for the second row's name as well, since both rows are read below and
                    // the panel alone does not show that they are filled.
                    if (race._raceState == RaceManager.RaceState.Complete && ui.raceCompletePanel!.Phase == PanelPhase.Shown && ui.raceResults[1].name!.Text != "")
                    {
                        // Undoes the racing stage's sixfold speed before the panels and the new
                        // race are handled.
                        Time.TimeScale = 1f;
                        RaceWindow.Shot("results");
                        seen.Add("results:" + ui.raceResults[0].totalTime!.Text + "|" + ui.raceResults[1].totalTime!.Text);
                        firstUi = ui;
                        // The results panel's first control is restart: Return presses it.
                        RaceWindow.Tap("Return");
                        stage = "restart";
                    }
                    return true;
                case "restart":
                    // The loading panel belongs to the old UI, so it can be caught only until the
                    // instance changes. A null instance fails the comparison with firstUi, which
                    // keeps the dereferences after it from running.
                    if (loadingShot == null && ui == firstUi && ui!.panelLoading!.SceneObject.ActiveSelf && ui.panelLoading.Phase == PanelPhase.Shown)
                        loadingShot = RaceWindow.Shot("loading");
                    // A different UI object, a race in the Racing state and a fully shown race
                    // panel together mean the reload is over, so Escape goes to the new race and
                    // not to the old results.
                    if (ui != null && ui != firstUi && race != null && race._raceState == RaceManager.RaceState.Racing && ui.racePanel!.Phase == PanelPhase.Shown)
                    {
                        seen.Add("reloaded:" + EngineContext.Current.Scenes.ActiveScene.Name);
                        RaceWindow.Tap("Escape");
                        stage = "pause";
                    }
                    return true;
                case "pause":
                    if (ui != null && ui.pausePanel!.SceneObject.ActiveSelf && ui.pausePanel.Phase == PanelPhase.Shown)
                    {
                        RaceWindow.Shot("paused");
                        seen.Add("paused");
                        var exit = ui.pausePanel.Transform.Find("Exit")!.SceneObject.GetComponent<RectTransform>()!;
                        RaceWindow.Press(exit);
                        stage = "exit-held";
                    }
                    return true;
                case "exit-held":
                    // The button is let go only after a frame in which the game saw it held, so
                    // press and release cannot both fall between two polls.
                    if (Input.GetMouseButton(0))
                    {
                        RaceWindow.Release();
                        stage = "exit";
                    }
                    return true;
                case "exit":
                    if (EngineContext.Current.Scenes.ActiveScene.Name == GameSetup.MenuSceneName)
                    {
                        seen.Add("menu");
                        return false;
                    }
                    return true;
            }
            return true;
        }, maxFrames: 40000, wallSeconds: 150);

        // One entry for each milestone: results, reloaded, paused, menu. A smaller count means
        // that the walk got stuck in a stage until a limit ended it.
        Assert.Equal(4, seen.Count);
        // The winner must have a time, but the second racer may still be on the track, so
        // "results:01:12:40|Running..." passes too.
        Assert.Matches(@"^results:\d\d:\d\d:\d\d\|(\d\d:\d\d:\d\d|Running\.\.\.)$", seen[0]);
        Assert.Equal(new[] { "reloaded:Track", "paused", "menu" }, seen.Skip(1));
        // Checked by itself because the restart stage moves on even when the loading panel was
        // never caught.
        Assert.NotNull(loadingShot);
    }
}
