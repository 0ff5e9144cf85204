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
    /// <summary>The racer's finishing place, 0 while racing.</summary>
    public int finishOrder;

    /// <summary>
    /// Ascending order: by speed-trap total in a speed-trap race, else by completion; two finished racers by their
    /// finishing places (the previous rank in the completion key is up to half a second old, too late for two racers
    /// crossing the line close together).
    /// </summary>
    public static int Compare(Ranker x, Ranker y)
    {
        var race = RaceManager.instance;
        if (race != null && race._raceType == RaceManager.RaceType.SpeedTrap) return x.speedRecord.CompareTo(y.speedRecord);
        if (x.finishOrder > 0 && y.finishOrder > 0) return y.finishOrder.CompareTo(x.finishOrder);
        return x.raceCompletion.CompareTo(y.raceCompletion);
    }
}
