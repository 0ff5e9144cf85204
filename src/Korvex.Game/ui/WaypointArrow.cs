using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// On the player's vehicle: turns the scene's "WaypointArrow" object smoothly towards the route node the player is
/// heading for, while the race runs; hidden before the start and after the finish.
/// </summary>
public sealed class WaypointArrow : Component
{
    public Statistics? _stats;
    public SceneObject? waypointArrow;
    public float rotateSpeed = 2f;
    public bool show = true;

    protected override void OnStart()
    {
        _stats = GetComponent<Statistics>();
        waypointArrow = SceneObject.Find("WaypointArrow");
    }

    protected override void OnUpdate()
    {
        if (waypointArrow == null || _stats == null || _stats.path.Count == 0) return;
        var race = RaceManager.instance;
        bool running = show && race != null && race.raceStarted && !race.raceCompleted;
        if (!running)
        {
            if (waypointArrow.ActiveSelf) waypointArrow.SetActive(false);
            return;
        }
        if (!waypointArrow.ActiveSelf) waypointArrow.SetActive(true);
        var node = _stats.path[Math.Clamp(_stats.currentNodeNumber, 0, _stats.path.Count - 1)];
        var arrow = waypointArrow.Transform;
        var to = node.Transform.Position - arrow.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var wanted = MathEx.LookRotation(to);
        var current = arrow.Rotation;
        // Normalised linear interpolation, the short way round.
        if (Quaternion.Dot(current, wanted) < 0f) wanted = Quaternion.Negate(wanted);
        var blended = Quaternion.Normalize(Quaternion.Lerp(current, wanted, MathEx.Clamp01(Time.DeltaTime * rotateSpeed)));
        arrow.Rotation = MathEx.Euler(0f, MathEx.ToEuler(blended).Y, 0f);
    }
}
