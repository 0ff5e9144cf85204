using System.Numerics;

namespace Korvex.Engine.Input;

/// <summary>
/// One finger on the screen during the current frame. Positions are pixels from the bottom-left corner of the
/// window, y up (like <see cref="Input.MousePosition"/>); <see cref="DeltaPosition"/> is the movement since the last frame.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase)
{
    /// <summary>Seconds of real time since the last frame.</summary>
    public float DeltaTime => Time.UnscaledDeltaTime;
}
