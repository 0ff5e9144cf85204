using System.Collections;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

public sealed partial class OpponentControl
{
    private int _overtakeStartedFrame = -1;

    private void StartOvertake() => AttemptOvertake();

    /// <summary>
    /// Starts the overtaking manoeuvre: the racer aims <see cref="overtakeStrength"/> metres to the side away from
    /// the racer being overtaken (left when it is to the right or dead ahead) until that one has fallen behind by
    /// more than 5 m, is more than 20 m away, or <see cref="maxOvertakeTime"/> has passed. It advances once per
    /// frame, starting at once.
    /// </summary>
    public void AttemptOvertake()
    {
        aiState = AiState.Overtaking;
        overtakeNow = true;
        _overtakeStartedFrame = Time.FrameCount;
        OvertakeStep();
    }

    private void OvertakeStep()
    {
        overtakeCounter += Time.DeltaTime;
        if (overtakeCounter > maxOvertakeTime)
        {
            EndOvertake();
            return;
        }
        if (!overtakeTarget.Alive()) return; // runs on until the time limit
        var me = Transform;
        Vector3 local = me.InverseTransformPoint(overtakeTarget!.Position);
        avoidOffset = -overtakeStrength * SignOrPlus(MathF.Atan2(local.X, local.Z));
        float distance = PositionDifference(me.Position, overtakeTarget.Position);
        bool behind = MathEx.Angle(me.Forward, overtakeTarget.Position - me.Position) > 90f;
        if ((behind && distance > 5f) || distance > 20f) EndOvertake();
    }

    /// <summary>Back to following the route; the manoeuvre stops, so that a new one starts afresh.</summary>
    public void EndOvertake()
    {
        aiState = AiState.FollowingPath;
        overtakeCounter = 0f;
        overtakeNow = false;
    }

    /// <summary>Backs up for 3 seconds: full brake pedal (reverse drive at standstill) with the steering mirrored.</summary>
    public IEnumerator Reverse()
    {
        reverse = true;
        while (true)
        {
            if (reverseTimer < 3f) reverseTimer += Time.DeltaTime;
            else
            {
                reverseTimer = 0f;
                reverse = false;
                yield return null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Burns nitro for <paramref name="duration"/> seconds (a car not with something right ahead).</summary>
    public IEnumerator UseNitro(float duration)
    {
        if (!Enabled || (stats != null && stats.knockedOut)) yield break;
        if (car_controller != null)
        {
            if (car_controller.usingNitro) yield break;
            car_controller.usingNitro = !somethingFront;
            yield return Wait.Seconds(duration);
            car_controller.usingNitro = false;
        }
        else if (bike_controller != null)
        {
            if (bike_controller.usingNitro) yield break;
            bike_controller.usingNitro = true;
            yield return Wait.Seconds(duration);
            bike_controller.usingNitro = false;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("NitroTrigger")) return;
        if (Rand.Value <= nitroProbability) StartRoutine(UseNitro(5f));
    }

    protected override void OnTriggerStay(Collider other)
    {
        var zone = other.GetComponent<Brakezone>();
        if (zone == null) return;
        brakezone = true;
        brakeSpeed = zone.targetSpeed;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<Brakezone>() != null) brakezone = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Transform.Root;
        if (other == Transform || other.SceneObject.GetComponent<Statistics>() == null) return;
        if (MathEx.Angle(Transform.Forward, other.Position - Transform.Position) >= 90f) return;
        overtakeTarget = other;
        if (aiState != AiState.Overtaking) StartOvertake();
    }
}
