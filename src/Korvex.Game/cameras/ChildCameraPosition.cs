using Korvex.Engine;

namespace Korvex;

/// <summary>
/// An on-board camera mount: a marker on a child object of a vehicle. The player camera collects the mounts of its
/// vehicle in hierarchy order and cycles through them; a <see cref="CameraMode.FirstPerson"/> mount is the cockpit
/// view with its orbit, anything else a rigid mount.
/// </summary>
public sealed class ChildCameraPosition : Component
{
    /// <summary>How the player camera behaves at a mount (the chase view is not a mount).</summary>
    public enum CameraMode { Chase = 0, Fixed = 1, FirstPerson = 2 }

    public CameraMode mode = CameraMode.Fixed;
}
