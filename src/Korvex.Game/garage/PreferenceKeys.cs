using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Every key the game keeps in the preference store, with the type of its value, its default and the values it
/// accepts (see <see cref="PreferenceKey"/>: an unusable stored value reads as the default, with one warning).
/// The stored spellings are the game's file format: never rename one. Keys made from a name (a vehicle, a track,
/// a paint) are built by the methods below.
/// </summary>
public static class PreferenceKeys
{
    /// <summary>Most laps a race can be set to.</summary>
    public const int MaxLaps = 1000;
    /// <summary>Most computer opponents a race can be set to.</summary>
    public const int MaxOpponents = 99;

    // ---- The player's balance and garage choices ----

    /// <summary>The balance in Cr. Absent: a new player (the store is reset once).</summary>
    public static readonly IntPreference Currency = new("Currency", 0, 0, int.MaxValue);
    /// <summary>Index of the vehicle shown in the garage.</summary>
    public static readonly IntPreference SelectedVehicle = new("SelectedVehicle", 0, 0, 1000);
    /// <summary>The chosen vehicle's resource name (a vehicle template's <c>resourceName</c>).</summary>
    public static readonly StringPreference PlayerVehicle = new("PlayerVehicle", VehicleTemplates.DefaultVehicle);
    /// <summary>The player's racer name; empty counts as unset.</summary>
    public static readonly StringPreference PlayerName = new("PlayerName", "");

    // ---- The race set-up the garage hands to the race scene ----

    /// <summary>A race type's member name ("Circuit", "LapKnockout", …).</summary>
    public static readonly StringPreference RaceType = new("RaceType", nameof(RaceManager.RaceType.Circuit), Enum.GetNames<RaceManager.RaceType>());
    /// <summary>The computer drivers' skill: "Easy", "Meduim" or "Hard".</summary>
    public static readonly StringPreference AiDifficulty = new("AiDifficulty", nameof(OpponentControl.AiDifficulty.Meduim), "Easy", "Meduim", "Hard");
    /// <summary>Number of computer opponents.</summary>
    public static readonly IntPreference Opponents = new("Opponents", 3, 0, MaxOpponents);
    /// <summary>Laps of the race.</summary>
    public static readonly IntPreference Laps = new("Laps", 3, 1, MaxLaps);
    /// <summary>The track's file name (absent or unknown: the first track).</summary>
    public static readonly StringPreference Track = new("Track", TrackLibrary.DefaultTrack);

    // ---- Settings ----

    /// <summary>The master volume, 0 to 1.</summary>
    public static readonly FloatPreference MasterVolume = new("MasterVolume", 1f, 0f, 1f);
    /// <summary>Index of the graphics level.</summary>
    public static readonly IntPreference GraphicLevel = new("GraphicLevel", 0, 0, 100);
    /// <summary>"Touch" or "Tilt": how the on-screen controls steer.</summary>
    public static readonly StringPreference MobileControlType = new("MobileControlType", "Touch", "Touch", "Tilt");
    /// <summary>"True" or "False"; only the exact text "True" turns it on.</summary>
    public static readonly StringPreference AutoAcceleration = new("AutoAcceleration", "False");
    /// <summary>"Mobile" for the on-screen controls; anything else: keyboard and controller.</summary>
    public static readonly StringPreference InputType = new("InputType", "Desktop");
    /// <summary>
    /// Share of the window's size at which the 3D picture is drawn (absent: the machine's default); a positive
    /// value outside what the engine draws is brought inside by <see cref="GraphicsSettings.RenderScale"/>.
    /// </summary>
    public static readonly FloatPreference RenderScale = new("RenderScale", 1f, 0f, float.MaxValue);
    /// <summary>Smoothed edges, 1 on or 0 off (absent: the machine's default).</summary>
    public static readonly IntPreference Antialiasing = new("Antialiasing", 1, 0, 1);

    // ---- The start-up configuration (see ConfigurationSettings) ----

    /// <summary>Address of the configuration document (the command line and KORVEX_CONFIG_URL come first); empty: no download.</summary>
    public static readonly StringPreference ConfigUrl = new("ConfigUrl", "");
    /// <summary>Scrambling key of the configuration document and its cache, 1 to 1023.</summary>
    public static readonly IntPreference ConfigKey = new("ConfigKey", ConfigurationSettings.DefaultKey, 1, ConfigurationSettings.MaxKey);
    /// <summary>File name of the configuration cache inside the data folder.</summary>
    public static readonly StringPreference ConfigCache = new("ConfigCache", ConfigurationSettings.DefaultCacheName);

    /// <summary>The game's channel page that the garage's channel button opens.</summary>
    public static readonly StringPreference ChannelPage = new("ChannelPage", "https://korvex-game.example/channel");

    // ---- Keys made from a name ----

    /// <summary>1 when the garage vehicle <paramref name="vehicleName"/> is owned (any other value: locked).</summary>
    public static IntPreference VehicleUnlocked(string vehicleName) => new(vehicleName + "Unlocked", 0);
    /// <summary>1 when paint <paramref name="colorId"/> is owned for <paramref name="vehicleName"/>.</summary>
    public static IntPreference BodyColor(int colorId, string vehicleName) => new("BodyColor" + colorId.ToString(System.Globalization.CultureInfo.InvariantCulture) + vehicleName, 0);
    /// <summary>Index of the paint applied to <paramref name="vehicleName"/>.</summary>
    public static IntPreference CurrentBodyColor(string vehicleName) => new("CurrentBodyColor" + vehicleName, 0, 0, 1000);
    /// <summary>The key (its number) the player chose for a race action (<see cref="ControlBindings"/>).</summary>
    public static IntPreference ControlKey(string action, int defaultKey) => new("ControlKey" + action, defaultKey, 0, 10_000);
    /// <summary>The controller button (0 to 9) the player chose for a race action.</summary>
    public static IntPreference ControlButton(string action, int defaultButton) => new("ControlButton" + action, defaultButton, 0, 9);
    /// <summary>1 once the track <paramref name="trackFile"/> (its file name) has been opened by a race reward.</summary>
    public static IntPreference TrackUnlocked(string trackFile) => new(trackFile + "TrackUnlocked", 0);
    /// <summary>A race reward's unlock text used as a key: 1 once unlocked.</summary>
    public static IntPreference RewardUnlock(string key) => new(key, 0);
    /// <summary>The best lap of a track, formatted as the race shows times.</summary>
    public static StringPreference BestTime(string track) => new("BestTime" + track, "");
    /// <summary>The best lap of a track in seconds (absent or unusable: any lap is a new best).</summary>
    public static FloatPreference BestTimeFloat(string track) => new("BestTimeFloat" + track, float.PositiveInfinity, 0f, float.MaxValue);
}
