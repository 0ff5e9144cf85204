/*
 * Races eight cars over three laps on each chosen track at three difficulties, five seeds apiece,
 * and prints a table row and separate metric lines for each combination. TrackRace runs one race
 * headless, follows every racer step by step and returns a TrackRun; the lambda in RegisterTracks
 * pools the five runs into totals, averages and maxima. The mean laps are kept per difficulty
 * until a track is done, because the comparison of Hard with Easy needs both.
 */
using System.Globalization;
using System.Numerics;
using Korvex;
using Korvex.Engine;

namespace Korvex.Bench;

public static partial class BenchmarkRegistry
{
    private static void RegisterTracks(List<Benchmark> list)
        => list.Add(new Benchmark("tracks", "every track and difficulty, seeds 1 to 5: 3-lap Circuit races of 8 racers, the player's car on autopilot, headless: finishers, respawns per racer, the longest time anyone made no headway, and Hard laps against Easy", args =>
        {
            // KORVEX_BENCH_TRACKS="kestrel-pass sandstone-rally" limits the run to those tracks.
            var only = (Environment.GetEnvironmentVariable("KORVEX_BENCH_TRACKS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(TrackLibrary.Exists).ToArray();
            var tracks = only.Length > 0 ? only : TrackLibrary.Names.ToArray();
            var difficulties = new[] { OpponentControl.AiDifficulty.Easy, OpponentControl.AiDifficulty.Meduim, OpponentControl.AiDifficulty.Hard };
            Console.WriteLine("| track | difficulty | AI finished | player finished | respawns per racer (AI, player) | longest without 10 m headway (AI, player) | longest at 3 or less | AI best lap | AI race lap | player best lap |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach (var track in tracks)
            {
                var meanLap = new Dictionary<OpponentControl.AiDifficulty, double>();
                var meanRaceLap = new Dictionary<OpponentControl.AiDifficulty, double>();
                foreach (var difficulty in difficulties)
                {
                    // ToList runs the five races once; without it each sum and average below would
                    // run them again.
                    var runs = Enumerable.Range(1, 5).Select(seed => TrackRace(track, difficulty, seed)).ToList();
                    int aiTotal = runs.Sum(r => r.AiRacers), aiDone = runs.Sum(r => r.AiFinished);
                    // The cast keeps the fraction: 7 respawns among 35 racers are 0.20, not 0.
                    double aiRespawns = runs.Sum(r => r.AiRespawns) / (double)aiTotal;
                    double playerRespawns = runs.Average(r => r.PlayerRespawns);
                    double aiStuck = runs.Max(r => r.AiLongestStuck), playerStuck = runs.Max(r => r.PlayerLongestStuck);
                    // Pools the laps of all seeds, so a race with more timed racers weighs more
                    // than one with few.
                    double lap = runs.SelectMany(r => r.AiBestLaps).Average();
                    double raceLap = runs.SelectMany(r => r.AiMeanLaps).Average();
                    double slowest = runs.Max(r => r.LongestSlow);
                    meanRaceLap[difficulty] = raceLap;
                    double playerLap = runs.Average(r => r.PlayerBestLap);
                    meanLap[difficulty] = lap;
                    // At most one place per run, since a negative NoHeadwayPlace means that nobody
                    // went more than 10 s without headway.
                    Console.WriteLine("# more than 10 s without headway at (m along the lap): " + string.Join(" ", runs.Where(r => r.NoHeadwayPlace >= 0f).Select(r => r.NoHeadwayPlace.ToString("0", CultureInfo.InvariantCulture))));
                    Console.WriteLine("# respawns at (m along the lap): " + string.Join(" ", runs.SelectMany(r => r.RespawnPlaces).Order().Select(d => d.ToString("0", CultureInfo.InvariantCulture))));
                    string key = $"tracks.{track}.{difficulty}";
                    // The 5 under the player's finishes is the number of seeds run above; the two
                    // must change together.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"| {track} | {difficulty} | {aiDone}/{aiTotal} | {runs.Count(r => r.PlayerFinished)}/5 | {aiRespawns:0.00}, {playerRespawns:0.00} | {aiStuck:0.0} s, {playerStuck:0.0} s | {slowest:0.0} s | {lap:0.00} s | {raceLap:0.00} s | {playerLap:0.00} s |"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.ai_finished: {aiDone / (double)aiTotal * 100:0.0} percent"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.respawns_per_racer: {aiRespawns:0.00} count"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.player_respawns: {playerRespawns:0.00} count"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.longest_without_headway: {Math.Max(aiStuck, playerStuck):0.0} s"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.longest_stuck: {slowest:0.0} s"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.mean_best_lap: {lap:0.00} s"));
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}.mean_race_lap: {raceLap:0.00} s"));
                }
                // Share of the Easy lap that Hard saves: 50 s against 45 s gives 10 percent, and a
                // negative figure means that Hard was slower.
                double faster = (meanLap[OpponentControl.AiDifficulty.Easy] - meanLap[OpponentControl.AiDifficulty.Hard]) / meanLap[OpponentControl.AiDifficulty.Easy] * 100;
                double fasterRace = (meanRaceLap[OpponentControl.AiDifficulty.Easy] - meanRaceLap[OpponentControl.AiDifficulty.Hard]) / meanRaceLap[OpponentControl.AiDifficulty.Easy] * 100;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tracks.{track}.hard_best_lap_faster_than_easy: {faster:0.0} percent"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tracks.{track}.hard_race_lap_faster_than_easy: {fasterRace:0.0} percent"));
            }
        }));

    /// <summary>
    /// Result of one race. AiBestLaps holds only racers that set a lap and AiMeanLaps only those
    /// that finished, so both can be shorter than AiRacers. LongestSlow covers the player too, and
    /// NoHeadwayPlace is -1 when there is none.
    /// </summary>
    private sealed record TrackRun(int AiRacers, int AiFinished, bool PlayerFinished, int AiRespawns, int PlayerRespawns,
        double AiLongestStuck, double PlayerLongestStuck, List<double> AiBestLaps, double PlayerBestLap, List<float> RespawnPlaces,
        double LongestSlow, float NoHeadwayPlace, List<double> AiMeanLaps);

    /// <summary>Metres a racer must gain on its best progress so far to count as making headway.</summary>
    private const float Headway = 10f;

    /// <summary>
    /// Runs one race until every racer has finished or been knocked out, or the frame cap is
    /// reached. Respawns are not reported by the game code here; they are inferred from jumps in
    /// position.
    /// </summary>
    private static TrackRun TrackRace(string trackName, OpponentControl.AiDifficulty difficulty, int seed)
    {
        using var run = new TestEngine(seed: seed, captureLog: false, logToFile: false, group: "korvex-bench");
        var host = run.Host;
        var engine = host.Engine;
        engine.IsHeadless = true;
        GameSetup.RegisterResources(engine.Resources);
        var definition = TrackLibrary.Load(trackName);
        engine.Scenes.LoadAdHoc("Track", _ =>
        {
            // The race is set up through these fields instead of through Preferences, so each run
            // gets its own difficulty without touching stored values.
            var race = RaceSceneBuilder.Build(definition, 8, trackName);
            race.loadRacePreferences = false;
            race.totalRacers = 8;
            race.totalLaps = 3;
            race._raceType = RaceManager.RaceType.Circuit;
            race.showRacerNames = false;
            race.aiDifficulty = difficulty;
        });
        Autopilot.Engage();
        host.Step(1);
        host.RunUntil(() => RaceManager.instance!.raceStarted, 1000);
        var racers = SceneObject.FindAll<Statistics>();
        int n = racers.Length;
        // This and the arrays below are parallel: index i is the same racer in all of them.
        var trackers = racers.Select(s => s.GetComponent<ProgressTracker>()!).ToArray();
        var last = racers.Select(s => s.Transform.Position).ToArray();
        var best = new double[n];
        var since = new double[n];
        var longest = new double[n];
        var respawns = new int[n];
        var places = new List<float>();
        var slow = new double[n];
        double longestSlow = 0;
        float slowPlace = -1f;
        var vehicles = racers.Select(r => r.GetComponent<IVehicleDrive>()).ToArray();
        // Lap length for the modulo that turns total progress into a place on the lap. The
        // fallback of 1 avoids a remainder by zero, which would be NaN.
        float lap = trackers[0].circuit?.Length is > 0f and var l ? l : 1f;
        const int cap = 45_000; // 15 minutes of racing
        for (int frame = 0; frame < cap; frame++)
        {
            host.Step(1);
            bool all = true;
            // The jump test comes before the check for finished racers, so a car moved after its
            // finish still adds a respawn, and its last position stays current.
            for (int i = 0; i < n; i++)
            {
                var s = racers[i];
                var p = s.Transform.Position;
                // A respawn puts the car back on the route at once: a jump no car drives in one frame.
                if (Vector3.Distance(p, last[i]) > 8f)
                {
                    respawns[i]++;
                    slow[i] = 0;
                    // Must read best before it is overwritten below. A best of 2350 m on a 1000 m
                    // lap is stored as 350.
                    places.Add((float)(best[i] % lap));
                    // Being put back ends being stuck; the way back to where it was counts as headway again.
                    best[i] = trackers[i].progressDistance;
                    since[i] = 0;
                }
                last[i] = p;
                // A racer that is done no longer collects stuck time, and leaves the flag alone so
                // that the race can end.
                if (s.finishedRace || s.knockedOut) continue;
                all = false;
                // Stuck as the computer drivers count it: at 3 display units of speed or less.
                float speed = vehicles[i]?.currentSpeed ?? 99f;
                // Counts unbroken slow time: one step above 3 sets it back to zero. A racer
                // without a drive component gets 99 and is never slow.
                slow[i] = speed <= 3f ? slow[i] + engine.Time.DeltaTime : 0;
                longestSlow = Math.Max(longestSlow, slow[i]);
                double progress = trackers[i].progressDistance;
                // Best moves only on a gain of more than 10 m. From 100 m, reaching 109 m leaves
                // the timer running and best at 100, while 111 m resets the timer. Rocking back
                // and forth on the spot therefore does not pass as headway.
                if (progress > best[i] + Headway) { best[i] = progress; since[i] = 0; }
                else
                {
                    since[i] += engine.Time.DeltaTime;
                    // The place is rewritten whenever a racer extends its own longest wait beyond
                    // 10 s, so the last such case in the race is the one reported.
                    if (since[i] > longest[i]) { longest[i] = since[i]; if (since[i] > 10.0) slowPlace = (float)(best[i] % lap); }
                }
            }
            if (all) break;
        }
        // One racer must carry the Player tag, because its index is used below without a check.
        int player = Array.FindIndex(racers, s => s.CompareTag("Player"));
        var ai = Enumerable.Range(0, n).Where(i => i != player).ToArray();
        // NaN marks a racer without a timed lap. Computer drivers with NaN are filtered out below,
        // but the player's is passed on and makes the average over the seeds NaN.
        static double Lap(Statistics s) => s.bestLapCounter > 0f ? s.bestLapCounter : double.NaN;
        // The total time is divided by 3.0 because totalLaps is set to 3 above; change both
        // together.
        return new TrackRun(ai.Length, ai.Count(i => racers[i].finishedRace), racers[player].finishedRace,
            ai.Sum(i => respawns[i]), respawns[player], ai.Max(i => longest[i]), longest[player],
            ai.Select(i => Lap(racers[i])).Where(double.IsFinite).ToList(), Lap(racers[player]), places,
            longestSlow, slowPlace, ai.Where(i => racers[i].finishedRace).Select(i => (double)racers[i].totalTimeCounter / 3.0).ToList());
    }
}
