using System.Globalization;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Reads the race set-up that the garage stored (and, over it, one given on the command line) and copies it into the
/// scene's race manager; the player's vehicle wears the paint applied to it in the garage.
/// </summary>
public sealed class DataLoader : Component
{
    /// <summary>Resource folder of the player vehicle templates; a vehicle's resource name is appended.</summary>
    public string ResourceFolder = "PlayerVehicles/";

    private static readonly string[] RaceTypeNames = Enum.GetNames<RaceManager.RaceType>();

    /// <summary>Copies each stored race key that exists into <see cref="RaceManager.instance"/>.</summary>
    public void LoadRacePreferences()
    {
        var race = RaceManager.instance;
        if (race == null) return;

        // Each key is copied only when it is stored and usable (an unusable value is logged by its key).
        if (PreferenceKeys.PlayerVehicle.TryGet(out string vehicle))
        {
            Debug.Log("Loading Player Vehicle : " + vehicle);
            var resource = EngineContext.Current.Resources.Load(ResourceFolder + vehicle);
            if (resource is SceneObject template) race.playerCar = template;
            else if (resource == null)
                Debug.LogWarning("Player vehicle '" + vehicle + "' not found in " + ResourceFolder + "; using the scene's own vehicle.");
            else
            {
                Debug.LogError("Player vehicle '" + vehicle + "' in " + ResourceFolder + " is not a vehicle template.");
                return;
            }
        }

        if (PreferenceKeys.PlayerName.TryGet(out string name) && name.Length > 0)
        {
            Debug.Log("Loading Player Name : " + name);
            race.playerName = name;
        }

        if (PreferenceKeys.Laps.TryGet(out int laps))
        {
            Debug.Log("Loading Laps : " + laps.ToString(CultureInfo.InvariantCulture));
            race.totalLaps = laps;
        }

        if (PreferenceKeys.Opponents.TryGet(out int opponents))
        {
            Debug.Log("Loading Racers : " + (opponents + 1).ToString(CultureInfo.InvariantCulture));
            race.totalRacers = opponents + 1;
        }

        if (PreferenceKeys.AiDifficulty.IsSet)
        {
            string value = Preferences.GetString(PreferenceKeys.AiDifficulty.Name);
            OpponentControl.AiDifficulty? difficulty = value switch
            {
                "Easy" => OpponentControl.AiDifficulty.Easy,
                "Meduim" => OpponentControl.AiDifficulty.Meduim,
                "Hard" => OpponentControl.AiDifficulty.Hard,
                _ => null,
            };
            if (difficulty is { } d)
            {
                Debug.Log("Loading AI Difficulty : " + d);
                race.aiDifficulty = d;
            }
        }

        if (PreferenceKeys.RaceType.IsSet)
        {
            string value = Preferences.GetString(PreferenceKeys.RaceType.Name);
            if (value.Length == 0) Debug.Log("Race type was not loaded");
            else if (Array.IndexOf(RaceTypeNames, value) >= 0)
            {
                Debug.Log("Loading Race Type : " + value);
                race._raceType = Enum.Parse<RaceManager.RaceType>(value);
            }
        }

        if (RaceSetup.CommandLine is { } line) ApplyCommandLine(race, line);
        if (race.playerCar != null) VehiclePaint.ApplyStored(race.playerCar);
    }

    private void ApplyCommandLine(RaceManager race, RaceSetup line)
    {
        if (line.vehicle != null && EngineContext.Current.Resources.Load(ResourceFolder + line.vehicle) is SceneObject template)
            race.playerCar = template;
        // The same ranges as the stored keys: a value beyond them leaves the race's own.
        if (line.laps is int laps && laps >= PreferenceKeys.Laps.Min && laps <= PreferenceKeys.Laps.Max) race.totalLaps = laps;
        if (line.opponents is int opponents && opponents >= 0 && opponents <= PreferenceKeys.Opponents.Max) race.totalRacers = opponents + 1;
        if (line.difficulty != null && Enum.TryParse<OpponentControl.AiDifficulty>(line.difficulty, out var d)) race.aiDifficulty = d;
        race._raceType = line.raceType;
        Debug.Log("Race set-up from the command line : " + line.raceType + (line.track != null ? " on " + line.track : ""));
    }
}
