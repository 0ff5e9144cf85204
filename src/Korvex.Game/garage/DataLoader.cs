using System.Globalization;
using Korvex.Engine;

namespace Korvex;

/// <summary>Reads the race set-up that the garage stored and copies it into the scene's race manager.</summary>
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

        if (Preferences.HasKey("PlayerVehicle"))
        {
            string value = Preferences.GetString("PlayerVehicle");
            Debug.Log("Loading Player Vehicle : " + value);
            var resource = EngineContext.Current.Resources.Load(ResourceFolder + value);
            if (resource is SceneObject template) race.playerCar = template;
            else if (resource == null)
                Debug.LogWarning("Player vehicle '" + value + "' not found in " + ResourceFolder + "; using the scene's own vehicle.");
            else
            {
                Debug.LogError("Player vehicle '" + value + "' in " + ResourceFolder + " is not a vehicle template.");
                return;
            }
        }

        if (Preferences.HasKey("PlayerName"))
        {
            string value = Preferences.GetString("PlayerName");
            if (value.Length > 0)
            {
                Debug.Log("Loading Player Name : " + value);
                race.playerName = value;
            }
        }

        if (Preferences.HasKey("Laps"))
        {
            int value = Preferences.GetInt("Laps");
            Debug.Log("Loading Laps : " + value.ToString(CultureInfo.InvariantCulture));
            race.totalLaps = value;
        }

        if (Preferences.HasKey("Opponents"))
        {
            int value = Preferences.GetInt("Opponents");
            Debug.Log("Loading Racers : " + (value + 1).ToString(CultureInfo.InvariantCulture));
            race.totalRacers = value + 1;
        }

        if (Preferences.HasKey("AiDifficulty"))
        {
            string value = Preferences.GetString("AiDifficulty");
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

        if (Preferences.HasKey("RaceType"))
        {
            string value = Preferences.GetString("RaceType");
            if (value.Length == 0) Debug.Log("Race type was not loaded");
            else if (Array.IndexOf(RaceTypeNames, value) >= 0)
            {
                Debug.Log("Loading Race Type : " + value);
                race._raceType = Enum.Parse<RaceManager.RaceType>(value);
            }
        }
    }
}
