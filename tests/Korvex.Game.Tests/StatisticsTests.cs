/*
 * Checks how the Statistics component follows a vehicle through a race: route nodes, laps and lap
 * records, timers, checkpoints, speed traps, wrong-way and flip detection, and the switch between
 * player and computer control. Most tests build a race with TestRace.Load, whose callback sets the
 * race's options, then step to the state they need, often with RunToRelease, and take the player's
 * Statistics from the scene. From there a test lets RouteDriver drive the car, reports trigger
 * entries by hand, or writes a counter and calls NewLap directly. Results are read back from
 * Statistics, the race manager, the recorded messages and sounds, and Preferences.
 */
using System.Numerics;
using Korvex.Engine;
using RT = Korvex.RaceManager.RaceType;

namespace Korvex.Game.Tests;

/// <summary>
/// Two conventions run through the expected values. The lap number starts at 1 and goes up as a lap
/// is completed, so a finished three-lap race reads lap 4. Times are written as minutes, seconds
/// and hundredths: 28.5 s is "00:28:50" and 90 s is "01:30:00".
/// </summary>
public class StatisticsTests
{
    /// <summary>
    /// Drives one car for 700 frames and watches the current node number change. The number must go
    /// up by one at a time and wrap to 0 after the last node, so a frame that skipped a node would
    /// fail.
    /// </summary>
    [Fact]
    public void Route_nodes_register_one_at_a_time_in_order()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        t.Step();
        var stats = TestRace.Player();
        Assert.Equal(TestRace.Nodes, stats.path.Count);
        Assert.Equal(stats.path[0], stats.lastPassedNode);
        TestRace.RunToRelease(t);
        r.Driver.Drive(stats, 60f);
        int previous = stats.currentNodeNumber, registered = 0;
        for (int frame = 0; frame < 700; frame++)
        {
            t.Step();
            int now = stats.currentNodeNumber;
            if (now == previous) continue;
            Assert.Equal((previous + 1) % TestRace.Nodes, now);
            // The node just passed is the one that was current before the change. Passing node 0
            // on a later lap may find its flag cleared, because a new lap resets the flags.
            int node = previous;
            Assert.True(stats.passednodes[node] || node == 0 && stats.lap > 1);
            // The last passed node trails by one at this moment: when the number goes from 4 to 5,
            // node 4 is flagged but lastPassedNode is still path[3]. Adding the node count before
            // the modulo keeps the index from going negative at node 0.
            Assert.True(stats.path[(node - 1 + TestRace.Nodes) % TestRace.Nodes] == stats.lastPassedNode, $"node {node} frame {frame} last {stats.lastPassedNode} lap {stats.lap}");
            previous = now;
            registered++;
        }
        // The checks in the loop run only when a node registers, so a car that stood still would
        // pass them without this count.
        Assert.True(registered > TestRace.Nodes, $"only {registered} nodes registered");
        Assert.True(stats.lap >= 2);
    }

    /// <summary>
    /// The car is not driven here; the node flags are set by hand and the line crossings reported
    /// directly. Crossings with no flags set, and then with one flag missing, must leave the lap at
    /// 1.
    /// </summary>
    [Fact]
    public void Finish_line_counts_only_after_every_node_of_the_lap()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        var line = r.FinishLine.GetComponent<BoxCollider>()!;
        RouteDriver.ReportEnter(stats.SceneObject, line);
        Assert.Equal(1, stats.lap);
        for (int k = 0; k < stats.passednodes.Count - 1; k++) stats.passednodes[k] = true;
        t.Step();
        RouteDriver.ReportEnter(stats.SceneObject, line);
        Assert.Equal(1, stats.lap);
        stats.passednodes[^1] = true;
        t.Step();
        RouteDriver.ReportEnter(stats.SceneObject, line);
        RouteDriver.ReportEnter(stats.SceneObject, line); // a second collider of the same vehicle, same step
        // The first counted crossing clears the flags, so the repeated one meets an unfinished lap
        // and the lap stays at 2 instead of reaching 3.
        Assert.Equal(2, stats.lap);
        Assert.All(stats.passednodes, Assert.False);
    }

    /// <summary>
    /// With three laps the message must first appear on lap 3 and its sound play once; a one-lap
    /// race gives neither, although its first lap is also its last.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void Final_lap_message_and_finish_by_laps(int laps)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race.totalRacers = 1; race.totalLaps = laps; });
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        r.Driver.Drive(stats, 70f);
        int finalLapMessageOnLap = 0;
        Assert.True(t.RunUntil(() =>
        {
            // The lap has to be noted while the race runs, since the message list does not tell
            // when a message came. Zero means not seen yet, which cannot clash with a lap number.
            if (finalLapMessageOnLap == 0 && r.UI.raceMessages.Contains("Final Lap!")) finalLapMessageOnLap = stats.lap;
            return stats.finishedRace;
        }, 10000));
        Assert.Equal(laps + 1, stats.lap);
        Assert.Equal(laps == 1 ? 0 : laps, finalLapMessageOnLap);
        Assert.Equal(laps == 1 ? 0 : 1, r.Sound.played.Count(s => s == "FinalLap"));
        Assert.True(r.Race.raceCompleted);
        float time = stats.totalTimeCounter;
        t.RunFor(1f);
        Assert.Equal(time, stats.totalTimeCounter); // timers stop at the finish
    }

    /// <summary>
    /// The race is set to one lap, yet four laps pass without a finish.
    /// </summary>
    [Fact]
    public void Time_trial_never_finishes_by_laps_and_every_lap_drives_the_ghost()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.TimeTrial; race.totalLaps = 1; });
        t.Step();
        var stats = TestRace.Player();
        r.Race.StartRace(); // the time-trial start at the line comes with the race-type rules
        var ghost = stats.GetComponent<GhostVehicle>()!;
        // Laps of 40, 41, 38 and 43 s: the first and the new best are kept for the ghost, the slower two replay the kept one.
        var kept = new List<float>();
        foreach (float lapTime in new[] { 40f, 41f, 38f, 43f })
        {
            // NewLap takes the counter as the time of the lap just ended. No frame runs between
            // the two calls, so the time is exactly the one written.
            stats.lapTimeCounter = lapTime;
            stats.NewLap();
            kept.Add(ghost.cachedLapTime);
        }
        Assert.False(stats.finishedRace);
        Assert.Equal(5, stats.lap);
        Assert.Equal(0, ghost.vehicleState.Count); // every lap starts recording from empty
        Assert.True(r.Race.activeGhostCar.Alive());
        Assert.Equal([40f, 40f, 38f, 38f], kept);
    }

    /// <summary>
    /// The lap counter runs downwards in this race type, from the initial checkpoint time to the
    /// knock-out.
    /// </summary>
    [Fact]
    public void Checkpoint_race_times_out_when_the_timer_reaches_zero_and_checkpoints_add_time_once_per_lap()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.Checkpoints; race.totalRacers = 1; race.initialCheckpointTime = 2f; },
            checkpoints: [(100f, Checkpoint.CheckpointType.TimeCheckpoint), (200f, Checkpoint.CheckpointType.Speedtrap)]);
        t.Step();
        var stats = TestRace.Player();
        Assert.Equal(2f, stats.lapTimeCounter);
        Assert.Single(stats.checkpoints); // the speed trap does not count here
        TestRace.RunToRelease(t);

        var cp = r.Checkpoints[0].GetComponent<BoxCollider>()!;
        RouteDriver.ReportEnter(stats.SceneObject, cp);
        RouteDriver.ReportEnter(stats.SceneObject, cp);
        Assert.Equal(1, stats.checkpoint);
        // 2 s at the start plus 10 s for the checkpoint makes 12 s, less the little that has run
        // since the release. If the second entry also counted, the timer would stand near 22 s.
        Assert.InRange(stats.lapTimeCounter, 11.9f, 12f);
        Assert.Contains("+ 00:10:00", r.UI.raceMessages);
        Assert.Contains("Checkpoint", r.Sound.played);

        bool wasPositive = true;
        Assert.True(t.RunUntil(() =>
        {
            // Keeps the sign of the timer from the last frame before the knock-out, so that a
            // knock-out coming a frame or more late is caught.
            if (!stats.knockedOut) { wasPositive = stats.lapTimeCounter > 0f; return false; }
            return true;
        }, 2000));
        Assert.True(wasPositive); // knocked out in the very frame the timer reached zero
        Assert.True(stats.lapTimeCounter <= 0f);
        Assert.Equal(RaceManager.RaceState.KnockedOut, r.Race._raceState);
        Assert.Equal("TIMED OUT", r.UI.failText.title);
    }

    /// <summary>
    /// The limit of 1.5 s is bracketed: still racing 1.4 s after the release, finished by 1.6 s.
    /// </summary>
    [Fact]
    public void Drift_race_with_a_time_limit_finishes_when_it_runs_out()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.Drift; race.timeLimit = true; race.driftTimeLimit = 1.5f; });
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        t.RunFor(1.4f);
        Assert.False(stats.finishedRace);
        t.RunFor(0.2f);
        Assert.True(stats.finishedRace);
        Assert.True(r.Race.raceCompleted);
    }

    /// <summary>
    /// Both ends of the range count, as does a speed of exactly 5; one degree outside or 4.9 m/s
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(230f, 5f, true)]
    [InlineData(120f, 5f, true)]
    [InlineData(231f, 5f, false)]
    [InlineData(119f, 5f, false)]
    [InlineData(230f, 4.9f, false)]
    [InlineData(180f, 20f, true)]
    public void Wrong_way_counts_headings_120_to_230_degrees_from_the_route_at_5_m_s(float degrees, float speed, bool wrongWay)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        t.Step();
        var stats = TestRace.Player();
        stats.GetComponent<ProgressTracker>()!.Enabled = false; // hold the target still
        stats.GetComponent<Car_Controller>()!.Enabled = false; // no coasting force and no drag: the body keeps its speed
        stats.GetComponent<Rigidbody>()!.Drag = 0f;
        // With the target's rotation at zero, the car's own yaw is the angle between it and the
        // route.
        stats.target!.Transform.Rotation = MathEx.Euler(0f, 0f, 0f);
        stats.Transform.Rotation = MathEx.Euler(0f, degrees, 0f);
        // The velocity points along world Z whatever the car's heading, so the cases differ in
        // heading and in speed alone.
        stats.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, speed);
        // The warning needs the state to last about a second: it must still be off after 0.9 s and
        // on after 1.1 s.
        t.RunFor(0.9f);
        Assert.False(stats.goingWrongway);
        t.RunFor(0.2f);
        Assert.Equal(wrongWay, stats.goingWrongway);
    }

    /// <summary>
    /// Rolls of 90 to 279 degrees count as flipped, while 80 and 280 do not.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(279f, true)]
    [InlineData(80f, false)]
    [InlineData(280f, false)]
    [InlineData(30f, false)]
    public void A_flipped_racer_is_put_back_on_its_last_node_after_5_s(float roll, bool flipped)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        TestRace.RunToRelease(t);
        var stats = TestRace.Player();
        // A fresh racer's last node is path[0], so a different one shows that the car goes to the
        // node recorded here and not to the start.
        stats.lastPassedNode = stats.path[3];
        var lying = stats.Transform.Position + new Vector3(0f, 1f, 0f);
        // Multiplying the roll on the right turns the car about its own axis and keeps its
        // heading.
        stats.Transform.SetPositionAndRotation(lying, stats.Transform.Rotation * MathEx.Euler(0f, 0f, roll));
        t.RunFor(4.9f);
        Assert.Equal(lying, stats.Transform.Position);
        t.RunFor(0.2f);
        var expected = flipped ? stats.path[3].Transform.Position + MathEx.Up * 0.1f : lying;
        Assert.Equal(expected, stats.Transform.Position);
        Assert.Equal(flipped ? 1 : 0, r.Race.respawnCount);
    }

    /// <summary>
    /// A record has two keys, "BestTimeFloat" and "BestTime", each followed by the track's name.
    /// The old record under "Track" passes to the default track alone; kestrel-pass gets nothing
    /// from it.
    /// </summary>
    [Fact]
    public void Best_laps_are_kept_under_the_tracks_file_name_and_the_first_race_there_takes_over_the_old_record()
    {
        using var t = new GameTestEngine();
        Preferences.SetFloat("BestTimeFloatTrack", 64f);
        Preferences.SetString("BestTimeTrack", "01:04:00");
        RaceSceneBuilder.CarryOverSceneBest("kestrel-pass");
        Assert.False(Preferences.HasKey("BestTimeFloatkestrel-pass"));
        RaceSceneBuilder.CarryOverSceneBest(TrackLibrary.DefaultTrack);
        Assert.Equal((64f, "01:04:00"), (Preferences.GetFloat("BestTimeFloatharbour-ring"), Preferences.GetString("BestTimeharbour-ring")));
        // Once the track has its own record, the old one never overwrites it.
        Preferences.SetFloat("BestTimeFloatharbour-ring", 60f);
        RaceSceneBuilder.CarryOverSceneBest(TrackLibrary.DefaultTrack);
        Assert.Equal(60f, Preferences.GetFloat("BestTimeFloatharbour-ring"));

        // The scene bears the old record's name while trackName differs, so the lap must be stored
        // under trackName. The old value of 64 has to survive both this lap and the earlier
        // takeover, which copies it.
        TestRace.Load(t, race => { race.totalRacers = 1; race.totalLaps = 10; race.trackName = "kestrel-pass"; }, scene: "Track");
        t.Step();
        var player = TestRace.Player();
        player.lapTimeCounter = 90f;
        player.NewLap();
        Assert.Equal(90f, Preferences.GetFloat("BestTimeFloatkestrel-pass"));
        Assert.Equal("01:30:00", Preferences.GetString("BestTimekestrel-pass"));
        Assert.Equal(64f, Preferences.GetFloat("BestTimeFloatTrack"));
    }

    /// <summary>
    /// No trackName is set here, and the record goes under the scene's name, Quarry. Ten laps leave
    /// room for the calls to NewLap without ending the race.
    /// </summary>
    [Fact]
    public void Best_lap_is_the_first_lap_then_only_a_faster_one_and_is_stored_per_track_for_the_player()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race.totalRacers = 2; race.totalLaps = 10; }, scene: "Quarry");
        t.Step();
        var player = TestRace.Player();
        var opponent = TestRace.Racers().First(s => !s.CompareTag("Player"));
        Assert.False(Preferences.HasKey("BestTimeFloatQuarry"));

        player.lapTimeCounter = 30f;
        player.NewLap();
        Assert.Equal((30f, "00:30:00"), (player.bestLapCounter, player.bestLapTime));
        Assert.Equal("00:30:00", Preferences.GetString("BestTimeQuarry"));
        Assert.Equal(30f, Preferences.GetFloat("BestTimeFloatQuarry"));
        Assert.Equal(1, r.UI.raceMessages.Count(m => m == "New best time!"));
        Assert.Equal("00:30:00", player.prevLapTime);
        Assert.Equal(0f, player.lapTimeCounter);

        // A slower lap must leave the best time, the stored record and the message count as they
        // were.
        player.lapTimeCounter = 35f;
        player.NewLap();
        Assert.Equal(30f, player.bestLapCounter);
        Assert.Equal(30f, Preferences.GetFloat("BestTimeFloatQuarry"));
        Assert.Equal(1, r.UI.raceMessages.Count(m => m == "New best time!"));

        player.lapTimeCounter = 28.5f;
        player.NewLap();
        Assert.Equal((28.5f, "00:28:50"), (player.bestLapCounter, player.bestLapTime));
        Assert.Equal(28.5f, Preferences.GetFloat("BestTimeFloatQuarry"));
        Assert.Equal(2, r.UI.raceMessages.Count(m => m == "New best time!"));

        // An opponent's laps are its own best, never the track record.
        opponent.lapTimeCounter = 10f;
        opponent.NewLap();
        Assert.Equal(10f, opponent.bestLapCounter);
        Assert.Equal(28.5f, Preferences.GetFloat("BestTimeFloatQuarry"));
    }

    /// <summary>
    /// At 40,000 a float moves in steps of about 0.0039 s. Adding frames of 1/60 s straight to it
    /// would round each to 0.015625 s, so 100 s would count as 93.75 s, far outside the tolerance
    /// of 0.05 s.
    /// </summary>
    [Fact]
    public void The_race_clock_keeps_time_in_a_race_of_many_hours()
    {
        using var t = new GameTestEngine();
        _ = TestRace.Load(t, race => { race.totalRacers = 1; race.totalLaps = 1000; });
        TestRace.RunToRelease(t);
        var player = TestRace.Player();
        player.totalTimeCounter = 40_000f; // as if the race had run for 11 hours
        t.RunFor(100f);
        Assert.Equal(40_100f, player.totalTimeCounter, 0.05f);
    }

    /// <summary>
    /// Each value would defeat a plain "is it faster" test: text is no number, a comparison with
    /// NaN is false, and no lap is shorter than -5 s. The second lap shows that the record then
    /// works normally.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("NaN")]
    [InlineData("negative")]
    public void An_unusable_stored_best_lap_never_blocks_a_new_one(string stored)
    {
        using var t = new GameTestEngine();
        _ = TestRace.Load(t, race => { race.totalRacers = 1; race.totalLaps = 10; }, scene: "Quarry");
        switch (stored)
        {
            case "text": Preferences.SetString("BestTimeFloatQuarry", "abc"); break;
            case "NaN": Preferences.SetFloat("BestTimeFloatQuarry", float.NaN); break;
            default: Preferences.SetFloat("BestTimeFloatQuarry", -5f); break;
        }
        t.Step();
        var player = TestRace.Player();
        player.lapTimeCounter = 40f;
        player.NewLap();
        Assert.Equal(40f, Preferences.GetFloat("BestTimeFloatQuarry"));
        player.lapTimeCounter = 38f;
        player.NewLap();
        Assert.Equal(("00:38:00", 38f), (Preferences.GetString("BestTimeQuarry"), Preferences.GetFloat("BestTimeFloatQuarry")));
    }

    /// <summary>
    /// Where the units agree, 87 + 101 = 188. In the third case the dial reads mph and the race
    /// counts kph: 87 becomes 140 and 101 becomes 163, which add up to 303.
    /// </summary>
    [Theory]
    // The race's unit is the player's dial's; a racer whose dial reads the other unit is converted to it.
    [InlineData(true, true, 188f, "+ 87 kph", "+ 101 kph")]
    [InlineData(false, false, 188f, "+ 87 mph", "+ 101 mph")]
    [InlineData(true, false, 303f, "+ 140 kph", "+ 163 kph")]
    public void Speed_trap_adds_each_reading_in_the_race_unit(bool raceKph, bool dialKph, float total, string first, string second)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.SpeedTrap; race.totalRacers = 1; },
            checkpoints: [(100f, Checkpoint.CheckpointType.Speedtrap), (300f, Checkpoint.CheckpointType.Speedtrap)]);
        TestRace.RunToRelease(t);
        r.Race.speedInKph = raceKph;
        var stats = TestRace.Player();
        var car = stats.GetComponent<Car_Controller>()!;
        car._speedUnit = dialKph ? Car_Controller.SpeedUnit.KPH : Car_Controller.SpeedUnit.MPH;
        car.currentSpeed = 87f;
        RouteDriver.ReportEnter(stats.SceneObject, r.Checkpoints[0].GetComponent<BoxCollider>()!);
        car.currentSpeed = 101f;
        RouteDriver.ReportEnter(stats.SceneObject, r.Checkpoints[1].GetComponent<BoxCollider>()!);
        // Entering the same trap again must add neither speed nor a message.
        RouteDriver.ReportEnter(stats.SceneObject, r.Checkpoints[1].GetComponent<BoxCollider>()!);
        Assert.Equal(total, stats.speedRecord);
        Assert.Equal([first, second], r.UI.raceMessages);
    }

    /// <summary>
    /// Both control components stay on the car; switching changes which of them is enabled, and the
    /// two must never be on together.
    /// </summary>
    [Fact]
    public void Control_switches_between_player_and_computer()
    {
        using var t = new GameTestEngine();
        TestRace.Load(t, race => race.totalRacers = 1);
        t.Step();
        var stats = TestRace.Player();
        stats.AIMode();
        Assert.False(stats.GetComponent<PlayerControl>()!.Enabled);
        Assert.True(stats.GetComponent<OpponentControl>()!.Enabled);
        stats.PlayerMode();
        Assert.True(stats.GetComponent<PlayerControl>()!.Enabled);
        Assert.False(stats.GetComponent<OpponentControl>()!.Enabled);
    }

    /// <summary>
    /// The scene holds just a car with Statistics, which must disable itself within the first step.
    /// </summary>
    [Fact]
    public void Without_a_race_manager_statistics_switch_themselves_off()
    {
        using var t = new GameTestEngine();
        Statistics stats = null!;
        t.Engine.Scenes.LoadAdHoc("Empty", _ => stats = new SceneObject("Car").AddComponent<Statistics>());
        t.Step();
        Assert.False(stats.Enabled);
    }
}
