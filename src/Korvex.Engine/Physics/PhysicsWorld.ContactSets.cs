using System.Reflection;
using Jitter2.Dynamics;

namespace Korvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Room made at once in each body's set of contacts in the library: a moving body's (a car touches the road's
    /// triangles, kerbs and other cars with several boxes: up to about 40 contacts at a time in a 100-car field) and
    /// a static piece's (up to about 20, under a pack). The library grows a set as it fills, a new array each time,
    /// and a body meets its most contacts only somewhere in the race: sets made large enough at load keep the
    /// steps from allocating.
    /// </summary>
    internal const int MovingBodyContacts = 64, StaticBodyContacts = 32;

    /// <summary>
    /// Contacts the library finds kept in objects it takes from a pool of its own and makes new ones when the pool is
    /// empty: each time the field's pile-ups reach a new most contacts at once, a few more. The world fills the pool
    /// at its start with enough for a 100-car field (about 200 at the most, a few hundred bytes each).
    /// </summary>
    internal const int PooledContacts = 256;

    private static readonly FieldInfo? ArbiterPoolField = typeof(Jitter2.World).GetField("arbiterPool", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? ContactSetField = typeof(RigidBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    private static bool s_contactSetWarned;

    private void FillContactPool()
    {
        if (ArbiterPoolField?.GetValue(_world) is not Stack<Arbiter> pool)
        {
            WarnContactRoom();
            return;
        }
        for (int i = pool.Count; i < PooledContacts; i++) pool.Push(new Arbiter());
    }

    private void WarnContactRoom()
    {
        if (s_contactSetWarned) return;
        s_contactSetWarned = true;
        _ctx.Log.Warning("Physics: the library's contact sets could not be made large at load; they grow during the race.");
    }

    /// <summary>Makes room for <paramref name="contacts"/> in the library's set of the body's contacts (see above).</summary>
    private void ReserveContacts(RigidBody body, int contacts)
    {
        if (ContactSetField?.GetValue(body) is HashSet<Arbiter> set)
        {
            set.EnsureCapacity(contacts);
            return;
        }
        WarnContactRoom();
    }
}
