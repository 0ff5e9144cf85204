using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The on-screen controls of the race: collects the <see cref="UIButton"/>s below it into the input manager, wires
/// the respawn, camera and pause buttons, and shows the touch-steering or the tilt-steering panel as the player
/// chose in the settings ("MobileControlType"). One per race scene.
/// </summary>
public sealed class MobileControlManager : Component
{

    /// <summary>The mobile control manager of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static MobileControlManager? instance;

    public PlayerControl? playerControl;
    public SceneObject? touchPanel;
    public SceneObject? tiltPanel;

    protected override void OnCreate()
    {
        instance = this;
        if (!PreferenceKeys.MobileControlType.IsSet) PreferenceKeys.MobileControlType.Set("Touch");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private bool _wired;

    protected override void OnStart() => TryWire();

    // The player's vehicle may be spawned after this manager starts: wire the controls once it exists.
    protected override void OnUpdate()
    {
        if (!_wired) TryWire();
    }

    private void TryWire()
    {
        playerControl = SceneObject.FindFirst<PlayerControl>();
        if (playerControl == null || InputManager.instance == null) return;
        _wired = true;
        SetupButtons();
    }

    /// <summary>Shows the panel of the stored control type and sets the driver's steering to match; other texts change nothing.</summary>
    public void UpdateControls(PlayerControl control)
    {
        // An unusable stored text changes nothing.
        if (!PreferenceKeys.MobileControlType.TryGet(out string type)) return;
        switch (type)
        {
            case "Touch":
                touchPanel?.SetActive(true);
                tiltPanel?.SetActive(false);
                control.mobileSteerType = PlayerControl.MobileSteerType.TouchSteer;
                break;
            case "Tilt":
                touchPanel?.SetActive(false);
                tiltPanel?.SetActive(true);
                control.mobileSteerType = PlayerControl.MobileSteerType.TiltToSteer;
                break;
        }
    }

    private void SetupButtons()
    {
        var manager = InputManager.instance;
        var control = playerControl;
        if (manager == null || control == null) return;
        var mobile = manager.mobileInput;
        // Only the controls that are showing now: the hidden panel's buttons stay out of the input.
        foreach (var button in GetComponentsInChildren<UIButton>())
        {
            switch (button.buttonAction)
            {
                case UIButton.ButtonAction.Accelerate: mobile.accelerate = button; break;
                case UIButton.ButtonAction.Brake: mobile.brake = button; break;
                case UIButton.ButtonAction.Handbrake: mobile.handBrake = button; break;
                case UIButton.ButtonAction.SteerLeft: mobile.steerLeft = button; break;
                case UIButton.ButtonAction.SteerRight: mobile.steerRight = button; break;
                case UIButton.ButtonAction.Nitro: mobile.nitro = button; break;
                case UIButton.ButtonAction.Respawn:
                    var respawn = button.GetComponent<Button>();
                    if (respawn == null) break;
                    respawn.OnClick.AddListener(ButtonSound);
                    respawn.OnClick.AddListener(control.Respawn);
                    break;
                case UIButton.ButtonAction.SwitchCamera:
                    // The driver finds the camera before its first frame; this may run first.
                    control.playerCam ??= SceneObject.FindFirst<PlayerCamera>();
                    var cycle = button.GetComponent<Button>();
                    if (control.playerCam != null && cycle != null)
                    {
                        cycle.OnClick.AddListener(ButtonSound);
                        cycle.OnClick.AddListener(() =>
                        {
                            var cam = control.playerCam;
                            if (cam == null) return;
                            cam.index++;
                            cam.CycleCameraPositions();
                        });
                    }
                    break;
                case UIButton.ButtonAction.Pause:
                    var ui = RaceUI.instance;
                    var pause = button.GetComponent<Button>();
                    if (ui != null && pause != null) pause.OnClick.AddListener(ui.PauseResume);
                    break;
            }
        }
    }

    private static void ButtonSound() => RaceUI.instance?.ButtonSFX();
}
