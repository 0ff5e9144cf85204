using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Switches the race cameras (starting grid, player, cinematic) so that exactly one renders, carries the scene's
/// single audio listener to the active one, and shows the minimap camera only while racing. One per race scene.
/// </summary>
public sealed class CameraManager : Component
{
    /// <summary>The camera manager of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static CameraManager? instance;

    public List<Camera> cameraList = new();
    public AudioListener? audioListener;
    public Camera? startingGridCamera, playerCamera, cinematicCamera;
    public Camera? minimapCamera;

    protected override void OnCreate()
    {
        instance = this;
        foreach (var other in SceneObject.FindAll<AudioListener>(includeInactive: true)) SceneObject.DestroyImmediate(other);
        audioListener = new SceneObject("AudioListener").AddComponent<AudioListener>();
        Add(startingGridCamera);
        Add(playerCamera);
        Add(cinematicCamera);
    }

    private void Add(Camera? camera)
    {
        if (camera != null && !cameraList.Contains(camera)) cameraList.Add(camera);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        var race = RaceManager.instance;
        if (minimapCamera == null || race == null) return;
        bool racing = race._raceState == RaceManager.RaceState.Racing;
        if (minimapCamera.Enabled != racing) minimapCamera.Enabled = racing;
    }

    public void ActivateStartingGridCamera() => Activate(startingGridCamera);
    public void ActivatePlayerCamera() => Activate(playerCamera);
    public void ActivateCinematicCamera() => Activate(cinematicCamera);

    /// <summary>The chosen camera renders and takes the listener; the others stop, unless the chosen one is missing.</summary>
    private void Activate(Camera? chosen)
    {
        foreach (var camera in cameraList)
        {
            if (camera == chosen)
            {
                camera.Enabled = true;
                SetAudioListerParent(camera.Transform);
            }
            else if (chosen != null) camera.Enabled = false;
        }
    }

    /// <summary>Moves the listener under <paramref name="parent"/>, at its origin.</summary>
    public void SetAudioListerParent(Transform parent)
    {
        if (audioListener == null) return;
        var t = audioListener.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    }

    /// <summary>The replay panel's camera control: cinematic → player camera; player camera → its next view.</summary>
    public void SwicthBetweenReplayCameras()
    {
        if (cinematicCamera != null && cinematicCamera.Enabled)
        {
            ActivatePlayerCamera();
            return;
        }
        if (playerCamera != null && playerCamera.Enabled) playerCamera.GetComponent<PlayerCamera>()?.SwitchCameras();
    }
}
