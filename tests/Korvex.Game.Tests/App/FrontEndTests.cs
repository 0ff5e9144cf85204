/*
 * Drives the path from the splash scene through the quick race menu into the race, stepping a test
 * engine by hand. The first test checks that stored choices fill the menu and that Play stores the
 * new ones; the second puts an interstitial between Play and the race. Preferences and ad settings
 * are set before the splash scene loads, so that they are in place when the menu opens.
 */
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class FrontEndTests
{
    [Fact]
    public void Splash_leads_to_the_menu_whose_play_stores_the_choices_and_opens_the_race()
    {
        using var t = new GameTestEngine();
        t.Engine.AdNetworks.Settings = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse("load=nofill");
        Preferences.SetString("PlayerVehicle", "Roadster");
        Preferences.SetInt("Opponents", 99); // out of range: the slider holds it to the grid
        Preferences.SetFloat(PreferenceKeys.RenderScale.Name, 0.6f);
        t.Engine.Scenes.LoadScene(GameSetup.SplashScene);
        t.Step();
        Assert.Equal("Splash", t.Engine.Scenes.ActiveScene.Name);
        Assert.True(t.RunUntil(() => t.Engine.Scenes.ActiveScene.Name == GameSetup.MenuSceneName, 400));

        var menu = SceneObject.FindFirst<QuickRaceMenu>()!;
        Assert.Equal("Roadster", VehicleTemplates.All[menu.vehicle!.Value].resourceName); // opens on the last choice
        Assert.Equal(QuickRaceMenu.MaxOpponents, (int)menu.opponents!.Value);
        // Entry 0 of the picture choice is "Auto", so RenderScales[i] is entry i + 1; the lookups
        // below add the 1 that is taken off here.
        Assert.Equal(0.6f, GraphicsSettings.RenderScales[menu.picture!.Value - 1]);
        // The picture size applies at once and is kept; "Auto" forgets it.
        menu.picture.Value = Array.IndexOf(GraphicsSettings.RenderScales, 0.85f) + 1;
        Assert.Equal((0.85f, 0.85f), (Preferences.GetFloat(PreferenceKeys.RenderScale.Name), t.Engine.Rendering.RenderScale));
        menu.picture.Value = 0;
        Assert.False(Preferences.HasKey(PreferenceKeys.RenderScale.Name));
        // Chosen before Play and checked again at the end, to show that the scale carries over
        // into the race scene.
        menu.picture.Value = Array.IndexOf(GraphicsSettings.RenderScales, 0.5f) + 1;
        menu.raceType!.Value = (int)RaceManager.RaceType.LapKnockout;
        menu.difficulty!.Value = 2;
        menu.opponents.Value = 3;
        menu.laps!.Value = 2;
        menu.Play();
        t.Step(2);
        Assert.Equal(GameSetup.RaceSceneName, t.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(("LapKnockout", "Hard", 3, 2, "Roadster"),
            (Preferences.GetString("RaceType"), Preferences.GetString("AiDifficulty"), Preferences.GetInt("Opponents"), Preferences.GetInt("Laps"), Preferences.GetString("PlayerVehicle")));
        // Three opponents and the player make four racers.
        Assert.Equal(4, SceneObject.FindAll<Statistics>().Length);
        Assert.Equal(0.5f, t.Engine.Rendering.RenderScale);
    }

    [Fact]
    public void Play_with_an_interstitial_ready_opens_the_race_once_the_ad_is_closed_by_enter_and_shows_one_ad()
    {
        using var t = new GameTestEngine();
        t.Engine.AdNetworks.Settings = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse("latency=0,close=0");
        t.Engine.Scenes.LoadScene(GameSetup.SplashScene);
        Assert.True(t.SettleAds(() => t.Engine.Scenes.ActiveScene.Name == GameSetup.MenuSceneName, 600));
        var ads = AdManager.Instance!;
        // Both networks must hold an ad before Play is pressed; otherwise the race could open
        // without one, and the "admob" check below would not show which network is preferred.
        Assert.True(t.SettleAds(() => ads.admob.InterstitialReady && ads.UnityAds.InterstitialReady));
        var menu = SceneObject.FindFirst<QuickRaceMenu>()!;
        int closes = 0;
        menu.Play();
        // Added after Play but before the next step, so it is listening by the time Enter closes
        // the card.
        ads.AdClosedEvent.AddListener(() => closes++);
        t.Step(3);
        Assert.Equal(GameSetup.MenuSceneName, t.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("admob", t.Engine.AdNetworks.Screen.Current?.Network);
        // Enter closes the card; Play, the selected button below it, is not pressed again.
        t.Engine.Input.Feed.Press(Key.Return);
        // The step between press and release lets the engine see the key held down for a frame.
        t.Step();
        t.Engine.Input.Feed.Release(Key.Return);
        Assert.True(t.SettleAds(() => t.Engine.Scenes.ActiveScene.Name == GameSetup.RaceSceneName));
        // The condition is never true, so this just lets time pass in which a wrongly started
        // second ad would show itself; the result is not needed.
        t.SettleAds(() => false, 10);
        Assert.Null(t.Engine.AdNetworks.Screen.Current);
        Assert.Equal(1, closes);
    }
}
