using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// The on-screen driving controls of the race scene: a canvas with the <see cref="MobileControlManager"/>, a touch
/// panel (steering buttons on the left, pedals, handbrake and nitro on the right, camera, respawn and pause at the
/// top) and a tilt panel (the same without steering: the device's tilt steers). They drive only when the player's
/// input is the touch and tilt family; with a keyboard or controller the whole canvas stays hidden. A mouse click or
/// drag works like a finger.
/// </summary>
public static class MobileControlsLayout
{
    /// <summary>Whether the stored input family is touch and tilt.</summary>
    public static bool MobileInputChosen => PreferenceKeys.InputType.Get() == "Mobile";

    private static readonly Color ButtonColor = new(0.1f, 0.12f, 0.16f, 0.55f);

    /// <summary>Builds the canvas into the scene being built; it is active only when <paramref name="shown"/>.</summary>
    public static MobileControlManager Build(bool shown)
    {
        var canvas = UIFactory.Canvas("Mobile Controls");
        canvas.SortOrder = 5;
        canvas.SceneObject.SetActive(false); // the manager and its panels come to life together, below
        var manager = canvas.SceneObject.AddComponent<MobileControlManager>();
        manager.touchPanel = Panel("Touch Panel", canvas.Transform, steering: true);
        manager.tiltPanel = Panel("Tilt Panel", canvas.Transform, steering: false);
        // The panel of the stored choice shows from the start, so that only its buttons are wired ("Touch" when none).
        bool tilt = PreferenceKeys.MobileControlType.Get() == "Tilt";
        manager.touchPanel.SetActive(!tilt);
        manager.tiltPanel.SetActive(tilt);
        canvas.SceneObject.SetActive(shown);
        return manager;
    }

    private static SceneObject Panel(string name, Transform parent, bool steering)
    {
        var panel = UIFactory.Element(name, parent);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        if (steering)
        {
            // Beside the minimap, bottom left.
            Control(panel.Transform, UIButton.ButtonAction.SteerLeft, "<", new Vector2(0f, 0f), new Vector2(310f, 110f));
            Control(panel.Transform, UIButton.ButtonAction.SteerRight, ">", new Vector2(0f, 0f), new Vector2(450f, 110f));
        }
        // Left of the speedometer, above the nitro gauge.
        Control(panel.Transform, UIButton.ButtonAction.Brake, "BRAKE", new Vector2(1f, 0f), new Vector2(-470f, 200f));
        Control(panel.Transform, UIButton.ButtonAction.Accelerate, "GAS", new Vector2(1f, 0f), new Vector2(-330f, 200f));
        Control(panel.Transform, UIButton.ButtonAction.Handbrake, "HAND", new Vector2(1f, 0f), new Vector2(-470f, 340f));
        Control(panel.Transform, UIButton.ButtonAction.Nitro, "NITRO", new Vector2(1f, 0f), new Vector2(-330f, 340f));
        // Top centre, small.
        Control(panel.Transform, UIButton.ButtonAction.SwitchCamera, "CAM", new Vector2(0.5f, 1f), new Vector2(-120f, -50f), small: true);
        Control(panel.Transform, UIButton.ButtonAction.Respawn, "RESET", new Vector2(0.5f, 1f), new Vector2(0f, -50f), small: true);
        Control(panel.Transform, UIButton.ButtonAction.Pause, "II", new Vector2(0.5f, 1f), new Vector2(120f, -50f), small: true);
        return panel.SceneObject;
    }

    private static void Control(Transform parent, UIButton.ButtonAction action, string caption, Vector2 anchor, Vector2 position, bool small = false)
    {
        var button = UIFactory.Button(action.ToString(), parent, caption, small ? new Vector2(100f, 56f) : new Vector2(120f, 120f), small ? 20f : 24f);
        // On-screen controls never take the keyboard focus.
        button.Navigation = NavigationMode.None;
        if (button.TargetGraphic is Image image) image.Color = ButtonColor;
        var rect = button.SceneObject.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        button.SceneObject.AddComponent<UIButton>().buttonAction = action;
    }
}
