/*
 * Finishes a short race, watches its replay forwards, at double speed and backwards, returns to
 * the results and opens the replay a second time. The callback given to Run is a chain of stages
 * that act on the game through xdotool and then wait for the game's own state to show the effect.
 * Two gates stand before the stages: waitUntil lets a stretch of playback pass, and holding blocks
 * them until a mouse press has been seen and released. Playback rates are worked out from a mark
 * taken at the start of a stretch, and are asserted after Run with the list of milestones.
 */
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    [WindowFact]
    public void A_finished_race_is_watched_at_1x_2x_and_backwards_left_for_the_results_and_watched_again()
    {
        Assert.True(RaceWindow.XdotoolInstalled, "xdotool is needed (apt-get install -y xdotool)");
        using var w = new RaceWindow(seed: 3, "Circuit", racers: 2, laps: 1);
        string stage = "racing";
        // The replay frame and, in markTime, the game time at which a measured stretch began;
        // waitUntil is the window frame before which no stage runs.
        int mark = 0, waitUntil = 0;
        float markTime = 0f;
        var seen = new List<string>();
        bool holding = false;
        float normalRate = 0f, fastRate = 0f, backRate = 0f;
        // Looked up afresh through the current UI on each call; a control missing from the panel
        // fails the test at once with a null reference.
        RectTransform ReplayControl(string name) => RaceUI.instance!.replayPanel!.Transform.Find("Replay Controls")!.Find(name)!.SceneObject.GetComponent<RectTransform>()!;
        w.Run(frame =>
        {
            var race = RaceManager.instance;
            var ui = RaceUI.instance;
            var replay = ReplayManager.instance;
            if (race == null || ui == null || replay == null || frame < waitUntil) return true;
            // A click is let go only once the game has seen the button held, however slow the frames are.
            if (holding)
            {
                // The stages resume on the next frame, after the release has been sent.
                if (Input.GetMouseButton(0)) { RaceWindow.Release(); holding = false; }
                return true;
            }
            // Only presses; the release comes from the holding check above, so a stage that clicks
            // must return and let later frames finish the click.
            void Click(RectTransform control) { RaceWindow.Press(control); holding = true; }
            switch (stage)
            {
                case "racing":
                    // The button must be active as well as the panel shown, or the press would
                    // land on nothing. A race not finished by frame 12000 ends the run here.
                    if (race._raceState != RaceManager.RaceState.Complete || ui.raceCompletePanel!.Phase != PanelPhase.Shown || ui.watchReplayButton is not { ActiveInHierarchy: true } watch) return frame < 12000;
                    RaceWindow.Shot("replay-results");
                    Click(watch.GetComponent<RectTransform>()!);
                    stage = "watch";
                    return true;
                case "watch":
                    if (race._raceState != RaceManager.RaceState.Replay || ui.replayPanel!.Phase != PanelPhase.Shown) return true;
                    seen.Add("replay");
                    (mark, markTime, waitUntil) = (replay.CurrentFrame, Time.Elapsed, frame + 60);
                    stage = "1x";
                    return true;
                case "1x":
                    // Replay frames moved, divided by the physics steps that fit in the elapsed
                    // game time, so the drawing rate drops out. With a step of 0.02 s, 100 replay
                    // frames in 2 s give 100 / 100 = 1; 200 would give 2, and moving backwards
                    // gives a negative rate.
                    normalRate = (replay.CurrentFrame - mark) / ((Time.Elapsed - markTime) / Time.FixedDeltaTime);
                    RaceWindow.Shot("replay-1x");
                    Click(ReplayControl("Faster"));
                    stage = "to 2x";
                    return true;
                case "to 2x":
                    // The mark is taken only once the new speed is in force; frames still played
                    // at 1x would pull the measured rate down.
                    if (replay.PlaybackSpeed != 2) return true;
                    (mark, markTime, waitUntil) = (replay.CurrentFrame, Time.Elapsed, frame + 60);
                    stage = "2x";
                    return true;
                case "2x":
                    fastRate = (replay.CurrentFrame - mark) / ((Time.Elapsed - markTime) / Time.FixedDeltaTime);
                    RaceWindow.Shot("replay-2x");
                    RaceWindow.Tap("b");
                    stage = "to back";
                    return true;
                case "to back":
                    // The backward stretch is shorter than the forward ones: at even frame times
                    // the replay has gone forward by about 60 + 2 x 60 frame times and goes back
                    // 40, so it does not run into the start and stall the rate.
                    if (replay.PlaybackSpeed != -1) return true;
                    (mark, markTime, waitUntil) = (replay.CurrentFrame, Time.Elapsed, frame + 40);
                    stage = "back";
                    return true;
                case "back":
                    backRate = (replay.CurrentFrame - mark) / ((Time.Elapsed - markTime) / Time.FixedDeltaTime);
                    RaceWindow.Shot("replay-backwards");
                    Click(ReplayControl("Exit Replay"));
                    stage = "to results";
                    return true;
                case "to results":
                    if (race._raceState != RaceManager.RaceState.Complete || ui.raceCompletePanel!.Phase != PanelPhase.Shown || ui.watchReplayButton is not { ActiveInHierarchy: true } again) return true;
                    seen.Add("results");
                    RaceWindow.Shot("replay-back-at-results");
                    Click(again.GetComponent<RectTransform>()!);
                    stage = "again";
                    return true;
                case "again":
                    if (race._raceState != RaceManager.RaceState.Replay) return true;
                    // Some frames may have played before this callback looks, so anything under 30
                    // counts as the start. Otherwise the number goes into the text: frame 412
                    // gives "replay from 412", which the failing assert then prints.
                    seen.Add("replay from " + (replay.CurrentFrame < 30 ? "the start" : replay.CurrentFrame.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                    waitUntil = frame + 30;
                    stage = "done";
                    return true;
                // Reached by the "done" stage, 30 frames into the second viewing, so the last shot
                // shows the replay under way.
                default:
                    RaceWindow.Shot("replay-again");
                    return false;
            }
        }, maxFrames: 20000, wallSeconds: 300);

        Assert.Equal(["replay", "results", "replay from the start"], seen);
        // Recorded frames played per physics step of the replay.
        Assert.InRange(normalRate, 0.9f, 1.1f);
        Assert.InRange(fastRate, 1.8f, 2.2f);
        Assert.InRange(backRate, -1.1f, -0.9f);
        // The same data folder the window was built on: one race watched twice must leave exactly
        // one file.
        Assert.Single(Directory.GetFiles(Path.Combine(DataPaths.Under(w.Directory).DataDirectory, ReplayLibrary.FolderName)));
    }
}
