/*
 * Checks how a race turns completion, finishing order, trap totals, drift points and knockouts
 * into ranks. Grid loads a race with the wanted field, Freeze stops the trackers from overwriting
 * completions set by hand, and the test then lets time pass. Two results are compared: the order
 * of the manager's racerRanks list, read through Order, and the rank number held in a racer's
 * Statistics. The list follows within a single step, while the numbers are written about every
 * half second, so tests run longer than that before they read new numbers.
 */
using Korvex.Engine;
using RT = Korvex.RaceManager.RaceType;

namespace Korvex.Game.Tests;

public class RankManagerTests
{
    private static (TestRace race, Statistics[] racers, RankManager ranks) Grid(GameTestEngine t, int racers, RT type = RT.Circuit)
    {
        var r = TestRace.Load(t, race =>
        {
            race.totalRacers = racers; race._raceType = type; race.showStartingGrid = true;
            race._playerSpawnPosition = RaceManager.PlayerSpawnPosition.Selected; race.playerStartRank = 1;
        });
        // The racers and the manager's instance are read only after this step, once the loaded
        // race has had a frame to set itself up.
        t.Step();
        return (r, TestRace.Racers(), RankManager.instance!);
    }

    /// <summary>Holds the racers' trackers still so that a test can set their completions by hand.</summary>
    private static void Freeze(Statistics[] racers)
    {
        foreach (var s in racers) s.GetComponent<ProgressTracker>()!.Enabled = false;
    }

    /// <summary>
    /// Entries past currentRacers belong to racers who are out, so the cut leaves those still
    /// racing: with four racers and one out it gives three.
    /// </summary>
    private static SceneObject?[] Order(RankManager ranks) => ranks.racerRanks.Take(ranks.currentRacers).Select(x => x.racer).ToArray();

    [Fact]
    public void Racers_keep_their_grid_order_at_equal_completion()
    {
        using var t = new GameTestEngine();
        var (_, racers, ranks) = Grid(t, 4);
        Assert.Equal((4, 4, 4), (ranks.totalRacers, ranks.currentRacers, ranks.racerRanks.Count));
        Freeze(racers);
        // With completion and previous rank equal for all four, nothing but the order already in
        // the list can separate them. The zeros also prove that the ranks 1 to 4 checked at the
        // end were written during the run.
        foreach (var s in racers) { s.GetComponent<ProgressTracker>()!.raceCompletion = 0f; s.rank = 0; }
        var grid = racers.Select(s => s.SceneObject).ToArray();
        // The order is checked after each step, because a sort that shuffles ties could look right
        // at the end and still flicker in between.
        for (int frame = 0; frame < 60; frame++)
        {
            t.Step();
            Assert.Equal(grid, Order(ranks));
        }
        Assert.Equal([1, 2, 3, 4], racers.Select(s => s.rank));
    }

    [Fact]
    public void Two_racers_finishing_close_together_rank_in_their_finishing_order()
    {
        using var t = new GameTestEngine();
        var (_, racers, ranks) = Grid(t, 3);
        Freeze(racers);
        var (ahead, behind, last) = (racers[0], racers[1], racers[2]);
        ahead.GetComponent<ProgressTracker>()!.raceCompletion = 99.9f;
        behind.GetComponent<ProgressTracker>()!.raceCompletion = 99.8f;
        last.GetComponent<ProgressTracker>()!.raceCompletion = 50f;
        // This run gives the two their ranks 1 and 2 before either finishes. Once both stand at
        // 100 those earlier ranks would favour the wrong one, so the swap below can come only from
        // the finishing order.
        t.RunFor(1f);
        Assert.Equal((1, 2), (ahead.rank, behind.rank));

        // The racer behind crosses first, the other a frame later: well inside the half second between rank updates.
        behind.GetComponent<ProgressTracker>()!.raceCompletion = 100f;
        behind.FinishRace();
        t.Step();
        ahead.GetComponent<ProgressTracker>()!.raceCompletion = 100f;
        ahead.FinishRace();
        t.RunFor(1f);
        Assert.Equal(new[] { behind.SceneObject, ahead.SceneObject, last.SceneObject }, Order(ranks));
        Assert.Equal((1, 2, 3), (behind.rank, ahead.rank, last.rank));
    }

    /// <summary>
    /// The third and fourth rows tie at 10.00, so the lower previous rank leads. In the first two,
    /// a lead of 0.01 wins against a better previous rank, and rank 100 shows that even a very
    /// large rank number cannot outweigh that hundredth.
    /// </summary>
    [Theory]
    [InlineData(10.01f, 4, 10.00f, 1, true)]
    [InlineData(10.01f, 100, 10.00f, 1, true)]
    [InlineData(10.00f, 2, 10.00f, 1, false)]
    [InlineData(10.00f, 1, 10.00f, 2, true)]
    public void A_hundredth_of_a_percent_decides_and_ties_go_to_the_better_previous_rank(float completionA, int rankA, float completionB, int rankB, bool aAhead)
    {
        using var t = new GameTestEngine();
        var (_, racers, ranks) = Grid(t, 2);
        Freeze(racers);
        var (a, b) = (racers[1], racers[0]); // a starts behind b
        t.Step();
        ranks.CancelInvoke(); // keep the ranks as set below
        a.GetComponent<ProgressTracker>()!.raceCompletion = completionA;
        b.GetComponent<ProgressTracker>()!.raceCompletion = completionB;
        a.rank = rankA;
        b.rank = rankB;
        // One step is enough to reorder the list, even with the timed rank update cancelled.
        t.Step();
        Assert.Equal(aAhead ? a.SceneObject : b.SceneObject, ranks.racerRanks[0].racer);
    }

    [Fact]
    public void Speed_trap_race_ranks_by_trap_total_wherever_the_racers_are()
    {
        using var t = new GameTestEngine();
        var (_, racers, ranks) = Grid(t, 3, RT.SpeedTrap);
        Freeze(racers);
        // The two orders disagree on purpose: completion would give racers 0, 1, 2, while the trap
        // totals 300, 200, 100 give 1, 2, 0.
        float[] completion = [60f, 40f, 20f], traps = [100f, 300f, 200f];
        for (int k = 0; k < 3; k++)
        {
            racers[k].GetComponent<ProgressTracker>()!.raceCompletion = completion[k];
            racers[k].speedRecord = traps[k];
        }
        t.RunFor(1f);
        Assert.Equal([racers[1].SceneObject, racers[2].SceneObject, racers[0].SceneObject], Order(ranks));
        Assert.Equal([3, 1, 2], racers.Select(s => s.rank));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 10000, 5000 and 1000 points are the lowest that
    /// earn ranks 1, 2 and 3, and one point less falls to the next. Rank 4 is reached although only
    /// one racer takes part.
    /// </summary>
    [Theory]
    [InlineData(10000f, 1)]
    [InlineData(9999f, 2)]
    [InlineData(5000f, 2)]
    [InlineData(4999f, 3)]
    [InlineData(1000f, 3)]
    [InlineData(999f, 4)]
    [InlineData(0f, 4)]
    public void Drift_race_rank_is_the_medal_of_the_points(float points, int medal)
    {
        using var t = new GameTestEngine();
        var (_, racers, _) = Grid(t, 1, RT.Drift);
        racers[0].GetComponent<DriftPointController>()!.totalDriftPoints = points;
        // Longer than the half second between rank updates, so the points set above have been
        // turned into a rank.
        t.RunFor(0.7f);
        Assert.Equal(medal, racers[0].rank);
    }

    [Fact]
    public void A_knockout_lowers_the_current_count_and_freezes_that_racers_rank()
    {
        using var t = new GameTestEngine();
        var (r, racers, ranks) = Grid(t, 4);
        t.RunFor(1f);
        var knocked = racers[3];
        Assert.Equal(4, knocked.rank);
        Assert.Same(knocked, r.Race.GetLastPlace());
        r.Race.KnockoutRacer(knocked);
        // No step has run since the knockout, so the current count drops within the call itself,
        // while the total keeps counting the racer who is out.
        Assert.Equal((4, 3), (ranks.totalRacers, ranks.currentRacers));
        Assert.Equal(Layers.IgnoreCollision, knocked.Transform.GetChild(0).SceneObject.Layer);
        Assert.Contains(knocked.racerDetails.racerName + " timed out.", r.UI.raceMessages);

        // The others move apart; the knocked-out racer's rank stays what it was.
        Freeze(racers);
        // Completions 5, 30 and 20 give ranks 3, 1 and 2. The former leader becomes the last one
        // racing, which is why GetLastPlace must return racer 0 and not the knocked-out racer in
        // rank 4.
        float[] completion = [5f, 30f, 20f];
        for (int k = 0; k < 3; k++) racers[k].GetComponent<ProgressTracker>()!.raceCompletion = completion[k];
        t.RunFor(1.5f);
        Assert.Equal([3, 1, 2], racers.Take(3).Select(s => s.rank));
        Assert.Equal(4, knocked.rank);
        Assert.Same(racers[0], r.Race.GetLastPlace());
    }

    [Fact]
    public void A_racer_out_while_ahead_drops_behind_those_still_racing_and_later_outs_rank_ahead_of_earlier_ones()
    {
        using var t = new GameTestEngine();
        var (r, racers, ranks) = Grid(t, 4, RT.Checkpoints);
        Freeze(racers);
        // Racer 0 keeps the highest completion, 40, after going out, so sorting by completion
        // alone would leave it in front.
        float[] completion = [40f, 30f, 20f, 10f];
        for (int k = 0; k < 4; k++) racers[k].GetComponent<ProgressTracker>()!.raceCompletion = completion[k];
        t.RunFor(1f);
        r.Race.KnockoutRacer(racers[0]); // the leader times out
        t.RunFor(1f);
        Assert.Equal([racers[1], racers[2], racers[3]], Order(ranks).Select(o => o!.GetComponent<Statistics>()));
        Assert.Same(racers[3], r.Race.GetLastPlace());
        r.Race.KnockoutRacer(racers[3]);
        t.RunFor(1f);
        // Racing: 1 and 2; then the one out last, then the one out first.
        Assert.Equal([racers[1], racers[2], racers[3], racers[0]], ranks.racerRanks.Select(x => x.racer!.GetComponent<Statistics>()));
        Assert.Equal([4, 1, 2, 3], racers.Select(s => s.rank));
        // Guards against an entry being lost or doubled when racers who are out are moved within
        // the list.
        Assert.Equal(4, ranks.racerRanks.Select(x => x.racer).Distinct().Count());
    }

    [Fact]
    public void Lap_knockout_drops_the_last_racer_when_the_second_to_last_completes_a_lap()
    {
        using var t = new GameTestEngine();
        var (r, racers, ranks) = Grid(t, 3, RT.LapKnockout);
        t.RunFor(1f);
        Assert.Equal(2, r.Race.totalLaps);
        r.Race.StartRace();
        // With three racing, only the lap of the racer in second place triggers a knockout, so the
        // leader's lap leaves the count at 3. NewLap acts at once, with no step needed before the
        // checks.
        racers[0].NewLap(); // the leader's lap knocks nobody out
        Assert.Equal(3, ranks.currentRacers);
        racers[1].NewLap(); // second to last of three
        Assert.True(racers[2].knockedOut);
        Assert.Equal(2, ranks.currentRacers);
        Assert.Contains(racers[2].racerDetails.racerName + " knocked out.", r.UI.raceMessages);
    }
}
