using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The keyboard bindings of the human driver: names of input-table axes for the analogue controls, physical keys
/// for the rest.
/// </summary>
[Serializable]
public sealed class KeyboardInput
{
    /// <summary>Throttle (positive) and brake (negative).</summary>
    public string verticalAxis = "Vertical";
    /// <summary>Steering, −1 left to 1 right.</summary>
    public string horizontalAxis = "Horizontal";
    public string handbrakeAxis = "Jump";
    /// <summary>Nitro while held.</summary>
    public Key nitroKey = Key.LeftShift;
    /// <summary>Respawn, once per press.</summary>
    public Key respawnKey = Key.Return;
    public Key pauseKey = Key.Escape;
    /// <summary>Next camera position, once per press.</summary>
    public Key switchCamera = Key.V;
    public Key cameraLookLEFT = Key.Q;
    public Key cameraLookRIGHT = Key.E;
    public Key cameraLookBACK = Key.C;
    public string orbitYaxis = "Mouse Y";
    public string orbitXaxis = "Mouse X";
}
