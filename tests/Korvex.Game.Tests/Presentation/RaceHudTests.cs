/*
 * Checks what the race HUD writes into its labels, rows and gauges from the racers' statistics,
 * the ranking and the vehicle. Many tests start from Racing, then write fields directly and step,
 * because the HUD copies values into its texts during a frame. The rank manager rewrites ranks on
 * its own half-second beat, so a test that sets a rank by hand has to mind when that last
 * happened. Tests of timed messages let game time run and watch the label change.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using Color = Korvex.Engine.Mathematics.Color;

namespace Korvex.Game.Tests.Presentation;

public sealed class RaceHudTests
{
    /// <summary>
    /// Gives a world that is already racing and has had one frame to write its labels. The caller
    /// owns it and must dispose it.
    /// </summary>
    private static HudWorld Racing(int racers = 3, RaceManager.RaceType type = RaceManager.RaceType.Circuit)
    {
        var w = new HudWorld(racers, type);
        w.Switch(RaceManager.RaceState.Racing);
        w.Step();
        return w;
    }

    /// <summary>
    /// The times are minutes, seconds and hundredths, so 65.5 s reads 01:05:50 and 125.25 s reads
    /// 02:05:25. Time trial leaves out the number of laps, elimination shows its own 12.5 s counter
    /// in place of the lap time, checkpoints leaves total and last lap empty, and drift shows no
    /// rank.
    /// </summary>
    [Theory]
    [InlineData(RaceManager.RaceType.Circuit, "Pos 2/3", "Lap 2/3", "Current 01:05:50", "Total 02:05:25", "Last 01:00:00")]
    [InlineData(RaceManager.RaceType.LapKnockout, "Pos 2/3", "Lap 2/3", "Current 01:05:50", "Total 02:05:25", "Last 01:00:00")]
    [InlineData(RaceManager.RaceType.SpeedTrap, "Pos 2/3", "Lap 2/3", "Current 01:05:50", "Total 02:05:25", "Last 01:00:00")]
    [InlineData(RaceManager.RaceType.TimeTrial, "Pos 2/3", "Lap 2", "Current 01:05:50", "Total 02:05:25", "Last 01:00:00")]
    [InlineData(RaceManager.RaceType.Checkpoints, "Pos 2/3", "CP 4/15", "Time : 01:05:50", "", "")]
    [InlineData(RaceManager.RaceType.Elimination, "Pos 2/3", "Lap 2/3", "Time : 00:12:50", "Total 02:05:25", "Last 01:00:00")]
    [InlineData(RaceManager.RaceType.Drift, "", "Lap 2/3", "Time 01:05:50", "Total 02:05:25", "Last 01:00:00")]
    public void Each_race_type_fills_its_own_labels(RaceManager.RaceType type, string rank, string lap, string current, string total, string last)
    {
        using var w = Racing(3, type);
        var p = w.Player;
        // Swaps the first two ranking slots, so that the ranking agrees with the rank of 2 written
        // on the player below.
        w.Ranks.racerRanks[0].racer = w.Racers[1].SceneObject; // the player runs second
        w.Ranks.racerRanks[1].racer = p.SceneObject;
        w.Step(); // ranks are written every half second
        p.rank = 2; p.lap = 2; p.checkpoint = 4; p.lapTimeCounter = 65.5f; p.totalTimeCounter = 125.25f; p.prevLapTime = "01:00:00";
        // The checkpoint label counts over the whole race: 5 checkpoints times 3 laps gives the 15
        // in "CP 4/15".
        for (int i = 0; i < 5; i++) p.checkpoints.Add(new SceneObject("CP " + i));
        w.Race.totalLaps = 3;
        w.Race.eliminationCounter = 12.5f;
        w.Step();
        var r = w.Ui.racingUI;
        Assert.Equal((rank, lap, current, total, last, "Best --:--:--"),
            (r.rank!.Text, r.lap!.Text, r.currentLapTime!.Text, r.totalTime!.Text, r.previousLapTime!.Text, r.bestLapTime!.Text));
    }

    [Fact]
    public void Lap_labels_show_dashes_until_there_is_a_lap_and_the_stored_best_of_this_track()
    {
        using var w = Racing();
        Assert.Equal(("Last --:--:--", "Best --:--:--"), (w.Ui.racingUI.previousLapTime!.Text, w.Ui.racingUI.bestLapTime!.Text));
        Preferences.SetString("BestTime" + HudWorld.SceneName, "00:58:12");
        // A faster time under another track's key must not show up: the key is "BestTime" followed
        // by the scene's name.
        Preferences.SetString("BestTimeOtherTrack", "00:30:00");
        w.Player.prevLapTime = "01:01:01";
        w.Step();
        Assert.Equal(("Last 01:01:01", "Best 00:58:12"), (w.Ui.racingUI.previousLapTime!.Text, w.Ui.racingUI.bestLapTime!.Text));
    }

    [Fact]
    public void One_racer_shows_no_standings_at_all()
    {
        using var w = Racing(racers: 1);
        // Even an explicit refresh leaves the rows off, including the first one, which does have a
        // racer.
        w.Ui.RefreshInRaceStandings();
        w.Step();
        Assert.All(w.Ui.racingUI.inRaceStandings, row => Assert.False(w.Shown(row)));
    }

    [Fact]
    public void Standings_show_a_row_per_racer_numbered_with_the_player_in_green()
    {
        using var w = Racing(racers: 3);
        var rows = w.Ui.racingUI.inRaceStandings;
        // Three racers on four rows: the spare row is hidden and has no name, yet it still carries
        // its number, 4.
        Assert.Equal(new[] { true, true, true, false }, rows.Select(w.Shown));
        Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r.position!.Text));
        Assert.Equal(new[] { "You", "Rival 1", "Rival 2", "" }, rows.Select(r => r.name!.Text));
        Assert.Equal(Color.Green, rows[0].name!.Color);
        Assert.Equal(Color.White, rows[1].position!.Color);
    }

    [Fact]
    public void Speed_trap_standings_carry_each_speed_record_in_mph()
    {
        using var w = Racing(racers: 2, RaceManager.RaceType.SpeedTrap);
        w.Player.speedRecord = 142f;
        w.Racers[1].speedRecord = 97.5f;
        var kph = w.Player.SceneObject;
        w.Ranks.racerRanks[0].speedRecord = 142f; // the rank manager copies them every frame when it tracks progress
        w.Ranks.racerRanks[1].speedRecord = 97.5f;
        w.Step();
        var rows = w.Ui.racingUI.inRaceStandings;
        // Records keep a decimal only when they have one: 142 and 97.5.
        Assert.Equal(("You [142 mph]", "Rival 1 [97.5 mph]"), (rows[0].name!.Text, rows[1].name!.Text));
    }

    /// <summary>
    /// The first message is shown at once with its own length and colour. The three sent meanwhile
    /// wait and are taken from the newest back, and the 5 s and the red they were sent with are
    /// dropped in favour of 2 s and white.
    /// </summary>
    [Fact]
    public void Waiting_messages_follow_newest_first_for_two_seconds_each_in_white()
    {
        using var w = Racing();
        var label = w.Ui.racingUI.raceInfo!;
        var red = new Color(1f, 0f, 0f);
        w.Ui.ShowRaceInfo("first", 1f, red);
        w.Ui.ShowRaceInfo("A", 5f, red);
        w.Ui.ShowRaceInfo("B", 5f, red);
        w.Ui.ShowRaceInfo("C", 5f, red);
        var shown = new List<(string text, float seconds, Color colour)>();
        string current = "";
        float since = 0f;
        // 600 frames of 0.02 s make 12 s, enough for the first message and three more of about 2.8
        // s each.
        for (int frame = 0; frame < 600; frame++)
        {
            w.Step();
            since += 0.02f;
            // A change of text ends the previous message, and its time on screen is noted. The
            // empty label between messages is skipped.
            if (label.Text != current)
            {
                if (current != "") shown.Add((current, since, label.Color));
                current = label.Text;
                since = 0f;
            }
            // Samples the colour half a second in, past the lead-in and well before the fade. The
            // window is one frame wide, so that each message leaves a single sample, which the
            // Single calls below require; the "@" keeps samples apart from the finished messages.
            if (current != "" && since > 0.5f && since < 0.52f) shown.Add((current + "@", 0f, label.Color));
        }
        var order = shown.Where(s => !s.text.EndsWith('@')).Select(s => s.text).ToArray();
        Assert.Equal(new[] { "first", "C", "B", "A" }, order);
        // Waiting ones: 0.3 s lead-in, 2 s shown, half a second of fade.
        Assert.All(shown.Where(s => !s.text.EndsWith('@') && s.text != "first"), s => Assert.InRange(s.seconds, 2.75f, 2.9f));
        Assert.Equal(Color.White, shown.Single(s => s.text == "B@").colour);
        Assert.Equal(red, shown.Single(s => s.text == "first@").colour);
        Assert.Empty(w.Ui.raceInfos);
    }

    /// <summary>
    /// Messages count game time: five seconds at time scale 0 use up none of a one-second message,
    /// and once time runs again two seconds see it out.
    /// </summary>
    [Fact]
    public void Messages_freeze_while_the_game_time_is_stopped()
    {
        using var w = Racing();
        w.Ui.ShowRaceInfo("held", 1f, Color.White);
        Time.TimeScale = 0f;
        w.RunFor(5f);
        Assert.Equal("held", w.Ui.racingUI.raceInfo!.Text);
        Time.TimeScale = 1f;
        w.RunFor(2f);
        Assert.Equal("", w.Ui.racingUI.raceInfo!.Text);
    }

    [Fact]
    public void A_knocked_out_player_counts_its_place_among_every_racer_and_the_standings_mark_it()
    {
        using var w = new HudWorld(3, RaceManager.RaceType.LapKnockout);
        w.Switch(RaceManager.RaceState.Racing);
        // The swap below puts the player in the last slot, in line with its rank of 3.
        var ranks = w.Ranks;
        (ranks.racerRanks[0].racer, ranks.racerRanks[2].racer) = (ranks.racerRanks[2].racer, ranks.racerRanks[0].racer);
        w.Player.knockedOut = true;
        w.Player.rank = 3;
        ranks.currentRacers = 2;
        w.Step(2);
        // Only two racers are still running, but the label counts against all three, otherwise it
        // would read "Pos 3/2".
        Assert.Equal("Pos 3/3", w.Ui.racingUI.rank!.Text);
        var row = w.Ui.racingUI.inRaceStandings[2];
        // A racer who is out keeps its row, marked and at half opacity.
        Assert.Equal(("You [Out]", 0.5f), (row.name!.Text, row.name.Color.A));
        Assert.DoesNotContain("[Out]", w.Ui.racingUI.inRaceStandings[0].name!.Text);
    }

    /// <summary>
    /// With no points in the current drift and a multiplier of 1, both of those lines are empty,
    /// while the total is written even when it is 0. Points are rounded to whole numbers: 12000.7
    /// reads 12,001.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 1500f, "", "", "1,500 Pts")]
    [InlineData(1234.4f, 2, 0f, "+ 1,234 Pts", "x 2", "0 Pts")]
    [InlineData(10f, 3, 12000.7f, "+ 10 Pts", "x 3", "12,001 Pts")]
    public void Drift_counters(float current, int multiplier, float total, string currentText, string multiplierText, string totalText)
    {
        using var w = new HudWorld(1, RaceManager.RaceType.Drift);
        var drift = w.Player.SceneObject.AddComponent<DriftPointController>();
        w.Ui.player = null; // found again with its drift scorer
        w.Switch(RaceManager.RaceState.Racing);
        w.Step(); // the scorer sets itself up first
        drift.currentDriftPoints = current; drift.driftMultiplier = multiplier; drift.totalDriftPoints = total;
        w.Step(2);
        var d = w.Ui.driftUI;
        Assert.Equal((currentText, multiplierText, totalText), (d.currentDriftPoints!.Text, d.driftMultiplier!.Text, d.totalDriftPoints!.Text));
    }

    [Fact]
    public void Drift_status_shows_for_two_seconds_and_a_newer_one_replaces_it()
    {
        using var w = Racing();
        w.Ui.StartRoutine(w.Ui.ShowDriftRaceInfo("Great Drift!", Color.Yellow));
        w.RunFor(1f);
        w.Ui.StartRoutine(w.Ui.ShowDriftRaceInfo("Crashed!", Color.Red));
        // No frame has run since the routine was started, so its text and colour must be set
        // before its first wait.
        Assert.Equal(("Crashed!", Color.Red), (w.Ui.driftUI.driftStatus!.Text, w.Ui.driftUI.driftStatus.Color));
        // The older routine keeps running when a newer status arrives, so "Crashed!" is on screen
        // for about one second here.
        w.RunFor(1.1f); // the first routine empties the line 2 s after it started
        Assert.Equal("", w.Ui.driftUI.driftStatus.Text);
    }

    /// <summary>
    /// Puts a vehicle component on the player's existing object. The object is off while the
    /// component is added and disabled, so it does not start when the object comes back on, and the
    /// test can write its fields without the controller changing them.
    /// </summary>
    private static T Vehicle<T>(HudWorld w) where T : Component, new()
    {
        var o = w.Player.SceneObject;
        o.SetActive(false);
        var c = o.AddComponent<T>();
        c.Enabled = false; // the gauges only read it; its physics set-up is not under test here
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void Gauges_of_a_standing_car_and_a_fast_bike()
    {
        using var w = Racing();
        var car = Vehicle<Car_Controller>(w);
        car.currentSpeed = 0f; car.currentGear = 0; car.nitroCapacity = 0.4f;
        w.Step();
        var v = w.Ui.vehicleUI;
        Assert.Equal(("0MPH", "0", -20f, 0.4f), (v.currentSpeed!.Text, v.currentGear!.Text, v.needleRotation, v.nitroBar!.FillAmount));
        // The needle object turns by the negative of needleRotation, so -20 becomes a local Z of
        // 20.
        Assert.Equal(20f, v.needle!.Transform.LocalEulerAngles.Z, 2);

        car.currentSpeed = 100f; car.currentGear = 3;
        w.Step();
        Assert.Equal(("100MPH", "3"), (v.currentSpeed.Text, v.currentGear.Text));
        // The needle sweeps 240 degrees up from -20. At 100 this is 240 × 0.4545 × 0.85 - 20,
        // about 72.7.
        Assert.Equal(-20f + 240f * (100f / 220f * 0.85f), v.needleRotation, 3);

        car._speedUnit = Car_Controller.SpeedUnit.KPH;
        // Without the stop the formula would give about 258 degrees, but the needle holds at 220;
        // the text still shows the full speed.
        car.currentSpeed = 300f; // beyond the end stop at about 259
        w.Step();
        Assert.Equal(("300KPH", 220f), (v.currentSpeed.Text, v.needleRotation));
    }

    [Fact]
    public void World_speed_and_gear_texts_are_found_by_name_and_follow_the_labels()
    {
        using var w = Racing();
        var bike = Vehicle<Motorbike_Controller>(w);
        bike.currentSpeed = 42f; bike.currentGear = 2; bike._speedUnit = Motorbike_Controller.SpeedUnit.KPH;
        // Both texts are created after the HUD has set itself up, and the next step must still
        // find them by these exact names.
        var speed = new SceneObject("3DSpeedText").AddComponent<TextMesh>();
        var gear = new SceneObject("3DGearText").AddComponent<TextMesh>();
        w.Step();
        Assert.Equal(("42KPH", "2"), (speed.Text, gear.Text));
    }

    /// <summary>
    /// The vehicle here is neither the car nor the motorbike controller, so the gauges cannot
    /// depend on those two types. Its Kph flag chooses the unit in the text.
    /// </summary>
    [Fact]
    public void Gauges_read_any_vehicle_through_its_drive_surface()
    {
        using var w = Racing();
        var v = Vehicle<StandInVehicle>(w);
        v.Speed = 57f; v.Gear = 4; v.Kph = true; v.NitroLeft = 0.3f;
        w.Step();
        var g = w.Ui.vehicleUI;
        Assert.Equal(("57KPH", "4", 0.3f), (g.currentSpeed!.Text, g.currentGear!.Text, g.nitroBar!.FillAmount));
    }

    [Fact]
    public void Wrong_way_warning_follows_the_player()
    {
        using var w = Racing();
        w.Player.goingWrongway = true;
        w.Step();
        Assert.Equal("Wrong Way!", w.Ui.racingUI.wrongwayText!.Text);
        w.Player.goingWrongway = false;
        w.Step();
        Assert.Equal("", w.Ui.racingUI.wrongwayText.Text);
    }

    [Fact]
    public void Starting_grid_lists_the_racers_in_rank_order()
    {
        using var w = new HudWorld(3);
        // The rows are filled without the test switching to the grid state. The fourth row has no
        // racer, and its name and vehicle stay empty.
        w.Step(30);
        var grid = w.Ui.startingGrid;
        Assert.Equal(new[] { "You", "Rival 1", "Rival 2", "" }, grid.Select(r => r.name!.Text));
        Assert.Equal(new[] { "Car 0", "Car 1", "Car 2", "" }, grid.Select(r => r.vehicleName!.Text));
        Assert.Equal("1", grid[0].position!.Text);
        Assert.Equal((w.Ui.racingUI.playerColor, w.Ui.racingUI.normalColor), (grid[0].name!.Color, grid[1].name!.Color));
    }

    /// <summary>
    /// The panel's children are switched off one by one while the panel stays on, because the
    /// finished banner hangs under it and must remain visible.
    /// </summary>
    [Fact]
    public void The_finish_hides_the_race_panel_but_its_banner()
    {
        using var w = Racing();
        w.Ui.DisableRacePanelChildren();
        w.Ui.SetFinishedText("RACE COMPLETED");
        Assert.True(w.Ui.racingUI.finishedText!.SceneObject.ActiveInHierarchy);
        Assert.False(w.Ui.racingUI.rank!.SceneObject.ActiveSelf);
        // Asks about the hierarchy, because it is the row object above this label that is switched
        // off, not the label.
        Assert.False(w.Ui.racingUI.inRaceStandings[0].position!.SceneObject.ActiveInHierarchy);
    }
}
