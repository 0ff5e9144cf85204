using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>A contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider, float Separation);
