using Korvex.Engine;

namespace Korvex;

/// <summary>One slot of the ranking: a racer and its sort keys. Reused every frame.</summary>
public sealed class Ranker
{
    public SceneObject? racer;
    /// <summary>Race completion minus the previous rank ÷ 10000 (the tie-break).</summary>
    public float raceCompletion;
    /// <summary>Speed-trap total (the key of a speed-trap race).</summary>
    public float speedRecord;

    /// <summary>Ascending order: by speed-trap total in a speed-trap race, else by completion.</summary>
    public static int Compare(Ranker x, Ranker y)
    {
        var race = RaceManager.instance;
        return race != null && race._raceType == RaceManager.RaceType.SpeedTrap
            ? x.speedRecord.CompareTo(y.speedRecord)
            : x.raceCompletion.CompareTo(y.raceCompletion);
    }
}
