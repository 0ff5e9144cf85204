/*
 * Runs the controls page, where the player gives an action a new key or controller button. Rebind
 * only records which action waits, for which device and since which frame; UpdateRebinding, polled
 * once a frame, then looks for the press and stores it through ControlBindings. A press that
 * another action uses leaves the wait open, while Escape, a stored press, a reset or leaving the
 * page ends it. The captions are always rewritten from ControlBindings, so they show what is
 * stored there.
 */
using Korvex.Engine;
using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex;

public sealed partial class MenuManager
{
    public PanelAnimation? controlsPanel;
    /// <summary>Each action's key and controller-button controls, in <see cref="ControlBindings.All"/> order.</summary>
    public Button[] bindingKeys = Array.Empty<Button>(), bindingButtons = Array.Empty<Button>();
    /// <summary>What the controls page says: which action waits for a key, or why a key was refused.</summary>
    public Label? bindingMessage;

    /// <summary>
    /// Null when nothing waits; this alone decides whether UpdateRebinding listens, and the two
    /// fields below mean something only while it is set.
    /// </summary>
    private ControlBindings.Binding? _rebinding;
    private bool _rebindingPad;
    private int _rebindFrame;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>Opens the controls page from the settings panel.</summary>
    public void Controls()
    {
        if (state != State.Settings) return;
        ChangePanel(settingsPanel, State.Controls);
    }

    private void ShowControls()
    {
        RefreshBindings();
        if (bindingMessage != null) bindingMessage.Text = "Choose an action, then press its new key or button.";
        Show(controlsPanel, controlsPanel?.FirstSelected);
    }

    /// <summary>Waits for the new key (or controller button) of action <paramref name="index"/>.</summary>
    public void Rebind(int index, bool pad)
    {
        ButtonSFX();
        var b = ControlBindings.All[index];
        // An action without a default controller button cannot be given one; returning here leaves
        // the waiting state as it was.
        if (pad && b.DefaultButton == null) return;
        _rebinding = b;
        _rebindingPad = pad;
        _rebindFrame = EngineContext.Current.Time.FrameCount;
        var caption = (pad ? bindingButtons : bindingKeys)[index].GetComponentInChildren<Label>(includeInactive: true);
        if (caption != null) caption.Text = "…";
        if (bindingMessage != null) bindingMessage.Text = $"Press the new {(pad ? "controller button" : "key")} for {b.Title} (Escape cancels).";
    }

    /// <summary>Puts every action back on its default key and button.</summary>
    public void ResetBindings()
    {
        ButtonSFX();
        StopRebinding();
        ControlBindings.ResetAll();
        RefreshBindings();
        if (bindingMessage != null) bindingMessage.Text = "Every control is back on its default.";
    }

    /// <summary>
    /// The refresh also replaces the "…" that Rebind put on the waiting caption, so a new binding
    /// must be stored before this is called.
    /// </summary>
    private void StopRebinding()
    {
        _rebinding = null;
        RefreshBindings();
    }

    /// <summary>While waiting for a key: takes the first one pressed (Escape cancels). True while it waits, so Escape does not also leave the page.</summary>
    private bool UpdateRebinding()
    {
        if (_rebinding is not { } b) return false;
        if (state != State.Controls) { StopRebinding(); return false; }
        // The press that chose the action may still read as down in this frame. If Rebind ran in
        // frame 100, presses count from frame 101, so that press is not taken as the new binding.
        if (EngineContext.Current.Time.FrameCount <= _rebindFrame) return true;
        if (Input.GetKeyDown(Key.Escape))
        {
            StopRebinding();
            if (bindingMessage != null) bindingMessage.Text = "Unchanged.";
            // Still true although the wait has just ended, so the caller does not act on the same
            // Escape.
            return true;
        }
        if (_rebindingPad)
        {
            // With two buttons pressed in one frame, the lowest index decides; if it is refused,
            // the other is not tried.
            for (int i = 0; i < ControlBindings.PadButtons; i++)
            {
                if (!Input.GetControllerButtonDown(i)) continue;
                var button = (ControllerButton)i;
                if (ControlBindings.ButtonUsedBy(button, b) is { } other)
                {
                    if (bindingMessage != null) bindingMessage.Text = $"{ControlBindings.PadTitle(button)} is already used by {other.Title}: press another.";
                    return true;
                }
                ControlBindings.SetButton(b, button);
                Bound(b, ControlBindings.PadTitle(button));
                return true;
            }
            // While a controller button is awaited, keys other than Escape are ignored.
            return true;
        }
        foreach (var key in AllKeys)
        {
            if (key == Key.Escape || !Input.GetKeyDown(key)) continue;
            if (ControlBindings.KeyUsedBy(key, b) is { } other)
            {
                if (bindingMessage != null) bindingMessage.Text = $"{ControlBindings.KeyTitle(key)} is already used by {other.Title}: press another.";
                return true;
            }
            ControlBindings.SetKey(b, key);
            Bound(b, ControlBindings.KeyTitle(key));
            return true;
        }
        return true;
    }

    private void Bound(ControlBindings.Binding b, string what)
    {
        UnlockSFX();
        StopRebinding();
        if (bindingMessage != null) bindingMessage.Text = $"{b.Title}: {what}.";
    }

    private void RefreshBindings()
    {
        // Stops at the shorter of the two lists: with 12 actions, 12 key controls and 10 button
        // controls, the last two rows get only a key caption. Inactive labels are included because
        // ShowControls refreshes before it shows the panel.
        for (int i = 0; i < ControlBindings.All.Length && i < bindingKeys.Length; i++)
        {
            var b = ControlBindings.All[i];
            if (bindingKeys[i].GetComponentInChildren<Label>(includeInactive: true) is { } k) k.Text = ControlBindings.KeyTitle(ControlBindings.KeyOf(b));
            if (i < bindingButtons.Length && bindingButtons[i].GetComponentInChildren<Label>(includeInactive: true) is { } p) p.Text = ControlBindings.ButtonTitle(b);
        }
    }
}
