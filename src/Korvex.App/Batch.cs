/*
 * Turns the batch options into a list of races, runs them on several threads and reports the
 * results. Run drives it: Parse fills Options, SetUps expands them into numbered Race records,
 * RunAll starts threads that call RunOne, and Summary and CsvLines turn the Outcomes into the
 * printed table and the CSV rows. The threads share the race list, a counter and the outcome
 * array; an Outcome is filled by the thread that ran its race and read after the threads are
 * joined. Because the game's instances are per thread, RunOne clears them before its thread takes
 * another race.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvex.Engine;

namespace Korvex.App;

/// <summary>
/// <c>korvex batch</c>: many headless races, every set-up of the chosen tracks, race types, difficulties, racer
/// counts and seeds, run on all cores, each race on an engine of its own on a thread of its own; then one summary
/// table and a CSV file of every race. It is how the computer drivers and the tracks are tuned.
/// </summary>
public static class Batch
{
    /// <summary>
    /// Written by hand: the defaults named here repeat the initial values in Options and the limits
    /// repeat those in Parse, so change them together. The indentation of the closing quotes is
    /// stripped from each line, so moving them shifts the printed text.
    /// </summary>
    public const string Usage = """
        Usage: korvex batch [options]

        Runs headless races with the computer driving every car, one race per core at a time, and prints a
        summary by track, race type and difficulty; one CSV row per race goes to the --csv file.

          --tracks A,B,…           tracks (default: every track)
          --types T,…              race types (default: Circuit)
          --difficulties D,…       Easy, Meduim, Hard (default: all three)
          --racers N,…             racer counts, 1 to 100 (default: 8)
          --laps N                 laps of every race (default: 1)
          --seeds LIST             seeds: 1,5,9 or a range 1-20 (default: 1-4)
          --repeat N               run every set-up N times; the summary says how many came out the same
          --jobs N                 races at once (default: the number of cores)
          --frames N               most frames a race may run (default: 30 minutes of race time)
          --csv FILE               where the CSV goes (default: batch.csv in the data folder)
          --data-dir DIR           the data folder (also KORVEX_DATA_DIR)
          --help                   show this help
        """;

    /// <summary>The set-ups and how to run them.</summary>
    internal sealed class Options
    {
        /// <summary>
        /// Empty means "not chosen": Parse puts in every library track at its end. The other lists
        /// start with their defaults, which Parse clears when the option is given.
        /// </summary>
        public List<string> Tracks { get; } = new();
        public List<string> Types { get; } = new() { "Circuit" };
        public List<string> Difficulties { get; } = new() { "Easy", "Meduim", "Hard" };
        public List<int> Racers { get; } = new() { 8 };
        public int Laps { get; set; } = 1;
        public List<int> Seeds { get; } = new() { 1, 2, 3, 4 };
        public int Repeat { get; set; } = 1;
        public int Jobs { get; set; } = Environment.ProcessorCount;
        /// <summary>
        /// Null when no cap was asked for; it is passed on to Program.RunRace as it is.
        /// </summary>
        public int? Frames { get; set; }
        public string? Csv { get; set; }
        public string? DataDir { get; set; }
        public bool Help { get; set; }
    }

    /// <summary>One race of a batch.</summary>
    internal sealed record Race(int Index, string Track, string Type, string Difficulty, int Racers, int Laps, int Seed, int Repeat, int? Frames);

    /// <summary>One racer's end of a race.</summary>
    internal readonly record struct Racer(string Status, float Total, float BestLap);

    /// <summary>What one race came to.</summary>
    internal sealed class Outcome
    {
        public required Race Race { get; init; }
        public List<Racer> Racers { get; } = new();
        public int Respawns { get; set; }
        public double SimSeconds { get; set; }
        public double WallSeconds { get; set; }
        /// <summary>The race came to its end (false: stopped at the frame cap).</summary>
        public bool Ended { get; set; }
        /// <summary>A short digest of the printed results (wall time left out): equal digests, equal races.</summary>
        public string Digest { get; set; } = "";
        /// <summary>
        /// Null for a race that ran through. Otherwise the race is left out of the table, listed as
        /// failed under it, and makes Run return 1.
        /// </summary>
        public string? Error { get; set; }

        /// <summary>
        /// These counts compare the status text from RaceResults.Status, so they depend on its
        /// exact spelling, as do Summary and CsvLines.
        /// </summary>
        public int Finished => Racers.Count(r => r.Status == "finished");
        public int KnockedOut => Racers.Count(r => r.Status == "knocked_out");
        /// <summary>Racers still on the track when the race stopped.</summary>
        public int Stalled => Racers.Count(r => r.Status == "racing");
    }

    /// <summary>
    /// Returns 2 for a wrong command line, 1 when a race failed or the CSV could not be written,
    /// else 0. The summary is printed before the CSV is tried, so a bad path does not lose the
    /// results of a long batch.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        Options options;
        try { options = Parse(args); }
        catch (CommandLineException e) { stderr.WriteLine(e.Message); return 2; }
        if (options.Help) { stdout.WriteLine(Usage); return 0; }

        var paths = DataPaths.FromEnvironment(options.DataDir);
        string csv = options.Csv ?? Path.Combine(paths.DataDirectory, "batch.csv");
        var races = SetUps(options);
        var wall = Stopwatch.StartNew();
        var outcomes = RunAll(races, options.Jobs, Path.Combine(paths.DataDirectory, "batch-races"));
        double seconds = wall.Elapsed.TotalSeconds;
        foreach (var line in Summary(outcomes, options.Jobs, seconds)) stdout.WriteLine(line);
        try
        {
            // The full path comes first because a bare name such as "batch.csv" has an empty
            // directory part, which CreateDirectory refuses.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(csv))!);
            File.WriteAllLines(csv, CsvLines(outcomes));
            stdout.WriteLine("csv: " + csv);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"korvex batch: could not write {csv}: {e.Message}");
            return 1;
        }
        return outcomes.Any(o => o.Error != null) ? 1 : 0;
    }

    /// <summary>
    /// The helpers inside the loop share i and a: Value moves i on to the value it returns, so the
    /// loop goes on with the next option, and a names the option in error messages. An option given
    /// twice keeps its last value. Help does not stop the loop, so a wrong option after it is still
    /// reported.
    /// </summary>
    internal static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // Only a double dash marks the next option, so a negative number such as -5 passes
                // as a value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"korvex batch: option {a} needs a value");
                return args[++i];
            }
            int Number(string v, int min, int max)
            {
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                    throw new CommandLineException($"korvex batch: option {a} needs whole numbers, not '{v}'");
                if (n < min || n > max)
                    throw new CommandLineException($"korvex batch: option {a} takes {min} to {max}, not {n}");
                return n;
            }
            List<string> Names(IReadOnlyList<string> allowed)
            {
                // Empty entries and repeats are dropped, so "Easy,,Easy" gives one name, and ","
                // gives none and is refused below. Names must match in case. Dropping repeats
                // matters because a name kept twice would run its races twice.
                var list = Value().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Distinct(StringComparer.Ordinal).ToList();
                foreach (var name in list)
                    if (!allowed.Contains(name, StringComparer.Ordinal))
                        throw new CommandLineException($"korvex batch: option {a} names no such thing: '{name}' ({string.Join(", ", allowed)})");
                if (list.Count == 0) throw new CommandLineException($"korvex batch: option {a} needs a value");
                return list;
            }
            // The list properties have no setter and may hold defaults, so the contents are
            // cleared first; adding alone would run the defaults as well.
            static void Replace<T>(List<T> list, IEnumerable<T> items) { list.Clear(); list.AddRange(items); }
            switch (a)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--tracks": Replace(o.Tracks, Names(TrackLibrary.Names)); break;
                case "--types": Replace(o.Types, Names(Enum.GetNames<RaceManager.RaceType>())); break;
                case "--difficulties": Replace(o.Difficulties, Names(["Easy", "Meduim", "Hard"])); break;
                // Empty entries are kept here, so "8,,4" fails in Number instead of passing
                // unnoticed. "8,12,8" gives 8 and 12.
                case "--racers": Replace(o.Racers, Value().Split(',', StringSplitOptions.TrimEntries).Select(v => Number(v, 1, CommandLine.MaxRacers)).Distinct()); break;
                case "--laps": o.Laps = Number(Value(), 1, PreferenceKeys.MaxLaps); break;
                case "--repeat": o.Repeat = Number(Value(), 1, 1000); break;
                case "--jobs": o.Jobs = Number(Value(), 1, 1024); break;
                case "--frames": o.Frames = Number(Value(), 1, int.MaxValue); break;
                case "--csv": o.Csv = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--seeds":
                    {
                        var seeds = new List<int>();
                        foreach (var part in Value().Split(',', StringSplitOptions.TrimEntries))
                        {
                            // The search starts at the second character, so a leading minus stays
                            // a sign: "-5" is one seed, "-5-3" runs from -5 to 3 and "-5--3" from
                            // -5 to -3.
                            int dash = part.IndexOf('-', 1);
                            if (dash < 0) { seeds.Add(Number(part, int.MinValue, int.MaxValue)); continue; }
                            // The first seed is the lower limit for the second, so a backward
                            // range such as "9-3" is refused, while "4-4" gives one seed.
                            int from = Number(part[..dash], int.MinValue, int.MaxValue), to = Number(part[(dash + 1)..], from, int.MaxValue);
                            // Counted as long because the distance between two ints can overflow
                            // an int. "1-100000" has a distance of 99999 and passes; "1-100001"
                            // does not. The limit holds for one range, not for the whole list.
                            if ((long)to - from >= 100_000) throw new CommandLineException($"korvex batch: option --seeds holds at most 100000 seeds a range, not '{part}'");
                            // The counter is long so that a range ending at int.MaxValue can end:
                            // an int would wrap round and stay within the limit.
                            for (long s = from; s <= to; s++) seeds.Add((int)s);
                        }
                        // Overlapping parts count once: "1-3,2-5" gives the seeds 1 to 5.
                        Replace(o.Seeds, seeds.Distinct());
                        break;
                    }
                default:
                    throw new CommandLineException($"korvex batch: unknown option '{a}' (see korvex batch --help)");
            }
        }
        if (o.Tracks.Count == 0) o.Tracks.AddRange(TrackLibrary.Names);
        return o;
    }

    /// <summary>Every combination of the options, repeats side by side.</summary>
    internal static List<Race> SetUps(Options o)
    {
        // Index counts from 1 in list order and is unique in the batch, which RunOne needs for its
        // folder names. The defaults with one track make 3 difficulties × 4 seeds = 12 races; with
        // --repeat 2, races 1 and 2 share seed 1 and races 3 and 4 share seed 2.
        var races = new List<Race>();
        foreach (var track in o.Tracks)
            foreach (var type in o.Types)
                foreach (var difficulty in o.Difficulties)
                    foreach (int racers in o.Racers)
                        foreach (int seed in o.Seeds)
                            for (int r = 0; r < o.Repeat; r++)
                                races.Add(new Race(races.Count + 1, track, type, difficulty, racers, o.Laps, seed, r + 1, o.Frames));
        return races;
    }

    /// <summary>Runs the races on <paramref name="jobs"/> threads of their own; the outcomes in the races' order.</summary>
    internal static List<Outcome> RunAll(IReadOnlyList<Race> races, int jobs, string root)
    {
        // Each thread writes just the slots whose numbers it claimed, so the array needs no lock
        // and keeps the order of the races whatever order they end in.
        var outcomes = new Outcome[races.Count];
        // Starts at -1 because Increment returns the new value: the first thread to ask gets race
        // 0.
        int next = -1;
        var threads = new List<Thread>();
        // No more threads than races: 12 races with 16 jobs start 12 threads. Each gets a stack of
        // 16 << 20 bytes, which is 16 MiB.
        for (int j = 0; j < Math.Min(jobs, races.Count); j++)
        {
            // Dedicated threads: a race's engine and the game's per-race instances live on the thread that runs it.
            var thread = new Thread(() =>
            {
                // Races are claimed one at a time rather than shared out beforehand, so a thread
                // with short races takes more of them. A thread ends when the number it draws is
                // past the last race.
                int k;
                while ((k = Interlocked.Increment(ref next)) < races.Count) outcomes[k] = RunOne(races[k], root);
            }, maxStackSize: 16 << 20) { IsBackground = true, Name = "race " + (j + 1).ToString(CultureInfo.InvariantCulture) };
            thread.Start();
            threads.Add(thread);
        }
        // All threads must be done before the shared folder is deleted and the outcomes are read.
        foreach (var t in threads) t.Join();
        try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return outcomes.ToList();
    }

    /// <summary>Runs one race on an engine of its own, its files in a folder of its own that is removed afterwards.</summary>
    internal static Outcome RunOne(Race race, string root)
    {
        var outcome = new Outcome { Race = race };
        // Races running at the same time must not share files, so the unique index names the
        // folder.
        string dir = Path.Combine(root, "race-" + race.Index.ToString(CultureInfo.InvariantCulture));
        var wall = Stopwatch.StartNew();
        // Declared outside the try so that the finally block can dispose of it; it is still null
        // when the constructor throws.
        EngineContext? engine = null;
        try
        {
            engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(dir), Seed = race.Seed, LogToConsole = false, LogToFile = false });
            GameSetup.Register(engine);
            engine.IsHeadless = true;
            var options = new LaunchOptions
            {
                Headless = true, Autopilot = true, Race = race.Type, Track = race.Track, Racers = race.Racers, Laps = race.Laps, Difficulty = race.Difficulty,
            };
            // Uses a null writer, so its messages do not mix into the batch's output.
            // StoreRaceSetup comes afterwards because it takes the same options object.
            Program.FitFieldToTrack(options, TextWriter.Null);
            Program.StoreRaceSetup(options);
            outcome.Ended = Program.RunRace(engine, race.Frames, race.Laps, () => Autopilot.Engage());
            outcome.SimSeconds = engine.Time.SinceSceneLoad;
            // Read here because the finally block sets the instance to null; without a race
            // manager the count is 0.
            outcome.Respawns = RaceManager.instance?.respawnCount ?? 0;
            foreach (var s in RaceResults.Order())
                outcome.Racers.Add(new Racer(RaceResults.Status(s), s.totalTimeCounter, s.bestLapCounter));
            // The wall time is passed as 0: it differs from run to run and would make the digests
            // of equal races differ. The simulated time stays in.
            var lines = RaceResults.Lines(outcome.SimSeconds, 0);
            // The first 12 hex digits, 48 bits of the hash, are enough to compare the few repeats
            // of one set-up and keep the CSV column short.
            outcome.Digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines))))[..12];
        }
        catch (Exception e)
        {
            // An exception that left the thread's method would end the whole process, so it is
            // kept as the outcome's error and the thread goes on to its next race. Values set
            // before the exception remain.
            outcome.Error = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            // A finished race saves its replay on a worker thread: let it land before the race's folder goes.
            ReplayLibrary.WaitForSaves(TimeSpan.FromSeconds(10));
            engine?.Dispose();
            // The game's class-level instances are per thread: the next race on this thread must not find this one's.
            RaceManager.instance = null;
            SoundManager.instance = null;
            ReplayManager.instance = null;
            // A folder that cannot be removed does not fail the race; RunAll tries once more with
            // the whole root at its end.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // Taken after the clean-up, so it includes the wait for saved replays.
        outcome.WallSeconds = wall.Elapsed.TotalSeconds;
        return outcome;
    }

    /// <summary>The summary table by track, race type and difficulty, then the totals.</summary>
    internal static List<string> Summary(IReadOnlyList<Outcome> outcomes, int jobs, double wallSeconds)
    {
        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{"track",-16} {"type",-12} {"difficulty",-10} {"races",5} {"racers",6} {"finish%",7} {"respawns/racer",14} {"mean_lap",9} {"best_lap",9} {"stalled",7}"),
        };
        // Groups appear in the order of their first race, which is the order in which SetUps made
        // them. Failed races are left out so that their missing results do not pull the averages
        // down.
        var groups = outcomes.Where(o => o.Error == null).GroupBy(o => (o.Race.Track, o.Race.Type, o.Race.Difficulty));
        foreach (var g in groups)
        {
            var racers = g.SelectMany(o => o.Racers).ToList();
            // Knocked-out racers could not finish, so they do not count against the finish rate.
            // With 8 racers, 3 knocked out, 4 finished and 1 still racing, it is 4 of 5, or 80.0.
            // Respawns are divided by all 8: 3 respawns give 0.375.
            int inRace = racers.Count(r => r.Status != "knocked_out");
            double finish = inRace == 0 ? 0 : 100.0 * racers.Count(r => r.Status == "finished") / inRace;
            double respawns = racers.Count == 0 ? 0 : (double)g.Sum(o => o.Respawns) / racers.Count;
            // A lap on average: each finisher's whole race over its laps (the first from the grid included).
            var laps = g.SelectMany(o => o.Racers.Where(r => r.Status == "finished").Select(r => r.Total / o.Race.Laps)).ToList();
            // A best lap of 0 means none was timed; left in, it would win the minimum.
            var best = racers.Where(r => r.BestLap > 0f).Select(r => r.BestLap).ToList();
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{g.Key.Track,-16} {g.Key.Type,-12} {g.Key.Difficulty,-10} {g.Count(),5} {racers.Count,6} {finish,7:0.0} {respawns,14:0.000} {Time(laps.Count > 0 ? laps.Average() : 0),9} {Time(best.Count > 0 ? best.Min() : 0),9} {g.Sum(o => o.Stalled),7}"));
        }
        foreach (var failed in outcomes.Where(o => o.Error != null))
            lines.Add($"failed: race {failed.Race.Index} ({failed.Race.Track} {failed.Race.Type} {failed.Race.Difficulty} racers={failed.Race.Racers} seed={failed.Race.Seed}): {failed.Error}");

        double sim = outcomes.Sum(o => o.SimSeconds);
        // Records compare by value, so with Index and Repeat set to 0 the repeats of one set-up
        // become equal keys. Groups of one have nothing to compare with and are dropped. With 4
        // set-ups run twice and one pair differing, the total reads identical=3/4.
        var repeats = outcomes.Where(o => o.Error == null).GroupBy(o => o.Race with { Index = 0, Repeat = 0 }).Where(g => g.Count() > 1).ToList();
        string identical = repeats.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $" identical={repeats.Count(g => g.Select(o => o.Digest).Distinct().Count() == 1)}/{repeats.Count}");
        // Failed races count in races and races_per_min: 12 races in 90 s give 8.0. The sim_x
        // figure adds up the simulated time of all threads, so 600 simulated seconds in 60 s give
        // 10.0.
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"batch: races={outcomes.Count} failed={outcomes.Count(o => o.Error != null)} jobs={jobs} wall_s={wallSeconds:0.00} races_per_min={(wallSeconds > 0 ? outcomes.Count * 60 / wallSeconds : 0):0.0} sim_x={(wallSeconds > 0 ? sim / wallSeconds : 0):0.0}{identical}"));
        return lines;
    }

    private static string Time(double seconds) => seconds > 0 ? RaceManager.FormatTime((float)seconds) : "--:--:--";

    /// <summary>
    /// Rows are made as the writer asks for them. The fields must stay in the order of the heading,
    /// and the invariant culture keeps decimal commas out of the numbers. Failed races get a row
    /// too, with their message in the last column.
    /// </summary>
    internal static IEnumerable<string> CsvLines(IReadOnlyList<Outcome> outcomes)
    {
        yield return "race,track,type,difficulty,racers,laps,seed,repeat,finished,knocked_out,stalled,respawns,mean_lap_s,best_lap_s,sim_s,wall_s,ended,digest,error";
        foreach (var o in outcomes)
        {
            var r = o.Race;
            var finished = o.Racers.Where(x => x.Status == "finished").ToList();
            var best = o.Racers.Where(x => x.BestLap > 0f).ToList();
            // The mean for this race's finishers, or 0 when nobody finished.
            double mean = finished.Count > 0 ? finished.Average(x => x.Total / r.Laps) : 0;
            // The racers column counts the racers with results, not the number asked for. Only the
            // track and the error go through Csv for quoting.
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{r.Index},{Csv(r.Track)},{r.Type},{r.Difficulty},{o.Racers.Count},{r.Laps},{r.Seed},{r.Repeat},{o.Finished},{o.KnockedOut},{o.Stalled},{o.Respawns},{mean:0.00},{(best.Count > 0 ? best.Min(x => x.BestLap) : 0):0.00},{o.SimSeconds:0.00},{o.WallSeconds:0.00},{(o.Ended ? 1 : 0)},{o.Digest},{Csv(o.Error ?? "")}");
        }
    }

    /// <summary>A CSV field: quoted when it holds a comma, a quote or a line break.</summary>
    private static string Csv(string value)
        => value.AsSpan().IndexOfAny(",\"\n\r") < 0 ? value : "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
