using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Puts the <see cref="WaypointArrow"/> on the player's vehicle once it has been spawned (the vehicle templates do
/// not carry one), then keeps the arrow object floating ahead of the player's camera.
/// </summary>
public sealed class WaypointArrowMount : Component
{
    /// <summary>The arrow's place in the player camera's space, metres.</summary>
    public System.Numerics.Vector3 offset = new(0f, 0.95f, 6f);
    public Camera? viewCamera;
    public SceneObject? arrow;

    private SceneObject? _mounted;

    protected override void OnUpdate()
    {
        // The scene search runs until the arrow sits on the player's vehicle (again after a restart spawns a new one).
        if (_mounted.Alive() && _mounted!.GetComponent<WaypointArrow>() != null) return;
        var player = SceneObject.FindWithTag("Player");
        if (player != null && player.GetComponent<WaypointArrow>() == null) player.AddComponent<WaypointArrow>();
        _mounted = player;
    }

    private Renderer[]? _renderers;
    private PlayerCamera? _view;

    protected override void OnLateUpdate()
    {
        if (arrow == null || viewCamera == null || !arrow.ActiveSelf) return;
        arrow.Transform.Position = viewCamera.Transform.TransformPoint(offset);
        // Only the chase view has room above the car for it: from the bonnet or the cockpit it would hang in the sky
        // or over the road ahead.
        _view ??= viewCamera.GetComponent<PlayerCamera>();
        var race = RaceManager.instance;
        bool shown = viewCamera.IsActiveAndEnabled && (_view == null || _view.cameraMode == PlayerCamera.CameraMode.Chase)
            && (race == null || race._raceState == RaceManager.RaceState.Racing);
        _renderers ??= arrow.GetComponentsInChildren<Renderer>(includeInactive: true).ToArray();
        foreach (var r in _renderers)
            if (r.Enabled != shown) r.Enabled = shown;
    }
}
