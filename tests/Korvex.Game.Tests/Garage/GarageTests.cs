/*
 * Drives the garage scene on a headless engine by calling the menu's own methods, setting widget
 * values and feeding input, then checks the widgets, the stored preferences and the race that
 * follows. A test creates its engine, fills the store, and gets a menu from Open or OpenWithAds,
 * which return only when the main panel has settled. From there Do runs one action and waits for
 * the panel animations; actions are called bare where the moment before settling matters. Opening
 * the garage again on the same engine keeps the store but gives a new menu, so older references
 * must be replaced. The second class measures panel and widget rectangles at several window sizes.
 */
using System.Numerics;
using Korvex.App;
using Korvex.Engine;
using Korvex.Engine.UI;
using static Korvex.Game.Tests.GarageWorld;

namespace Korvex.Game.Tests;

/// <summary>
/// Preferences, PlayerData and MenuManager.Instance are reached statically, so each test creates
/// its engine before it writes a preference or opens the scene. Widget fields are nullable, and the
/// "!" marks turn a widget that was not built into a failing test.
/// </summary>
public class GarageTests
{
    /// <summary>
    /// The volume is written before the first load, so the store is not empty when the reset runs.
    /// The reset must therefore add the player's keys without clearing the rest. The label "1,000
    /// Cr" is the stored starting balance with a thousands separator.
    /// </summary>
    [Fact]
    public void A_new_player_owns_the_first_car_and_starts_with_the_starting_balance()
    {
        using var t = new GameTestEngine();
        var menu = Open(t, () => Preferences.SetFloat("MasterVolume", 0.4f));
        Assert.Equal(1, t.LoggedCount("Player data has been reset."));
        Assert.Equal(GarageCatalog.StartingCurrency, Preferences.GetInt("Currency"));
        Assert.Equal("1,000 Cr", menu.playerCurrency!.Text);
        // Keys written before the first garage are kept.
        Assert.Equal(0.4f, menu.masterVolume!.Value);
        Assert.Equal(1, Preferences.GetInt("HatchbackUnlocked"));
        Assert.Equal([true, false, false, false, false, false], menu.menuVehicles.Select(v => v.unlocked));
        Assert.Equal("Hatchback", menu.chosenVehicle!.Text);
        Assert.True(menu.menuVehicles[0].vehicle!.SceneObject.ActiveSelf);
        // The count over all the models proves that the others are hidden; the line above only
        // proves that the first one shows.
        Assert.Equal(1, menu.menuVehicles.Count(v => v.vehicle!.SceneObject.ActiveSelf));
        // Coming back keeps everything.
        t.Engine.Scenes.LoadScene(GameSetup.MenuScene);
        t.Step();
        // The log count covers both loads on this engine, so it is still 1 only if the second load
        // did not reset the player again.
        Assert.Equal(1, t.LoggedCount("Player data has been reset."));
    }

    /// <summary>
    /// The coupe costs 8,000. With 8000 the comparison must let the purchase through and leave 8000
    /// - 8000 = 0; with 7999 the same Buy call leads to the coin offer, and the balance stays at
    /// 7999.
    /// </summary>
    [Theory]
    [InlineData(8000, true)]
    [InlineData(7999, false)]
    public void Buying_with_exactly_the_price_succeeds_and_one_short_offers_coins(int balance, bool buys)
    {
        using var t = new GameTestEngine();
        var menu = Open(t, () => Preferences.SetInt("Currency", balance));
        BrowseTo(t, menu, "SportsCoupe");
        Assert.True(menu.vehicleLocked!.SceneObject.ActiveSelf);
        Assert.Equal("8,000 Cr", menu.vehiclePrice!.Text);
        // Buy only opens the prompt, for either balance. Money moves when accept is invoked, so
        // the prompt's text is what tells the two cases apart.
        Do(t, menu, menu.Buy);
        Assert.True(PromptOpen(menu));
        if (!buys)
        {
            Assert.Equal("Rewarded Ads Not Found, Please Try Again Later!", menu.promptText!.Text);
            // No ad networks are set up here, so the prompt is a plain notice: cancel is hidden,
            // and accept just closes it without changing the balance.
            Assert.False(menu.cancel!.SceneObject.ActiveSelf);
            Do(t, menu, menu.accept!.OnClick.Invoke);
            Assert.False(PromptOpen(menu));
            Assert.Equal(balance, PlayerData.currency);
            return;
        }
        Assert.Equal("Do you really want to purchase this vehicle?", menu.promptText!.Text);
        // A second accept while the prompt closes pays nothing more.
        menu.accept!.OnClick.Invoke();
        menu.accept.OnClick.Invoke();
        // Both accepts are invoked directly, with no frame between them. Going through Do would
        // let the prompt finish closing first, and the double payment would no longer be tested.
        Settle(t, menu);
        // The balance is checked in memory and in the store. The ownership key is built on the
        // display name "Sports Coupe", with its space, while Index and BrowseTo look for the
        // resource name "SportsCoupe".
        Assert.Equal((0, 0, 1), (PlayerData.currency, Preferences.GetInt("Currency"), Preferences.GetInt("Sports CoupeUnlocked")));
        Assert.Equal("0 Cr", menu.playerCurrency!.Text);
        Assert.False(menu.vehicleLocked.SceneObject.ActiveSelf);
        Assert.False(menu.vehiclePrice.SceneObject.ActiveSelf);
        Assert.True(menu.selectVehicleButton!.SceneObject.ActiveSelf && menu.customizeButton!.SceneObject.ActiveSelf);
        Assert.False(menu.buyVehicleButton!.SceneObject.ActiveSelf);
        // Not chosen until Select; then chosen, and still owned in a new garage.
        Assert.False(Preferences.HasKey("SelectedVehicle"));
        Do(t, menu, menu.ChooseVehicle);
        Assert.Equal((MenuManager.State.Main, "Sports Coupe"), (menu.state, menu.chosenVehicle!.Text));
        // No prepare step is passed, so this garage has only what the purchase and the selection
        // stored. The old menu's fields would prove nothing about saving.
        menu = Open(t);
        Assert.True(menu.menuVehicles[Index(menu, "SportsCoupe")].unlocked);
        Assert.Equal(Index(menu, "SportsCoupe"), menu.vehicleIndex);
    }

    /// <summary>
    /// With six vehicles and the first one chosen, the index goes 0, 5, 0, 1: one step back wraps
    /// to the end, and the next step forward wraps to the start. Locked vehicles can be browsed
    /// too, and leaving the panel drops the browsed index for the chosen one.
    /// </summary>
    [Fact]
    public void Browsing_wraps_and_back_returns_to_the_chosen_vehicle()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        Do(t, menu, menu.VehicleSelect);
        menu.PreviousArrow();
        Assert.Equal(menu.menuVehicles.Length - 1, menu.vehicleIndex);
        menu.NextArrow();
        menu.NextArrow();
        Assert.Equal(1, menu.vehicleIndex);
        Assert.True(menu.vehicleLocked!.SceneObject.ActiveSelf);
        Escape(t);
        Settle(t, menu);
        Assert.Equal((MenuManager.State.Main, 0), (menu.state, menu.vehicleIndex));
        Assert.True(menu.menuVehicles[0].vehicle!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_quick_backs_open_one_exit_prompt_that_escape_does_not_close_and_cancel_does()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        menu.Back();
        // A single frame instead of a full settle, so that the second Back and the Escape come in
        // quick succession while the first request is still being carried out.
        t.Step();
        menu.Back();
        Escape(t);
        Settle(t, menu);
        Assert.True(PromptOpen(menu));
        Assert.Equal("Exit This Game?", menu.promptText!.Text);
        Assert.True(menu.isExit);
        // Escape works as Back on the other panels, but on an open exit prompt it must do nothing:
        // neither close the prompt nor count as a yes. Only the two buttons answer it.
        Escape(t);
        Settle(t, menu);
        Assert.True(PromptOpen(menu));
        Assert.False(t.Engine.QuitRequested);
        Do(t, menu, menu.cancel!.OnClick.Invoke);
        Assert.False(PromptOpen(menu));
        Assert.False(menu.isExit);
        Assert.True(menu.mainPanel!.SceneObject.ActiveSelf);
        Assert.Equal(PanelPhase.Shown, menu.mainPanel.Phase);
        // The channel button opens only a web address.
        menu.SubYt();
        Preferences.SetString("ChannelPage", "file:///etc/passwd");
        menu.SubYt();
        Assert.Equal(["https://korvex-game.example/channel"], t.Engine.OpenedUrls);
        menu.Back();
        Settle(t, menu);
        // The quit flag is read straight after the click, with no frame in between, so accepting
        // has to request the quit at once.
        menu.accept!.OnClick.Invoke();
        Assert.True(t.Engine.QuitRequested);
    }

    [Fact]
    public void With_an_interstitial_ready_the_exit_prompt_and_the_quick_race_wait_for_the_ad_to_close()
    {
        using var t = new GameTestEngine();
        var menu = OpenWithAds(t);
        var screen = t.Engine.AdNetworks.Screen;
        // Called without Do, because an ad comes before the prompt: the wait has to be for the
        // ad's card, not for the panel animations.
        menu.Back();
        t.SettleAds(() => screen.Current != null);
        Assert.False(PromptOpen(menu));
        screen.Close();
        // The closing of the ad reaches the menu some frames later, so both conditions are polled:
        // the prompt must be active and its opening animation must be over before cancel is
        // pressed.
        Assert.True(t.SettleAds(() => PromptOpen(menu) && menu.promptPanel!.Phase == PanelPhase.Shown));
        Assert.Equal("Exit This Game?", menu.promptText!.Text);
        Do(t, menu, menu.cancel!.OnClick.Invoke);

        // The exit prompt used up the loaded interstitial. Quick race only waits for an ad that is
        // ready, so the next one has to load first.
        Assert.True(t.SettleAds(() => AdManager.Instance!.InterstitialAdReady()));
        int closes = 0;
        AdManager.Instance!.AdClosedEvent.AddListener(() => closes++);
        menu.Play();
        t.SettleAds(() => screen.Current != null);
        // While the card is open the garage must still be the active scene; the race may load only
        // after the close below.
        Assert.Equal(GameSetup.MenuSceneName, t.Engine.Scenes.ActiveScene.Name);
        screen.Close();
        Assert.True(t.SettleAds(() => t.Engine.Scenes.ActiveScene.Name == GameSetup.RaceSceneName, 600));
    }

    [Fact]
    public void Escape_closes_every_panel_back_to_the_main_one()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        // Each pass starts from the main panel, which the last assertion of the pass before has
        // proved, so the three panels can share one loop.
        foreach (var open in new Action[] { menu.VehicleSelect, menu.Settings, menu.RaceSetupOpen })
        {
            Do(t, menu, open);
            Assert.NotEqual(MenuManager.State.Main, menu.state);
            Escape(t);
            Settle(t, menu);
            Assert.Equal(MenuManager.State.Main, menu.state);
        }
        // Customize is opened from vehicle selection and returns there, so it takes two Escapes,
        // each with its own settle, to reach the main panel.
        Do(t, menu, menu.VehicleSelect);
        Do(t, menu, menu.Customize);
        Assert.Equal(MenuManager.State.Customize, menu.state);
        Escape(t);
        Settle(t, menu);
        Escape(t);
        Settle(t, menu);
        Assert.Equal(MenuManager.State.Main, menu.state);
        Assert.True(menu.mainPanel!.SceneObject.ActiveSelf);
        // Counts the active panels other than the main and loading ones, then adds 1 for the main
        // panel, which was checked above. The sum is 1 only if no other panel stayed open: 0 + 1.
        Assert.Equal(1, SceneObject.FindAll<PanelAnimation>().Count(p => p != menu.mainPanel && p.SceneObject.ActiveSelf && p != menu.loadingPanel) + 1);
    }

    [Fact]
    public void A_preview_left_or_cancelled_restores_the_paint_and_bought_paint_is_per_vehicle_and_kept()
    {
        using var t = new GameTestEngine();
        var menu = Open(t, () =>
        {
            Preferences.SetInt("Currency", 5000);
            Preferences.SetInt("CruiserUnlocked", 1);
        });
        var body = menu.menuVehicles[0].vehicleBody!;
        // The body's texture and colour are saved together, because a preview may change either; a
        // restore that brought back only one of them would fail the comparison.
        var before = (body.MainTexture, body.Color);
        BrowseTo(t, menu, "Hatchback");
        Do(t, menu, menu.Customize);
        // Opening the panel must offer neither button. Which one appears depends on the colour
        // picked next: buy for paint not yet owned, apply for owned paint.
        Assert.False(menu.apply!.SceneObject.ActiveSelf || menu.buy!.SceneObject.ActiveSelf);
        // Three previews in a row, so leaving must restore the paint worn before the first one. A
        // garage that remembered only the previous preview would come back with paint 4 instead.
        foreach (int id in new[] { 1, 4, 6 }) menu.SelectColor(id);
        Assert.Same(menu.bodyColors[6].visualUpgrade[0].texture, body.MainTexture);
        Assert.True(menu.buy!.SceneObject.ActiveSelf);
        Assert.False(menu.apply.SceneObject.ActiveSelf);
        Escape(t);
        Settle(t, menu);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.Equal(before, (body.MainTexture, body.Color));

        // Cancelled purchase: the paint comes back and the panel offers nothing until the next colour.
        Do(t, menu, menu.Customize);
        menu.SelectColor(1);
        Do(t, menu, menu.Buy);
        Assert.Equal("Do you really want to make this purchase?", menu.promptText!.Text);
        Do(t, menu, menu.cancel!.OnClick.Invoke);
        Assert.Equal(before, (body.MainTexture, body.Color));
        // Cancelling keeps the player in the customize panel but empties the cart, so a later Buy
        // cannot charge for the dropped colour.
        Assert.Equal((MenuManager.State.Customize, 0), (menu.state, menu.incartCr));
        Assert.False(menu.buy.SceneObject.ActiveSelf);

        // Bought: paid once, kept as the current paint, owned for this vehicle only.
        menu.SelectColor(1);
        Do(t, menu, menu.Buy);
        Do(t, menu, menu.accept!.OnClick.Invoke);
        Assert.Equal(5000 - GarageCatalog.Paints[1].Price, PlayerData.currency);
        Assert.Equal(MenuManager.State.VehicleSelect, menu.state);
        Assert.Same(menu.bodyColors[1].visualUpgrade[0].texture, body.MainTexture);
        // Two keys are involved. "BodyColor1Hatchback" marks paint 1 as owned by this vehicle, and
        // "CurrentBodyColorHatchback" holds the number of the paint it wears.
        Assert.Equal((1, 1), (Preferences.GetInt("BodyColor1Hatchback"), Preferences.GetInt("CurrentBodyColorHatchback")));
        BrowseTo(t, menu, "Cruiser");
        Do(t, menu, menu.Customize);
        // The same paint still shows its price on another owned vehicle. If ownership were kept
        // per paint alone, this label would read "Owned".
        Assert.Equal(GarageCatalog.Paints[1].Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), menu.bodyColors[1].priceText!.Text);

        // A new garage puts the paint back; owned paint is applied without paying.
        menu = Open(t);
        // The new scene has new vehicle models, so the body must be fetched again; the earlier
        // variable belongs to the old garage.
        body = menu.menuVehicles[0].vehicleBody!;
        Assert.Same(menu.bodyColors[1].visualUpgrade[0].texture, body.MainTexture);
        BrowseTo(t, menu, "Hatchback");
        Do(t, menu, menu.Customize);
        Assert.Equal("Owned", menu.bodyColors[1].priceText!.Text);
        menu.SelectColor(0);
        Assert.True(menu.apply!.SceneObject.ActiveSelf);
        Do(t, menu, menu.ApplyCustomizationChanges);
        // Going back to paint 0 stores it as current and marks it as owned, while the balance
        // checked next shows only the one earlier payment.
        Assert.Equal((0, 1), (Preferences.GetInt("CurrentBodyColorHatchback"), Preferences.GetInt("BodyColor0Hatchback")));
        Assert.Equal(5000 - GarageCatalog.Paints[1].Price, PlayerData.currency);
    }

    [Fact]
    public void The_race_vehicle_wears_the_paint_applied_in_the_garage()
    {
        using var t = new GameTestEngine();
        Preferences.SetInt("Currency", 10);
        Preferences.SetInt("CurrentBodyColorHatchback", 4);
        var menu = Open(t);
        Do(t, menu, menu.Play);
        Assert.True(t.RunUntil(() => t.Engine.Scenes.ActiveScene.Name == GameSetup.RaceSceneName, 300));
        // The scene name changes before the new scene has run a frame, so one more step is taken
        // before the player is looked up by its tag.
        t.Step();
        var player = SceneObject.FindWithTag("Player")!;
        var paint = VehiclePaint.Find(player)!;
        // The paint travels in the texture and the tint stays white, so the pixel carries the full
        // colour. The catalogue colour is made opaque and converted to Color32 so that it can be
        // compared with a byte pixel exactly.
        Assert.Equal(Color.White, paint.Color);
        var pixel = paint.MainTexture!.GetPixel(0, 0);
        Assert.Equal((Color32)GarageCatalog.Paints[4].Colour.WithAlpha(1f), pixel);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Quick_race_stores_a_random_circuit_in_the_chosen_vehicle_and_the_bar_follows_the_load(int seed)
    {
        using var t = new GameTestEngine(seed);
        // A different race type is stored first, so finding "Circuit" later proves that quick race
        // overwrote it and did not just leave a default.
        var menu = Open(t, () => Preferences.SetString("RaceType", "Drift"));
        var bar = menu.loadingBar!;
        var fills = new List<float>();
        menu.Play();
        // Stepped by hand instead of with RunUntil, because the bar has to be sampled on each
        // frame. The limit of 200 frames ends the loop if the race never loads, and the next
        // assertion then fails.
        for (int i = 0; i < 200 && t.Engine.Scenes.ActiveScene.Name != GameSetup.RaceSceneName; i++)
        {
            t.Step();
            if (bar.IsActiveAndEnabled) fills.Add(bar.FillAmount);
        }
        Assert.Equal(GameSetup.RaceSceneName, t.Engine.Scenes.ActiveScene.Name);
        Assert.InRange(Preferences.GetInt("Laps"), 2, 4);
        Assert.InRange(Preferences.GetInt("Opponents"), 3, 4);
        Assert.Equal("Circuit", Preferences.GetString("RaceType"));
        // These are the stored values, and the middle one is spelled "Meduim" in the store, while
        // the setup panel's label reads "Medium". The two strings are not interchangeable.
        Assert.Contains(Preferences.GetString("AiDifficulty"), new[] { "Easy", "Meduim" });
        Assert.Equal("Hatchback", Preferences.GetString("PlayerVehicle"));
        // Exact values are expected: the bar must be seen empty at the start and at 0.9 while the
        // garage is still active, so its fill has to follow the load and not jump.
        Assert.Contains(0f, fills);
        Assert.Contains(0.9f, fills);
        t.Step();
        Assert.Equal(Preferences.GetInt("Opponents") + 1, SceneObject.FindAll<Statistics>().Length);
    }

    [Fact]
    public void The_race_setup_panel_keeps_each_choice_at_once_and_starts_that_race()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        Do(t, menu, menu.RaceSetupOpen);
        // The dropdown's index is the enum's number, so the order of the options must match the
        // enum: Lap Knockout is option 1 and is read back as 1 at the end. Setting a value stores
        // it at once, with no settle needed.
        menu.setupRaceType!.Value = (int)RaceManager.RaceType.LapKnockout;
        menu.setupDifficulty!.Value = 2;
        menu.setupLaps!.Value = 5;
        menu.setupOpponents!.Value = 2;
        Assert.Equal(("LapKnockout", "Hard", 5, 2), (Preferences.GetString("RaceType"), Preferences.GetString("AiDifficulty"), Preferences.GetInt("Laps"), Preferences.GetInt("Opponents")));
        Assert.Equal("5", menu.setupLapsValue!.Text);
        Assert.Equal(["Circuit", "Lap Knockout", "Time Trial", "Speed Trap", "Checkpoints", "Elimination", "Drift"], menu.setupRaceType.Options.Select(o => o.Text));
        Assert.Equal(["Easy", "Medium", "Hard"], menu.setupDifficulty.Options.Select(o => o.Text));
        // A locked track says how to open it and does not start.
        int locked = Array.FindIndex(menu.setupTrackInfo, i => i.locked);
        // FindIndex gives -1 when nothing is locked, and 0 would mean that the first track is
        // locked, yet the test starts a race on that track below. Only an index above 0 suits both
        // steps.
        Assert.True(locked > 0, "a track opens by winning a race");
        Assert.EndsWith("(locked)", menu.setupTrack!.Options[locked].Text);
        // The map beside the title shows the chosen track's shape.
        var firstMap = menu.setupTrackMap!.Texture;
        Assert.Equal("Map " + menu.setupTracks[0], firstMap?.Name);
        menu.setupTrack.Value = locked;
        Assert.Equal("Map " + menu.setupTracks[locked], menu.setupTrackMap.Texture?.Name);
        Do(t, menu, menu.StartRace);
        Assert.True(PromptOpen(menu));
        Assert.Contains(menu.setupTrackInfo[locked].unlockHint, menu.promptText!.Text);
        Assert.Equal(MenuManager.State.RaceSetup, menu.state);
        Do(t, menu, menu.accept!.OnClick.Invoke);
        menu.setupTrack.Value = 0;
        Do(t, menu, menu.StartRace);
        Assert.True(t.RunUntil(() => RaceManager.instance != null, 200));
        var race = RaceManager.instance!;
        // Two opponents and the player make three racers. The other values are compared with the
        // choices made in the panel, which shows that the race reads them from the store.
        Assert.Equal((RaceManager.RaceType.LapKnockout, 3, 5, OpponentControl.AiDifficulty.Hard, menu.setupTracks[0]), (race._raceType, race.totalRacers, race.totalLaps, race.aiDifficulty, race.trackName));

        // A new garage shows the choices.
        menu = Open(t);
        Assert.Equal((1, 2, 5f, 2f), (menu.setupRaceType!.Value, menu.setupDifficulty!.Value, menu.setupLaps!.Value, menu.setupOpponents!.Value));
    }

    [Fact]
    public void Earning_the_coin_reward_adds_exactly_1000_and_updates_the_label()
    {
        using var t = new GameTestEngine();
        Preferences.SetInt("Currency", 300);
        var menu = OpenWithAds(t);
        // Vehicle selection opens after an interstitial.
        menu.VehicleSelect();
        // An interstitial comes before the panel here, so the test waits for the card and closes
        // it itself; until then there is no vehicle selection to browse.
        Assert.True(t.SettleAds(() => t.Engine.AdNetworks.Screen.Current != null));
        t.Engine.AdNetworks.Screen.Close();
        // A panel never shown yet reads as shown: wait for it to be up (the ad's close reaches the garage a frame or more later).
        Assert.True(t.SettleAds(() => menu.vehicleSelectPanel!.SceneObject.ActiveSelf && menu.vehicleSelectPanel.Phase == PanelPhase.Shown));
        BrowseTo(t, menu, "Cruiser");
        Do(t, menu, menu.Buy);
        // The balance of 300 is too small for this vehicle, as in the purchase test, but now a
        // rewarded ad is ready, so the prompt makes a real offer and shows cancel.
        Assert.Equal("Watch Rewarded Ads To Get 1000 Cr Free", menu.promptText!.Text);
        Assert.True(menu.cancel!.SceneObject.ActiveSelf);
        menu.accept!.OnClick.Invoke();
        // The prompt waits while the video plays; the reward pays once, shows at once and closes it.
        Assert.True(t.SettleAds(() => PlayerData.currency != 300, 600));
        Assert.Equal((1300, "1,300 Cr"), (PlayerData.currency, menu.playerCurrency!.Text));
        Assert.True(t.SettleAds(() => !PromptOpen(menu)));
        Assert.Equal(1300, Preferences.GetInt("Currency"));
    }

    [Fact]
    public void Settings_are_kept_the_moment_they_change_and_touch_turns_tilt_off()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        Do(t, menu, menu.Settings);
        menu.masterVolume!.Value = 0.3f;
        // The store and the live audio volume are both checked right after the change, because
        // closing the panel must not be needed for either.
        Assert.Equal((0.3f, 0.3f), (Preferences.GetFloat("MasterVolume"), AudioListener.Volume));
        menu.mobileTiltSteer!.IsOn = true;
        Assert.Equal("Tilt", Preferences.GetString("MobileControlType"));
        menu.mobileTouchSteer!.IsOn = true;
        // Turning touch on must also turn tilt off, since both toggles write the one
        // MobileControlType key and only one of them can match it.
        Assert.Equal(("Touch", true, false), (Preferences.GetString("MobileControlType"), menu.mobileTouchSteer.IsOn, menu.mobileTiltSteer.IsOn));
        menu.mobileAutoAcceleration!.IsOn = true;
        Assert.Equal("True", Preferences.GetString("AutoAcceleration"));
        menu.graphicLevel!.Value = 0;
        Assert.Equal((0, 0.5f, 0), (Preferences.GetInt("GraphicLevel"), t.Engine.Rendering.RenderScale, Preferences.GetInt("Antialiasing")));
        // Typed text goes only to an active field, so it is selected and activated first. The step
        // lets the fed characters arrive, and ending the edit is what stores the name.
        menu.playerName!.Select();
        menu.playerName.ActivateInputField();
        t.Engine.Input.Feed.Type("Ann");
        t.Step();
        menu.playerName.DeactivateInputField();
        Assert.Equal("Ann", Preferences.GetString("PlayerName"));

        menu = Open(t);
        Assert.Equal((0.3f, "Ann", true, false, true, 0), (menu.masterVolume!.Value, menu.playerName!.Text, menu.mobileTouchSteer!.IsOn, menu.mobileTiltSteer!.IsOn, menu.mobileAutoAcceleration!.IsOn, menu.graphicLevel!.Value));
    }

    [Fact]
    public void A_rebound_key_is_kept_refuses_a_key_in_use_and_reaches_the_race()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        Do(t, menu, menu.Settings);
        Do(t, menu, menu.Controls);
        Assert.Equal(MenuManager.State.Controls, menu.state);
        // A position in ControlBindings.All is also the row in the menu's bindingKeys and the
        // argument to Rebind, so looking it up by id keeps the test independent of the order of
        // the list.
        int nitro = Array.FindIndex(ControlBindings.All, b => b.Id == "Nitro");
        int throttle = Array.FindIndex(ControlBindings.All, b => b.Id == "Throttle");
        // Press and release get a frame each; fed together, the key could be up again before any
        // frame saw it down.
        void Tap(Key key)
        {
            t.Engine.Input.Feed.Press(key);
            t.Step();
            t.Engine.Input.Feed.Release(key);
            t.Step();
        }
        menu.Rebind(nitro, pad: false);
        t.Step();
        // Space belongs to the handbrake, so it is refused with a message, but the wait for a key
        // goes on: N is then accepted without a second Rebind call.
        Tap(Key.Space);
        Assert.Contains("already used by Handbrake", menu.bindingMessage!.Text);
        Tap(Key.N);
        Assert.Equal("N", menu.bindingKeys[nitro].GetComponentInChildren<Label>()!.Text);
        menu.Rebind(throttle, pad: false);
        t.Step();
        Tap(Key.I);
        menu.Rebind(nitro, pad: true);
        t.Step();
        t.Engine.Input.Feed.SetControllerButton(ControllerButton.X, true);
        t.Step();
        t.Engine.Input.Feed.SetControllerButton(ControllerButton.X, false);
        t.Step();
        // Keyboard and controller bindings are stored under separate keys as enum numbers, so
        // rebinding the pad leaves the keyboard choice as it was.
        Assert.Equal(((int)Key.N, (int)ControllerButton.X), (Preferences.GetInt("ControlKeyNitro"), Preferences.GetInt("ControlButtonNitro")));
        // Escape while waiting cancels the wait, not the page.
        menu.Rebind(nitro, pad: false);
        t.Step();
        Escape(t);
        Settle(t, menu);
        Assert.Equal(MenuManager.State.Controls, menu.state);
        Assert.Equal((int)Key.N, Preferences.GetInt("ControlKeyNitro"));

        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        t.Step();
        var manager = InputManager.instance!;
        Assert.Equal((Key.N, "X"), (manager.keyboardInput.nitroKey, manager.xboxControllerInput.nitroButton));
        // The axis name alone may match several entries, so the source picks the one driven by
        // buttons. The new throttle key becomes the positive key, and W remains as the
        // alternative.
        var vertical = t.Engine.Input.Axes.First(a => a.Name == "Vertical" && a.Source == AxisSource.Buttons);
        Assert.Equal((Key.I, Key.W), (vertical.PositiveKey, vertical.AltPositiveKey));

        ControlBindings.ResetAll();
        Assert.Equal(Key.LeftShift, ControlBindings.KeyOf(ControlBindings.All[nitro]));
    }

    [Fact]
    public void A_picture_size_from_the_command_line_outlasts_the_stored_graphics_level()
    {
        using var t = new GameTestEngine();
        var menu = Open(t, () =>
        {
            Preferences.SetInt("GraphicLevel", 0);
            // Stored after the level on purpose: level 0 alone means a render scale of 0.5, so
            // reading 1 after the load shows that the command line's choice won. The slider must
            // then point at a level whose scale is also 1.
            Program.StoreGraphics(CommandLine.Parse(["--render-scale", "1"]));
        });
        Assert.Equal(1f, t.Engine.Rendering.RenderScale);
        Assert.Equal(1f, GraphicsSettings.Levels[menu.graphicLevel!.Value].Scale);
    }

    /// <summary>
    /// Each row is a key, an unfit value and a piece of the expected log line. The values are
    /// objects because one is text where a number belongs. Vehicle 40 is beyond the six that exist;
    /// vehicle 3 exists but is not owned.
    /// </summary>
    public static TheoryData<string, object, string> UnfitValues => new()
    {
        { "Currency", -50, "Currency" },
        { "Currency", "lots", "Currency" },
        { "SelectedVehicle", 40, "The chosen vehicle 40" },
        { "SelectedVehicle", 3, "The chosen vehicle 3" },
        { "CurrentBodyColorHatchback", 77, "The paint number 77" },
    };

    [Theory]
    [MemberData(nameof(UnfitValues))]
    public void A_stored_value_that_does_not_fit_falls_back_with_one_log_line(string key, object value, string logged)
    {
        using var t = new GameTestEngine();
        var menu = Open(t, () =>
        {
            // Sound values go in first and the row's value is written last, so a Currency row
            // replaces the 500 and the other rows keep it.
            Preferences.SetInt("Currency", 500);
            Preferences.SetInt("CruiserUnlocked", 1);
            switch (value)
            {
                case int i: Preferences.SetInt(key, i); break;
                case string s: Preferences.SetString(key, s); break;
            }
        });
        Assert.Equal(1, t.Engine.Log.Lines.Count(l => l.Message.Contains(logged, StringComparison.Ordinal)));
        Assert.Equal(0, t.LoggedCount("Player data has been reset."));
        Assert.Equal(0, menu.vehicleIndex);
        Assert.True(menu.menuVehicles[Index(menu, "Cruiser")].unlocked);
        // An unfit balance falls back to 0, not to the starting balance, and an unfit vehicle or
        // paint leaves the 500 alone. Together with the absent reset line, this shows that only
        // the bad value is replaced.
        Assert.Equal(key == "Currency" ? 0 : 500, PlayerData.currency);
        Assert.Null(menu.menuVehicles[0].vehicleBody!.MainTexture);
    }

    [Fact]
    public void A_faster_vehicle_shows_a_longer_speed_bar_and_the_bars_glide_to_it()
    {
        var all = VehicleTemplates.All;
        // Each rating is worked out against the whole set of templates, so adding or changing one
        // vehicle can shift the bars of the others.
        var bars = all.ToDictionary(p => p.resourceName, p => VehicleStats.For(p, all));
        Assert.True(bars["Roadster"].speed > bars["SportsCoupe"].speed && bars["SportsCoupe"].speed > bars["Hatchback"].speed);
        Assert.True(bars["SportBike"].acceleration > bars["MuscleCar"].acceleration);
        Assert.All(bars.Values, b => Assert.All(new[] { b.speed, b.acceleration, b.handling, b.braking }, v => Assert.InRange(v, VehicleStats.Floor, 1f)));
        // The fastest vehicle fills its bar completely, and the range check above keeps even the
        // weakest rating at or above the floor.
        Assert.Equal(1f, bars.Values.Max(b => b.speed));

        using var t = new GameTestEngine();
        var menu = Open(t);
        BrowseTo(t, menu, "Roadster");
        t.RunFor(3f);
        Assert.Equal(bars["Roadster"].speed, menu.speed!.FillAmount, 0.02f);
        Assert.Equal(bars["Roadster"].braking, menu.braking!.FillAmount, 0.02f);
    }

    [Fact]
    public void The_garage_camera_keeps_its_pitch_and_distance_limits()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        var cam = menu.menuCamera!;
        var feed = t.Engine.Input.Feed;
        feed.SetPointerPosition(new Vector2(640f, 700f));
        feed.SetPointerButton(PointerButtons.Right, true);
        for (int i = 0; i < 120; i++)
        {
            // The pointer jumps 690 pixels up or down on each frame with the right button held,
            // far enough to push the pitch against both limits in turn. The limits are checked on
            // every frame, not only at the end.
            feed.SetPointerPosition(new Vector2(640f, i % 2 == 0 ? 10f : 700f));
            feed.AddScroll(new Vector2(0f, i < 60 ? 30f : -30f));
            t.Step();
            Assert.InRange(cam.y, cam.yMinLimit, cam.yMaxLimit);
            Assert.InRange(cam.velY, cam.yMinLimit, cam.yMaxLimit);
        }
        feed.SetPointerButton(PointerButtons.Right, false);
        t.RunFor(12f);
        // It glides there from beyond the limit: settled within a hair of it.
        Assert.InRange(cam.distance, cam.distanceMin, cam.distanceMax + 0.001f);
        // The second half of the scrolling is negative and moves the camera away, so it must come
        // to rest at the far limit. The next check compares that number with the camera's real
        // distance from its target.
        Assert.Equal(cam.distanceMax, cam.distance, 0.1f);
        Assert.Equal(cam.distance, Vector3.Distance(cam.Transform.Position, cam.target!.Position), 0.01f);
    }

    /// <summary>
    /// One turn is added or taken off before clamping: -400 becomes -40 and is clamped to -20,
    /// while 420 becomes 60 and fits. An angle of 100 needs no wrap and is cut to 80.
    /// </summary>
    [Theory]
    [InlineData(30f, -20f, 80f, 30f)]
    [InlineData(-400f, -20f, 80f, -20f)]
    [InlineData(420f, -20f, 80f, 60f)]
    [InlineData(100f, -20f, 80f, 80f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, MenuCamera.ClampAngle(angle, min, max), 3);

    [Fact]
    public void A_press_on_the_shown_vehicle_stops_the_turn_until_release_and_a_press_on_empty_space_does_not()
    {
        using var t = new GameTestEngine();
        var menu = Open(t);
        var model = menu.menuVehicles[0].vehicle!;
        var cam = menu.garageCamera!;
        t.Step();
        // Aims 0.6 above the model's origin, so that the press lands on the body and not at the
        // height of the floor.
        var onCar = cam.WorldToScreenPoint(model.Position + new Vector3(0f, 0.6f, 0f));
        var feed = t.Engine.Input.Feed;
        // Empty sky above the car.
        feed.SetPointerPosition(new Vector2(onCar.X, t.Engine.ScreenHeight - 40f));
        feed.SetPointerButton(PointerButtons.Left, true);
        t.Step();
        Assert.True(menu.autoRotateVehicles);
        feed.SetPointerButton(PointerButtons.Left, false);
        t.Step();

        feed.SetPointerPosition(new Vector2(onCar.X, onCar.Y));
        feed.SetPointerButton(PointerButtons.Left, true);
        t.Step();
        Assert.True(menu.raycastTarget);
        Assert.False(menu.autoRotateVehicles);
        // Taken after the press has stopped the automatic turn, so the change seen after the 30
        // pixel move comes from the drag.
        var held = model.Rotation;
        feed.SetPointerPosition(new Vector2(onCar.X + 30f, onCar.Y));
        t.Step();
        Assert.NotEqual(held, model.Rotation);
        // Released in the right half: the turn goes on the other way.
        feed.SetPointerPosition(new Vector2(t.Engine.ScreenWidth * 0.8f, onCar.Y));
        feed.SetPointerButton(PointerButtons.Left, false);
        t.Step();
        Assert.True(menu.autoRotateVehicles);
        Assert.Equal(-1f, menu.rotateDir);
    }

    [Fact]
    public void Each_track_keeps_its_own_best_lap()
    {
        using var t = new GameTestEngine();
        Preferences.SetInt("Laps", 5);
        t.Engine.Scenes.LoadScene(GameSetup.RaceScene);
        t.Step();
        Assert.Equal(TrackLibrary.DefaultTrack, RaceManager.instance!.trackName);
        var player = TestRace.Player();
        // The lap time is set by hand and the lap closed directly, so 40 seconds is known exactly
        // and is expected both as a number and as text. Both keys end in the track's name; the
        // scene's name must not be used, as one scene serves several tracks.
        player.lapTimeCounter = 40f;
        player.NewLap();
        Assert.Equal(40f, Preferences.GetFloat("BestTimeFloat" + TrackLibrary.DefaultTrack));
        Assert.Equal("00:40:00", Preferences.GetString("BestTime" + TrackLibrary.DefaultTrack));
        Assert.False(Preferences.HasKey("BestTimeFloat" + GameSetup.RaceSceneName));
    }
}

public class GarageLayoutTests
{
    /// <summary>
    /// Besides the common wide sizes there is a very low window and an upright one, where panels
    /// are most likely to run out of height or width.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 1280, 600 }, { 1600, 500 }, { 600, 900 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_panel_fits_the_window_without_overlaps(int width, int height)
    {
        using var t = new GameTestEngine();
        // The size is set before the garage opens, so the panels are built and settled at the size
        // being tested.
        t.Engine.ScreenWidth = width;
        t.Engine.ScreenHeight = height;
        var menu = GarageWorld.Open(t, () => Preferences.SetInt("CruiserUnlocked", 1));
        var screen = new UiRect(Vector2.Zero, new Vector2(width, height));
        var top = new[] { menu.playerCurrency!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, SceneObject.Find("Title")!.GetComponent<RectTransform>()! };
        foreach (var panel in new[] { menu.mainPanel!, menu.vehicleSelectPanel!, menu.customizePanel!, menu.settingsPanel!, menu.raceSetupPanel!, menu.controlsPanel!, menu.replaysPanel! })
        {
            // Only the panel under test stays active, and one frame is run before measuring so
            // that its rectangles belong to the current layout. The title and the currency bar
            // remain in view with every panel and must not be covered.
            foreach (var p in SceneObject.FindAll<PanelAnimation>()) if (p != panel) p.SceneObject.SetActive(false);
            panel.SceneObject.SetActive(true);
            t.Step();
            var rect = panel.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Inside(rect, screen), $"{panel.Name} {rect} outside {width}x{height}");
            foreach (var bar in top) Assert.False(Overlap(rect, bar.ScreenRect), $"{panel.Name} covers {bar.Name} at {width}x{height}");
            var widgets = panel.GetComponentsInChildren<Selectable>().Select(s => (s.Name, Rect: s.GetComponent<RectTransform>()!.ScreenRect)).ToList();
            foreach (var w in widgets) Assert.True(Inside(w.Rect, screen), $"{w.Name} outside the window at {width}x{height}");
            // Starting the inner loop at i + 1 compares each pair once and never a widget with
            // itself.
            for (int i = 0; i < widgets.Count; i++)
                for (int j = i + 1; j < widgets.Count; j++)
                    // Buy and Select share a place (only one shows), as do Buy and Apply.
                    if (!SharedPlace(widgets[i].Name, widgets[j].Name))
                        Assert.False(Overlap(widgets[i].Rect, widgets[j].Rect), $"{widgets[i].Name} and {widgets[j].Name} overlap in {panel.Name} at {width}x{height}");
        }
    }

    /// <summary>
    /// Both orders are listed because the pair arrives in whatever order the widgets were found. A
    /// new pair of buttons sharing a place must be added here in both orders too.
    /// </summary>
    private static bool SharedPlace(string a, string b) => (a, b) is ("Buy", "Select") or ("Select", "Buy") or ("Buy Paint", "Apply Paint") or ("Apply Paint", "Buy Paint");
    /// <summary>
    /// Half a pixel of rounding is allowed on each side: a left edge at -0.4 still counts as
    /// inside, one at -0.6 does not.
    /// </summary>
    private static bool Inside(UiRect r, UiRect s) => r.Min.X >= s.Min.X - 0.5f && r.Min.Y >= s.Min.Y - 0.5f && r.Max.X <= s.Max.X + 0.5f && r.Max.Y <= s.Max.Y + 0.5f;
    /// <summary>
    /// Rectangles overlap only if they cross by more than half a pixel on both axes, so neighbours
    /// that touch pass. With one ending at 100, another starting at 99.6 is clear, since 99.6 is
    /// not below 99.5, but one starting at 99 crosses on that axis.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f;
}
