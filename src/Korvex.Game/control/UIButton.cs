using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// An on-screen driving control. A finger (or the mouse) on it sets <see cref="buttonPressed"/>; every frame
/// <see cref="inputValue"/> glides towards 1 while pressed and back to 0 when released, at
/// <see cref="inputSensitivity"/> per second, so that touch steering builds up and decays smoothly.
/// </summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler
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

    /// <summary>Touch down on the control.</summary>
    public void OnPointerDown() => buttonPressed = true;

    /// <summary>Touch up (wherever the finger is now).</summary>
    public void OnPointerUp() => buttonPressed = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => OnPointerDown();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => OnPointerUp();

    protected override void OnDisable() => buttonPressed = false;

    protected override void OnUpdate()
    {
        float step = inputSensitivity * Time.DeltaTime;
        inputValue = MathEx.Clamp01(inputValue + (buttonPressed ? step : -step));
    }
}
