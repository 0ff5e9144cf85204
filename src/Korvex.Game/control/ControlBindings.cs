using Korvex.Engine.Input;

namespace Korvex;

/// <summary>
/// The player's key and controller-button choices for the race's actions, kept in the preference store
/// ("ControlKey" + action, "ControlButton" + action: the key's or button's number) and applied to the race's
/// <see cref="InputManager"/> and the input table as it starts. Throttle, brake and steering on a controller stay on
/// the triggers and the left stick; every other action takes a key and a button. The W/A/S/D alternates of the
/// arrow keys stay as they are.
/// </summary>
public static class ControlBindings
{
    /// <summary>One rebindable action: its stored name, the name players read, its default key and button (null: analog on a controller).</summary>
    public sealed record Binding(string Id, string Title, Key DefaultKey, ControllerButton? DefaultButton);

    public static readonly Binding[] All =
    [
        new("Throttle", "Throttle", Key.UpArrow, null),
        new("Brake", "Brake", Key.DownArrow, null),
        new("SteerLeft", "Steer left", Key.LeftArrow, null),
        new("SteerRight", "Steer right", Key.RightArrow, null),
        new("Handbrake", "Handbrake", Key.Space, ControllerButton.B),
        new("Nitro", "Nitro", Key.LeftShift, ControllerButton.A),
        new("Camera", "Camera", Key.V, ControllerButton.Back),
        new("LookBack", "Look back", Key.C, ControllerButton.RightStick),
        new("Respawn", "Respawn", Key.Return, ControllerButton.Y),
        new("Pause", "Pause", Key.Escape, ControllerButton.Start),
    ];

    /// <summary>The controller buttons' names in the input table, by number.</summary>
    private static readonly string[] PadNames = ["A", "B", "X", "Y", "LB", "RB", "Back", "Start", "LeftAnalogueClick", "RightAnalogueClick"];

    /// <summary>The buttons a binding can take (those the input table names).</summary>
    public static int PadButtons => PadNames.Length;

    public static Binding Find(string id) => All.First(b => b.Id == id);

    public static Key KeyOf(Binding b)
    {
        int stored = PreferenceKeys.ControlKey(b.Id, (int)b.DefaultKey).Get();
        return Enum.IsDefined((Key)stored) && (Key)stored != Key.None ? (Key)stored : b.DefaultKey;
    }

    public static ControllerButton? ButtonOf(Binding b)
    {
        if (b.DefaultButton is not { } fallback) return null;
        int stored = PreferenceKeys.ControlButton(b.Id, (int)fallback).Get();
        return stored >= 0 && stored < PadNames.Length ? (ControllerButton)stored : fallback;
    }

    /// <summary>The other binding that already uses <paramref name="key"/>, or null.</summary>
    public static Binding? KeyUsedBy(Key key, Binding except) => All.FirstOrDefault(b => b != except && KeyOf(b) == key);

    public static Binding? ButtonUsedBy(ControllerButton button, Binding except) => All.FirstOrDefault(b => b != except && ButtonOf(b) == button);

    public static void SetKey(Binding b, Key key) => PreferenceKeys.ControlKey(b.Id, (int)b.DefaultKey).Set((int)key);

    public static void SetButton(Binding b, ControllerButton button) => PreferenceKeys.ControlButton(b.Id, 0).Set((int)button);

    /// <summary>Every action back on its default key and button.</summary>
    public static void ResetAll()
    {
        foreach (var b in All)
        {
            PreferenceKeys.ControlKey(b.Id, 0).Delete();
            PreferenceKeys.ControlButton(b.Id, 0).Delete();
        }
    }

    public static string KeyTitle(Key key) => key switch
    {
        Key.UpArrow => "Up", Key.DownArrow => "Down", Key.LeftArrow => "Left", Key.RightArrow => "Right",
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt", Key.Return => "Enter",
        _ => key.ToString(),
    };

    public static string ButtonTitle(Binding b) => ButtonOf(b) is { } button ? PadTitle(button) : b.Id switch
    {
        "Throttle" => "RT", "Brake" => "LT", _ => "Left stick",
    };

    public static string PadTitle(ControllerButton button) => button switch
    {
        ControllerButton.LeftBumper => "LB", ControllerButton.RightBumper => "RB",
        ControllerButton.LeftStick => "L-stick click", ControllerButton.RightStick => "R-stick click",
        _ => button.ToString(),
    };

    /// <summary>Puts the stored choices into <paramref name="manager"/> and the input table's driving axes.</summary>
    public static void Apply(InputManager manager)
    {
        var k = manager.keyboardInput;
        k.nitroKey = KeyOf(Find("Nitro"));
        k.switchCamera = KeyOf(Find("Camera"));
        k.cameraLookBACK = KeyOf(Find("LookBack"));
        k.respawnKey = KeyOf(Find("Respawn"));
        k.pauseKey = KeyOf(Find("Pause"));
        var pad = manager.xboxControllerInput;
        pad.handbrakeButton = PadNames[(int)ButtonOf(Find("Handbrake"))!.Value];
        pad.nitroButton = PadNames[(int)ButtonOf(Find("Nitro"))!.Value];
        pad.switchCamera = PadNames[(int)ButtonOf(Find("Camera"))!.Value];
        pad.cameraLookBACK = PadNames[(int)ButtonOf(Find("LookBack"))!.Value];
        pad.respawnButton = PadNames[(int)ButtonOf(Find("Respawn"))!.Value];
        pad.pauseButton = PadNames[(int)ButtonOf(Find("Pause"))!.Value];

        foreach (var axis in Engine.EngineContext.Current.Input.Axes)
        {
            if (axis.Source != AxisSource.Buttons) continue;
            if (axis.Name == k.verticalAxis) (axis.PositiveKey, axis.NegativeKey) = (KeyOf(Find("Throttle")), KeyOf(Find("Brake")));
            else if (axis.Name == k.horizontalAxis) (axis.PositiveKey, axis.NegativeKey) = (KeyOf(Find("SteerRight")), KeyOf(Find("SteerLeft")));
            else if (axis.Name == k.handbrakeAxis) axis.PositiveKey = KeyOf(Find("Handbrake"));
        }
    }
}
