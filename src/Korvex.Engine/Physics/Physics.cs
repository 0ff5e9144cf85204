using System.Numerics;

namespace Korvex.Engine.Physics;

/// <summary>
/// Physics queries and settings of the current engine: gravity, the layer collision matrix and ray casts against
/// the active scene (and the objects kept across scene loads). Main thread only.
/// </summary>
public static class Physics
{
    private static PhysicsSettings S => EngineContext.Current.PhysicsSettings;

    /// <summary>Gravity in m/s², world axes; (0, −9.81, 0) by default. Applies from the next step.</summary>
    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>The layer collision matrix (one per engine; the game's rules are its defaults).</summary>
    public static LayerCollisionMatrix CollisionMatrix => S.CollisionMatrix;

    /// <summary>Makes two layers pass through each other (or collide again); takes effect in the next step.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => S.CollisionMatrix.SetCollides(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !S.CollisionMatrix.Collides(layerA, layerB);

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="maxDistance"/>
    /// metres against the layers of <paramref name="layerMask"/> (every layer but "IgnoreRaycast" by default).
    /// Trigger volumes are hit only with <paramref name="hitTriggers"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, bool hitTriggers = false)
        => Cast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>, skipping every collider of <paramref name="ignore"/> (a vehicle's own sensors).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore, bool hitTriggers = false)
        => Cast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);

    /// <summary>Whether anything is hit; see <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
        => Cast(origin, direction, out _, maxDistance, layerMask, false, null);

    private static bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore)
    {
        hit = default;
        bool any = false;
        foreach (var scene in EngineContext.Current.Scenes.LoadedScenes())
        {
            var world = scene.GetSystem<PhysicsWorld>();
            if (world == null) continue;
            float limit = any ? hit.Distance : maxDistance;
            if (world.Raycast(origin, direction, out var h, limit, layerMask, hitTriggers, ignore) && (!any || h.Distance < hit.Distance))
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }
}
