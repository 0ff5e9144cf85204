using System.Globalization;
using System.Text;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The results of the running race as text lines: one per racer, best first,
/// "result: POS NAME VEHICLE STATUS TOTAL BEST", then
/// "race: type=T racers=N laps=L finished=F knocked_out=K respawns=R sim_s=S wall_s=W".
/// Spaces inside names are written as underscores so that every field is one word.
/// </summary>
public static class RaceResults
{
    /// <summary>The racers in finishing order: the ranking of those still in the race, then the knocked-out ones by their last rank.</summary>
    public static List<Statistics> Order()
    {
        var ordered = new List<Statistics>();
        var ranks = RankManager.instance;
        if (ranks != null)
        {
            for (int k = 0; k < ranks.currentRacers && k < ranks.racerRanks.Count; k++)
            {
                var stats = ranks.racerRanks[k].racer?.GetComponent<Statistics>();
                if (stats != null && !stats.knockedOut && !ordered.Contains(stats)) ordered.Add(stats);
            }
        }
        var rest = SceneObject.FindAll<Statistics>().Where(s => !ordered.Contains(s)).OrderBy(s => s.knockedOut).ThenBy(s => s.rank);
        ordered.AddRange(rest);
        return ordered;
    }

    public static string Status(Statistics s) => s.knockedOut ? "knocked_out" : s.finishedRace ? "finished" : "racing";

    /// <param name="ended">
    /// When given, the summary ends with "ended=yes" (the race reached its results) or "ended=no" (it stalled until
    /// the frame limit).
    /// </param>
    public static List<string> Lines(double simSeconds, double wallSeconds, bool? ended = null)
    {
        var lines = new List<string>();
        var order = Order();
        for (int k = 0; k < order.Count; k++)
        {
            var s = order[k];
            string best = s.bestLapCounter != 0f ? s.bestLapTime : "--:--:--";
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"result: {k + 1} {Word(s.racerDetails.racerName)} {Word(s.racerDetails.vehicleName)} {Status(s)} {s.totalRaceTime} {best}{Extra(s)}"));
        }
        var race = RaceManager.instance;
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"race: type={race?._raceType.ToString() ?? "none"} racers={order.Count} laps={race?.totalLaps ?? 0} finished={order.Count(s => s.finishedRace && !s.knockedOut)} knocked_out={order.Count(s => s.knockedOut)} respawns={race?.respawnCount ?? 0} sim_s={simSeconds:0.00} wall_s={wallSeconds:0.00}{(ended is bool e ? (e ? " ended=yes" : " ended=no") : "")}"));
        return lines;
    }

    /// <summary>True when every racer has finished or been knocked out (and there is at least one).</summary>
    public static bool AllDone() => AllDone(SceneObject.FindAll<Statistics>());

    /// <summary>True when every one of <paramref name="racers"/> has finished or been knocked out (and there is at least one).</summary>
    public static bool AllDone(IReadOnlyList<Statistics> racers)
    {
        if (racers.Count == 0) return false;
        for (int i = 0; i < racers.Count; i++)
            if (!(racers[i].finishedRace || racers[i].knockedOut)) return false;
        return true;
    }

    /// <summary>What the race type adds to a racer's line: drift points and medal, the speed-trap total, checkpoints passed.</summary>
    private static string Extra(Statistics s)
    {
        var race = RaceManager.instance;
        if (race == null) return "";
        switch (race._raceType)
        {
            case RaceManager.RaceType.Drift:
                var drift = s.GetComponent<DriftPointController>();
                float points = drift != null ? drift.totalDriftPoints : 0f;
                return string.Create(CultureInfo.InvariantCulture, $" points={points:0} medal={MedalName(RankManager.DriftMedal(points, race))}");
            case RaceManager.RaceType.SpeedTrap:
                return string.Create(CultureInfo.InvariantCulture, $" speed_total={s.speedRecord:0} unit={race.speedUnitText}");
            case RaceManager.RaceType.Checkpoints:
                return string.Create(CultureInfo.InvariantCulture, $" checkpoints={s.checkpoint}/{s.checkpoints.Count * race.totalLaps}");
            default:
                return "";
        }
    }

    /// <summary>The medal of a drift rank: "gold", "silver", "bronze" or "none".</summary>
    public static string MedalName(int medal) => medal switch { 1 => "gold", 2 => "silver", 3 => "bronze", _ => "none" };

    private static string Word(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "-";
        var b = new StringBuilder(text.Length);
        foreach (char c in text.Trim()) b.Append(char.IsWhiteSpace(c) ? '_' : c);
        return b.ToString();
    }
}
