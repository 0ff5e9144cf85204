using Korvex.Engine;

namespace Korvex;

/// <summary>
/// An on-screen driving control. A finger (or the mouse) on it sets <see cref="buttonPressed"/>; every frame
/// <see cref="inputValue"/> glides towards 1 while pressed and back to 0 when released, at
/// <see cref="inputSensitivity"/> per second, so that touch steering builds up and decays smoothly.
/// </summary>
public sealed class UIButton : Component
{
    /// <summary>What an on-screen control is for.</summary>
    public enum ButtonAction
    {
        Accelerate = 0, Brake = 1, Handbrake = 2, SteerLeft = 3, SteerRight = 4, Nitro = 5,
        SwitchCamera = 6, Respawn = 7, Pause = 8,
    }

    public ButtonAction buttonAction;
    /// <summary>The analogue value the control produces, 0 to 1.</summary>
    public float inputValue;
    /// <summary>Ramp rate of <see cref="inputValue"/> per second.</summary>
    public float inputSensitivity = 1.5f;
    /// <summary>A finger is on the control.</summary>
    public bool buttonPressed;

    /// <summary>Raised when a press ends on the control (the click of the screen button).</summary>
    public readonly GameEvent onClick = new();

    /// <summary>Touch down on the control.</summary>
    public void OnPointerDown() => buttonPressed = true;

    /// <summary>Touch up; <paramref name="inside"/> says the finger was still on the control (a click).</summary>
    public void OnPointerUp(bool inside = true)
    {
        bool wasPressed = buttonPressed;
        buttonPressed = false;
        if (wasPressed && inside) onClick.Invoke();
    }

    protected override void OnDisable() => buttonPressed = false;

    protected override void OnUpdate()
    {
        float step = inputSensitivity * Time.DeltaTime;
        inputValue = MathEx.Clamp01(inputValue + (buttonPressed ? step : -step));
    }
}
