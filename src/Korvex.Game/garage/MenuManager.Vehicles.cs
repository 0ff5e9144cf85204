/*
 * Runs the garage's vehicle side: which vehicles are owned, which one stands on the turntable,
 * buying or choosing it, turning it, and its stat bars. Ownership is read from the store first,
 * because finding the chosen vehicle depends on it. The arrows move vehicleIndex and call
 * CycleVehicles, which swaps the models and, during vehicle selection, refreshes the panel. Buy
 * only opens the shared prompt; AcceptPrompt takes the payment. TurnShownVehicle and
 * UpdateStatBars run each frame and follow vehicleIndex.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

public sealed partial class MenuManager
{
    /// <summary>Stores 1 under the owned key of every vehicle owned from the start, then reads which vehicles are owned.</summary>
    private void CheckForUnlockedVehiclesAndTracks()
    {
        foreach (var v in menuVehicles)
        {
            // The key is built from the vehicle's name, so renaming a vehicle loses its stored
            // purchase.
            var key = PreferenceKeys.VehicleUnlocked(v.name);
            if (v.unlocked) key.Set(1);
            // From here on, unlocked means owned, whether from the start or bought in an earlier
            // session.
            v.unlocked = key.Get() == 1;
        }
    }

    /// <summary>
    /// The chosen vehicle ("SelectedVehicle"): a stored index beyond the list, or naming a vehicle that is not owned,
    /// falls back to the first owned vehicle, with one log line.
    /// </summary>
    private int ChosenVehicleIndex()
    {
        // With no vehicles this is still 0, so callers check the array's length before indexing
        // with the result.
        if (menuVehicles.Length == 0) return 0;
        int stored = PreferenceKeys.SelectedVehicle.Get();
        if (stored < menuVehicles.Length && menuVehicles[stored].unlocked) return stored;
        // FindIndex gives -1 when nothing is owned; Max turns that into 0, so the first vehicle is
        // shown even though it is locked.
        int fallback = Math.Max(0, Array.FindIndex(menuVehicles, v => v.unlocked));
        // A player who has never chosen gets the fallback silently. The flag is needed because
        // this method runs again whenever the main panel is shown.
        if (PreferenceKeys.SelectedVehicle.IsSet && !_reportedChoice)
        {
            _reportedChoice = true;
            Debug.LogWarning($"The chosen vehicle {stored} is not an owned vehicle of the garage; choosing {menuVehicles[fallback].name}.");
        }
        return fallback;
    }

    private bool _reportedChoice;

    /// <summary>Shows the vehicle at <see cref="vehicleIndex"/> (facing the way the one before it did) and hides the rest.</summary>
    public void CycleVehicles()
    {
        // Read before the loop, while the previous model still has its angle; null when the index
        // is out of range or that vehicle has no model.
        var facing = prevVehicleIndex >= 0 && prevVehicleIndex < menuVehicles.Length ? menuVehicles[prevVehicleIndex].vehicle?.Rotation : null;
        for (int i = 0; i < menuVehicles.Length; i++)
        {
            var model = menuVehicles[i].vehicle;
            if (model == null) continue;
            if (i == vehicleIndex)
            {
                if (facing is Quaternion q) model.Rotation = q;
                model.SceneObject.SetActive(true);
            }
            else model.SceneObject.SetActive(false);
        }
        // At start-up the state is still Loading, so only the models change and the panel stays
        // closed.
        if (state == State.VehicleSelect) ShowVehicleSelect();
    }

    /// <summary>Opens vehicle selection (the "Vehicles" button).</summary>
    public void VehicleSelect() => ChangePanel(mainPanel, State.VehicleSelect);

    public void NextArrow()
    {
        ButtonSFX();
        if (state != State.VehicleSelect || menuVehicles.Length == 0 || _promptOpen) return;
        // Must be set before vehicleIndex moves: CycleVehicles copies the facing from this
        // vehicle.
        prevVehicleIndex = vehicleIndex;
        // Wraps at the end: with 3 vehicles, index 2 goes to 0.
        vehicleIndex = vehicleIndex + 1 >= menuVehicles.Length ? 0 : vehicleIndex + 1;
        CycleVehicles();
    }

    public void PreviousArrow()
    {
        ButtonSFX();
        if (state != State.VehicleSelect || menuVehicles.Length == 0 || _promptOpen) return;
        prevVehicleIndex = vehicleIndex;
        // Wraps at the start: with 3 vehicles, index 0 goes to 2.
        vehicleIndex = vehicleIndex - 1 < 0 ? menuVehicles.Length - 1 : vehicleIndex - 1;
        CycleVehicles();
    }

    /// <summary>Chooses the shown (owned) vehicle and goes back to the main panel.</summary>
    public void ChooseVehicle()
    {
        if (_changing || _promptOpen || state != State.VehicleSelect) return;
        if (!menuVehicles[vehicleIndex].unlocked) return;
        // Stored before Back, which reads the choice again after the outro; otherwise the garage
        // would return to the earlier vehicle.
        PreferenceKeys.SelectedVehicle.Set(vehicleIndex);
        PreferenceKeys.PlayerVehicle.Set(menuVehicles[vehicleIndex].resourceName);
        Back();
    }

    /// <summary>Buys the shown vehicle (vehicle selection) or the previewed paint (customization) after asking; too little Cr opens the coin offer.</summary>
    public void Buy()
    {
        if (_changing || _promptOpen) return;
        ButtonSFX();
        if (state == State.VehicleSelect)
        {
            var v = menuVehicles[vehicleIndex];
            if (v.unlocked) return;
            // A balance equal to the price is enough.
            if (PlayerData.currency < v.price) { ConfirmShowRewardedAds(); return; }
            // AcceptPrompt looks up the state and vehicleIndex again when accepted. That is still
            // this vehicle, since the arrows do nothing while the prompt is open.
            SetPromptAnswers(AcceptPrompt, ClosePromptPanel);
            CreatePromptPanel("Do you really want to purchase this vehicle?");
        }
        else if (state == State.Customize)
        {
            if (incartCr <= 0) return;
            if (PlayerData.currency < incartCr) { ConfirmShowRewardedAds(); return; }
            SetPromptAnswers(AcceptPrompt, ClosePromptPanel);
            CreatePromptPanel("Do you really want to make this purchase?");
        }
    }

    private void ShowVehicleSelect()
    {
        if (menuVehicles.Length == 0) return;
        var v = menuVehicles[vehicleIndex];
        if (vehicleName != null) vehicleName.Text = v.name;
        bool owned = v.unlocked;
        vehiclePrice?.SceneObject.SetActive(!owned);
        if (vehiclePrice != null) vehiclePrice.Text = FormatCr(v.price);
        vehicleLocked?.SceneObject.SetActive(!owned);
        customizeButton?.SceneObject.SetActive(owned);
        buyVehicleButton?.SceneObject.SetActive(!owned);
        selectVehicleButton?.SceneObject.SetActive(owned);
        // When the panel is already up, as after an arrow press, this replays no intro.
        Show(vehicleSelectPanel, owned ? selectVehicleButton : buyVehicleButton);
        // The focus follows when the button it was on has just been hidden.
        var ui = EngineContext.Current.UI;
        if (vehicleSelectPanel is { Phase: not PanelPhase.Intro } && !_promptOpen && ui.Selected is not { IsActiveAndEnabled: true })
            (owned ? selectVehicleButton : buyVehicleButton)?.Select();
    }

    // ---------------------------------------------------------------- turning the shown vehicle

    private void TurnShownVehicle()
    {
        if (menuVehicles.Length == 0 || menuVehicles[vehicleIndex].vehicle is not { } model) return;
        // Unscaled time keeps the turntable moving whatever the game's time scale.
        float dt = EngineContext.Current.Time.UnscaledDeltaTime;
        if (autoRotateVehicles) model.Rotate(MathEx.Up, rotateSpeed * dt * rotateDir);
        if (!rotateVehicleByDrag) return;

        if (Input.GetMouseButtonDown(0) && !EngineContext.Current.UI.IsPointerOverUI)
        {
            var cam = garageCamera ?? Camera.Main;
            // A ray that hits nothing leaves both flags as they were.
            if (cam != null && cam.ScreenPointToRay(Input.MousePosition) is var ray && Physics.Raycast(ray.Origin, ray.Direction, out var hit))
            {
                if (hit.Transform == model || hit.Transform.IsChildOf(model))
                {
                    // Holding the vehicle stops its own turning until the button is released.
                    autoRotateVehicles = false;
                    raycastTarget = true;
                }
                else
                {
                    raycastTarget = false;
                    if (_autoRotate) autoRotateVehicles = true;
                }
            }
        }
        else if (Input.GetMouseButtonUp(0))
        {
            // Releasing in the left half of the view makes later automatic turning positive, in
            // the right half negative, but only if the press began on the vehicle.
            if (raycastTarget) rotateDir = Input.MouseViewportPosition.X < 0.5f ? 1f : -1f;
            // _autoRotate holds the setting from OnStart, so a garage set not to turn by itself
            // stays that way.
            if (_autoRotate) autoRotateVehicles = true;
            raycastTarget = false;
        }
        else if (raycastTarget && Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Moved } t)
            model.Rotate(MathEx.Up, -t.DeltaPosition.X);
    }

    private void UpdateStatBars()
    {
        if (menuVehicles.Length == 0) return;
        var v = menuVehicles[vehicleIndex];
        // Each frame closes a share of the remaining gap: at 0.02 s a frame t is 0.06, so a bar at
        // 0.5 heading for 1 moves to 0.53.
        float t = EngineContext.Current.Time.UnscaledDeltaTime * 3f;
        if (speed != null) speed.FillAmount = MathEx.Lerp(speed.FillAmount, v.speed, t);
        if (accel != null) accel.FillAmount = MathEx.Lerp(accel.FillAmount, v.acceleration, t);
        if (handling != null) handling.FillAmount = MathEx.Lerp(handling.FillAmount, v.handling, t);
        if (braking != null) braking.FillAmount = MathEx.Lerp(braking.FillAmount, v.braking, t);
    }
}
