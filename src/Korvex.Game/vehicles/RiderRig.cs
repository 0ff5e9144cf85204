using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The posable skeleton of a rider or driver figure: the bones an IK pass moves (hands, feet, head) and the goals
/// and weights it was given this frame. <see cref="Solve"/> places each weighted limb end at its goal (blended by
/// weight) and turns the head towards the look-at point.
/// </summary>
public sealed class RiderRig : Component
{
    public enum Goal { LeftHand = 0, RightHand = 1, LeftFoot = 2, RightFoot = 3 }

    public Transform? leftHand, rightHand, leftFoot, rightFoot, head;
    /// <summary>Where each limb starts (shoulders, hips), in the order of <see cref="Goal"/>.</summary>
    public Transform?[] limbRoots = new Transform?[4];
    /// <summary>Limb segments stretched from their root to their end bone each solve (a unit-length model along +Z).</summary>
    public Transform?[] limbs = new Transform?[4];

    private readonly Vector3[] _goalPos = new Vector3[4];
    private readonly Quaternion[] _goalRot = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    private readonly float[] _posWeight = new float[4];
    private readonly float[] _rotWeight = new float[4];
    private Vector3 _lookAt;
    private float _lookWeight;

    public void SetIKPosition(Goal goal, Vector3 position) => _goalPos[(int)goal] = position;
    public void SetIKRotation(Goal goal, Quaternion rotation) => _goalRot[(int)goal] = rotation;
    public void SetIKPositionWeight(Goal goal, float weight) => _posWeight[(int)goal] = MathEx.Clamp01(weight);
    public void SetIKRotationWeight(Goal goal, float weight) => _rotWeight[(int)goal] = MathEx.Clamp01(weight);
    public float GetIKPositionWeight(Goal goal) => _posWeight[(int)goal];
    public float GetIKRotationWeight(Goal goal) => _rotWeight[(int)goal];
    public void SetLookAtPosition(Vector3 position) => _lookAt = position;
    public void SetLookAtWeight(float weight) => _lookWeight = MathEx.Clamp01(weight);
    public float LookAtWeight => _lookWeight;

    public Transform? Bone(Goal goal) => goal switch
    {
        Goal.LeftHand => leftHand,
        Goal.RightHand => rightHand,
        Goal.LeftFoot => leftFoot,
        _ => rightFoot,
    };

    /// <summary>Applies the goals: every limb end moves to its goal by its weights; the head looks at the look-at point.</summary>
    public void Solve()
    {
        for (int i = 0; i < 4; i++)
        {
            var bone = Bone((Goal)i);
            if (bone == null) continue;
            if (_posWeight[i] > 0f) bone.Position = Vector3.Lerp(bone.Position, _goalPos[i], _posWeight[i]);
            if (_rotWeight[i] > 0f) bone.Rotation = Quaternion.Slerp(bone.Rotation, _goalRot[i], _rotWeight[i]);
        }
        for (int i = 0; i < 4; i++)
        {
            var from = limbRoots[i];
            var to = Bone((Goal)i);
            var limb = limbs[i];
            if (from == null || to == null || limb == null) continue;
            var d = to.Position - from.Position;
            float len = d.Length();
            if (len < 1e-4f) continue;
            limb.Position = (from.Position + to.Position) * 0.5f;
            limb.Rotation = MathEx.LookRotation(d / len, Transform.Up);
            var scale = limb.LocalScale;
            limb.LocalScale = new Vector3(scale.X, scale.Y, len);
        }
        if (head != null && _lookWeight > 0f)
        {
            var dir = _lookAt - head.Position;
            if (dir.LengthSquared() > 1e-6f)
                head.Rotation = Quaternion.Slerp(head.Rotation, MathEx.LookRotation(dir, Transform.Up), _lookWeight);
        }
    }
}
