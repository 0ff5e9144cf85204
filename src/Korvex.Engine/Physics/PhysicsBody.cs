using Jitter2.Dynamics;

namespace Korvex.Engine.Physics;

/// <summary>One Jitter2 body and what it stands for: a <see cref="Rigidbody"/>, or one static collider.</summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody Body;
    public readonly Rigidbody? Rigidbody;
    public readonly Collider? StaticCollider;
    /// <summary>The only collider of a rigid body's shapes, when it has one (a fast path for shape look-ups).</summary>
    public Collider? SingleCollider;

    public PhysicsBody(RigidBody body, Rigidbody? rigidbody, Collider? staticCollider)
    {
        Body = body;
        Rigidbody = rigidbody;
        StaticCollider = staticCollider;
        body.Tag = this;
    }

    public bool IsStatic => Body.MotionType == MotionType.Static;
    public bool IsDynamic => Body.MotionType == MotionType.Dynamic;

    public void Wake()
    {
        if (!Body.IsActive && !IsStatic) Body.SetActivationState(true);
    }
}
