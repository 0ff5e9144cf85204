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

    /// <summary>A driver backing up by <see cref="StartReverse"/>'s timer (false: not, or a routine does it).</summary>
    private bool _reversing;
    private int _reverseSteppedFrame = -1;

    /// <summary>
    /// Backs up for 3 seconds: full brake pedal (reverse drive at standstill) with the steering mirrored. Kept by a
    /// timer that advances after every frame's updates, as a routine would, without allocating one: in a pile-up of a
    /// big field drivers back up every few seconds. A driver switched off while backing up hands the rest to a
    /// routine, so that it still stops backing up on time.
    /// </summary>
    private void StartReverse()
    {
        reverse = true;
        _reversing = ReverseStep();
        _reverseSteppedFrame = Time.FrameCount;
    }

    /// <summary>One frame of backing up; false once it has ended (the timer reset, <see cref="reverse"/> off).</summary>
    private bool ReverseStep()
    {
        if (reverseTimer < 3f)
        {
            reverseTimer += Time.DeltaTime;
            return true;
        }
        reverseTimer = 0f;
        reverse = false;
        return false;
    }

    private void TickReverse()
    {
        if (!_reversing || _reverseSteppedFrame == Time.FrameCount) return;
        _reverseSteppedFrame = Time.FrameCount;
        _reversing = ReverseStep();
    }

    private void HandReverseToRoutine()
    {
        if (!_reversing || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        _reversing = false;
        // This frame's step is still to come when the driver is switched off during the updates.
        StartRoutine(ReverseRest(stepNow: _reverseSteppedFrame != Time.FrameCount));
    }

    private IEnumerator ReverseRest(bool stepNow)
    {
        if (stepNow && !ReverseStep()) yield break;
        yield return null;
        while (ReverseStep()) yield return null;
    }

    /// <summary>Burns nitro for <paramref name="duration"/> seconds (a car not with something right ahead).</summary>
    public IEnumerator UseNitro(float duration)
    {
        if (!StartNitro()) yield break;
        yield return Wait.Seconds(duration);
        EndNitro();
    }

    /// <summary>Lights the nitro unless the racer is out or already burning; false when it did not.</summary>
    private bool StartNitro()
    {
        if (!Enabled || (stats != null && stats.knockedOut)) return false;
        if (car_controller != null)
        {
            if (car_controller.usingNitro) return false;
            car_controller.usingNitro = !somethingFront;
            return true;
        }
        if (bike_controller == null || bike_controller.usingNitro) return false;
        bike_controller.usingNitro = true;
        return true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("NitroTrigger")) return;
        if (Rand.Value <= nitroProbability) BurnNitro(5f);
    }

    /// <summary>Seconds of game time left of a burn started by <see cref="BurnNitro"/> (0: none running).</summary>
    private float _nitroLeft;

    /// <summary>
    /// What <see cref="UseNitro"/> does, kept by a timer instead of a routine: racers pass nitro triggers every lap,
    /// and a routine is a few objects each time. A driver switched off during a burn hands the rest of it to a
    /// routine, so that the burn still ends on time.
    /// </summary>
    private void BurnNitro(float duration)
    {
        if (StartNitro()) _nitroLeft = duration;
    }

    /// <summary>Ends a burn when its time is up (every frame, with the driver's update).</summary>
    private void TickNitro()
    {
        if (_nitroLeft <= 0f) return;
        _nitroLeft -= Time.DeltaTime;
        if (_nitroLeft <= 0f) EndNitro();
    }

    private void EndNitro()
    {
        _nitroLeft = 0f;
        if (car_controller != null) car_controller.usingNitro = false;
        else if (bike_controller != null) bike_controller.usingNitro = false;
    }

    private IEnumerator EndNitroAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        EndNitro();
    }

    /// <summary>The driver is switched off: a burn under way ends on time all the same.</summary>
    private void HandNitroToRoutine()
    {
        // A racer switched off as a whole keeps its timer: the burn goes on when it comes back, as a routine would.
        if (_nitroLeft <= 0f || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        float left = _nitroLeft;
        _nitroLeft = 0f;
        StartRoutine(EndNitroAfter(left));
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
