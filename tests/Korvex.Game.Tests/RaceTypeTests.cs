/*
 * Races are driven through the real program or engine, and what they leave behind is checked:
 * printed result lines, HUD text, stored preferences and racer state. The first test runs
 * Program.Run headless and parses its output; the others build a GameTestEngine, mostly load a
 * race through TestRace.Load with a callback that sets the rules, and step time by hand. Drift
 * tests share DriftWorld, whose Slide method forces the slide flag and the speed before each step
 * so that points follow from seconds alone. Where a test needs a moving race,
 * TestRace.RunToRelease must come first, because times and scores are measured from the release.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Korvex.App;
using Korvex.Engine;
using RT = Korvex.RaceManager.RaceType;

namespace Korvex.Game.Tests;

/// <summary>Every race type from the grid to its results: the rules that end or shorten a race, drift scoring and rewards.</summary>
public class RaceTypeTests
{
    /// <summary>
    /// Groups in order: place, racer name, a further word, state, time, best lap (dashes when there
    /// is none), and a tail of key=value fields that differ by race type. Names must be free of
    /// spaces, or the line does not match.
    /// </summary>
    private static readonly Regex ResultLine = new(@"^result: (\d+) (\S+) (\S+) (finished|knocked_out|racing) (\d\d:\d\d:\d\d) (\d\d:\d\d:\d\d|--:--:--)(.*)$");

    /// <summary>
    /// Racers and laps are what is asked for, not always what is raced: LapKnockout sets its laps
    /// from the field, while TimeTrial and Drift end with a single racer although four are
    /// requested.
    /// </summary>
    [Theory]
    [InlineData("Circuit", 4, 1)]
    [InlineData("LapKnockout", 4, 1)]
    [InlineData("TimeTrial", 4, 2)]
    [InlineData("SpeedTrap", 4, 1)]
    [InlineData("Checkpoints", 4, 2)]
    [InlineData("Elimination", 4, 2)]
    [InlineData("Drift", 4, 1)]
    public void Every_race_type_runs_headless_to_results_with_the_computer_driving_the_player(string type, int racers, int laps)
    {
        using var dir = new TestFolder("korvex-types");
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        int code = Program.Run(["--headless", "--race", type, "--racers", racers.ToString(CultureInfo.InvariantCulture), "--laps", laps.ToString(CultureInfo.InvariantCulture),
            "--difficulty", "Meduim", "--autopilot", "--seed", "2", "--data-dir", dir], stdout, stderr);
        Assert.Equal(0, code);
        // Other output is dropped. The race summary must be the last line kept, since everything
        // before it is then matched as a result; a summary printed early would fail the pattern.
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("result: ", StringComparison.Ordinal) || l.StartsWith("race: ", StringComparison.Ordinal)).ToArray();
        var summary = lines[^1];
        Assert.EndsWith(" ended=yes", summary);
        var results = lines[..^1].Select(l => ResultLine.Match(l)).ToArray();
        Assert.All(results, m => Assert.True(m.Success, m.Value));
        // Places must read 1, 2, 3 and so on in printed order, so a gap, a shared place or an
        // unsorted list fails here.
        Assert.Equal(Enumerable.Range(1, results.Length).Select(k => k.ToString(CultureInfo.InvariantCulture)), results.Select(m => m.Groups[1].Value));
        Assert.Single(results, m => m.Groups[2].Value == "You");
        // Nobody is left racing, and only a racer that completed a lap has a best lap.
        Assert.All(results, m => Assert.NotEqual("racing", m.Groups[4].Value));
        // Looks for the key after a space in the tail of the line. A missing key gives an empty
        // string rather than an error, so the number parsing in the cases below is what fails
        // then.
        string Field(Match m, string key) => Regex.Match(m.Groups[7].Value, " " + key + "=(\\S+)").Groups[1].Value;

        switch (type)
        {
            case "Circuit":
                // With four racers and one lap this expects "racers=4 laps=1 finished=4
                // knocked_out=0", so nobody may drop out of a circuit race.
                Assert.Contains($"racers={racers} laps={laps} finished={racers} knocked_out=0", summary);
                Assert.All(results, m => Assert.NotEqual("--:--:--", m.Groups[6].Value));
                break;
            case "LapKnockout":
                // One lap fewer than racers; one finishes, the others drop out lap by lap.
                Assert.Contains($"racers={racers} laps={racers - 1} finished=1 knocked_out={racers - 1}", summary);
                Assert.Equal("finished", results[0].Groups[4].Value);
                Assert.All(results.Skip(1), m => Assert.Equal("knocked_out", m.Groups[4].Value));
                Assert.Equal("--:--:--", results[^1].Groups[6].Value); // out after the first lap: no lap completed
                break;
            case "TimeTrial":
                Assert.Contains($"racers=1 laps={laps} finished=1", summary);
                Assert.NotEqual("--:--:--", results[0].Groups[6].Value);
                break;
            case "SpeedTrap":
                var totals = results.Select(m => int.Parse(Field(m, "speed_total"), CultureInfo.InvariantCulture)).ToArray();
                // A total of zero would mean that no trap had recorded the racer, hence the lower
                // bound of 1.
                Assert.All(totals, v => Assert.InRange(v, 1, 1000));
                // Sorting the totals downwards must leave them unchanged: the place comes from
                // summed trap speed, not from who crossed the line first. Equal totals are
                // accepted.
                Assert.Equal(totals.OrderDescending(), totals);
                Assert.All(results, m => Assert.Equal(Field(results[0], "unit"), Field(m, "unit")));
                break;
            case "Checkpoints":
                var passed = results.Select(m => Field(m, "checkpoints").Split('/')).ToArray();
                // The expected total counts timed gates once per lap: the default track shows four
                // of them, so two laps give 8 and a finisher must report "8/8".
                int perRace = TrackLibrary.Load(TrackLibrary.DefaultTrack).checkpoints.Count(c => c.type == "TimeCheckpoint") * laps;
                Assert.All(passed, p => Assert.Equal(perRace.ToString(CultureInfo.InvariantCulture), p[1]));
                // Racers who timed out are left out, as they may have passed fewer gates than the
                // total.
                Assert.All(results.Where(m => m.Groups[4].Value == "finished"), m => Assert.Equal(perRace + "/" + perRace, Field(m, "checkpoints")));
                break;
            case "Elimination":
                Assert.Contains("knocked_out=", summary);
                Assert.Contains(results, m => m.Groups[4].Value == "knocked_out");
                break;
            case "Drift":
                var m0 = Assert.Single(results);
                int points = int.Parse(Field(m0, "points"), CultureInfo.InvariantCulture);
                Assert.True(points > 0, "the autopilot's slides scored nothing");
                // Reckoned again from the printed points, with each threshold belonging to the
                // better medal: 5000 is silver, 4999 is bronze and 999 is none.
                string medal = points >= 10000 ? "gold" : points >= 5000 ? "silver" : points >= 1000 ? "bronze" : "none";
                Assert.Equal(medal, Field(m0, "medal"));
                break;
        }
    }

    /// <summary>
    /// Gates are recognised by the text floating over them, so each row gives the number of signs
    /// expected for one race type on the same track. The Circuit row proves that a type without
    /// gates shows none.
    /// </summary>
    [Theory]
    [InlineData(RT.TimeTrial, 0, 0, true)]
    [InlineData(RT.Checkpoints, 4, 0, false)]
    [InlineData(RT.SpeedTrap, 0, 2, false)]
    [InlineData(RT.Circuit, 0, 0, false)]
    public void The_track_shows_the_gates_its_race_type_counts(RT type, int checkpointGates, int trapGates, bool startGate)
    {
        using var t = new GameTestEngine();
        // The race type is stored before the scene is loaded, because loading is when the choice
        // has to be in place.
        PreferenceKeys.RaceType.Set(type.ToString());
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        t.Step(2);
        var shown = SceneObject.FindAll<TextMesh>().Select(m => m.Text).ToArray();
        Assert.Equal(checkpointGates, shown.Count(s => s.StartsWith("CHECKPOINT +", StringComparison.Ordinal)));
        Assert.Equal(trapGates, shown.Count(s => s == "SPEED TRAP"));
        Assert.Equal(startGate, shown.Contains("TIME TRIAL"));
        if (type == RT.Checkpoints)
        {
            var bonuses = TrackLibrary.Load(TrackLibrary.DefaultTrack).checkpoints.Where(c => c.type == "TimeCheckpoint").Select(c => "CHECKPOINT +" + c.timeToAdd.ToString(CultureInfo.InvariantCulture) + " s");
            // Both sides are sorted, so the order of the gates does not matter, but each bonus
            // must appear as often as the track has it. A gate worth 5 seconds reads "CHECKPOINT
            // +5 s".
            Assert.Equal(bonuses.Order(), shown.Where(s => s.StartsWith("CHECKPOINT", StringComparison.Ordinal)).Order());
        }
        if (type == RT.TimeTrial)
        {
            // Once the HUD has set itself up (the loading screen fades out first).
            Assert.DoesNotContain("Auto Drive...", RaceUI.instance!.raceMessages);
            t.RunFor(1f);
            Assert.Contains("Auto Drive...", RaceUI.instance!.raceMessages);
            Assert.Equal(RaceManager.RaceState.Racing, RaceManager.instance!._raceState);
        }
    }

    // ---- drift scoring ----

    /// <summary>A drift race on the test circle with the player's car held at a steady speed by the test.</summary>
    private sealed class DriftWorld : IDisposable
    {
        public readonly GameTestEngine T = new();
        public readonly TestRace R;
        public readonly DriftPointController Drift;
        public readonly Statistics Player;
        public readonly Rigidbody Body;
        /// <summary>
        /// Holds changes of status rather than frames: a text that stays up for many steps is noted
        /// once, and an empty label is not noted.
        /// </summary>
        public readonly List<string> Statuses = new();

        public DriftWorld(Action<RaceManager>? configure = null)
        {
            // The type is set before the caller's configure runs, and both happen inside the load,
            // so a test can add rewards or rules that are there when the race starts.
            R = TestRace.Load(T, race => { race._raceType = RT.Drift; configure?.Invoke(race); });
            TestRace.RunToRelease(T);
            Player = TestRace.Player();
            Drift = Player.GetComponent<DriftPointController>()!;
            Body = Player.GetComponent<Rigidbody>()!;
            // Held in the air at a steady speed: nothing touches it and no vehicle code writes the slide flag.
            foreach (var c in Player.SceneObject.Components)
                if (c is Car_Controller or OpponentControl or PlayerControl) c.Enabled = false;
            Body.UseGravity = false;
            Player.Transform.Position += new Vector3(0f, 50f, 0f);
            // The labels are supplied here so that the scorer has somewhere to write and the tests
            // can read the texts back. This comes after the release, so statuses are collected
            // from the slides alone.
            var d = R.UI.driftUI;
            d.driftStatus = Label("Drift Status"); d.driftMultiplier = Label("Drift Multiplier");
            d.totalDriftPoints = Label("Drift Total"); d.currentDriftPoints = Label("Drift Current");
        }

        public float speed = 10f;

        /// <summary>Runs <paramref name="seconds"/> with the car sliding or not, noting every drift status shown.</summary>
        public void Slide(bool sliding, float seconds)
        {
            // One step is 0.02 seconds, so 2.9 seconds is 145 steps. Rounding matters because the
            // float division may land just under the whole number, and truncating would lose a
            // step.
            int frames = (int)MathF.Round(seconds / 0.02f);
            for (int k = 0; k < frames; k++)
            {
                // Flag, speed and spin are set again before each step, so nothing the step does to
                // the body adds up and the speed the scorer sees stays constant.
                Drift.drifting = sliding;
                Body.Velocity = new Vector3(0f, 0f, speed);
                Body.AngularVelocity = Vector3.Zero;
                T.Step();
                string status = R.UI.driftUI.driftStatus?.Text ?? "";
                if (status.Length > 0 && (Statuses.Count == 0 || Statuses[^1] != status)) Statuses.Add(status);
            }
        }

        public void Dispose() => T.Dispose();
    }

    private static Korvex.Engine.UI.Label Label(string name) => new SceneObject(name).AddComponent<Korvex.Engine.UI.Label>();

    /// <summary>
    /// Pins the comparison as strict. At 10 m/s the car does 22.37 mph: with the minimum at 22.37 a
    /// second of sliding gives 0, and with it at 22.36 the same second gives 500 points, the rate
    /// the other drift tests build on.
    /// </summary>
    [Fact]
    public void Sliding_at_exactly_the_minimum_speed_scores_nothing_and_just_above_it_scores()
    {
        using var w = new DriftWorld();
        w.Drift.minDriftSpeed = 10f * 2.237f; // the car's 10 m/s, in miles per hour as the scorer reckons it
        w.Slide(true, 1f);
        Assert.Equal(0f, w.Drift.currentDriftPoints);
        w.Drift.minDriftSpeed -= 0.01f;
        w.Slide(true, 1f);
        Assert.Equal(500f, w.Drift.currentDriftPoints, 1f);
    }

    /// <summary>
    /// Six seconds at 500 points a second make 3000, and the multiplier has reached 2, so 3000 x 2
    /// = 6000 is banked. The quiet period is bracketed: nothing is banked after 2.9 seconds without
    /// sliding, and it is done by 3.2.
    /// </summary>
    [Fact]
    public void A_six_second_slide_doubles_and_banks_6000_after_the_quiet_period()
    {
        using var w = new DriftWorld();
        w.Slide(true, 6f);
        Assert.Equal((3000f, 2), (w.Drift.currentDriftPoints, w.Drift.driftMultiplier));
        Assert.Equal("x 2", w.R.UI.driftUI.driftMultiplier!.Text);
        w.Slide(false, 2.9f);
        Assert.Equal(0f, w.Drift.totalDriftPoints); // not yet: still within the quiet period
        w.Slide(false, 0.3f);
        Assert.Equal(6000f, w.Drift.totalDriftPoints);
        Assert.Equal(["+ 6,000"], w.Statuses);
        // Banking also records the best drift with its multiplier applied, then puts the
        // multiplier back to 1 and the running points to 0 for the next slide.
        Assert.Equal((6000f, 1, 0f), (w.Drift.bestDrift, w.Drift.driftMultiplier, w.Drift.currentDriftPoints));
        Assert.Equal(6f, w.Drift.longestDrift, 0.05f);
        Assert.Equal("6,000 Pts", w.R.UI.driftUI.totalDriftPoints!.Text);
    }

    /// <summary>
    /// The two-second gap is shorter than the quiet period, so the slide stays open: 4 + 2 seconds
    /// of sliding give the same 3000 points and multiplier of 2 as six unbroken seconds, and
    /// nothing is banked yet.
    /// </summary>
    [Fact]
    public void A_slide_interrupted_for_two_seconds_carries_on_with_its_points_and_multiplier()
    {
        using var w = new DriftWorld();
        w.Slide(true, 4f);
        w.Slide(false, 2f);
        w.Slide(true, 2f);
        Assert.Equal((3000f, 2), (w.Drift.currentDriftPoints, w.Drift.driftMultiplier));
        Assert.Equal(0f, w.Drift.totalDriftPoints);
    }

    /// <summary>
    /// Impacts of 4.9 and 6 lie on either side of the hard limit. The 1.1 seconds between them let
    /// the second be examined, since even a harmless hit starts the one-second wait.
    /// </summary>
    [Fact]
    public void A_hard_hit_loses_the_slide_and_a_second_hit_within_a_second_is_not_examined()
    {
        using var w = new DriftWorld();
        w.Slide(true, 2f);
        w.Drift.Hit(4.9f); // a brush: examined, but not hard
        Assert.Equal(1000f, w.Drift.currentDriftPoints, 1f);
        w.Slide(true, 1.1f);
        w.Drift.Hit(6f);
        Assert.Equal((0f, 0f, 1), (w.Drift.currentDriftPoints, w.Drift.currentDriftTime, w.Drift.driftMultiplier));
        // Half a second of new sliding earns about 250 points and gives the failure text time to
        // appear. The hit of 10 that follows would wipe them out if it were examined.
        w.Slide(true, 0.5f);
        Assert.Contains("Drift Failed!", w.Statuses);
        w.Drift.Hit(10f); // half a second after the last examined hit
        Assert.True(w.Drift.currentDriftPoints > 200f);
        w.Slide(false, 3.2f);
        Assert.Equal(250f, w.Drift.totalDriftPoints, 1f);
    }

    /// <summary>
    /// PauseRace toggles, so the second call resumes. One quiet second before the pause and 2.2
    /// after it make 3.2, enough to bank; had the five paused seconds counted, the 1000 points
    /// would have been banked during the pause.
    /// </summary>
    [Fact]
    public void A_pause_freezes_the_slide_and_its_quiet_period()
    {
        using var w = new DriftWorld();
        w.Slide(true, 2f);
        w.Slide(false, 1f);
        w.R.Race.PauseRace();
        w.Slide(false, 5f);
        Assert.Equal((1000f, 0f), (w.Drift.currentDriftPoints, w.Drift.totalDriftPoints), new ToleranceComparer(1f));
        w.R.Race.PauseRace();
        w.Slide(false, 2.2f);
        Assert.Equal(1000f, w.Drift.totalDriftPoints, 1f);
    }

    /// <summary>
    /// The order at the finish is what matters: the reward is worked out from the rank held at that
    /// moment, and the open slide is added to the total afterwards.
    /// </summary>
    [Fact]
    public void A_slide_running_at_the_finish_is_banked_after_the_medal_for_the_reward_was_taken()
    {
        using var w = new DriftWorld(race =>
        {
            // One entry each for gold, silver and bronze, so rank 4, which stands for no medal,
            // has no entry and pays nothing.
            foreach (int c in new[] { 1500, 1000, 500 }) race.raceRewards.Add(new RaceRewards { currency = c });
        });
        Preferences.SetInt("Currency", 0);
        w.Slide(true, 3.1f);
        Assert.Equal(0f, w.Drift.totalDriftPoints);
        Assert.Equal(4, w.Player.rank); // the medal is written every half second: none yet
        w.Player.FinishRace();
        w.Slide(true, 0.1f);
        // Banked in the frame after the finish, once; the reward was the fourth medal's: nothing.
        Assert.True(w.Drift.countedFinalDrift);
        // 3.1 seconds give 1550 points and each further step adds 10, so banking in the next frame
        // gives about 1560. Scoring through the whole 0.1 seconds would reach 1600 and fail.
        Assert.InRange(w.Drift.totalDriftPoints, 1550f, 1580f);
        Assert.Equal(0, Preferences.GetInt("Currency"));
        // No new slide scores once the car has finished and drives on under computer control.
        w.Slide(true, 2f);
        Assert.Equal(0f, w.Drift.currentDriftPoints);
    }

    /// <summary>
    /// The motorbike controller is added first so that it is already on the object when the scorer
    /// arrives. No step is run, so the scorer must switch itself off while being added.
    /// </summary>
    [Fact]
    public void Motorbikes_do_not_score_drifts()
    {
        using var t = new GameTestEngine();
        var bike = new SceneObject("Bike");
        bike.AddComponent<Motorbike_Controller>();
        var drift = bike.AddComponent<DriftPointController>();
        Assert.False(drift.Enabled);
    }

    /// <summary>
    /// Lets a pair of floats be compared with a tolerance, which the plain tuple comparison cannot
    /// do.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so a
        /// constant is the simple choice that keeps that rule.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    // ---- rewards ----

    [Fact]
    public void Rewards_pay_every_finish_in_a_place_but_announce_and_store_an_unlock_once()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            // Entries are in finishing order, so place 1 reads the first. The unlock strings are
            // the keys stored in the preferences, and the shown text is derived from them: "Muscle
            // CarUnlocked" appears as "Muscle Car".
            race.raceRewards.Add(new RaceRewards { currency = 1500, vehicleUnlock = "Muscle CarUnlocked", trackUnlock = TrackLibrary.DefaultTrack + "TrackUnlocked" });
            race.raceRewards.Add(new RaceRewards { currency = 1000 });
            race.raceRewards.Add(new RaceRewards { currency = 0 });
        });
        t.Step();
        var texts = r.UI.rewardTexts;
        texts.rewardCurrency = Label("Reward Currency"); texts.rewardVehicle = Label("Reward Vehicle"); texts.rewardTrack = Label("Reward Track");
        Preferences.SetInt("Currency", 0);
        // The stored balance is cleared and then loaded again, so the payments below are counted
        // from zero.
        PlayerData.LoadCurrency();
        r.Race.CalculateRaceRewards(1);
        // The results name what was won; the keys stay as they are stored.
        string trackName = TrackLibrary.Load(TrackLibrary.DefaultTrack).name;
        Assert.Equal(("You won : 1,500 Cr", "You Unlocked : Muscle Car", "You Unlocked : " + trackName),
            (r.UI.rewardTexts.rewardCurrency!.Text, r.UI.rewardTexts.rewardVehicle!.Text, r.UI.rewardTexts.rewardTrack!.Text));
        // Blanking both texts makes a repeated announcement visible: they must still be empty
        // after the second win, while the money is paid again, 1500 + 1500 = 3000.
        r.UI.rewardTexts.rewardVehicle.Text = r.UI.rewardTexts.rewardTrack.Text = "";
        r.Race.CalculateRaceRewards(1);
        Assert.Equal(3000, Preferences.GetInt("Currency"));
        Assert.Equal(("", ""), (r.UI.rewardTexts.rewardVehicle.Text, r.UI.rewardTexts.rewardTrack.Text));
        Assert.Equal(1, t.LoggedCount("Reward Vehicle : Muscle CarUnlocked"));
        Assert.Equal(1, t.LoggedCount("Reward Track : " + TrackLibrary.DefaultTrack + "TrackUnlocked"));
        Assert.Equal(1, Preferences.GetInt("Muscle CarUnlocked"));
        // Third place pays nothing here, fourth has no entry at all.
        r.Race.CalculateRaceRewards(3);
        r.Race.CalculateRaceRewards(4);
        Assert.Equal(3000, Preferences.GetInt("Currency"));
    }

    /// <summary>
    /// Two tables are given so that a wrong choice shows: the Circuit table would yield a single
    /// reward of 1 instead of 2000 and 1200.
    /// </summary>
    [Fact]
    public void The_race_pays_the_table_of_its_own_type()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            race._raceType = RT.Elimination;
            race.raceRewardsByType[RT.Circuit] = [new RaceRewards { currency = 1 }];
            race.raceRewardsByType[RT.Elimination] = [new RaceRewards { currency = 2000 }, new RaceRewards { currency = 1200 }];
        });
        t.Step();
        Assert.Equal([2000, 1200], r.Race.raceRewards.Select(x => x.currency));
    }

    // ---- knockouts ----

    [Fact]
    public void Elimination_with_the_default_interval_drops_the_last_racer_at_30_60_and_90_seconds()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            // A hundred laps keep anyone from finishing by distance, so the knockouts alone decide
            // the race. The elimination interval is left at its default, which is what is being
            // measured.
            race._raceType = RT.Elimination; race.totalRacers = 4; race.totalLaps = 100;
            race._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected; race.playerStartRank = 1;
        });
        // Speeds fall in grid order and the player starts first, so the running order stays the
        // grid order and the racer to drop next is known: index 3, then 2, then 1.
        r.Driver.driveAllSpeeds = [30f, 25f, 20f, 15f];
        TestRace.RunToRelease(t);
        var racers = TestRace.Racers();
        var ranks = RankManager.instance!;
        float released = t.Engine.Time.Elapsed;
        var outAt = new Dictionary<Statistics, float>();
        t.RunUntil(() =>
        {
            // The condition doubles as a recorder: it notes the first time each racer is seen
            // knocked out, measured from the release, and the check for an existing key keeps
            // later calls from overwriting it.
            foreach (var s in racers) if (s.knockedOut && !outAt.ContainsKey(s)) outAt[s] = t.Engine.Time.Elapsed - released;
            return r.Race.raceCompleted;
        }, 6000);
        // Rounding to whole seconds allows for the few frames between the interval running out and
        // the knockout being seen.
        Assert.Equal([30f, 60f, 90f], outAt.Values.Order().Select(v => MathF.Round(v)));
        Assert.Equal([racers[3], racers[2], racers[1]], outAt.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        Assert.True(racers[0].finishedRace && !racers[0].knockedOut);
        // Those knocked out keep the places they dropped out in: the last one out is second.
        Assert.Equal([1, 2, 3, 4], racers.Select(s => s.rank));
        // The total still counts those knocked out, so the places 2 to 4 remain meaningful.
        Assert.Equal(4, ranks.totalRacers);
    }

    [Fact]
    public void A_timed_out_player_sees_why_and_drives_on_in_last_place()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race =>
        {
            race._raceType = RT.Checkpoints; race.totalRacers = 3; race.initialCheckpointTime = 5f;
            race._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected; race.playerStartRank = 1;
        }, checkpoints: [(150f, Checkpoint.CheckpointType.TimeCheckpoint)]);
        // The player is the only one too slow to reach the checkpoint in time.
        r.Driver.driveAllSpeeds = [10f, 60f, 55f];
        TestRace.RunToRelease(t);
        var racers = TestRace.Racers();
        var player = TestRace.Player();
        Assert.Same(racers[0], player);
        Assert.True(t.RunUntil(() => player.knockedOut, 400));
        Assert.Equal(RaceManager.RaceState.KnockedOut, r.Race._raceState);
        Assert.Equal(("TIMED OUT", "You ran out of time."), r.UI.failText);
        Assert.Contains(player.racerDetails.racerName + " timed out.", r.UI.raceMessages);
        // After the knockout the computer takes over the car, and its collision layer changes so
        // that it does not get in the way of those still racing.
        Assert.True(player.GetComponent<OpponentControl>()!.Enabled);
        Assert.Equal(Layers.IgnoreCollision, player.Transform.GetChild(0).SceneObject.Layer);
        t.RunFor(1f);
        // Out first, so last of the three, and the others race on.
        Assert.Equal(3, player.rank);
        Assert.Equal(2, RankManager.instance!.currentRacers);
        // The ranking list counts from zero, so index 2 is third place, in agreement with the rank
        // checked above.
        Assert.Equal(player.SceneObject, RankManager.instance.racerRanks[2].racer);
        Assert.DoesNotContain(racers.Skip(1), s => s.knockedOut);
    }

    /// <summary>
    /// The same enter report is sent twice, before and after the release. The first must leave both
    /// the count and the passed flag untouched, otherwise the second could not count and the racer
    /// would lose the gate.
    /// </summary>
    [Fact]
    public void A_racer_on_the_grid_inside_a_checkpoint_has_not_passed_it()
    {
        using var t = new GameTestEngine();
        var r = TestRace.Load(t, race => { race._raceType = RT.Checkpoints; race.totalRacers = 1; race.initialCheckpointTime = 20f; },
            checkpoints: [(-20f, Checkpoint.CheckpointType.TimeCheckpoint)]);
        t.Step();
        var player = TestRace.Player();
        RouteDriver.ReportEnter(player.SceneObject, r.Checkpoints[0].GetComponent<BoxCollider>()!);
        Assert.Equal((0, false), (player.checkpoint, player.passedcheckpoints[0]));
        TestRace.RunToRelease(t);
        RouteDriver.ReportEnter(player.SceneObject, r.Checkpoints[0].GetComponent<BoxCollider>()!);
        Assert.Equal(1, player.checkpoint);
    }

    /// <summary>
    /// The race clock runs down from 100: it reads 88 after the first lap and 78 after the second,
    /// so a plain difference of readings would be -10. The lap must be stored as 10 seconds, which
    /// also beats the first lap of 12.
    /// </summary>
    [Fact]
    public void Laps_of_count_down_races_are_their_own_times_not_the_time_left()
    {
        using var t = new GameTestEngine();
        TestRace.Load(t, race => { race._raceType = RT.Elimination; race.totalRacers = 2; race.eliminationTime = 100f; race.totalLaps = 3; },
            scene: "Count Down Track");
        TestRace.RunToRelease(t);
        var player = TestRace.Player();
        t.RunFor(12f);
        player.NewLap();
        t.RunFor(10f);
        player.NewLap();
        Assert.Equal(10f, player.prevLapCounter, 0.05f);
        Assert.Equal(10f, player.bestLapCounter, 0.05f);
        // Either 09 or 10 is accepted, since a lap a fraction short of ten seconds is written as 9
        // seconds and some hundredths.
        Assert.Matches(@"^00:(09|10):\d\d$", player.bestLapTime);
        // The best lap is kept per track, with the scene name as the end of the key, once as a
        // number and once as text; the text is checked for a minus sign.
        Assert.Equal(10f, Preferences.GetFloat("BestTimeFloatCount Down Track"), 0.05f);
        Assert.DoesNotContain("-", Preferences.GetString("BestTimeCount Down Track"));
    }
}
