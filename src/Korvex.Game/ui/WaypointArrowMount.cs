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

    protected override void OnLateUpdate()
    {
        if (arrow == null || viewCamera == null || !arrow.ActiveSelf) return;
        arrow.Transform.Position = viewCamera.Transform.TransformPoint(offset);
    }
}
