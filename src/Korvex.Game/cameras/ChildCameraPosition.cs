using Korvex.Engine;

namespace Korvex;

/// <summary>An on-board camera mount on a vehicle; <see cref="mode"/> says whether it is a rigid mount or the cockpit view.</summary>
public sealed class ChildCameraPosition : Component
{
    public PlayerCamera.CameraMode mode = PlayerCamera.CameraMode.Fixed;
}
