using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Behind the results: the camera on this object (with an <see cref="OrbitAroundCamera"/>) circles the player's
/// vehicle while the race is complete, in place of the race's main cameras, and carries the listener. When the race
/// leaves the results (a replay starts) it stops and the main camera chosen then draws alone.
/// </summary>
public sealed class ResultsShowcase : Component
{
    private Camera? _camera;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnUpdate()
    {
        var race = RaceManager.instance;
        var cameras = CameraManager.instance;
        if (_camera == null || race == null) return;
        bool complete = race._raceState == RaceManager.RaceState.Complete;
        if (complete == _camera.Enabled) return;
        _camera.Enabled = complete;
        if (!complete || cameras == null) return;
        foreach (var c in cameras.cameraList) c.Enabled = false;
        cameras.SetAudioListerParent(Transform);
    }
}
