/*
 * Runs races without a display and checks the text they print, the exit code and the state left in
 * the scene. Some tests store parsed options with StoreRaceSetup, which has to come before the
 * race scene loads, and then run the race on a test engine. There RouteDriver moves each racer at
 * a set speed, so places and times can be worked out beforehand. Others go through Program.Run
 * with raw arguments and a temporary data folder, as a user at a command line would.
 */
using System.Globalization;
using Korvex.App;
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class HeadlessRaceTests
{
    /// <summary>
    /// Turns a printed minutes:seconds:hundredths time into seconds, so 01:23:45 gives 60 + 23 +
    /// 0.45 = 83.45. The dashes printed when there is no time would make int.Parse throw, so pass
    /// only times of racers that have one.
    /// </summary>
    private static float Seconds(string time)
    {
        var p = time.Split(':').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return p[0] * 60 + p[1] + p[2] / 100f;
    }

    [Fact]
    public void Eight_racers_at_different_speeds_race_three_laps_of_the_first_track()
    {
        using var t = new GameTestEngine(seed: 7);
        var options = CommandLine.Parse(["--race", "Circuit", "--racers", "8", "--laps", "3", "--headless"]);
        Program.StoreRaceSetup(options);
        // Matched by index: speeds[k] belongs to the k-th racer of TestRace.Racers(), which is how
        // the asserts below pair them again. The speeds all differ, so there are no ties in the
        // expected order.
        float[] speeds = [40f, 47f, 54f, 61f, 68f, 44f, 51f, 58f];
        var output = new StringWriter();
        int code = Program.RunHeadlessRace(t.Engine, options, output, () => RouteDriver.Add().driveAllSpeeds = speeds);
        Assert.Equal(0, code);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One result line for each of the eight racers, then the race summary.
        Assert.Equal(9, lines.Length);
        Assert.Matches(@"^race: type=Circuit racers=8 laps=3 finished=8 knocked_out=0 respawns=0 sim_s=\d+\.\d\d wall_s=\d+\.\d\d ended=yes$", lines[8]);

        var racers = TestRace.Racers();
        // The printed lines are split at spaces, so names appear there with underscores; the keys
        // need the same replacement for the lookup by f[2] to succeed.
        var speedOf = racers.Select((s, k) => (s, v: speeds[k])).ToDictionary(x => x.s.racerDetails.racerName.Replace(' ', '_'), x => x.v);
        float lap = SceneObject.FindFirst<WaypointCircuit>()!.Length;
        // Catches a broken track length early, since the time limits below are all computed from
        // it.
        Assert.InRange(lap, 1500f, 3000f);
        float previousTotal = 0f;
        for (int k = 0; k < 8; k++)
        {
            var f = lines[k].Split(' ');
            Assert.Equal(7, f.Length);
            Assert.Equal(("result:", (k + 1).ToString(CultureInfo.InvariantCulture), "finished"), (f[0], f[1], f[4]));
            float v = speedOf[f[2]];
            Assert.Equal(speeds.OrderDescending().ElementAt(k), v); // the faster, the better placed
            float total = Seconds(f[5]), best = Seconds(f[6]);
            // Strictly rising totals show that the lines are ordered by finishing time as well as
            // numbered that way.
            Assert.True(total > previousTotal);
            previousTotal = total;
            // Three laps plus the run from the grid slot to the line; the best lap is a flying lap.
            Assert.InRange(total, 3 * lap / v, (3 * lap + 70f) / v + 0.05f);
            Assert.InRange(best, lap / v - 0.05f, lap / v + 0.05f);
        }
        // The counter names the lap a racer is on, so after three full laps it stands at 4.
        Assert.All(racers, s => Assert.Equal(4, s.lap));
        Assert.Equal(Enumerable.Range(1, 8), racers.Select(s => s.rank).Order());
        Assert.Equal(RaceManager.RaceState.Complete, RaceManager.instance!._raceState);
        // The player was paid for its position.
        int playerPos = TestRace.Player().rank;
        // The player's place follows from its speed in the array, so the switch covers each
        // possible place. Fourth and below earn nothing, and the balance then reads 0.
        Assert.Equal(playerPos switch { 1 => 1500, 2 => 1000, 3 => 500, _ => 0 }, Preferences.GetInt("Currency"));
    }

    [Fact]
    public void Lap_knockout_drops_the_last_racer_every_lap_until_the_winner_finishes()
    {
        using var t = new GameTestEngine(seed: 2);
        // No --laps is given here: the expected summary shows three laps for four racers, enough
        // to drop one on each and leave a winner.
        var options = CommandLine.Parse(["--race", "LapKnockout", "--racers", "4", "--headless"]);
        Program.StoreRaceSetup(options);
        float[] speeds = [50f, 70f, 40f, 60f];
        var output = new StringWriter();
        Program.RunHeadlessRace(t.Engine, options, output, () => RouteDriver.Add().driveAllSpeeds = speeds);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("race: type=LapKnockout racers=4 laps=3 finished=1 knocked_out=3 ", lines[^1]);
        var racers = TestRace.Racers();
        // From fastest to slowest this gives the racers at indexes 1, 3, 0 and 2, with speeds 70,
        // 60, 50 and 40.
        var bySpeed = racers.Select((s, k) => (s, v: speeds[k])).OrderByDescending(x => x.v).Select(x => x.s).ToArray();
        Assert.True(bySpeed[0].finishedRace && !bySpeed[0].knockedOut);
        Assert.All(bySpeed.Skip(1), s => Assert.True(s.knockedOut));
        // One racer out per lap: the slowest after lap 1, the next after lap 2, the last when the winner finishes.
        Assert.Equal([4, 3, 2, 1], bySpeed.Select(s => s.lap));
        Assert.Equal([1, 2, 3, 4], bySpeed.Select(s => s.rank));
        // Result lines come in order of place even for racers that were knocked out, so line k
        // names the k-th fastest.
        for (int k = 0; k < 4; k++) Assert.Contains(bySpeed[k].racerDetails.racerName.Replace(' ', '_'), lines[k]);
    }

    [Theory]
    [InlineData("Checkpoints")]
    [InlineData("SpeedTrap")]
    public void Checkpoint_and_speed_trap_races_count_every_volume_of_the_first_track(string type)
    {
        using var t = new GameTestEngine(seed: 5);
        var options = CommandLine.Parse(["--race", type, "--racers", "4", "--laps", "2", "--headless"]);
        Program.StoreRaceSetup(options);
        float[] speeds = [45f, 60f, 50f, 55f];
        var output = new StringWriter();
        Program.RunHeadlessRace(t.Engine, options, output, () => RouteDriver.Add().driveAllSpeeds = speeds);
        // Neither of these race types removes anyone, so all four racers have to reach the end.
        Assert.Contains("finished=4 knocked_out=0", output.ToString());
        var racers = TestRace.Racers();
        var definition = TrackLibrary.Load(TrackLibrary.DefaultTrack);
        if (type == "Checkpoints")
        {
            // Read from the track definition instead of written as a number, so adding or removing
            // checkpoints on the track does not break the test.
            int perLap = definition.checkpoints.Count(c => c.type == "TimeCheckpoint");
            Assert.All(racers, s => Assert.Equal(2 * perLap, s.checkpoint));
            // Time must be left on the counter at the end for a racer that passed its checkpoints.
            Assert.All(racers, s => Assert.True(s.lapTimeCounter > 0f));
        }
        else
        {
            int perLap = definition.checkpoints.Count(c => c.type == "Speedtrap");
            // Each pass of a trap adds the rounded reading, so rounding comes before multiplying.
            // At speed 45 a trap adds round(100.665) = 101, and two laps add 202 for every trap on
            // the track.
            for (int k = 0; k < 4; k++) Assert.Equal(2 * perLap * MathF.Round(speeds[k] * 2.237f), racers[k].speedRecord);
            var order = racers.OrderBy(s => s.rank).Select(s => s.speedRecord).ToArray();
            Assert.Equal(order.OrderDescending(), order);
        }
    }

    /// <summary>
    /// Each case pairs the arguments with text the error line must contain, usually the option at
    /// fault. An unknown vehicle must bring the list of valid names, and --laps without --race must
    /// point to the missing --race.
    /// </summary>
    [Theory]
    [InlineData("--race Circus", "--race")]
    [InlineData("--race Circuit --laps -1", "--laps")]
    [InlineData("--race Circuit --racers 0", "--racers")]
    [InlineData("--race Circuit --difficulty medium", "--difficulty")]
    [InlineData("--race Circuit --vehicle Hovercraft", "Hatchback, SportsCoupe, MuscleCar, Roadster, SportBike, Cruiser")]
    [InlineData("--race Circuit --track Moon", "--track")]
    [InlineData("--laps 3", "--race")]
    public void Bad_race_options_are_refused_with_one_line_and_exit_code_2(string args, string named)
    {
        using var dir = new TestFolder("korvex-cli");
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        // The argument string is cut at spaces, so a value in the cases above cannot contain one.
        int code = Program.Run([.. args.Split(' '), "--headless", "--data-dir", dir], stdout, stderr);
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(named, lines[0]);
        // An empty standard output shows that the refusal came before a race printed anything.
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void Race_options_reach_the_race_and_leave_the_garage_choices_alone()
    {
        using var t = new GameTestEngine();
        // These garage choices differ from the options passed below, so an option written over one
        // of them would show in the last assert.
        Preferences.SetString("RaceType", "Drift");
        Preferences.SetInt("Laps", 4);
        Preferences.SetString("PlayerVehicle", "Cruiser");
        Program.StoreRaceSetup(CommandLine.Parse(["--race", "Elimination", "--racers", "3", "--laps", "2", "--difficulty", "Medium", "--vehicle", "Roadster", "--track", TrackLibrary.DefaultTrack]));
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        t.Step();
        var race = RaceManager.instance!;
        // The race scene has picked up the stored options after one step, including the player's
        // vehicle it created.
        Assert.Equal((RaceManager.RaceType.Elimination, 3, 2, OpponentControl.AiDifficulty.Meduim, "Roadster"),
            (race._raceType, race.totalRacers, race.totalLaps, race.aiDifficulty, race.playerCar!.Name));
        Assert.Equal(("Drift", 4, "Cruiser"), (Preferences.GetString("RaceType"), Preferences.GetInt("Laps"), Preferences.GetString("PlayerVehicle")));
    }

    [Fact]
    public void Headless_race_for_a_few_frames_prints_every_racer()
    {
        using var dir = new TestFolder("korvex-cli");
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        int code = Program.Run(["--race", "LapKnockout", "--racers", "5", "--headless", "--frames", "20", "--data-dir", dir, "--seed", "3"], stdout, stderr);
        // Running out of frames in mid-race still counts as success.
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(5, lines.Count(l => l.StartsWith("result: ", StringComparison.Ordinal)));
        // After 20 frames the racers have a running total but no finished lap, hence the dashes in
        // place of a best lap.
        Assert.All(lines.Take(5), l => Assert.Matches(@"^result: \d \S+ \S+ racing \d\d:\d\d:\d\d --:--:--$", l));
        // Twenty frames of 0.02 s make 0.40 s. Five racers get four laps, again one fewer than the
        // field.
        Assert.StartsWith("race: type=LapKnockout racers=5 laps=4 finished=0 knocked_out=0 respawns=0 sim_s=0.40 ", lines[^1]);
    }
}
