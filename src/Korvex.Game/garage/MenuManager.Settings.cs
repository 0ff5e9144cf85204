using System.Collections;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

public sealed partial class MenuManager
{
    public InputField? playerName;
    public Slider? masterVolume;
    public Dropdown? graphicLevel;
    public Toggle? mobileTouchSteer, mobileTiltSteer, mobileAutoAcceleration;
    /// <summary>On-screen controls in the race instead of keyboard and controller.</summary>
    public Toggle? onScreenControls;
    public bool applyExpensiveGraphicChanges = true;
    /// <summary>Exclusive upper bound of the quick race's random opponent count.</summary>
    public int maxOpponents = 5;
    public int raceTypeIndex = 1, aiDiffIndex = 1;
    public RaceManager.RaceType raceType = RaceManager.RaceType.Circuit;
    public int laps, aiCount;
    public OpponentControl.AiDifficulty aiDifficulty = OpponentControl.AiDifficulty.Easy;

    // ---------------------------------------------------------------- settings

    /// <summary>Opens the settings panel.</summary>
    public void Settings() => ChangePanel(mainPanel, State.Settings);

    /// <summary>The settings widgets take their stored values (before any listener is attached).</summary>
    private void LoadSettings()
    {
        if (masterVolume != null) masterVolume.SetValueWithoutNotify(PreferenceKeys.MasterVolume.Get());
        if (PreferenceKeys.GraphicLevel.TryGet(out int level)) SetGraphicsQuality(level);
        if (playerName != null && PreferenceKeys.PlayerName.TryGet(out string name)) playerName.SetTextWithoutNotify(name);
        mobileAutoAcceleration?.SetIsOnWithoutNotify(PreferenceKeys.AutoAcceleration.Get() == "True");
        string steer = PreferenceKeys.MobileControlType.IsSet ? PreferenceKeys.MobileControlType.Get() : "";
        mobileTouchSteer?.SetIsOnWithoutNotify(steer == "Touch");
        mobileTiltSteer?.SetIsOnWithoutNotify(steer == "Tilt");
        onScreenControls?.SetIsOnWithoutNotify(PreferenceKeys.InputType.Get() == "Mobile");
        LoadRaceSetup();
    }

    private void AttachSettingsListeners()
    {
        masterVolume?.OnValueChanged.AddListener(_ => SetMasterVolFromSlider());
        playerName?.OnEndEdit.AddListener(_ => SetPlayerNameFromInputField());
        if (graphicLevel != null)
        {
            graphicLevel.SetValueWithoutNotify(GraphicsSettings.CurrentLevel());
            graphicLevel.OnValueChanged.AddListener(_ => GetGrahicLevelFromDropdown());
        }
        mobileAutoAcceleration?.OnValueChanged.AddListener(_ => ToggleAutoAccel());
        mobileTouchSteer?.OnValueChanged.AddListener(ToggleTouchControl);
        mobileTiltSteer?.OnValueChanged.AddListener(ToggleTiltControl);
        onScreenControls?.OnValueChanged.AddListener(on => PreferenceKeys.InputType.Set(on ? "Mobile" : "Desktop"));
        AttachRaceSetupListeners();
    }

    /// <summary>Stores the volume and applies it to the whole game at once.</summary>
    public void SetMasterVolFromSlider()
    {
        if (masterVolume == null) return;
        PreferenceKeys.MasterVolume.Set(Math.Clamp(masterVolume.Value, 0f, 1f));
        SoundManager.instance?.SetVolume();
    }

    /// <summary>Stores the typed name (the player's racer name); an empty name falls back to the race's own.</summary>
    public void SetPlayerNameFromInputField()
    {
        if (playerName != null) PreferenceKeys.PlayerName.Set(playerName.Text.Trim());
    }

    public void GetGrahicLevelFromDropdown()
    {
        if (graphicLevel != null) SetGraphicsQuality(graphicLevel.Value);
    }

    /// <summary>Applies graphics level <paramref name="level"/> (<see cref="GraphicsSettings.Levels"/>) and keeps it.</summary>
    public void SetGraphicsQuality(int level)
    {
        level = Math.Clamp(level, 0, GraphicsSettings.Levels.Count - 1);
        GraphicsSettings.ApplyLevel(level);
        PreferenceKeys.GraphicLevel.Set(level);
    }

    /// <summary>Touch steering: the tilt toggle goes off.</summary>
    public void ToggleTouchControl(bool b)
    {
        mobileTouchSteer?.SetIsOnWithoutNotify(true);
        mobileTiltSteer?.SetIsOnWithoutNotify(false);
        PreferenceKeys.MobileControlType.Set("Touch");
    }

    /// <summary>Tilt steering: the touch toggle goes off.</summary>
    public void ToggleTiltControl(bool b)
    {
        mobileTouchSteer?.SetIsOnWithoutNotify(false);
        mobileTiltSteer?.SetIsOnWithoutNotify(true);
        PreferenceKeys.MobileControlType.Set("Tilt");
    }

    public void ToggleAutoAccel()
    {
        if (mobileAutoAcceleration != null) PreferenceKeys.AutoAcceleration.Set(mobileAutoAcceleration.IsOn ? "True" : "False");
    }

    /// <summary>Opens the game's channel page (the "ChannelPage" setting) in the browser.</summary>
    public void SubYt()
    {
        ButtonSFX();
        Application.OpenUrl(PreferenceKeys.ChannelPage.Get());
    }

    public void QuitGame() => Application.Quit();

    // ---------------------------------------------------------------- quick race

    /// <summary>
    /// The quick race: a circuit of 2 to 4 laps against 3 to <see cref="maxOpponents"/> − 1 opponents, Easy or
    /// Meduim, in the chosen vehicle, handed to the race scene through the store.
    /// </summary>
    public void Play()
    {
        if (_changing || _promptOpen || state != State.Main) return;
        AdjustLaps();
        AdjustAiCount();
        AdjustRaceType();
        AdjustAiDifficulty();
        StoreRace(menuVehicles.Length > 0 ? menuVehicles[ChosenVehicleIndex()].resourceName : VehicleTemplates.DefaultVehicle);
        ChangePanel(mainPanel, State.Loading, keepActive: true);
    }

    public void AdjustLaps() => laps = Rand.RangeInclusive(2, 4);
    public void AdjustAiCount() => aiCount = Rand.RangeInclusive(3, Math.Max(3, maxOpponents - 1));

    public void AdjustRaceType()
    {
        raceTypeIndex = 1;
        raceType = RaceManager.RaceType.Circuit;
    }

    /// <summary>Easy or Meduim, each half the time.</summary>
    public void AdjustAiDifficulty()
    {
        aiDiffIndex = Rand.RangeInclusive(2, 3);
        aiDifficulty = (OpponentControl.AiDifficulty)(aiDiffIndex - 1);
    }

    private void StoreRace(string vehicle)
    {
        PreferenceKeys.PlayerVehicle.Set(vehicle);
        PreferenceKeys.RaceType.Set(raceType.ToString());
        PreferenceKeys.AiDifficulty.Set(aiDifficulty.ToString());
        PreferenceKeys.Opponents.Set(aiCount);
        PreferenceKeys.Laps.Set(laps);
        // The garage's race replaces a set-up given on the command line.
        RaceSetup.CommandLine = null;
    }

    /// <summary>Loads the race scene; the bar follows the load, and the race replaces the garage when it is built.</summary>
    private IEnumerator LoadScene()
    {
        async = EngineContext.Current.Scenes.LoadSceneAsync(GameSetup.RaceScene);
        async.AllowSceneActivation = false;
        bool built = false;
        while (!async.IsDone)
        {
            if (loadingBar != null) loadingBar.FillAmount = async.Progress;
            // Once built, the bar shows it for a frame before the race comes in.
            if (built) async.AllowSceneActivation = true;
            built = async.Progress >= 0.9f;
            yield return null;
        }
    }

    // ---------------------------------------------------------------- coins for a rewarded ad

    /// <summary>The offer of 1000 Cr for watching a rewarded ad (or the word that none is available).</summary>
    public void ConfirmShowRewardedAds()
    {
        ButtonSFX();
        var ads = AdManager.Instance;
        if (ads != null && ads.RewardedAdReady())
        {
            SetPromptAnswers(() =>
            {
                RewardCoin();
                ads.ShowRewardedAd();
            }, ClosePromptPanel, "Watch");
            CreatePromptPanel("Watch Rewarded Ads To Get 1000 Cr Free");
        }
        else
        {
            SetPromptAnswers(ClosePromptPanel, null, "OK");
            CreatePromptPanel("Rewarded Ads Not Found, Please Try Again Later!");
        }
    }

    private void RewardCoin()
    {
        var ads = AdManager.Instance;
        if (ads == null) return;
        ads.AdRewardEvent.RemoveAllListeners();
        ads.AdRewardEvent.AddListener(AddCoin);
    }

    /// <summary>The reward: 1000 Cr, the unlock sound, the label at once, and the prompt closes.</summary>
    private void AddCoin()
    {
        PlayerData.AddCurrency(1000);
        UnlockSFX();
        RefreshCurrency();
        if (_promptOpen) ClosePromptPanel();
    }

    // ---------------------------------------------------------------- quitting

    /// <summary>Asks whether to quit (after an interstitial when one is ready); a second request while it is open does nothing.</summary>
    private void ExitConfirm()
    {
        if (isExit) return;
        isExit = true;
        SetPromptAnswers(() =>
        {
            ButtonSFX();
            QuitGame();
        }, () =>
        {
            ButtonSFX();
            ClosePromptPanel();
        });
        AfterInterstitial(() => CreatePromptPanel("Exit This Game?"));
    }
}
