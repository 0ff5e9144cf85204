using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The garage, scene 1 "Menu": a small state machine over its panels (main, vehicle selection, customization,
/// settings, race set-up, controls, replays, loading), the display vehicles on the turntable (one shown at a time), the
/// currency label, the yes/no prompt shared by every confirmation, and the purchases. Every panel change plays the
/// outro of the panel left, then (through an interstitial when one is ready) shows the new one; while a change
/// runs, further presses are ignored, so two quick presses make one change.
/// </summary>
public sealed partial class MenuManager : Component
{
    /// <summary>The garage's panels (the component's lifecycle state stays <see cref="Component.State"/>).</summary>
    public new enum State { Main = 0, VehicleSelect = 1, Customize = 2, Settings = 3, Loading = 4, RaceSetup = 5, Controls = 6, Replays = 7 }

    [ThreadStatic] private static MenuManager? s_instance;
    /// <summary>The garage of the running scene.</summary>
    public static MenuManager? Instance => s_instance.Alive() ? s_instance : null;

    public State state = State.Loading;
    public MenuVehicle[] menuVehicles = Array.Empty<MenuVehicle>();
    public VisualUpgrade[] bodyColors = Array.Empty<VisualUpgrade>();

    public PanelAnimation? mainPanel, vehicleSelectPanel, customizePanel, settingsPanel, promptPanel, loadingPanel, raceSetupPanel;
    public Label? playerCurrency;
    public Label? vehicleName, vehiclePrice;
    public Button? selectVehicleButton, buyVehicleButton, customizeButton;
    public Image? speed, accel, handling, braking;
    public Image? vehicleLocked;
    public Button? nextArrow, prevArrow;
    public Button? apply, buy;
    public SceneObject? colorsPanel;
    public int incartCr, bodyColPrice, rimPrice, upgradePrice;
    public int selectedColorID = -1, selectedRimID = -1, selectedUpgradeID = -1;
    public Label? promptText;
    public Button? accept, cancel;
    public Image? loadingBar;
    public bool autoRotateVehicles = true;
    public bool rotateVehicleByDrag = true;
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 5f;
    public int vehicleIndex;
    public int prevVehicleIndex;
    public SceneLoadOperation? async;
    public bool raycastTarget;
    public float rotateDir = 1f;
    public bool isExit;
    /// <summary>The camera the pointer's rays start from (the main camera when unset).</summary>
    public Camera? garageCamera;
    public MenuCamera? menuCamera;
    /// <summary>The chosen vehicle's name on the main panel.</summary>
    public Label? chosenVehicle;
    /// <summary>The focus each panel starts with.</summary>
    public Selectable? mainFirst;

    private bool _autoRotate;
    private bool _changing;
    private bool _promptOpen, _promptClosing;
    private Selectable? _focusBeforePrompt;
    private Texture? lastColTex, lastRimTex;
    private Color _lastColTint = Color.White;
    private bool _hasLastCol;

    protected override void OnCreate()
    {
        if (Instance == null) s_instance = this;
        LoadValues();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The balance, the chosen vehicle, the settings, the owned vehicles and the applied paint.</summary>
    private void LoadValues()
    {
        PlayerData.LoadCurrency();
        CheckForUnlockedVehiclesAndTracks();
        vehicleIndex = ChosenVehicleIndex();
        prevVehicleIndex = vehicleIndex;
        LoadSettings();
        LoadCustomizations();
    }

    protected override void OnStart()
    {
        if (loadingPanel != null)
        {
            loadingPanel.SceneObject.SetActive(true);
            loadingPanel.PlayOutro(() =>
            {
                loadingPanel.SceneObject.SetActive(false);
                state = FirstState();
                UpdateUI();
            });
        }
        else
        {
            state = FirstState();
            UpdateUI();
        }
        CycleVehicles();
        AttachSettingsListeners();
        _autoRotate = autoRotateVehicles;
        selectedColorID = selectedRimID = selectedUpgradeID = -1;
    }

    /// <summary>The main panel, or the replays page again after a replay watched from it.</summary>
    private State FirstState()
    {
        _returnedFrom = returnToReplay;
        returnToReplay = null;
        return _returnedFrom != null ? State.Replays : State.Main;
    }

    protected override void OnUpdate()
    {
        bool waitingForKey = UpdateRebinding();
        if (!waitingForKey && Input.GetButtonDown("Cancel") && !TypingOrChoosing()) BackPressed();
        if (menuCamera != null) menuCamera.MouseOverRectTransform(!EngineContext.Current.UI.IsPointerOverUI);
        UpdateReplaysPage();
        TurnShownVehicle();
        UpdateStatBars();
        FrameVehicle();
    }

    /// <summary>Height of the display vehicles' middle above the camera target's parent, metres.</summary>
    public float vehicleMiddle = 0.7f;

    /// <summary>
    /// Keeps the vehicle in the middle of the picture above the panel shown (the panels stand at the bottom), whatever
    /// the window's shape: the camera's target drops by as much as the picture must rise.
    /// </summary>
    private void FrameVehicle()
    {
        if (menuCamera?.target is not { } target || garageCamera == null) return;
        var ctx = EngineContext.Current;
        PanelAnimation? panel = state switch
        {
            State.Main => mainPanel, State.VehicleSelect => vehicleSelectPanel, State.Customize => customizePanel,
            State.Settings => settingsPanel, State.RaceSetup => raceSetupPanel, State.Controls => controlsPanel, State.Replays => replaysPanel, _ => null,
        };
        if (panel == null || !panel.SceneObject.ActiveSelf || ctx.ScreenHeight <= 0) return;
        float covered = Math.Clamp(panel.GetComponent<RectTransform>()!.ScreenRect.Max.Y / ctx.ScreenHeight, 0f, 0.8f);
        float rise = (covered * 0.45f) * 2f * MathF.Tan(garageCamera.FieldOfView * 0.5f * MathEx.Deg2Rad) * menuCamera.distance;
        var p = target.LocalPosition;
        target.LocalPosition = p with { Y = MathEx.Lerp(p.Y, vehicleMiddle - rise, ctx.Time.UnscaledDeltaTime * 3f) };
    }

    /// <summary>Escape or controller B: closes a purchase prompt, goes back a panel, or (on the main panel) asks to quit.</summary>
    public void BackPressed()
    {
        if (_promptOpen)
        {
            // The exit prompt stays until answered; a purchase or offer prompt is cancelled.
            if (!isExit && !_promptClosing) ClosePromptPanel();
            return;
        }
        Back();
    }

    private static bool TypingOrChoosing()
    {
        var selected = EngineContext.Current.UI.Selected;
        return selected is InputField { IsFocused: true } or Dropdown { IsExpanded: true };
    }

    // ---------------------------------------------------------------- the state machine

    /// <summary>Shows the panel of the current state (and refreshes the currency label).</summary>
    public void UpdateUI()
    {
        _changing = false;
        RefreshCurrency();
        switch (state)
        {
            case State.Main:
                if (chosenVehicle != null && menuVehicles.Length > 0) chosenVehicle.Text = menuVehicles[ChosenVehicleIndex()].name;
                Show(mainPanel, mainFirst);
                break;
            case State.VehicleSelect:
                ShowVehicleSelect();
                break;
            case State.Customize:
                ShowCustomize();
                break;
            case State.Settings:
                Show(settingsPanel, settingsPanel?.FirstSelected);
                break;
            case State.RaceSetup:
                Show(raceSetupPanel, raceSetupPanel?.FirstSelected);
                break;
            case State.Controls:
                ShowControls();
                break;
            case State.Replays:
                ShowReplays();
                break;
            case State.Loading:
                if (loadingPanel == null) { StartRoutine(LoadScene()); break; }
                loadingPanel.SceneObject.SetActive(true);
                if (loadingBar != null) loadingBar.FillAmount = 0f;
                loadingPanel.PlayIntro(() => StartRoutine(LoadScene()));
                break;
        }
    }

    /// <summary>Activates a panel and plays its intro, unless it is already up (then only its focus is kept).</summary>
    private static void Show(PanelAnimation? panel, Selectable? first)
    {
        if (panel == null) return;
        panel.FirstSelected = first;
        if (panel.SceneObject.ActiveSelf && panel.Phase is PanelPhase.Shown or PanelPhase.Looping or PanelPhase.Intro)
        {
            if (first != null && first.IsActiveAndEnabled && EngineContext.Current.UI.Selected is not { IsActiveAndEnabled: true }) first.Select();
            return;
        }
        panel.SceneObject.SetActive(true);
        panel.PlayIntro();
    }

    /// <summary>
    /// Leaves <paramref name="from"/> for <paramref name="target"/>: button sound, the panel's outro, then the new
    /// state, through an interstitial when one is ready. Ignored while another change runs.
    /// </summary>
    private void ChangePanel(PanelAnimation? from, State target, Action? beforeAd = null, bool keepActive = false)
    {
        if (_changing || _promptOpen) return;
        ButtonSFX();
        _changing = true;
        AfterOutro(from, () =>
        {
            state = target;
            if (!keepActive) from?.SceneObject.SetActive(false);
            beforeAd?.Invoke();
            AfterInterstitial(UpdateUI);
        });
    }

    private static void AfterOutro(PanelAnimation? panel, Action then)
    {
        if (panel != null && panel.SceneObject.ActiveInHierarchy) panel.PlayOutro(then);
        else then();
    }

    /// <summary>Runs <paramref name="then"/> once an interstitial has been closed, or at once when none is ready.</summary>
    private static void AfterInterstitial(Action then)
    {
        var ads = AdManager.Instance;
        if (ads != null && ads.InterstitialAdReady())
        {
            ads.AdClosedEvent.RemoveAllListeners();
            ads.AdClosedEvent.AddListener(then);
            ads.ShowInterstitialAd();
        }
        else then();
    }

    /// <summary>Goes back one panel (Escape, B, the back buttons); on the main panel it asks whether to quit.</summary>
    public void Back()
    {
        if (_changing || _promptOpen) return;
        GoBack();
    }

    private void GoBack()
    {
        switch (state)
        {
            case State.Main:
                ButtonSFX();
                _changing = true;
                AfterOutro(mainPanel, () =>
                {
                    _changing = false;
                    ExitConfirm();
                });
                break;
            case State.VehicleSelect:
                ButtonSFX();
                _changing = true;
                AfterOutro(vehicleSelectPanel, () =>
                {
                    state = State.Main;
                    prevVehicleIndex = vehicleIndex;
                    vehicleIndex = ChosenVehicleIndex();
                    CycleVehicles();
                    vehicleSelectPanel?.SceneObject.SetActive(false);
                    UpdateUI();
                });
                break;
            case State.Customize:
                ButtonSFX();
                _changing = true;
                AfterOutro(customizePanel, () =>
                {
                    RevertCustomizationChanges();
                    state = State.VehicleSelect;
                    customizePanel?.SceneObject.SetActive(false);
                    UpdateUI();
                });
                break;
            case State.Settings or State.RaceSetup or State.Replays:
                ButtonSFX();
                _changing = true;
                var panel = state switch { State.Settings => settingsPanel, State.RaceSetup => raceSetupPanel, _ => replaysPanel };
                AfterOutro(panel, () =>
                {
                    state = State.Main;
                    UpdateUI();
                    panel?.SceneObject.SetActive(false);
                });
                break;
            case State.Controls:
                ButtonSFX();
                _changing = true;
                StopRebinding();
                AfterOutro(controlsPanel, () =>
                {
                    state = State.Settings;
                    controlsPanel?.SceneObject.SetActive(false);
                    UpdateUI();
                });
                break;
        }
    }

    // ---------------------------------------------------------------- the prompt

    /// <summary>Replaces the prompt's answers: <paramref name="onAccept"/> on accept, <paramref name="onCancel"/> on cancel (hidden when null).</summary>
    private void SetPromptAnswers(Action onAccept, Action? onCancel, string acceptText = "Yes")
    {
        if (accept != null)
        {
            accept.OnClick.RemoveAllListeners();
            accept.OnClick.AddListener(onAccept);
            if (accept.GetComponentInChildren<Label>(includeInactive: true) is { } l) l.Text = acceptText;
        }
        if (cancel != null)
        {
            cancel.SceneObject.SetActive(onCancel != null);
            cancel.OnClick.RemoveAllListeners();
            if (onCancel != null) cancel.OnClick.AddListener(onCancel);
        }
    }

    /// <summary>Opens the prompt with <paramref name="text"/>.</summary>
    public void CreatePromptPanel(string text)
    {
        if (promptText != null) promptText.Text = text;
        if (promptPanel == null) return;
        if (!_promptOpen) _focusBeforePrompt = EngineContext.Current.UI.Selected;
        _promptOpen = true;
        _promptClosing = false;
        promptPanel.SceneObject.SetActive(true);
        promptPanel.FirstSelected = accept;
        promptPanel.PlayIntro();
        accept?.Select();
    }

    /// <summary>Closes the prompt: the previewed paint goes back, the label is refreshed, the main panel comes back when it was left.</summary>
    public void ClosePromptPanel()
    {
        if (_promptClosing) return;
        _promptClosing = true;
        AfterOutro(promptPanel, () =>
        {
            isExit = false;
            _promptOpen = false;
            _promptClosing = false;
            promptPanel?.SceneObject.SetActive(false);
            RevertCustomizationChanges();
            RefreshCurrency();
            if (state == State.Main) UpdateUI();
            else
            {
                if (state == State.Customize) RefreshCustomize();
                if (_focusBeforePrompt is { IsActiveAndEnabled: true } f) f.Select();
            }
        });
    }

    /// <summary>The prompt's accept for a purchase: pays and takes the vehicle or paint. Taken once per prompt.</summary>
    public void AcceptPrompt()
    {
        if (!_promptOpen || _promptClosing) return;
        switch (state)
        {
            case State.VehicleSelect:
                {
                    var v = menuVehicles[vehicleIndex];
                    PlayerData.DeductCurrency(v.price);
                    v.unlocked = true;
                    PreferenceKeys.VehicleUnlocked(v.name).Set(1);
                    UnlockSFX();
                    ShowVehicleSelect();
                    ClosePromptPanel();
                    _focusBeforePrompt = selectVehicleButton;
                    break;
                }
            case State.Customize:
                PlayerData.DeductCurrency(incartCr);
                if (selectedColorID >= 0) ApplyColorCustomization(selectedColorID, vehicleIndex);
                UnlockSFX();
                GoBack();
                ClosePromptPanel();
                break;
            default:
                ClosePromptPanel();
                break;
        }
    }

    private void RefreshCurrency()
    {
        if (playerCurrency != null) playerCurrency.Text = FormatCr(PlayerData.currency);
    }

    /// <summary>A balance or price as the garage shows it: thousands separators, no decimals, then " Cr".</summary>
    public static string FormatCr(int amount) => amount.ToString("N0", CultureInfo.InvariantCulture) + " Cr";

    public static void ButtonSFX() => SoundManager.instance?.PlaySound("Button", true);
    public static void UnlockSFX() => SoundManager.instance?.PlaySound("Unlock", true);
}
