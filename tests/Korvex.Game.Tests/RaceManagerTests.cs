/*
 * Runs whole races in a test engine and checks the race manager's rules from the grid to the
 * results: setup by race type, spawning, names, countdown, time trial, pausing, respawning, timing
 * texts, rewards and elimination. TestRace.Load takes a callback that changes the race settings;
 * the first step then spawns the racers and adjusts those settings. Tests that need a race under
 * way call TestRace.RunToRelease first, while time trials start when the car reaches the line.
 * Results are read from the race, the racers and the recorded UI and sound calls.
 */
using Korvex.Engine;
using RT = Korvex.RaceManager.RaceType;
using TT = Korvex.RaceManager.TimerType;

namespace Korvex.Game.Tests;

/// <summary>
/// Waits are mostly checked from both sides, for instance at 2.9 s and 3.1 s for a 3 s wait, so
/// keep such pairs together when a duration changes.
/// </summary>
public class RaceManagerTests
{
    /// <summary>
    /// Lap knockout runs one lap fewer than it has racers, as one drops out per lap: 4 racers give
    /// 3 laps. It and elimination need at least two racers, while time trial and drift are driven
    /// alone. Drift counts down only with a time limit.
    /// </summary>
    public static TheoryData<RT, int, int, bool, int, int, TT> Adjustments => new()
    {
        // type, racers chosen, laps chosen, drift time limit -> racers, laps, timer
        { RT.Circuit, 4, 3, false, 4, 3, TT.CountUp },
        { RT.LapKnockout, 4, 7, false, 4, 3, TT.CountUp },
        { RT.LapKnockout, 1, 7, false, 2, 1, TT.CountUp },
        // The lap count follows the racers the 12 grid slots hold, not the 20 asked for (19 laps would never end).
        { RT.LapKnockout, 20, 3, false, 12, 11, TT.CountUp },
        { RT.TimeTrial, 6, 3, false, 1, 3, TT.CountUp },
        { RT.Checkpoints, 4, 3, false, 4, 3, TT.CountDown },
        { RT.Elimination, 1, 3, false, 2, 3, TT.CountDown },
        { RT.Drift, 5, 2, true, 1, 2, TT.CountDown },
        { RT.Drift, 5, 2, false, 1, 2, TT.CountUp },
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void Race_type_adjusts_racers_laps_and_timer(RT type, int racers, int laps, bool timeLimit, int expectRacers, int expectLaps, TT expectTimer)
    {
        using var t = new GameTestEngine();
        // The timer starts as CountDown, so the rows expecting CountUp prove that the race type
        // overrides it.
        var r = TestRace.Load(t, race => { race._raceType = type; race.totalRacers = racers; race.totalLaps = laps; race.timeLimit = timeLimit; race.timerType = TT.CountDown; });
        t.Step();
        Assert.Equal(expectRacers, r.Race.totalRacers);
        Assert.Equal(expectLaps, r.Race.totalLaps);
        Assert.Equal(expectTimer, r.Race.timerType);
        // The corrected number must also be the number of cars on the grid.
        Assert.Equal(expectRacers, TestRace.Racers().Length);
        // A time trial changes more than the numbers: no replay, music only after the start, a
        // recorder for the ghost on the player and a starting point of its own.
        if (type == RT.TimeTrial)
        {
            Assert.False(r.Race.enableReplay);
            Assert.Equal(SoundManager.MusicStart.AfterCountdown, r.Sound.musicStart);
            var player = TestRace.Player();
            Assert.NotNull(player.GetComponent<TimeTrialConfig>());
            Assert.NotNull(player.GetComponent<GhostVehicle>());
            Assert.Equal(r.Race.timeTrialStartPoint!.Transform.Position, player.Transform.Position);
        }
        // The counter starts at the full interval and has not begun to run, since the race is not
        // released yet.
        if (type == RT.Elimination) Assert.Equal(r.Race.eliminationTime, r.Race.eliminationCounter);
        if (type == RT.Drift) Assert.NotNull(TestRace.Player().GetComponent<DriftPointController>());
    }

    /// <summary>
    /// Unlike the types in the table above, a speed trap race leaves the timer as it was set.
    /// </summary>
    [Fact]
    public void Speed_trap_keeps_the_configured_timer()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.SpeedTrap; race.timerType = TT.CountDown; });
        t.Step();
        Assert.Equal(TT.CountDown, r.Race.timerType);
    }

    /// <summary>
    /// Racers are held to 1 to 12, laps to 1 to 1000 and the slot to 1 up to the corrected number
    /// of racers. So slot 9 with 4 racers becomes 4, and slot 2 becomes 1 when a request for 0
    /// racers is raised to one.
    /// </summary>
    [Theory]
    [InlineData(20, 3, 4, 12, 3, 4)]
    [InlineData(4, 0, 9, 4, 1, 4)]
    [InlineData(4, 5000, 0, 4, 1000, 1)]
    [InlineData(0, -3, 2, 1, 1, 1)]
    public void Spawning_clamps_racers_laps_and_selected_slot(int racers, int laps, int startRank, int expectRacers, int expectLaps, int expectRank)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            race.totalRacers = racers; race.totalLaps = laps; race.playerStartRank = startRank;
            // Needed for playerStartRank to count; the other way of placing the player draws the
            // slot at random.
            race._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected;
        });
        t.Step();
        Assert.Equal((expectRacers, expectLaps, expectRank), (r.Race.totalRacers, r.Race.totalLaps, r.Race.playerStartRank));
        var player = TestRace.Player();
        // Ranks count from 1 and the spawn points from 0.
        Assert.Equal(r.Race.spawnpoints[expectRank - 1].Transform.Position, player.Transform.Position);
    }

    /// <summary>
    /// With 4 racers the slot is 1, 2 or 3. A lone racer has just slot 1, which is also the last,
    /// hence the Math.Max in the limits.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    [InlineData(1)]
    public void Randomized_player_slot_is_never_the_last(int racers)
    {
        var seen = new HashSet<int>();
        // Each seed gets an engine and race of its own; 30 draws are enough for up to three
        // allowed slots to turn up.
        for (int seed = 1; seed <= 30; seed++)
        {
            using var t = new GameTestEngine(seed);
            var r = TestRace.Load(t, race => race.totalRacers = racers);
            t.Step();
            int slot = r.Race.playerStartRank;
            Assert.InRange(slot, 1, Math.Max(1, racers - 1));
            Assert.Equal(r.Race.spawnpoints[slot - 1].Transform.Position, TestRace.Player().Transform.Position);
            seen.Add(slot);
        }
        Assert.Equal(Math.Max(1, racers - 1), seen.Count); // every allowed slot comes up
    }

    /// <summary>
    /// The player takes slot 2, and the opponents fill the slots around it in template order: red,
    /// then blue and green. Each template is taken off the list when used, so the list ends empty.
    /// </summary>
    [Fact]
    public void Ordered_opponents_use_the_templates_front_to_back_once_each()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            race.totalRacers = 4; race._aiSpawnType = RaceManager.AISpawnType.Order;
            race._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected; race.playerStartRank = 2;
        });
        t.Step();
        var vehicles = TestRace.Racers().Select(s => s.racerDetails.vehicleName).ToArray();
        Assert.Equal(["Box Red", "Box", "Box Blue", "Box Green"], vehicles);
        Assert.Empty(r.Race.opponentCars);
    }

    /// <summary>
    /// Five opponents are needed and two templates remain, so using each once cannot work. Spawning
    /// switches to random choice with duplicates allowed and leaves both templates in the list.
    /// </summary>
    [Fact]
    public void Too_few_templates_repeat_without_consuming_the_list()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            race.totalRacers = 6; race._aiSpawnType = RaceManager.AISpawnType.Order;
            race.opponentCars.RemoveAt(2);
        });
        t.Step();
        Assert.Equal(6, TestRace.Racers().Length);
        Assert.Equal(2, r.Race.opponentCars.Count);
        Assert.Equal(RaceManager.AISpawnType.Randomized, r.Race._aiSpawnType);
        Assert.True(r.Race.allowDuplicateRacers);
        Assert.All(TestRace.Racers().Where(s => !s.CompareTag("Player")), s => Assert.Contains(s.racerDetails.vehicleName, new[] { "Box Red", "Box Blue" }));
    }

    [Fact]
    public void Opponents_get_distinct_names_name_tags_and_difficulty_the_player_only_its_name()
    {
        using var t = new GameTestEngine();
        // A template rather than a plain object, so it is there to be copied and is not counted
        // among the tags found later.
        var tagTemplate = SceneObject.CreateTemplate("Name Tag");
        tagTemplate.AddComponent<RacerName>();
        var r = TestRace.Load(t, race =>
        {
            race.totalRacers = 12; race.racerName = tagTemplate; race.playerName = "Ana";
            race.aiDifficulty = OpponentControl.AiDifficulty.Hard;
        });
        t.Step();
        var names = TestRace.Racers().Where(s => !s.CompareTag("Player")).Select(s => s.racerDetails.racerName).ToList();
        // Twelve racers less the player leave eleven opponents, and no two may share a name.
        Assert.Equal(11, names.Distinct().Count());
        var all = TrackLibrary.ReadText("text/RacerNames.txt").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(names, n => Assert.Contains(n, all));
        Assert.Equal("Ana", TestRace.Player().racerDetails.racerName);
        // Spawned copies get a suffix in their object name, which must be removed from the
        // player's.
        Assert.DoesNotContain("(Clone)", TestRace.Player().SceneObject.Name);

        var tags = SceneObject.FindAll<RacerName>();
        Assert.Equal(11, tags.Length);
        Assert.All(tags, tag => Assert.True(tag.initialized));
        // The player gets no tag of its own, so eleven tags serve eleven opponents.
        Assert.DoesNotContain(tags, tag => tag.target!.CompareTag("Player"));
        Assert.All(TestRace.Racers().Where(s => !s.CompareTag("Player")), s => Assert.Equal(OpponentControl.AiDifficulty.Hard, s.GetComponent<OpponentControl>()!.difficulty));
    }

    /// <summary>
    /// Two names for five opponents: each name is given out once and the other three opponents keep
    /// names starting with "Box". Given names leave the list, so it ends empty.
    /// </summary>
    [Fact]
    public void Opponents_beyond_the_names_left_keep_their_template_names()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race.totalRacers = 6; race.opponentNamesList.AddRange(["Kim", "Lou"]); });
        t.Step();
        var names = TestRace.Racers().Where(s => !s.CompareTag("Player")).Select(s => s.racerDetails.racerName).OrderBy(n => n).ToList();
        Assert.Equal(2, names.Count(n => n is "Kim" or "Lou"));
        Assert.Equal(2, names.Distinct().Count(n => n is "Kim" or "Lou"));
        Assert.All(names.Where(n => n is not ("Kim" or "Lou")), n => Assert.StartsWith("Box", n));
        Assert.Empty(r.Race.opponentNamesList);
    }

    /// <summary>
    /// The number of names already held says how many lines to skip, whatever they contain. Two are
    /// held, so "A" and "B" are passed over and the rest is appended, the blank line included as an
    /// empty name.
    /// </summary>
    [Fact]
    public void Loading_names_appends_only_the_lines_after_those_already_held()
    {
        using var t = new GameTestEngine();
        t.Engine.Resources.Register("RacerNames", new TextAsset("A\nB\n\nD"));
        var r = TestRace.Load(t, race => race.totalRacers = 1);
        r.Race.opponentNamesList.AddRange(["x", "y"]);
        r.Race.LoadRacerNames();
        Assert.Equal(["x", "y", "", "D"], r.Race.opponentNamesList);
    }

    /// <summary>
    /// Without the game's resources there is no names file, and without a vehicle nobody can be
    /// spawned. Both are reported in the log instead of throwing, and the race stays on the
    /// starting grid.
    /// </summary>
    [Fact]
    public void Missing_names_resource_and_missing_player_vehicle_are_logged()
    {
        using var t = new GameTestEngine(registerGame: false);
        var r = TestRace.Load(t, race => race.playerCar = null);
        t.Step(5);
        Assert.True(t.Logged("Please add a player vehicle!"));
        Assert.Empty(TestRace.Racers());
        Assert.Equal(RaceManager.RaceState.StartingGrid, r.Race._raceState);
        r.Race.LoadRacerNames();
        Assert.True(t.Logged("Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder."));
    }

    /// <summary>
    /// The warning is already there after loading; no frame has to run.
    /// </summary>
    [Fact]
    public void Missing_data_loader_is_warned_about()
    {
        using var t = new GameTestEngine();
        TestRace.Load(t, race => race.loadRacePreferences = true);
        Assert.True(t.Logged("Add a DataLoader component to your scene to load race preferences!"));
    }

    /// <summary>
    /// Runs a start and returns each change of the countdown text with its time. It also checks
    /// what holds for any starting number: text and release agree, the animation ends, and the same
    /// four sounds play.
    /// </summary>
    private static List<(string text, float at)> CountdownTimeline(int countdownFrom)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.countdownFrom = countdownFrom);
        var seen = new List<(string, float)>();
        string last = "";
        float released = -1f;
        t.Step();
        // The state is Racing from the first frame, well before the cars are let go; raceStarted
        // is what marks the release.
        Assert.Equal(RaceManager.RaceState.Racing, r.Race._raceState);
        // 700 frames are 14 s, which covers the longest case: from 5, the text is cleared at about
        // 10 s.
        for (int frame = 0; frame < 700; frame++)
        {
            t.Step();
            if (r.UI.countdownText != last) { last = r.UI.countdownText; seen.Add((last, t.Engine.Time.Elapsed)); }
            if (released < 0f && r.Race.raceStarted) released = t.Engine.Time.Elapsed;
        }
        // The cars are released in the same frame in which "GO!" appears.
        Assert.Equal(seen.Single(s => s.Item1 == "GO!").Item2, released, 3);
        Assert.False(r.UI.racingUI.animCountdown!.GetBool("In"));
        // Ticks above 3 make no sound, so the list is the same whether counting starts at 3 or 5.
        Assert.Equal(["3", "2", "1", "StartRace"], r.Sound.played);
        return seen;
    }

    /// <summary>
    /// Each tick above 3 delays everything by a second: counting from 3 shows "3" at 4.0 s,
    /// counting from 5 at 6.0 s.
    /// </summary>
    [Theory]
    [InlineData(3, 4.0f)]
    [InlineData(5, 6.0f)]
    public void Countdown_shows_three_two_one_go_on_its_timeline(int countdownFrom, float threeAt)
    {
        var seen = CountdownTimeline(countdownFrom);
        Assert.Equal(["3", "2", "1", "GO!", ""], seen.Select(s => s.text));
        // "3" after the 3 s delay plus one silent second per tick above 3; "GO!" one frame after the tick that follows "1".
        float[] expected = [threeAt, threeAt + 1f, threeAt + 2f, threeAt + 3.02f, threeAt + 4.02f];
        for (int k = 0; k < expected.Length; k++) Assert.InRange(seen[k].at, expected[k] - 0.05f, expected[k] + 0.05f);
    }

    /// <summary>
    /// Follows a time trial from its rolling start to the fifth lap: the run-up under computer
    /// control, the start at the line, the first ghost, and its replacement by later ones.
    /// </summary>
    [Fact]
    public void Time_trial_starts_at_the_line_without_countdown_and_leaves_a_ghost_of_every_lap()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.TimeTrial; race.showStartingGrid = true; });
        // In a time trial the release comes when the car crosses the line, so a driver waiting for
        // it would never get there.
        r.Driver.waitForRelease = false;
        t.Step();
        var player = TestRace.Player();
        // Gives the car a painted body of known colour, so that the ghost's copy of the material
        // can be compared with it.
        var paint = new Material(Shader.Find("Standard")) { Color = new Color(1f, 0f, 0f, 1f) };
        var body = SceneObject.Create("Body", player.Transform, player.Transform.Position);
        body.AddComponent<MeshRenderer>().SharedMaterials = [paint];

        // Under way at once, driven by the computer up to the line, but not timed.
        Assert.Equal(RaceManager.RaceState.Racing, r.Race._raceState);
        Assert.False(r.Race.raceStarted);
        Assert.Contains("Auto Drive...", r.UI.raceMessages);
        Assert.True(player.GetComponent<OpponentControl>()!.Enabled);
        r.Driver.Drive(player, 30f);
        t.RunFor(1.5f);
        // About 45 m into the run-up nothing may count yet: no text, no start and no lap time.
        Assert.Equal(("", false, 0f), (r.UI.countdownText, r.Race.raceStarted, player.lapTimeCounter));

        // The line: "GO!", the timers start, the ghost records and the player drives.
        Assert.True(t.RunUntil(() => r.Race.raceStarted, 200));
        Assert.Equal("GO!", r.UI.countdownText);
        Assert.True(player.GetComponent<GhostVehicle>()!.record);
        Assert.True(player.GetComponent<PlayerControl>()!.Enabled);
        // "GO!" stays for a second; by then the component that handled the run-up has been removed
        // from the player.
        t.RunFor(1.1f);
        Assert.Equal("", r.UI.countdownText);
        Assert.Null(player.GetComponent<TimeTrialConfig>());

        Assert.True(t.RunUntil(() => player.lap == 2, 2000));
        // Gives the ghost a frame to be created after the lap counter has changed.
        t.Step();
        var ghost = r.Race.activeGhostCar!;
        Assert.Equal(("Ghost", "Untagged"), (ghost.Name, ghost.Tag));
        // The ghost must not touch anything: colliders off, including those on inactive children,
        // the body kinematic and its parts on the layer without collisions.
        Assert.All(ghost.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.Equal(Layers.IgnoreCollision, ghost.Transform.GetChild(0).SceneObject.Layer);
        Assert.True(ghost.GetComponent<Rigidbody>()!.IsKinematic);
        var look = ghost.GetComponentInChildren<MeshRenderer>()!.SharedMaterials.Single();
        Assert.Equal(("Transparent/Diffuse", new Color(1f, 0f, 0f, r.Race.ghostAlpha)), (look.Shader.Name, look.Color));
        Assert.Equal(1f, paint.Color.A); // the player's car keeps its paint
        // The ghost is no racer: one racer in the ranking and the results.
        Assert.Single(TestRace.Racers());
        // The player's recorder goes on for the next lap after handing one over to the ghost.
        Assert.True(player.GetComponent<GhostVehicle>()!.vehicleStateCache.Count > 0);

        // Laps never end a time trial in the window; each lap replaces the ghost.
        Assert.True(t.RunUntil(() => player.lap == 5, 6000));
        t.Step();
        Assert.False(player.finishedRace);
        // The reference to the first ghost is dead, which shows that it was replaced and not
        // reused.
        Assert.False(ghost.Alive());
        // Filtered by name because the player carries a GhostVehicle component as well.
        Assert.Single(SceneObject.FindAll<GhostVehicle>(), g => g.SceneObject.Name == "Ghost");
    }

    /// <summary>
    /// The lap counter shows the lap being driven, so finishing two laps leaves it at 3.
    /// </summary>
    [Fact]
    public void Time_trial_without_a_window_ends_after_its_laps()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.TimeTrial; race.totalLaps = 2; race.timeTrialEndsAfterLaps = true; });
        r.Driver.waitForRelease = false;
        r.Driver.driveAllSpeeds = [40f];
        t.Step();
        Assert.True(t.RunUntil(() => TestRace.Player().finishedRace, 6000));
        Assert.Equal(3, TestRace.Player().lap);
        Assert.True(r.Race.raceCompleted);
    }

    /// <summary>
    /// Pausing is refused while the starting grid is shown, and the time scale must then stay at 1
    /// or the game would stand still.
    /// </summary>
    [Fact]
    public void Pause_does_nothing_on_the_grid()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.showStartingGrid = true);
        t.Step();
        r.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.StartingGrid, r.Race._raceState);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
    }

    /// <summary>
    /// PauseRace is a toggle. It always resumes to Racing and does not restore the earlier state,
    /// so a pause after a knockout ends in Racing and not in KnockedOut.
    /// </summary>
    [Fact]
    public void Pause_stops_game_time_and_resumes_to_racing_even_after_a_knockout()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t);
        TestRace.RunToRelease(t);
        var player = TestRace.Player();

        r.Race.PauseRace();
        Assert.Equal((RaceManager.RaceState.Paused, 0f), (r.Race._raceState, t.Engine.Time.TimeScale));
        // Steps go on during a pause, but with the time scale at 0 they add nothing to the lap
        // timer.
        float lap = player.lapTimeCounter;
        t.Step(20);
        Assert.Equal(lap, player.lapTimeCounter);
        r.Race.PauseRace();
        Assert.Equal((RaceManager.RaceState.Racing, 1f), (r.Race._raceState, t.Engine.Time.TimeScale));

        r.Race.KnockoutRacer(player);
        Assert.Equal(RaceManager.RaceState.KnockedOut, r.Race._raceState);
        r.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.Paused, r.Race._raceState);
        r.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.Racing, r.Race._raceState);
    }

    /// <summary>
    /// The state is still Racing right after the finish, so the state alone cannot be what makes
    /// PauseRace refuse here.
    /// </summary>
    [Fact]
    public void Pause_does_nothing_after_the_finish()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t);
        TestRace.RunToRelease(t);
        TestRace.Player().FinishRace();
        r.Race.PauseRace();
        Assert.Equal(RaceManager.RaceState.Racing, r.Race._raceState);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
    }

    /// <summary>
    /// Before the release a respawn is ignored altogether. Afterwards it moves the car at once, 0.1
    /// m above the node and facing along it, and takes away its collisions for 3 s.
    /// </summary>
    [Fact]
    public void Respawn_waits_for_the_release_then_places_the_racer_and_passes_it_through_others_for_3_s()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t);
        t.Step();
        var racer = TestRace.Racers()[0];
        var body = racer.GetComponent<Rigidbody>()!;
        var shape = racer.Transform.GetChild(0).SceneObject;
        var node = r.Race.pathContainer!.Transform.GetChild(5).SceneObject;
        var start = racer.Transform.Position;

        r.Race.RespawnRacer(racer.SceneObject, node, 3f);
        t.Step();
        Assert.Equal(start, racer.Transform.Position);
        Assert.Equal(Layers.Default, shape.Layer);

        TestRace.RunToRelease(t);
        // Given some speed first, so the zero below shows that the respawn stops the car.
        body.Velocity = new System.Numerics.Vector3(5, 0, 5);
        r.Race.RespawnRacer(racer.SceneObject, node, 3f);
        Assert.Equal(node.Transform.Position + MathEx.Up * 0.1f, racer.Transform.Position);
        Assert.Equal(node.Transform.Rotation, racer.Transform.Rotation);
        Assert.Equal(System.Numerics.Vector3.Zero, body.Velocity);
        Assert.Equal(Layers.IgnoreCollision, shape.Layer);
        // The car's child shapes change layer while the root object keeps its own.
        Assert.Equal(Layers.Default, racer.SceneObject.Layer);
        t.RunFor(2.9f);
        Assert.Equal(Layers.IgnoreCollision, shape.Layer);
        t.RunFor(0.2f);
        Assert.Equal(Layers.Default, shape.Layer);
    }

    /// <summary>Waits as the respawn used to, in a routine of its own: the frame its wait ended in.</summary>
    private sealed class RoutineClock : Component
    {
        /// <summary>
        /// -1 means the wait has not ended yet; the test checks for a positive frame before
        /// comparing.
        /// </summary>
        public int EndedFrame = -1;
        /// <summary>
        /// Counts from the moment the routine is started, so a test has to start it in the same
        /// frame as the respawn it is compared with.
        /// </summary>
        public System.Collections.IEnumerator After(float seconds)
        {
            yield return Wait.Seconds(seconds);
            EndedFrame = Time.FrameCount;
        }
    }

    /// <summary>
    /// The waits overlap: the first racer's ends at 3 s, the second's at about 4 s. The second
    /// respawn of that racer at about 2 s must not extend its wait to 5 s.
    /// </summary>
    [Theory]
    [InlineData(false)] // the race manager runs on
    [InlineData(true)]  // switched off while the racers wait: the waits still end on time
    public void Respawned_racers_get_their_collisions_back_in_the_frame_a_routine_would_each_after_its_own_3_s(bool switchedOff)
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t);
        TestRace.RunToRelease(t);
        var racers = TestRace.Racers();
        var first = racers[0].Transform.GetChild(0).SceneObject;
        var second = racers[1].Transform.GetChild(0).SceneObject;
        var node = r.Race.pathContainer!.Transform.GetChild(5).SceneObject;
        // The clocks are components of their own on the same object, so switching off the race
        // manager component does not stop them.
        var clock = r.Race.SceneObject.AddComponent<RoutineClock>();
        var secondClock = r.Race.SceneObject.AddComponent<RoutineClock>();
        t.Step(3);

        r.Race.RespawnRacer(racers[0].SceneObject, node, 3f);
        clock.StartRoutine(clock.After(3f));
        // A little over a second, so the two racers' waits end in clearly different frames.
        t.RunFor(1.01f);
        // The second racer is put back twice, 1 s apart: the first wait ends its pass-through all the same.
        r.Race.RespawnRacer(racers[1].SceneObject, node, 3f);
        secondClock.StartRoutine(secondClock.After(3f));
        t.RunFor(1f);
        r.Race.RespawnRacer(racers[1].SceneObject, node, 3f);
        if (switchedOff) r.Race.Enabled = false;

        int firstBack = -1, secondBack = -1;
        // 300 frames are 6 s, while the last awaited end is about 2 s away; the loop stops when
        // the second racer is back.
        for (int frame = 0; frame < 300 && secondBack < 0; frame++)
        {
            t.Step();
            if (firstBack < 0 && first.Layer == Layers.Default) firstBack = t.Engine.Time.FrameCount;
            if (second.Layer == Layers.Default) secondBack = t.Engine.Time.FrameCount;
        }
        // Makes sure both clocks ran out, in order, so the comparisons below do not merely match
        // two unset values of -1.
        Assert.True(clock.EndedFrame > 0 && secondClock.EndedFrame > clock.EndedFrame);
        Assert.Equal(clock.EndedFrame, firstBack);
        Assert.Equal(secondClock.EndedFrame, secondBack);
    }

    /// <summary>
    /// Spawn and respawn directions come from the nodes, so each must look at its successor; the
    /// modulo makes the last node look at the first.
    /// </summary>
    [Fact]
    public void Route_nodes_face_the_next_node_and_the_lap_length_is_read()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t);
        t.Step();
        var nodes = r.Race.pathContainer!.Transform.Children;
        for (int k = 0; k < nodes.Count; k++)
        {
            var toNext = (nodes[(k + 1) % nodes.Count].Position - nodes[k].Position).Normalized();
            Assert.True(System.Numerics.Vector3.Dot(nodes[k].Forward, toNext) > 0.9999f);
        }
        Assert.Equal(r.Race.pathContainer.GetComponent<WaypointCircuit>()!.distances[^1], r.Race.raceDistance);
        // The nodes lie on a circle and the length is measured straight between them, so it comes
        // out a little under the circumference, by 2% at most.
        Assert.InRange(r.Race.raceDistance, 2 * MathF.PI * TestRace.Radius * 0.98f, 2 * MathF.PI * TestRace.Radius);
    }

    /// <summary>
    /// Parts are cut off and not rounded: 59.999 gives 99 hundredths and stays below a minute.
    /// There are no hours, so 3600 s is 60 minutes. Minutes round down, so -0.5 s has minute -1,
    /// while its hundredths are -50.
    /// </summary>
    [Theory]
    [InlineData(83.456f, "01:23:45")]
    [InlineData(0f, "00:00:00")]
    [InlineData(3600f, "60:00:00")]
    [InlineData(-0.5f, "-01:00:-50")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(61.5f, "01:01:50")]
    public void FormatTime_writes_minutes_seconds_hundredths(float seconds, string expected)
    {
        Assert.Equal(expected, RaceManager.FormatTime(seconds));
        // The HUD clocks write the same text straight into a buffer.
        Span<char> buffer = stackalloc char[16];
        // Formatting into a buffer on the stack needs no string per frame, and it must give the
        // same text, odd negative case included.
        Assert.True(new TimeText(seconds).TryFormat(buffer, out int n, default, null));
        Assert.Equal(expected, buffer[..n].ToString());
    }

    /// <summary>
    /// The reward is paid and the unlock stored at the moment of finishing, while the state changes
    /// to Complete 3 s later. In between, the finish text is on screen.
    /// </summary>
    [Fact]
    public void Race_end_without_an_ad_facade_completes_three_seconds_after_the_finish()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => race.raceRewards.Add(new RaceRewards { currency = 1500, vehicleUnlock = "Box RedUnlocked" }));
        TestRace.RunToRelease(t);
        var player = TestRace.Player();
        // Set by hand so the player finishes first and earns the first entry of the reward list.
        player.rank = 1;
        player.FinishRace();
        Assert.True(r.Race.raceCompleted);
        Assert.Equal("RACE COMPLETED", r.UI.finishedText);
        Assert.True(r.UI.racingUI.animFinishTxt!.GetBool("In"));
        Assert.Equal(1500, Preferences.GetInt("Currency"));
        Assert.Equal(1, Preferences.GetInt("Box RedUnlocked"));
        t.RunFor(2.9f);
        Assert.Equal(RaceManager.RaceState.Racing, r.Race._raceState);
        t.RunFor(0.2f);
        Assert.Equal(RaceManager.RaceState.Complete, r.Race._raceState);
        Assert.Equal("", r.UI.finishedText);
        Assert.False(r.UI.racingUI.animFinishTxt.GetBool("In"));
        // The finished player drives on under computer control.
        Assert.False(player.GetComponent<PlayerControl>()!.Enabled);
        Assert.True(player.GetComponent<OpponentControl>()!.Enabled);
    }

    /// <summary>
    /// One racer goes every 2 s, the last in the ranking first: racers[2] by 2.1 s and racers[1] by
    /// 4.1 s. The player in slot 1 is then alone, which finishes the race for it without completing
    /// its laps.
    /// </summary>
    [Fact]
    public void Elimination_drops_the_last_racer_every_interval_and_the_player_left_alone_wins()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            race._raceType = RT.Elimination; race.totalRacers = 3; race.eliminationTime = 2f;
            race._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected; race.playerStartRank = 1;
        });
        TestRace.RunToRelease(t);
        var racers = TestRace.Racers();
        Assert.Equal(3, r.Race.eliminationList.Count);
        t.RunFor(1.9f);
        Assert.DoesNotContain(racers, s => s.knockedOut);
        t.RunFor(0.2f);
        Assert.True(racers[2].knockedOut);
        Assert.Contains(racers[2].racerDetails.racerName + " eliminated.", r.UI.raceMessages);
        // With two racers left the race is still open, so the first elimination must not finish
        // the player.
        Assert.False(racers[0].finishedRace);
        t.RunFor(2f);
        Assert.True(racers[1].knockedOut);
        Assert.True(racers[0].finishedRace);
        Assert.True(r.Race.raceCompleted);
    }
}
