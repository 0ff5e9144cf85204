using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The ray filters read these fields for the ray being cast. Main thread only.
    private int _rayMask;
    private bool _rayTriggers;
    private Jitter2.Dynamics.RigidBody? _rayIgnore;
    private int _wheelLayer;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        if ((_rayMask & (1 << c.SceneObject.Layer)) == 0) return false;
        return _rayIgnore == null || ((RigidBodyShape)proxy).RigidBody != _rayIgnore;
    }

    private LayerCollisionMatrix? _wheelMatrix;

    private bool WheelPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        var body = s.RigidBody;
        if (body == _rayIgnore) return false;
        var c = body.Tag is PhysicsBody { StaticCollider: { } only } ? only : ColliderOf(proxy);
        return c != null && !c.IsTrigger && _wheelMatrix!.Collides(_wheelLayer, c.SceneObject.Layer);
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) up to
    /// <paramref name="maxDistance"/> metres against the colliders on the layers of <paramref name="layerMask"/>.
    /// Triggers are hit only with <paramref name="hitTriggers"/>; shapes of <paramref name="ignore"/> are skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        if (_disposed) return false;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !float.IsFinite(len) || !IsFinite(origin)) return false;
        SyncForQuery();
        Vector3 dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayIgnore = ignore?._rt.Body?.Body;
        bool found = IndexedRayCast(origin, dir, maxDistance, wheel: false, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || lambda > maxDistance) return false;
        var c = ColliderOf(proxy!);
        if (c == null) return false;
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Vector3.Normalize(normal.ToV());
        return true;
    }

    /// <summary>The ground probe of a wheel: a ray that skips its own body and triggers and obeys the collision matrix.</summary>
    internal bool WheelRay(Vector3 origin, Vector3 dir, float length, Jitter2.Dynamics.RigidBody? own, int layer, out Collider? collider, out Vector3 normal, out float distance)
    {
        _rayIgnore = own;
        _wheelLayer = layer;
        _wheelMatrix = _ctx.PhysicsSettings.CollisionMatrix;
        bool found = IndexedRayCast(origin, dir, length, wheel: true, out var proxy, out var n, out float lambda);
        if (!found)
        {
            // Rays exactly through a shared triangle edge or vertex slip between the triangles: try once more, a hair aside.
            Vector3 side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX);
            side = Vector3.Normalize(side) * 1.37e-3f + Vector3.Normalize(Vector3.Cross(dir, side)) * 0.71e-3f;
            found = IndexedRayCast(origin + side, dir, length, wheel: true, out proxy, out n, out lambda);
        }
        _rayIgnore = null;
        collider = found ? ColliderOf(proxy!) : null;
        // A ray starting inside a shape reports no normal: no usable ground.
        if (collider == null || lambda > length || n.LengthSquared() < 1e-12f) { collider = null; normal = Vector3.Zero; distance = 0f; return false; }
        normal = Vector3.Normalize(n.ToV());
        distance = lambda;
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
