namespace Korvex;

/// <summary>
/// What each race type pays, by finishing position (by medal in a drift race): the game's default tables, the tables
/// a track file sets, and the preference keys of the unlocks. A vehicle won is stored under its garage name followed
/// by "Unlocked" (the key the garage reads for owned vehicles); a track won under <see cref="TrackUnlockKey"/>.
/// </summary>
public static class RaceRewardTables
{
    /// <summary>The preference key that marks a garage vehicle as owned ("Muscle Car" → "Muscle CarUnlocked").</summary>
    public static string VehicleUnlockKey(string vehicleName) => PreferenceKeys.VehicleUnlocked(vehicleName).Name;

    /// <summary>The preference key that marks a track as opened ("desert-loop" → "desert-loopTrackUnlocked").</summary>
    public static string TrackUnlockKey(string trackFile) => PreferenceKeys.TrackUnlocked(trackFile).Name;

    /// <summary>
    /// What the results say was won for an unlock key: the vehicle's name for a vehicle key, the track's name for a
    /// track key of a shipped track (its file name otherwise); any other key as it is.
    /// </summary>
    public static string DisplayName(string key)
    {
        const string track = "TrackUnlocked", vehicle = "Unlocked";
        if (key.Length > track.Length && key.EndsWith(track, StringComparison.Ordinal))
        {
            string file = key[..^track.Length];
            if (!TrackLibrary.Exists(file)) return file;
            try { return TrackLibrary.Load(file).name is { Length: > 0 } name ? name : file; }
            catch (FormatException) { return file; }
        }
        return key.Length > vehicle.Length && key.EndsWith(vehicle, StringComparison.Ordinal) ? key[..^vehicle.Length] : key;
    }

    /// <summary>Currency of the default tables, first place first.</summary>
    public static int[] DefaultCurrency(RaceManager.RaceType type) => type switch
    {
        // One racer against the clock: a lap of a time trial pays nothing (it never ends by itself).
        RaceManager.RaceType.TimeTrial => Array.Empty<int>(),
        // Gold, silver, bronze; the fourth medal pays nothing.
        RaceManager.RaceType.Drift => new[] { 1500, 1000, 500 },
        // Outlasting the field is worth more than a plain circuit.
        RaceManager.RaceType.LapKnockout or RaceManager.RaceType.Elimination => new[] { 2000, 1200, 600 },
        _ => new[] { 1500, 1000, 500 },
    };

    /// <summary>The table a race of <paramref name="type"/> pays on <paramref name="track"/>: the file's own, else the default.</summary>
    public static List<RaceRewards> For(TrackDefinition track, RaceManager.RaceType type)
    {
        var table = new List<RaceRewards>();
        if (track.rewards.TryGetValue(type.ToString(), out var own))
        {
            foreach (var r in own) table.Add(new RaceRewards { currency = r.currency, vehicleUnlock = r.vehicleUnlock, trackUnlock = r.trackUnlock });
            return table;
        }
        foreach (int c in DefaultCurrency(type)) table.Add(new RaceRewards { currency = c });
        return table;
    }

    /// <summary>Every race type's table on <paramref name="track"/>.</summary>
    public static Dictionary<RaceManager.RaceType, List<RaceRewards>> AllFor(TrackDefinition track)
    {
        var all = new Dictionary<RaceManager.RaceType, List<RaceRewards>>();
        foreach (var type in Enum.GetValues<RaceManager.RaceType>()) all[type] = For(track, type);
        return all;
    }
}
