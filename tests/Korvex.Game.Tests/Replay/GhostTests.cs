/*
 * Checks the ghost car of a time trial: which lap it drives, how it moves, when it disappears and
 * how the best lap is kept on disk. Start loads a trial and turns on recording in the player's
 * GhostVehicle; Lap drives some steps, sets the lap time by hand and completes the lap. Completing
 * it empties the recorder and puts the best lap on a separate ghost car, which Shown reads from
 * the race manager. Tests compare the frames Lap copied with the frames that car holds.
 */
using Korvex.Engine;
using RT = Korvex.RaceManager.RaceType;

namespace Korvex.Game.Tests.Replay;

public class GhostTests
{
    /// <summary>
    /// Ghost is the recorder on the player's own car; the car that replays a lap has its own
    /// GhostVehicle, reached through Shown.
    /// </summary>
    private sealed record Trial(TestRace Race, Statistics Player, GhostVehicle Ghost);

    /// <summary>A time trial on the test track, its player driven along the route and recording its ghost.</summary>
    private static Trial Start(GameTestEngine t)
    {
        // Ten laps is more than any test here drives, so the race does not end under them.
        var r = TestRace.Load(t, race => { race._raceType = RT.TimeTrial; race.totalLaps = 10; });
        r.Driver.waitForRelease = false;
        t.Step();
        var player = TestRace.Player();
        r.Driver.Drive(player, 20f);
        r.Race.StartRace();
        var ghost = player.GetComponent<GhostVehicle>()!;
        ghost.record = true;
        return new Trial(r, player, ghost);
    }

    /// <summary>Drives a lap of <paramref name="steps"/> steps timed at <paramref name="time"/>; returns its frames.</summary>
    private static VehicleState[] Lap(GameTestEngine t, Trial trial, int steps, float time)
    {
        t.Step(steps);
        // The copy must be taken before NewLap, which leaves the recorder's list empty for the
        // next lap.
        var frames = Frames(trial.Ghost.vehicleState);
        // The time is set by hand so that it doesn't depend on the steps driven: 30 steps last
        // well under a second but can count as a 40 second lap.
        trial.Player.lapTimeCounter = time;
        trial.Player.NewLap();
        return frames;
    }

    private static VehicleState[] Frames(FrameList<VehicleState> list)
    {
        var a = new VehicleState[list.Count];
        for (int i = 0; i < a.Length; i++) a[i] = list[i];
        return a;
    }

    private static GhostVehicle Shown() => RaceManager.instance!.activeGhostCar!.GetComponent<GhostVehicle>()!;

    [Fact]
    public void The_ghost_drives_the_best_lap_after_a_slower_and_after_a_faster_lap()
    {
        using var t = new GameTestEngine();
        var trial = Start(t);
        // The three laps have 30, 40 and 20 steps, so a wrong lap on the ghost car shows up in the
        // frame count as well as in the positions.
        var first = Lap(t, trial, 30, 40f);
        Assert.Equal(first, Frames(Shown().vehicleState));
        Assert.Equal(0, trial.Ghost.vehicleState.Count); // the next lap records from empty

        Lap(t, trial, 40, 45f); // slower: the ghost of lap 3 is still lap 1
        Assert.Equal(first, Frames(Shown().vehicleState));

        var third = Lap(t, trial, 20, 35f); // faster: it becomes the ghost
        Assert.Equal(third, Frames(Shown().vehicleState));
    }

    [Fact]
    public void The_ghost_follows_its_lap_untimed_and_silent_and_is_gone_in_the_step_that_reaches_the_last_frame()
    {
        using var t = new GameTestEngine();
        var trial = Start(t);
        var lap = Lap(t, trial, 30, 40f);
        var ghost = Shown();
        var car = ghost.SceneObject;
        Assert.Null(car.GetComponent<Statistics>());
        Assert.Single(TestRace.Racers()); // neither ranked nor timed
        Assert.All(car.GetComponentsInChildren<AudioSource>(true), s => Assert.True(s.Mute || !s.Enabled));

        t.Step();
        int shown = ghost.CurrentFrame;
        Assert.True(shown >= 1);
        Assert.True(System.Numerics.Vector3.Distance(lap[shown].Position, car.Transform.Position) < 0.05f);
        // With 30 frames and frame 1 shown, 30 - 2 - 1 = 27 steps lead to frame 28, the last but
        // one. The car must still exist there, and one more step removes it.
        t.Step(lap.Length - 2 - shown);
        Assert.Equal(lap.Length - 2, ghost.CurrentFrame);
        Assert.True(car.Alive());
        t.Step();
        Assert.False(car.Alive());
    }

    [Fact]
    public void The_best_lap_is_kept_on_disk_and_raced_from_the_first_lap_of_the_next_time_trial()
    {
        using var t = new GameTestEngine();
        var trial = Start(t);
        var best = Lap(t, trial, 30, 40f);
        var path = GhostFiles.PathFor("Test Track", "Box")!;
        Assert.True(File.Exists(path));
        Assert.EndsWith("Test_Track--Box" + ReplayFile.GhostExtension, path);

        // The next time trial shows the kept lap as soon as recording starts.
        var next = Start(t);
        // No lap has been driven in this trial yet, so the 40 seconds can only come from the file.
        Assert.Equal(40f, next.Ghost.cachedLapTime);
        t.Step(2);
        Assert.Equal(best, Frames(Shown().vehicleState));

        Lap(t, next, 25, 42f); // slower than the kept lap: the kept lap stays on disk and on the track
        Assert.Equal(best, Frames(Shown().vehicleState));
        Assert.Equal(40f, ReplayFile.Load(path, expectGhost: true).lapTime);
        var faster = Lap(t, next, 20, 38f);
        Assert.Equal(faster, Frames(Shown().vehicleState));
        Assert.Equal(faster, ReplayFile.Load(path, expectGhost: true).racers[0].frames);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("replay")]
    [InlineData("other vehicle")]
    public void An_unusable_ghost_file_is_left_alone_and_the_time_trial_runs_without_it(string kind)
    {
        using var t = new GameTestEngine();
        var path = GhostFiles.PathFor("Test Track", "Box")!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var file = ReplayTests.SavedFile(frames: 10);
        file.track = "Test Track";
        // Were the file accepted, its 30 seconds would show up in cachedLapTime, and the 40 second
        // lap driven below would be too slow to replace it.
        file.lapTime = 30f;
        // For "other vehicle" the file is a proper ghost of the right track, which leaves the
        // vehicle as the only mismatch.
        file.ghost = kind != "replay";
        if (kind == "garbage") File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        else file.Save(path);
        var trial = Start(t);
        t.Step(5);
        Assert.False(RaceManager.instance!.activeGhostCar.Alive());
        Assert.Equal(0f, trial.Ghost.cachedLapTime);
        Assert.Contains(t.Engine.Log.Lines, l => l.Message.StartsWith("Ghost: " + path, StringComparison.Ordinal));
        // Recording goes on, and the first lap becomes the ghost (and replaces the unusable file).
        Lap(t, trial, 20, 40f);
        Assert.True(RaceManager.instance!.activeGhostCar.Alive());
        Assert.Equal(40f, ReplayFile.Load(path, expectGhost: true).lapTime);
    }
}
