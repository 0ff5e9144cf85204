namespace Korvex.Engine.Input;

/// <summary>
/// One entry of the input table: a named axis or button and what feeds it. Several entries may share a name (for
/// example keys and a controller stick for "Horizontal"); the axis then reads the entry with the largest magnitude
/// and the button is held while any entry's positive input is held.
/// <para>
/// Button entries are smoothed on real time: towards the pressed direction at <see cref="Sensitivity"/> units per
/// second, back towards 0 at <see cref="Gravity"/> units per second, and with <see cref="Snap"/> a press in the
/// opposite direction first jumps to 0. Controller entries read the stick or trigger directly, with values inside
/// <see cref="Dead"/> reading exactly 0 and the rest rescaled to keep the full range.
/// </para>
/// </summary>
public sealed class InputAxis
{
    public string Name { get; set; } = "";
    public AxisSource Source { get; set; } = AxisSource.Buttons;

    public Key PositiveKey { get; set; }
    public Key NegativeKey { get; set; }
    public Key AltPositiveKey { get; set; }
    public Key AltNegativeKey { get; set; }
    /// <summary>A pointer button (see <see cref="PointerButtons"/>) that counts as the positive input, or −1.</summary>
    public int PositivePointerButton { get; set; } = -1;
    /// <summary>A controller button that counts as the positive input.</summary>
    public ControllerButton? PositiveControllerButton { get; set; }
    /// <summary>A controller button that counts as the negative input.</summary>
    public ControllerButton? NegativeControllerButton { get; set; }

    /// <summary>The controller axis read when <see cref="Source"/> is <see cref="AxisSource.Controller"/>.</summary>
    public ControllerAxis ControllerAxis { get; set; }

    /// <summary>Units per second back towards 0 when nothing is pressed (button entries).</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Units per second towards the pressed direction (button entries); a multiplier for pointer and scroll entries.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Magnitudes below this read as exactly 0.</summary>
    public float Dead { get; set; } = 0.001f;
    /// <summary>Pressing the opposite direction jumps to 0 first instead of gliding through it.</summary>
    public bool Snap { get; set; }
    /// <summary>Reverses the sign of the value.</summary>
    public bool Invert { get; set; }

    /// <summary>The smoothed value (button entries), kept by the input state.</summary>
    internal float Value;

    public override string ToString() => $"{Name} ({Source})";
}
