using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
    /// <summary>The root of the hit object's hierarchy.</summary>
    public readonly Transform Root => Collider.Transform.Root;
    /// <summary>The layer of the hit collider's object.</summary>
    public readonly int Layer => Collider.SceneObject.Layer;
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
