/*
 * Checks which stored preferences a race takes over when its scene loads, and which it refuses.
 * Load stores the keys, builds a scene with a loader and a race manager, and returns the manager;
 * the tests then read its fields and the captured log without stepping the engine. Refused values
 * show as untouched scene defaults: 3 laps, 4 racers, the name "You". Where a refused value and an
 * accepted one would look alike, the log lines tell them apart.
 */
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class DataLoaderTests
{
    /// <summary>A race scene with a loader, after the race manager read the stored keys on creation.</summary>
    private static RaceManager Load(GameTestEngine t, Action store)
    {
        // Has to run before the scene is built, because the keys are read while it loads and the
        // tests never step a frame afterwards.
        store();
        RaceManager race = null!;
        t.Engine.Scenes.LoadAdHoc("Loader", _ =>
        {
            new SceneObject("Data Loader").AddComponent<DataLoader>();
            race = new SceneObject("Race Manager").AddComponent<RaceManager>();
            race.loadRacePreferences = true;
        });
        return race;
    }

    [Fact]
    public void Stored_set_up_reaches_the_race_manager_with_a_log_line_each()
    {
        using var t = new GameTestEngine();
        var race = Load(t, () =>
        {
            Preferences.SetString("PlayerVehicle", "Box");
            Preferences.SetString("PlayerName", "Ana");
            Preferences.SetInt("Laps", 5);
            Preferences.SetInt("Opponents", 3);
            Preferences.SetString("AiDifficulty", "Meduim");
            Preferences.SetString("RaceType", "LapKnockout");
        });
        // Relies on repeated loads of one resource name giving the same object.
        Assert.Same(t.Engine.Resources.Load("PlayerVehicles/Box"), race.playerCar);
        // Three opponents plus the player make 4 racers. That is also the scene's default, so only
        // the "Loading Racers : 4" line below proves the key was read.
        Assert.Equal(("Ana", 5, 4), (race.playerName, race.totalLaps, race.totalRacers));
        Assert.Equal(OpponentControl.AiDifficulty.Meduim, race.aiDifficulty);
        Assert.Equal(RaceManager.RaceType.LapKnockout, race._raceType);
        string[] lines = ["Loading Player Vehicle : Box", "Loading Player Name : Ana", "Loading Laps : 5", "Loading Racers : 4", "Loading AI Difficulty : Meduim", "Loading Race Type : LapKnockout"];
        var logged = t.Engine.Log.Lines.Select(l => l.Message).Where(m => m.StartsWith("Loading", StringComparison.Ordinal)).ToArray();
        // Compares order as well as content, so another message starting with "Loading" or a
        // changed reading order fails here.
        Assert.Equal(lines, logged);
    }

    [Fact]
    public void Unusable_stored_values_leave_the_race_its_own_set_up()
    {
        using var t = new GameTestEngine();
        var race = Load(t, () =>
        {
            // Text under a number key; the name below is the reverse, a number under a text key,
            // while -4 has the right type but is out of range. Each gives one "cannot use" line,
            // hence the count of 3.
            Preferences.SetString("Laps", "abc");
            Preferences.SetInt("Opponents", -4);
            Preferences.SetInt("PlayerName", 12);
        });
        Assert.Equal((3, 4, "You"), (race.totalLaps, race.totalRacers, race.playerName));
        Assert.Equal(3, t.Engine.Log.Lines.Count(l => l.Message.Contains("which it cannot use", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The member is spelled "Meduim", so "Medium" matches nothing. "Custom" is a member but equals
    /// the expected default, and it too must log no loading line.
    /// </summary>
    [Theory]
    [InlineData("meduim")]
    [InlineData("Medium")]
    [InlineData(" Hard")]
    [InlineData("Custom")]
    [InlineData("")]
    public void Difficulty_needs_an_exact_member_name(string stored)
    {
        using var t = new GameTestEngine();
        var race = Load(t, () => Preferences.SetString("AiDifficulty", stored));
        Assert.Equal(OpponentControl.AiDifficulty.Custom, race.aiDifficulty);
        Assert.DoesNotContain(t.Engine.Log.Lines, l => l.Message.StartsWith("Loading AI Difficulty", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the empty text gives the "not loaded" message. Since Circuit is also the default, a
    /// wrongly accepted "circuit" would show only through its loading line.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("circuit", false)]
    [InlineData("Drift ", false)]
    public void Race_type_needs_an_exact_member_name(string stored, bool notLoadedLine)
    {
        using var t = new GameTestEngine();
        var race = Load(t, () => { Preferences.SetString("RaceType", stored); });
        Assert.Equal(RaceManager.RaceType.Circuit, race._raceType);
        Assert.Equal(notLoadedLine, t.Logged("Race type was not loaded"));
        Assert.DoesNotContain(t.Engine.Log.Lines, l => l.Message.StartsWith("Loading Race Type", StringComparison.Ordinal));
    }

    [Fact]
    public void Absent_keys_empty_name_and_unknown_vehicle_keep_the_scene_values()
    {
        using var t = new GameTestEngine();
        var race = Load(t, () => { Preferences.SetString("PlayerName", ""); Preferences.SetString("PlayerVehicle", "Hovercraft"); });
        Assert.Equal(("You", 3, 4), (race.playerName, race.totalLaps, race.totalRacers));
        Assert.Null(race.playerCar);
        Assert.Contains(t.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Hovercraft", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Engine.Log.Lines, l => l.Message.StartsWith("Loading Player Name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_vehicle_resource_that_is_no_template_stops_the_loader()
    {
        using var t = new GameTestEngine();
        t.Engine.Resources.Register("PlayerVehicles/Broken", new TextAsset("not a car"));
        var race = Load(t, () => { Preferences.SetString("PlayerVehicle", "Broken"); Preferences.SetInt("Laps", 9); });
        // The vehicle is read before the laps, so its failure keeps the stored 9 from being
        // applied.
        Assert.Equal(3, race.totalLaps);
        Assert.Contains(t.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken", StringComparison.Ordinal));
    }
}
