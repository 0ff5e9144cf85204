namespace Korvex;

/// <summary>The game controller bindings of the human driver: names of input-table axes and buttons.</summary>
[Serializable]
public sealed class XboxControllerInput
{
    /// <summary>Throttle, 0 to 1.</summary>
    public string verticalAxis = "RT";
    /// <summary>Brake, 0 to 1.</summary>
    public string negativeVerticalAxis = "LT";
    public string horizontalAxis = "LeftAnalogHorizontal";
    public string handbrakeButton = "B";
    public string nitroButton = "A";
    /// <summary>Respawn, every frame while held.</summary>
    public string respawnButton = "Y";
    public string pauseButton = "Start";
    public string switchCamera = "Back";
    public string cameraLookLEFT = "LB";
    public string cameraLookRIGHT = "RB";
    public string cameraLookBACK = "RightAnalogueClick";
    public string orbitYaxis = "RightAnalogVertical";
    public string orbitXaxis = "RightAnalogHorizontal";
}
