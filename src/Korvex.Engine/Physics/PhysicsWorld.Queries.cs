using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// What one ray looks for, handed down the cast with the ray as the library hands its filters to its own casts:
    /// nothing of it lives in the world, so a ray cast while another is being answered (from a report, say) cannot
    /// change what the first one sees.
    /// </summary>
    private readonly struct RayFilter
    {
        /// <summary>A wheel's ground probe: the collision matrix decides, and a hit without a normal counts.</summary>
        public readonly bool Wheel;
        private readonly int _mask;
        private readonly bool _triggers;
        private readonly Jitter2.Dynamics.RigidBody? _ignore;
        private readonly int _layer;
        private readonly LayerCollisionMatrix? _matrix;

        private RayFilter(bool wheel, int mask, bool triggers, Jitter2.Dynamics.RigidBody? ignore, int layer, LayerCollisionMatrix? matrix)
        {
            Wheel = wheel; _mask = mask; _triggers = triggers; _ignore = ignore; _layer = layer; _matrix = matrix;
        }

        /// <summary>An ordinary ray: colliders on the layers of <paramref name="mask"/>, triggers only when asked, one body skipped.</summary>
        public static RayFilter Ray(int mask, bool triggers, Jitter2.Dynamics.RigidBody? ignore) => new(false, mask, triggers, ignore, 0, null);

        /// <summary>A wheel's probe from a body on <paramref name="layer"/>: no triggers, not its own body, what the matrix lets collide.</summary>
        public static RayFilter Probe(Jitter2.Dynamics.RigidBody? own, int layer, LayerCollisionMatrix matrix) => new(true, 0, false, own, layer, matrix);

        /// <summary>Whether the ray skips every shape of <paramref name="body"/> (its own).</summary>
        public bool Skips(Jitter2.Dynamics.RigidBody body) => _ignore != null && body == _ignore;

        /// <summary>Whether the ray may hit static collider <paramref name="c"/> (no ray skips a static body).</summary>
        public bool AcceptsStatic(Collider c)
        {
            if (c.IsTrigger && !_triggers) return false;
            return Wheel ? _matrix!.Collides(_layer, c.SceneObject.Layer) : (_mask & (1 << c.SceneObject.Layer)) != 0;
        }

        /// <summary>Whether the ray may hit <paramref name="shape"/> of <paramref name="world"/>.</summary>
        public bool Accepts(PhysicsWorld world, RigidBodyShape shape)
        {
            var body = shape.RigidBody;
            if (_ignore != null && body == _ignore) return false;
            var c = Wheel && body.Tag is PhysicsBody { StaticCollider: { } only } ? only : world.ColliderOf(shape);
            if (c == null) return false;
            if (c.IsTrigger && !_triggers) return false;
            return Wheel ? _matrix!.Collides(_layer, c.SceneObject.Layer) : (_mask & (1 << c.SceneObject.Layer)) != 0;
        }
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
        var filter = RayFilter.Ray(layerMask, hitTriggers, ignore?._rt.Body?.Body);
        bool found = IndexedRayCast(origin, dir, maxDistance, filter, out var proxy, out var normal, out float lambda);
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
        var filter = RayFilter.Probe(own, layer, _ctx.PhysicsSettings.CollisionMatrix);
        bool found = IndexedRayCast(origin, dir, length, filter, out var proxy, out var n, out float lambda);
        if (!found)
        {
            // Rays exactly through a shared triangle edge or vertex slip between the triangles: try once more, a hair aside.
            found = IndexedRayCast(origin + WheelRayAside(dir), dir, length, filter, out proxy, out n, out lambda);
        }
        collider = found ? ColliderOf(proxy!) : null;
        // A ray starting inside a shape reports no normal: no usable ground.
        if (collider == null || lambda > length || n.LengthSquared() < 1e-12f) { collider = null; normal = Vector3.Zero; distance = 0f; return false; }
        normal = Vector3.Normalize(n.ToV());
        distance = lambda;
        return true;
    }

    /// <summary>How far aside a wheel's probe tries again when it slipped through the ground between two triangles.</summary>
    internal static Vector3 WheelRayAside(Vector3 dir)
    {
        Vector3 side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Cross(dir, Vector3.UnitY) : Vector3.Cross(dir, Vector3.UnitX);
        return Vector3.Normalize(side) * 1.37e-3f + Vector3.Normalize(Vector3.Cross(dir, side)) * 0.71e-3f;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
