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

    /// <summary>Recounts the racers after spawning and after every knockout.</summary>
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
        _scratch.Clear();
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
        SortBestFirst(racerRanks);
    }

    /// <summary>
    /// Best first, keeping the present order of equal keys. (Sorting ascending and then reversing, as a plain sort
    /// would, swaps equal records every frame: on the grid, where every racer is at 0, the order would flip until the
    /// first positions are written.) Insertion sort: the order barely changes from one frame to the next.
    /// </summary>
    internal static void SortBestFirst(List<Ranker> records)
    {
        for (int k = 1; k < records.Count; k++)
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

    /// <summary>Writes positions (or drift medals) into the statistics of the racers still in the race.</summary>
    public void SetCarRank()
    {
        var race = RaceManager.instance;
        for (int k = 0; k < currentRacers && k < racerRanks.Count; k++)
        {
            var racer = racerRanks[k].racer;
            if (!racer.Alive()) continue;
            var stats = racer!.GetComponent<Statistics>();
            if (stats == null) continue;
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
