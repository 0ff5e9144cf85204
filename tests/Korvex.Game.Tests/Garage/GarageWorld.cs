using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests;

/// <summary>The garage scene on the headless host, opened and settled on its main panel.</summary>
internal static class GarageWorld
{
    /// <summary>Loads the garage (after <paramref name="prepare"/> has filled the store) and waits for the main panel.</summary>
    public static MenuManager Open(GameTestEngine t, Action? prepare = null)
    {
        prepare?.Invoke();
        t.Engine.Scenes.LoadScene(GameSetup.MenuScene);
        t.Step();
        var menu = MenuManager.Instance!;
        Settle(t, menu);
        Assert.Equal(MenuManager.State.Main, menu.state);
        return menu;
    }

    /// <summary>The garage after the splash, with stand-in ad networks that fill at once and whose cards close at once.</summary>
    public static MenuManager OpenWithAds(GameTestEngine t, string ads = "latency=0,close=0,video=0.2")
    {
        t.Engine.AdNetworks.Settings = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse(ads);
        t.Engine.Scenes.LoadScene(GameSetup.SplashScene);
        Assert.True(t.SettleAds(() => MenuManager.Instance is { state: MenuManager.State.Main }, 900));
        var menu = MenuManager.Instance!;
        Settle(t, menu);
        Assert.True(t.SettleAds(() => AdManager.Instance!.InterstitialAdReady() && AdManager.Instance.RewardedAdReady()));
        return menu;
    }

    /// <summary>Runs until no panel animates (at most 3 s).</summary>
    public static void Settle(GameTestEngine t, MenuManager menu)
    {
        t.Step(2);
        t.RunUntil(() => !SceneObject.FindAll<PanelAnimation>().Any(p => p.IsPlaying), 150);
        t.Step();
    }

    /// <summary>Does <paramref name="action"/> and waits for the garage to settle.</summary>
    public static void Do(GameTestEngine t, MenuManager menu, Action action)
    {
        action();
        Settle(t, menu);
    }

    public static bool PromptOpen(MenuManager menu) => menu.promptPanel!.SceneObject.ActiveSelf;

    /// <summary>Presses Escape for one frame.</summary>
    public static void Escape(GameTestEngine t)
    {
        t.Engine.Input.Feed.Press(Key.Escape);
        t.Step();
        t.Engine.Input.Feed.Release(Key.Escape);
        t.Step();
    }

    public static int Index(MenuManager menu, string resourceName) => Array.FindIndex(menu.menuVehicles, v => v.resourceName == resourceName);

    /// <summary>Browses vehicle selection to <paramref name="resourceName"/>.</summary>
    public static void BrowseTo(GameTestEngine t, MenuManager menu, string resourceName)
    {
        if (menu.state == MenuManager.State.Main) Do(t, menu, menu.VehicleSelect);
        while (menu.menuVehicles[menu.vehicleIndex].resourceName != resourceName) menu.NextArrow();
        Settle(t, menu);
    }
}
