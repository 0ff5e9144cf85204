using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Keeps the order of the racers: sorts them every frame by race completion (speed-trap total in a speed-trap race)
/// and writes each racer's position (a drift medal in a drift race) into its statistics every half second.
/// One per race scene, reached through <see cref="instance"/>. Allocates nothing per frame.
/// </summary>
public sealed class RankManager : Component
{
    /// <summary>The most racers a race can have.</summary>
    public const int MaxRacers = 100;

    [ThreadStatic] public static RankManager? instance;

    /// <summary>The ranking, best first.</summary>
    public List<Ranker> racerRanks = CreateRecords();
    /// <summary>Progress trackers of the racers still in the race, in the order they were first added.</summary>
    public List<ProgressTracker> racerStats = new();
    public int totalRacers;
    public int currentRacers;

    private readonly List<Statistics> _scratch = new();

    private static List<Ranker> CreateRecords()
    {
        var list = new List<Ranker>(MaxRacers);
        for (int k = 0; k < MaxRacers; k++) list.Add(new Ranker());
        return list;
    }

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart() => InvokeRepeating(SetCarRank, 0.1f, 0.5f);

    /// <summary>
    /// Recounts the racers after spawning and after every knockout. The racers still in the race hold the first
    /// <see cref="currentRacers"/> records, which the frame's sort orders; the knocked-out ones follow in the order
    /// they dropped out, the last to drop out first, and keep those places for the rest of the race.
    /// </summary>
    public void RefreshRacerCount()
    {
        _scratch.Clear();
        SceneObject.FindAll(_scratch);
        totalRacers = _scratch.Count;
        foreach (var racer in _scratch)
        {
            var tracker = racer.GetComponent<ProgressTracker>();
            if (tracker == null) continue;
            if (racer.knockedOut) racerStats.Remove(tracker);
            else if (!racerStats.Contains(tracker)) racerStats.Add(tracker);
        }
        if (racerRanks.Count > totalRacers) racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        currentRacers = racerStats.Count;
        NoteKnockouts();
        _scratch.Clear();
    }

    /// <summary>Racers in the order they were knocked out, the first one first.</summary>
    private readonly List<SceneObject> _knockedOut = new();

    private void NoteKnockouts()
    {
        // Racers dropping out together: the better placed of them keeps the better place.
        int before = _knockedOut.Count;
        for (int k = racerRanks.Count - 1; k >= 0; k--)
        {
            var racer = racerRanks[k].racer;
            if (racer.Alive() && !_knockedOut.Contains(racer!) && racer!.GetComponent<Statistics>() is { knockedOut: true })
                _knockedOut.Add(racer);
        }
        foreach (var stats in _scratch)
            if (stats.knockedOut && !_knockedOut.Contains(stats.SceneObject)) _knockedOut.Add(stats.SceneObject);
        if (_knockedOut.Count == before) return;

        // Records of the racers still in the race first, in their present order, then the knocked-out ones.
        var records = new List<Ranker>(racerRanks.Count);
        var spare = new List<Ranker>();
        foreach (var r in racerRanks)
        {
            if (r.racer != null && _knockedOut.Contains(r.racer)) spare.Add(r);
            else records.Add(r);
        }
        var tail = new List<Ranker>();
        for (int k = _knockedOut.Count - 1; k >= 0; k--)
        {
            var racer = _knockedOut[k];
            var record = spare.Find(r => r.racer == racer);
            if (record != null) spare.Remove(record);
            else if (records.Count > currentRacers)
            {
                // A racer knocked out before its record was ever filled takes an unused one.
                record = records[^1];
                records.RemoveAt(records.Count - 1);
            }
            else continue;
            record.racer = racer;
            tail.Add(record);
        }
        racerRanks.Clear();
        racerRanks.AddRange(records);
        racerRanks.AddRange(spare);
        racerRanks.AddRange(tail);
        if (racerRanks.Count > totalRacers) racerRanks.RemoveRange(totalRacers, racerRanks.Count - totalRacers);
        for (int k = currentRacers; k < racerRanks.Count; k++)
            if (racerRanks[k].racer?.GetComponent<Statistics>() is { knockedOut: true } stats) stats.rank = k + 1;
    }

    protected override void OnUpdate()
    {
        if (currentRacers < 1) return;
        for (int k = 0; k < currentRacers && k < racerStats.Count && k < racerRanks.Count; k++)
        {
            var tracker = racerStats[k];
            var record = racerRanks[k];
            if (!tracker.Alive()) continue;
            var stats = tracker._statistics;
            record.racer = tracker.SceneObject;
            record.raceCompletion = tracker.raceCompletion - (stats != null ? stats.rank / 10000f : 0f);
            record.speedRecord = stats != null ? stats.speedRecord : 0f;
            record.finishOrder = stats != null ? stats.finishOrder : 0;
        }
        SortBestFirst(racerRanks, Math.Min(currentRacers, racerRanks.Count));
    }

    /// <summary>
    /// Best first, keeping the present order of equal keys. (Sorting ascending and then reversing, as a plain sort
    /// would, swaps equal records every frame: on the grid, where every racer is at 0, the order would flip until the
    /// first positions are written.) Insertion sort: the order barely changes from one frame to the next.
    /// </summary>
    internal static void SortBestFirst(List<Ranker> records) => SortBestFirst(records, records.Count);

    /// <summary>Sorts the first <paramref name="count"/> records best first; the rest stay where they are.</summary>
    internal static void SortBestFirst(List<Ranker> records, int count)
    {
        for (int k = 1; k < count; k++)
        {
            var item = records[k];
            int j = k - 1;
            while (j >= 0 && Ranker.Compare(records[j], item) < 0)
            {
                records[j + 1] = records[j];
                j--;
            }
            records[j + 1] = item;
        }
    }

    /// <summary>
    /// Writes positions (or drift medals) into the statistics of the racers still in the race; the knocked-out
    /// racers get the places they dropped out in.
    /// </summary>
    public void SetCarRank()
    {
        var race = RaceManager.instance;
        for (int k = 0; k < racerRanks.Count; k++)
        {
            var racer = racerRanks[k].racer;
            if (!racer.Alive()) continue;
            var stats = racer!.GetComponent<Statistics>();
            if (stats == null) continue;
            if (k >= currentRacers)
            {
                if (stats.knockedOut) stats.rank = k + 1;
                continue;
            }
            if (race != null && race._raceType == RaceManager.RaceType.Drift)
            {
                var drift = racer.GetComponent<DriftPointController>();
                float points = drift != null ? drift.totalDriftPoints : 0f;
                stats.rank = DriftMedal(points, race);
            }
            else stats.rank = k + 1;
        }
    }

    internal static int DriftMedal(float points, RaceManager race)
        => points >= race.goldDriftPoints ? 1 : points >= race.silverDriftPoints ? 2 : points >= race.bronzeDriftPoints ? 3 : 4;
}
