/*
 * Loads the full race scene and checks that its cameras, HUD, sound and on-screen controls work
 * together once the race runs. Each test stores its preferences first, loads the scene, steps
 * until the race manager reports the start, and then reads the singletons and the named scene
 * objects. The preferences decide what must be found, so storing them after the load would test
 * another setup.
 */
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Presentation;

public sealed class RaceSceneTests
{
    [Fact]
    public void The_race_scene_runs_its_cameras_hud_and_sound_through_the_countdown()
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetInt("Opponents", 3);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        g.Step();
        var cams = CameraManager.instance!;
        var ui = RaceUI.instance!;
        Assert.Equal(3, cams.cameraList.Count);
        Assert.Single(SceneObject.FindAll<AudioListener>());

        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        Assert.True(cams.playerCamera!.Enabled);
        Assert.False(cams.startingGridCamera!.Enabled);
        // The single listener must hang on the camera in use, so that it moves with the view.
        Assert.Equal(cams.playerCamera.Transform, cams.audioListener!.Transform.Parent);
        g.RunFor(3f);
        Assert.True(cams.minimapCamera!.Enabled);
        Assert.Equal(RaceManager.RaceState.Racing, RaceManager.instance!._raceState);
        // The player's own place depends on the drive, so any digit will do; the 4 is three
        // opponents and the player.
        Assert.Matches(@"^Pos \d/4$", ui.racingUI.rank!.Text);
        Assert.Equal("Lap 1/3", ui.racingUI.lap!.Text);
        Assert.EndsWith("MPH", ui.vehicleUI.currentSpeed!.Text);
        Assert.True(ui.racePanel!.SceneObject.ActiveInHierarchy);
        // A standings row is the parent of its position label, and only active rows count.
        Assert.Equal(4, ui.racingUI.inRaceStandings.Count(r => r.position!.Transform.Parent!.SceneObject.ActiveSelf));
        // Four racers have three name tags but four map markers, as the player needs no tag.
        Assert.Equal(3, SceneObject.FindAll<RacerName>().Length);
        Assert.Equal(4, SceneObject.FindAll<RacerPointer>().Length);
        Assert.NotNull(SoundManager.instance!.bgmAudio);
        Assert.Contains("3", SoundManager.instance.played);
        Assert.NotNull(SceneObject.FindWithTag("Player")!.GetComponent<WaypointArrow>());
    }

    /// <summary>
    /// The standings box takes 26 per row plus 12, so four racers give 116, while the drift race
    /// shows no rows and keeps the bare 12. Without its position line the other box falls from 100
    /// to 46.
    /// </summary>
    [Theory]
    [InlineData("Circuit", 4, true, 4 * 26f + 12f, 100f)]
    [InlineData("Drift", 1, false, 12f, 46f)] // one racer and no position: no empty boxes
    public void Hud_boxes_fit_the_standings_shown_and_drop_an_empty_position_line(string type, int racers, bool standingsShown, float standingsHeight, float positionHeight)
    {
        using var g = new GameTestEngine(seed: 3);
        Preferences.SetString("RaceType", type);
        Preferences.SetInt("Opponents", racers - 1);
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        g.Step();
        var hud = RaceUI.instance!.racePanel!.Transform;
        var standings = hud.Find("Standings")!.SceneObject;
        var position = hud.Find("Position Box")!.SceneObject.GetComponent<RectTransform>()!;
        Assert.Equal(standingsShown, standings.GetComponent<Image>()!.Enabled);
        Assert.Equal(standingsHeight, standings.GetComponent<RectTransform>()!.SizeDelta.Y);
        Assert.Equal(positionHeight, position.SizeDelta.Y);
    }

    /// <summary>
    /// With null no preference is stored at all, which checks that Desktop is the default.
    /// </summary>
    [Theory]
    [InlineData(null, false, PlayerControl.InputTypes.Desktop)]
    [InlineData("Desktop", false, PlayerControl.InputTypes.Desktop)]
    [InlineData("Mobile", true, PlayerControl.InputTypes.Mobile)]
    public void The_on_screen_controls_show_and_drive_only_when_chosen(string? inputType, bool shown, PlayerControl.InputTypes expected)
    {
        using var g = new GameTestEngine(seed: 3);
        g.Engine.ScreenWidth = 1280;
        g.Engine.ScreenHeight = 720;
        Preferences.SetInt("Opponents", 1);
        if (inputType != null) Preferences.SetString(PreferenceKeys.InputType.Name, inputType);
        Preferences.SetString("MobileControlType", "Touch");
        g.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        Assert.True(g.RunUntil(() => RaceManager.instance!.raceStarted, 600));
        g.RunFor(1f);
        var player = SceneObject.FindWithTag("Player")!;
        Assert.Equal(expected, player.GetComponent<PlayerControl>()!.inputType);
        // Inactive objects are included because the desktop cases expect the controls to be
        // switched off, and Single must still find them.
        var controls = SceneObject.FindAll<MobileControlManager>(includeInactive: true).Single().SceneObject;
        Assert.Equal(shown, controls.ActiveSelf);
        if (!shown) return;

        var gas = SceneObject.Find("Accelerate")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The pointer is moved before the button goes down, so the press lands on the pedal. Held
        // for a second it must give full throttle, and a second after the release none.
        g.Engine.Input.Feed.SetPointerPosition(gas);
        g.Engine.Input.Feed.SetPointerButton(PointerButtons.Left, true);
        g.RunFor(1f);
        Assert.Equal(1f, player.GetComponent<Car_Controller>()!.motorInput);
        g.Engine.Input.Feed.SetPointerButton(PointerButtons.Left, false);
        g.RunFor(1f);
        Assert.Equal(0f, player.GetComponent<Car_Controller>()!.motorInput);
    }
}
