using System.Numerics;
using Korvex.Engine;

namespace Korvex;

public sealed partial class OpponentControl
{
    /// <summary>
    /// Casts the seven sensor rays: three ahead (centre and both outer edges, the outer ones only while nothing is
    /// found ahead), two at 30 degrees and two to the sides. Any hit sets the flag of its direction; a hit on another racer (not passing through on the
    /// "IgnoreCollision" layer) starts an overtake (front centre) or nudges the steering away (angled and side
    /// sensors, a later sensor's nudge replacing an earlier one).
    /// </summary>
    private void Sensors()
    {
        avoidanceSteer = 0f;
        somethingFront = somethingLeft = somethingRight = false;

        var me = Transform;
        Vector3 origin = me.Position + MathEx.Up * sensorHeight;
        Vector3 forward = me.Forward, right = me.Right, up = me.Up;
        float nudge = 0.5f * avoidanceSensitivity;

        if (Cast(origin, forward, forwardDistance, out var hit))
        {
            somethingFront = true;
            if (IsRacer(hit))
            {
                overtakeTarget = hit.Transform;
                if (aiState != AiState.Overtaking) StartOvertake();
            }
        }
        // The outer two only tell whether something is ahead: once one ray has found it, the rest need not look.
        if (!somethingFront && Cast(origin + right * forwardLateralDistance, forward, forwardDistance, out _)) somethingFront = true;
        if (!somethingFront && Cast(origin - right * forwardLateralDistance, forward, forwardDistance, out _)) somethingFront = true;

        if (Cast(origin, Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, 30f * MathEx.Deg2Rad)), angleDistance, out hit))
        {
            somethingRight = true;
            if (IsRacer(hit)) avoidanceSteer = -nudge;
        }
        if (Cast(origin, Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -30f * MathEx.Deg2Rad)), angleDistance, out hit))
        {
            somethingLeft = true;
            if (IsRacer(hit)) avoidanceSteer = nudge;
        }
        if (Cast(origin, right, sidewayDistance, out hit))
        {
            somethingRight = true;
            if (IsRacer(hit)) avoidanceSteer = -nudge;
        }
        if (Cast(origin, -right, sidewayDistance, out hit))
        {
            somethingLeft = true;
            if (IsRacer(hit)) avoidanceSteer = nudge;
        }
    }

    // The racer's own body is skipped: the rays start inside or next to it.
    private bool Cast(Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
        => Physics.Raycast(origin, direction, out hit, length, Layers.DefaultRaycastMask, _body);

    /// <summary>Another racer that is not passing through (respawning, knocked out or a ghost).</summary>
    private static bool IsRacer(in RaycastHit hit)
        => hit.SceneObject.Layer != Layers.IgnoreCollision && hit.Transform.Root.SceneObject.GetComponent<Statistics>() != null;

    /// <summary>
    /// While the race runs and this racer is still in it: a racer at 3 display units or less for 3 seconds with
    /// something in front backs up; one that stays that slow for <see cref="respawnTime"/> is put back on the route.
    /// So is one that gets no further along the route for <see cref="respawnTime"/> even though it moves (wedged
    /// in a pile-up, backing up and running into the same car again, or circling).
    /// </summary>
    private void CheckIfStuck()
    {
        var race = RaceManager.instance;
        if (race == null || !race.raceStarted || stats == null || stats.finishedRace || stats.knockedOut)
        {
            _progressTimer = 0f;
            _bestProgress = double.NegativeInfinity;
            return;
        }
        float dt = Time.DeltaTime;
        if (currentSpeed > 3f) stuckTimer = 0f;
        else
        {
            stuckTimer += dt;
            if (stuckTimer >= 3f && !reverse && somethingFront) StartReverse();
        }
        if (_tracker != null)
        {
            if (_tracker.progressDistance > _bestProgress + ProgressStep)
            {
                _bestProgress = _tracker.progressDistance;
                _progressTimer = 0f;
            }
            else _progressTimer += dt;
        }
        if (stuckTimer >= respawnTime || _progressTimer >= respawnTime) RespawnRacer();
    }

    /// <summary>Metres along the route that count as getting further.</summary>
    private const float ProgressStep = 2f;

    /// <summary>Asks the race to put this racer back at its last passed route node, passing through others for 3 s.</summary>
    public void RespawnRacer()
    {
        stuckTimer = 0f;
        _progressTimer = 0f;
        _bestProgress = double.NegativeInfinity; // the racer restarts behind its best: measure afresh
        var race = RaceManager.instance;
        var node = stats != null ? stats.lastPassedNode : null;
        if (race == null || node == null) return;
        race.RespawnRacer(SceneObject, node, 3f);
    }
}
