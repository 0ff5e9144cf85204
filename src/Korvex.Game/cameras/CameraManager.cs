using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Switches the race cameras. Stand-in with the calls the race makes until the cameras are built; it remembers
/// which camera was asked for last.
/// </summary>
public sealed class CameraManager : Component
{
    [ThreadStatic] public static CameraManager? instance;

    /// <summary>"StartingGrid", "Player" or "Cinematic": the camera asked for last.</summary>
    public string activeCamera = "";

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ActivateStartingGridCamera() => activeCamera = "StartingGrid";
    public void ActivatePlayerCamera() => activeCamera = "Player";
    public void ActivateCinematicCamera() => activeCamera = "Cinematic";
}
