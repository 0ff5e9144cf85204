using System.Globalization;
using Korvex.App;
using Korvex.Engine;
using Xunit.Abstractions;

namespace Korvex.Game.Tests.Control;

/// <summary>
/// Whole races on the first track with every car driven by the computer: they must finish, rank in finishing
/// order and never stay stuck. The figures (respawns, lap times) are written to the test output.
/// </summary>
public class AiRaceTests(ITestOutputHelper output, AiRaceTests.Races races) : IClassFixture<AiRaceTests.Races>
{
    /// <summary>Each difficulty's race is run once and shared by the tests that look at it.</summary>
    public sealed class Races
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<RaceRun>> _runs = new();
        internal RaceRun Get(string difficulty) => _runs.GetOrAdd(difficulty, d => new Lazy<RaceRun>(() => Run(d))).Value;
    }

    /// <summary>Watches every racer's progress along the route: the longest time any racer went without getting further.</summary>
    private sealed class ProgressWatch : Component
    {
        private readonly Dictionary<ProgressTracker, (double best, float since)> _seen = new();
        private readonly Dictionary<ProgressTracker, System.Numerics.Vector3> _lastPlace = new();
        public float longestWithoutProgress;
        public string worst = "";

        protected override void OnUpdate()
        {
            var race = RaceManager.instance;
            if (race == null || !race.raceStarted || race._raceState != RaceManager.RaceState.Racing && race._raceState != RaceManager.RaceState.Complete) return;
            foreach (var p in SceneObject.FindAll<ProgressTracker>())
            {
                var s = p.GetComponent<Statistics>();
                if (s == null || s.finishedRace || s.knockedOut) { _seen.Remove(p); continue; }
                float now = Time.Elapsed;
                // A jump of more than 5 m in a frame is a respawn: the racer was rescued, and its clock starts again
                // from where it was put (a few metres behind its best progress).
                var place = p.Transform.Position;
                bool respawned = _lastPlace.TryGetValue(p, out var last) && System.Numerics.Vector3.Distance(last, place) > 5f;
                _lastPlace[p] = place;
                if (respawned || !_seen.TryGetValue(p, out var v) || p.progressDistance > v.best + 1f) { _seen[p] = (p.progressDistance, now); continue; }
                if (now - v.since > longestWithoutProgress)
                {
                    longestWithoutProgress = now - v.since;
                    worst = s.racerDetails.racerName;
                }
            }
        }
    }

    internal sealed record RaceRun(string[] Lines, float LongestWithoutProgress, string Worst, int Respawns, float AverageLap, float AverageBestLap, bool[] Finished);

    private static float Seconds(string time)
    {
        var p = time.Split(':').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return p[0] * 60 + p[1] + p[2] / 100f;
    }

    private static RaceRun Run(string difficulty, int seed = 1)
    {
        using var t = new GameTestEngine(seed);
        var options = CommandLine.Parse(["--race", "Circuit", "--racers", "8", "--laps", "3", "--difficulty", difficulty, "--autopilot", "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        Program.StoreRaceSetup(options);
        var text = new StringWriter();
        ProgressWatch watch = null!;
        Program.RunHeadlessRace(t.Engine, options, text, () =>
        {
            Autopilot.Engage();
            watch = new SceneObject("Progress Watch").AddComponent<ProgressWatch>();
        });
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var finished = SceneObject.FindAll<Statistics>().Select(s => s.finishedRace).ToArray();
        var results = lines.Where(l => l.StartsWith("result:", StringComparison.Ordinal)).Select(l => l.Split(' ')).ToArray();
        // The mean lap of every racer (its total over the laps) and the mean of their best laps.
        float meanLap = results.Average(f => Seconds(f[5])) / 3f;
        float meanBest = results.Average(f => Seconds(f[6]));
        return new RaceRun(lines, watch.longestWithoutProgress, watch.worst, RaceManager.instance!.respawnCount, meanLap, meanBest, finished);
    }

    private void Report(string difficulty, RaceRun r)
    {
        foreach (var l in r.Lines) output.WriteLine(l);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{difficulty}: respawns={r.Respawns} average_lap={r.AverageLap:0.00}s average_best_lap={r.AverageBestLap:0.00}s longest_without_progress={r.LongestWithoutProgress:0.0}s ({r.Worst})"));
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Meduim")]
    [InlineData("Hard")]
    public void Eight_computer_drivers_finish_three_laps_in_rank_order_without_getting_stuck(string difficulty)
    {
        var r = races.Get(difficulty);
        Report(difficulty, r);
        Assert.Equal(9, r.Lines.Length);
        Assert.Matches(@"^race: type=Circuit racers=8 laps=3 finished=8 knocked_out=0 ", r.Lines[8]);
        // Finishing order: every result line is finished, positions 1..8, total times rising.
        float previous = 0f;
        for (int k = 0; k < 8; k++)
        {
            var f = r.Lines[k].Split(' ');
            Assert.Equal(((k + 1).ToString(CultureInfo.InvariantCulture), "finished"), (f[1], f[4]));
            float total = Seconds(f[5]);
            Assert.True(total >= previous, r.Lines[k]);
            previous = total;
        }
        Assert.Equal(8, r.Finished.Count(f => f));
        const float respawnTime = 10f; // the driver's default
        // Counted until the racer gets further or is respawned.
        Assert.True(r.LongestWithoutProgress <= respawnTime + 4f, $"{r.Worst} made no progress for {r.LongestWithoutProgress:0.0} s");
        Assert.True(r.Respawns <= 8, $"{r.Respawns} respawns");
    }

    [Fact]
    public void Hard_drivers_lap_faster_than_easy_ones()
    {
        var easy = races.Get("Easy");
        var hard = races.Get("Hard");
        Report("Easy", easy);
        Report("Hard", hard);
        Assert.True(hard.AverageLap < easy.AverageLap, $"Hard {hard.AverageLap:0.00} s against Easy {easy.AverageLap:0.00} s");
    }

    [Fact]
    public void The_command_line_autopilot_race_prints_the_results()
    {
        using var dir = new TestFolder("korvex-autopilot");
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        int code = Program.Run(["--headless", "--race", "Circuit", "--racers", "8", "--laps", "3", "--autopilot", "--seed", "1", "--data-dir", dir], stdout, stderr);
        output.WriteLine(stdout.ToString());
        Assert.Equal(0, code);
        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(9, lines.Length);
        for (int k = 0; k < 8; k++) Assert.Matches($@"^result: {k + 1} \S+ \S+ finished \d\d:\d\d:\d\d \d\d:\d\d:\d\d$", lines[k]);
        Assert.Matches(@"^race: type=Circuit racers=8 laps=3 finished=8 knocked_out=0 respawns=\d+ sim_s=\d+\.\d\d wall_s=\d+\.\d\d ended=yes$", lines[8]);
    }
}
