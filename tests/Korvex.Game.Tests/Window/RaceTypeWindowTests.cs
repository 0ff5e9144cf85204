/*
 * Runs a time trial and a drift race in a real window and compares the HUD's texts and pixels with
 * the state of the game behind them. Both tests build a RaceWindow and give Run a callback that is
 * called once a frame has been drawn: it reads the live game objects, keeps its findings in
 * captured locals, and returns true to go on or false to stop. The asserts come after Run, so a
 * run ended by the frame or time limit shows up as a local still at its starting value.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Korvex.Engine;
using Korvex.Engine.RaylibBackend;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RaceTypeWindowTests
{
    [WindowFact]
    public void A_time_trial_auto_drives_to_the_line_says_GO_and_hands_the_car_to_the_player()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        // With the autopilot off, the speed at the line comes from the game's own auto drive, and
        // the speed later from the Up key held below.
        using var w = new RaceWindow(seed: 4, "TimeTrial", racers: 1, laps: 3, autopilot: false);
        string stage = "auto drive";
        string autoDrive = "", go = "", lapText = "";
        float speedAtLine = 0f, lapTimer = 0f, speedLater = 0f;
        ScreenPixels? goShot = null;
        System.Diagnostics.Stopwatch? goAt = null;
        int holdUntil = 0;
        w.Run(frame =>
        {
            var race = RaceManager.instance;
            var ui = RaceUI.instance;
            var stats = SceneObject.FindWithTag("Player")?.GetComponent<Statistics>();
            if (race == null || ui == null || stats == null) return true;
            var car = stats.GetComponent<Car_Controller>()!;
            switch (stage)
            {
                case "auto drive":
                    // Kept once seen, because the text has changed by the time the asserts run.
                    if (ui.racingUI.raceInfo!.Text == "Auto Drive...") autoDrive = "Auto Drive...";
                    if (race.raceStarted)
                    {
                        // Read on the first frame that sees raceStarted, together with the speed,
                        // so both belong to the moment of crossing the line.
                        go = ui.countdownText;
                        goAt = System.Diagnostics.Stopwatch.StartNew();
                        speedAtLine = car.currentSpeed;
                        RaceWindow.KeyDown("Up");
                        // Counted in drawn frames, which have no fixed length without VSync: a
                        // start seen at frame 900 holds the key to frame 1140 at least, and longer
                        // if the "GO!" shot has not been taken by then.
                        holdUntil = frame + 240;
                        stage = "player drives";
                    }
                    // A car that has not reached the line by frame 6000 ends the run, leaving go
                    // empty for the asserts to catch.
                    return frame < 6000;
                case "player drives":
                    // "GO!" pops in: the shot waits until it has settled.
                    if (goShot == null && goAt!.Elapsed.TotalSeconds >= 0.45) goShot = RaceWindow.Shot("time-trial-go");
                    if (frame < holdUntil || goShot == null) return true;
                    speedLater = car.currentSpeed;
                    lapTimer = stats.lapTimeCounter;
                    lapText = ui.racingUI.lap!.Text;
                    RaceWindow.Shot("time-trial-player-driving");
                    RaceWindow.KeyUp("Up");
                    return false;
            }
            return false;
        }, maxFrames: 9000, wallSeconds: 150);
        // Repeated for a run that hit a limit before the callback let go: the key is held on the
        // display, not in this window, and would stay down for whatever runs next.
        RaceWindow.KeyUp("Up");

        Assert.Equal("Auto Drive...", autoDrive);
        Assert.Equal("GO!", go);
        Assert.NotNull(goShot);
        Assert.True(RaceWindow.Colours(goShot!) > 40);
        // The big orange "GO!" in the middle of the picture (over the fading "Auto Drive...").
        var centre = goShot!.At(640, 185);
        Assert.True(centre.R > 200 && centre.G is > 100 and < 190 && centre.B < 120, $"centre {centre}");
        Assert.True(speedAtLine > 10f, $"{speedAtLine} at the line");
        // Some seconds on the throttle under the player's own control: faster, and timed from the line.
        Assert.True(speedLater > speedAtLine, $"{speedAtLine} at the line, {speedLater} later");
        Assert.InRange(lapTimer, 1f, 30f);
        Assert.Equal("Lap 1", lapText);
    }

    [WindowFact]
    public void A_drift_race_scores_the_autopilot_slides_on_the_drift_panel()
    {
        using var w = new RaceWindow(seed: 2, "Drift", racers: 1, laps: 1);
        string total = "", status = "", current = "";
        ScreenPixels? slide = null, banked = null;
        int bankedAt = -1;
        w.Run(frame =>
        {
            var ui = RaceUI.instance;
            var drift = SceneObject.FindWithTag("Player")?.GetComponent<DriftPointController>();
            if (ui == null || drift == null) return true;
            // The panel's text is read in the same frame as the shot, so the two show the same
            // slide; the null check keeps this to the first slide past 300 points.
            if (slide == null && drift.currentDriftPoints > 300f)
            {
                slide = RaceWindow.Shot("drift-sliding");
                current = ui.driftUI.currentDriftPoints!.Text;
            }
            // Holds the first frame with banked points, -1 until then: points banked at frame 2000
            // are read from the HUD at frame 2005.
            if (bankedAt < 0 && drift.totalDriftPoints > 0f) bankedAt = frame;
            // A few frames later: the HUD reads the scorer before the scorer's own update in a frame.
            if (bankedAt >= 0 && frame >= bankedAt + 5)
            {
                banked = RaceWindow.Shot("drift-banked");
                (total, status) = (ui.driftUI.totalDriftPoints!.Text, ui.driftUI.driftStatus!.Text);
                return false;
            }
            return true;
        }, maxFrames: 20000, wallSeconds: 150);

        Assert.NotNull(slide);
        Assert.Matches(@"^\+ [\d,]+ Pts$", current);
        Assert.NotNull(banked);
        Assert.Matches(@"^[\d,]+ Pts$", total);
        Assert.Matches(@"^\+ [\d,]+$", status);
        // Cuts the four characters of " Pts" before parsing, so "1,250 Pts" gives 1250; the
        // invariant culture makes the comma the thousands separator on any machine.
        Assert.True(int.Parse(total[..^4], NumberStyles.AllowThousands, CultureInfo.InvariantCulture) > 0);
        Assert.True(RaceWindow.Colours(banked!) > 40);
    }
}
