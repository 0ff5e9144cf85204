using System.Globalization;
using Korvex.Engine;

namespace Korvex;

public sealed partial class MenuManager
{
    /// <summary>Opens the paint shop for the shown (owned) vehicle.</summary>
    public void Customize()
    {
        if (state != State.VehicleSelect || !menuVehicles[vehicleIndex].unlocked) return;
        ChangePanel(vehicleSelectPanel, State.Customize, CheckForUnlockedCustomizations);
    }

    /// <summary>Which colours the shown vehicle owns.</summary>
    private void CheckForUnlockedCustomizations()
    {
        var name = menuVehicles[vehicleIndex].name;
        foreach (var c in bodyColors) c.unlocked = PreferenceKeys.BodyColor(c.ID, name).Get() == 1;
    }

    private void ShowCustomize()
    {
        RefreshCustomize();
        Show(customizePanel, customizePanel?.FirstSelected);
    }

    /// <summary>The price tags, the cart and which of apply and buy is offered.</summary>
    private void RefreshCustomize()
    {
        incartCr = bodyColPrice + rimPrice + upgradePrice;
        foreach (var c in bodyColors)
            if (c.priceText != null) c.priceText.Text = c.unlocked ? "Owned" : c.price.ToString("N0", CultureInfo.InvariantCulture);
        colorsPanel?.SetActive(true);
        bool selected = selectedColorID >= 0 || selectedRimID >= 0 || selectedUpgradeID >= 0;
        apply?.SceneObject.SetActive(incartCr <= 0 && selected);
        buy?.SceneObject.SetActive(incartCr > 0);
        if (cartLabel != null)
            cartLabel.Text = selectedColorID < 0 ? "Choose a colour" : bodyColors[selectedColorID].name + (incartCr > 0 ? "  ·  " + FormatCr(incartCr) : "  ·  Owned");
    }

    /// <summary>The line under the swatches naming the previewed colour and its price.</summary>
    public Engine.UI.Label? cartLabel;

    /// <summary>Previews colour <paramref name="id"/> on the shown vehicle.</summary>
    public void SelectColor(int id)
    {
        ButtonSFX();
        if (_promptOpen || state != State.Customize) return;
        var v = menuVehicles[vehicleIndex];
        if (v.vehicleBody == null) return;
        if (!_hasLastCol)
        {
            lastColTex = v.vehicleBody.MainTexture;
            _lastColTint = v.vehicleBody.Color;
            _hasLastCol = true;
        }
        for (int i = 0; i < bodyColors.Length; i++)
        {
            var item = bodyColors[i];
            if (item.ID != id) continue;
            selectedColorID = i;
            bodyColPrice = item.unlocked ? 0 : item.price;
            if (!TryPaint(v.vehicleBody, item, vehicleIndex))
                Debug.Log(ConfigurationMessage(i));
        }
        RefreshCustomize();
    }

    /// <summary>Applies the previewed colour when it is owned (or free) and goes back to vehicle selection.</summary>
    public void ApplyCustomizationChanges()
    {
        if (_changing || _promptOpen || state != State.Customize) return;
        if (incartCr > 0) return;
        if (selectedColorID >= 0) ApplyColorCustomization(selectedColorID, vehicleIndex);
        Back();
    }

    /// <summary>Takes colour <paramref name="k"/> for vehicle <paramref name="v"/>: owned, stored as its current paint, and painted.</summary>
    private void ApplyColorCustomization(int k, int v)
    {
        var item = bodyColors[k];
        var vehicle = menuVehicles[v];
        item.unlocked = true;
        var owned = PreferenceKeys.BodyColor(item.ID, vehicle.name);
        if (!owned.IsSet) owned.Set(1);
        PreferenceKeys.CurrentBodyColor(vehicle.name).Set(k);
        if (vehicle.vehicleBody == null || !TryPaint(vehicle.vehicleBody, item, v))
            Debug.LogError(ConfigurationMessage(k));
        lastColTex = null;
        _hasLastCol = false;
    }

    private static bool TryPaint(Material material, VisualUpgrade item, int v)
    {
        if (v >= item.visualUpgrade.Length || item.visualUpgrade[v]?.texture is not { } texture) return false;
        VehiclePaint.Apply(material, texture);
        return true;
    }

    private static string ConfigurationMessage(int index)
        => "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [" + index.ToString(CultureInfo.InvariantCulture) + "] of this customization exists or isn't null.";

    /// <summary>Puts back the paint the vehicle had before the preview and empties the cart.</summary>
    private void RevertCustomizationChanges()
    {
        if (menuVehicles.Length > 0)
        {
            var v = menuVehicles[vehicleIndex];
            if (_hasLastCol && v.vehicleBody != null)
            {
                v.vehicleBody.MainTexture = lastColTex;
                v.vehicleBody.Color = _lastColTint;
            }
            if (lastRimTex != null && v.VehicleRims != null) v.VehicleRims.MainTexture = lastRimTex;
        }
        incartCr = bodyColPrice = rimPrice = upgradePrice = 0;
        selectedColorID = selectedRimID = selectedUpgradeID = -1;
        lastColTex = lastRimTex = null;
        _hasLastCol = false;
    }

    /// <summary>Puts the paint applied last back on every vehicle, in list order; a stored number beyond the list is logged and left.</summary>
    private void LoadCustomizations()
    {
        for (int v = 0; v < menuVehicles.Length; v++)
        {
            var key = PreferenceKeys.CurrentBodyColor(menuVehicles[v].name);
            if (!key.TryGet(out int k)) continue;
            if (k >= bodyColors.Length)
            {
                Debug.LogWarning($"The paint number {k} of {menuVehicles[v].name} is beyond the colour list; the vehicle keeps its own colour.");
                continue;
            }
            ApplyColorCustomization(k, v);
        }
    }
}
