using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Poses the rider of a bike (or the driver of a car): keeps the figure on its seat, puts its hands on the grips
/// and its feet on the pegs, turns its head into the turn with the steering and copies the finger poses of the
/// reference hands.
/// </summary>
public sealed class IKRacer : Component
{
    public RiderRig? animator;
    public bool enableIK = true;
    public Car_Controller? car_controller;
    public Motorbike_Controller? bike_controller;
    /// <summary>The vehicle the figure sits in, whichever kind it is.</summary>
    public IVehicleDrive? vehicle;
    public Transform? rightHandTarget, leftHandTarget, leftFootTarget, rightFootTarget, driverLookTarget;
    public Vector3 seatPosition;
    public Transform? leftHandRef, rightHandRef;
    public float initialDriverLookX;
    public float steer;
    /// <summary>
    /// Poses the figure even where nothing draws the scene (a headless run). The pose is only for the eye, so a
    /// headless race skips the solve unless this is set.
    /// </summary>
    public bool poseWhenHeadless;

    private readonly List<Transform> _bonesScratch = new();
    private readonly List<Transform> _refScratch = new();

    protected override void OnCreate()
    {
        animator = GetComponent<RiderRig>();
        var root = Transform.Root.SceneObject;
        car_controller = root.GetComponent<Car_Controller>();
        bike_controller = root.GetComponent<Motorbike_Controller>();
        vehicle = root.GetComponent<IVehicleDrive>();
        if (driverLookTarget != null) initialDriverLookX = driverLookTarget.LocalPosition.X;
    }

    protected override void OnUpdate()
    {
        Transform.LocalPosition = seatPosition;
        steer = vehicle?.steerInput ?? 0f;
        if (driverLookTarget != null)
        {
            var p = driverLookTarget.LocalPosition;
            driverLookTarget.LocalPosition = Vector3.Lerp(p, new Vector3(initialDriverLookX + steer, p.Y, p.Z), MathEx.Clamp01(Time.DeltaTime * 3f));
        }
    }

    protected override void OnLateUpdate()
    {
        if (!poseWhenHeadless && EngineContext.Current.IsHeadless) return;
        OnAnimatorIK();
        CopyFingers();
    }

    /// <summary>The IK pass: goal weights and positions for the hands, feet and head.</summary>
    internal void OnAnimatorIK()
    {
        var a = animator;
        if (a == null) return;
        if (!enableIK)
        {
            a.SetIKPositionWeight(RiderRig.Goal.RightHand, 0f);
            a.SetIKRotationWeight(RiderRig.Goal.RightHand, 0f);
            a.SetLookAtWeight(0f);
            return;
        }
        if (driverLookTarget != null)
        {
            a.SetLookAtWeight(1f);
            a.SetLookAtPosition(driverLookTarget.Position);
        }
        if (rightHandTarget != null && leftHandTarget != null)
        {
            SetGoal(a, RiderRig.Goal.RightHand, rightHandTarget);
            SetGoal(a, RiderRig.Goal.LeftHand, leftHandTarget);
        }
        if (leftFootTarget != null && rightFootTarget != null)
        {
            SetGoal(a, RiderRig.Goal.LeftFoot, leftFootTarget);
            SetGoal(a, RiderRig.Goal.RightFoot, rightFootTarget);
        }
        a.Solve();
    }

    private static void SetGoal(RiderRig a, RiderRig.Goal goal, Transform target)
    {
        a.SetIKPositionWeight(goal, 1f);
        a.SetIKRotationWeight(goal, 1f);
        a.SetIKPosition(goal, target.Position);
        a.SetIKRotation(goal, target.Rotation);
    }

    private void CopyFingers()
    {
        if (animator == null || leftHandRef == null || rightHandRef == null) return;
        if (animator.leftHand == null || animator.rightHand == null) return;
        int count = Descendants(animator.leftHand, _bonesScratch);
        CopyBones(_bonesScratch, leftHandRef, count);
        Descendants(animator.rightHand, _bonesScratch);
        CopyBones(_bonesScratch, rightHandRef, count);
    }

    private void CopyBones(List<Transform> bones, Transform reference, int count)
    {
        Descendants(reference, _refScratch);
        int n = Math.Min(count, Math.Min(bones.Count, _refScratch.Count));
        for (int i = 0; i < n; i++) bones[i].LocalRotation = _refScratch[i].LocalRotation;
    }

    /// <summary>Every transform below <paramref name="t"/> in hierarchy order, <paramref name="t"/> itself excluded.</summary>
    private static int Descendants(Transform t, List<Transform> into)
    {
        into.Clear();
        Collect(t, into);
        return into.Count;

        static void Collect(Transform t, List<Transform> into)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                var c = t.GetChild(i);
                into.Add(c);
                Collect(c, into);
            }
        }
    }
}
