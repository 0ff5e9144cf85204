namespace Korvex;

/// <summary>The on-screen driving controls, assigned by the mobile control manager; any of them may be missing.</summary>
[Serializable]
public sealed class MobileInput
{
    public UIButton? accelerate;
    public UIButton? brake;
    public UIButton? handBrake;
    public UIButton? nitro;
    public UIButton? steerRight;
    public UIButton? steerLeft;
}
