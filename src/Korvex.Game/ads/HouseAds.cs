/*
 * Builds the house adverts in two passes: one title and line per vehicle, track and race type,
 * grouped by kind, then a reordered copy. Each call builds a new list.
 */
namespace Korvex;

/// <summary>What the stand-in ad networks advertise: the game itself, its cars, tracks and race types.</summary>
public static class HouseAds
{
    public static IReadOnlyList<(string Title, string Line)> All()
    {
        var ads = new List<(string, string)>();
        foreach (var v in VehicleTemplates.All)
            ads.Add(((v.vehicleName).ToUpperInvariant(), $"Now in the Korvex garage: the {v.vehicleName}. Paint it, race it."));
        foreach (var t in TrackLibrary.Names)
            ads.Add((t.ToUpperInvariant(), $"Take on {t} against the fastest drivers in town."));
        foreach (var r in Enum.GetNames<RaceManager.RaceType>())
            ads.Add(("KORVEX " + r.ToUpperInvariant(), $"Try a {r} race today."));
        // Interleave kinds so that consecutive ads differ.
        var mixed = new List<(string, string)>(ads.Count);
        int cars = VehicleTemplates.All.Count, tracks = TrackLibrary.Names.Count;
        // Each pass takes the next ad of each kind that still has one: 3 cars, 2 tracks and 1 race
        // type give car, track, race, car, track, car. The index offsets rely on the order of the
        // loops above.
        for (int i = 0; mixed.Count < ads.Count; i++)
        {
            if (i < cars) mixed.Add(ads[i]);
            if (i < tracks) mixed.Add(ads[cars + i]);
            if (i < ads.Count - cars - tracks) mixed.Add(ads[cars + tracks + i]);
        }
        return mixed;
    }
}
