using System.Collections;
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

    /// <summary>
    /// The library files its contacts by pair of bodies in a table split into parts (one per few processor cores),
    /// each made empty and made room in at its first contact and whenever it fills. Each part gets room at load for
    /// twice its share of <see cref="PooledContacts"/>, and never fewer than this.
    /// </summary>
    internal const int ContactTablePartRoom = 32;

    /// <summary>
    /// Room in each moving body's list of the moving bodies it touches (one entry per touching pair of shapes: two
    /// cars of two boxes each side by side make four).
    /// </summary>
    internal const int BodyConnections = 32;

    /// <summary>
    /// The library keeps the moving bodies that touch, directly or through others, in an island, a set of bodies; when
    /// two cars' islands join (a pile-up) the larger set takes the smaller's bodies and grows as it fills. Every
    /// moving body's island, and the spare islands the library keeps for splits, get room for all the world's moving
    /// bodies, counted in steps of this many: no island can then outgrow its set.
    /// </summary>
    internal const int IslandRoomStep = 32;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly FieldInfo? ArbiterPoolField = typeof(Jitter2.World).GetField("arbiterPool", Members);
    private static readonly FieldInfo? ContactSetField = typeof(RigidBody).GetField("InternalContacts", Members);
    private static readonly FieldInfo? ContactTableField = typeof(Jitter2.World).GetField("arbiters", Members);
    private static readonly FieldInfo? ContactTablePartsField = ContactTableField?.FieldType.GetField("dictionaries", Members);
    private static readonly FieldInfo? ConnectionsField = typeof(RigidBody).GetField("InternalConnections", Members);
    private static readonly FieldInfo? IslandField = typeof(RigidBody).GetField("InternalIsland", Members);
    private static readonly FieldInfo? IslandBodiesField = IslandField?.FieldType.GetField("InternalBodies", Members);
    private static readonly FieldInfo? IslandPoolField = typeof(Jitter2.World).GetField("islandPool", Members);
    private static bool s_contactSetWarned;

    /// <summary>The moving bodies every island has room for so far (see <see cref="IslandRoomStep"/>).</summary>
    private int _islandRoom;

    /// <summary>Whether every part of the library this world makes room in at load was found (false: they grow as the library makes them).</summary>
    internal static bool ContactRoomReachable =>
        ArbiterPoolField?.FieldType == typeof(Stack<Arbiter>)
        && ContactSetField?.FieldType == typeof(HashSet<Arbiter>)
        && ContactTablePartsField?.FieldType.IsArray == true
        && typeof(IDictionary).IsAssignableFrom(ContactTablePartsField.FieldType.GetElementType())
        && ConnectionsField?.FieldType == typeof(List<RigidBody>)
        && IslandBodiesField?.FieldType == typeof(HashSet<RigidBody>)
        && IslandPoolField?.FieldType is { IsGenericType: true } pool && pool.GetGenericTypeDefinition() == typeof(Stack<>)
        && pool.GetGenericArguments()[0] == IslandField!.FieldType;

    private void FillContactPool()
    {
        if (ArbiterPoolField?.GetValue(_world) is not Stack<Arbiter> pool)
        {
            WarnContactRoom();
            return;
        }
        for (int i = pool.Count; i < PooledContacts; i++) pool.Push(new Arbiter());
        ReserveContactTable();
    }

    private void ReserveContactTable()
    {
        if (ContactTableField?.GetValue(_world) is not { } table || ContactTablePartsField?.GetValue(table) is not Array parts
            || parts.Length == 0)
        {
            WarnContactRoom();
            return;
        }
        int room = Math.Max(ContactTablePartRoom, 2 * PooledContacts / parts.Length);
        foreach (var part in parts)
        {
            // The parts are dictionaries of the library's own key type: room is made through the dictionary's own method.
            var ensure = part?.GetType().GetMethod(nameof(Dictionary<int, int>.EnsureCapacity), [typeof(int)]);
            if (ensure == null) { WarnContactRoom(); return; }
            ensure.Invoke(part, [room]);
        }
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

    /// <summary>Makes room in a moving body's list of the moving bodies it touches (see <see cref="BodyConnections"/>).</summary>
    private void ReserveConnections(RigidBody body)
    {
        if (ConnectionsField?.GetValue(body) is List<RigidBody> list)
        {
            if (list.Capacity < BodyConnections) list.Capacity = BodyConnections;
            return;
        }
        WarnContactRoom();
    }

    /// <summary>
    /// Before a step: when the world holds more moving bodies than its islands have room for, makes room in every
    /// moving body's island and in the library's spare islands (see <see cref="IslandRoomStep"/>).
    /// </summary>
    private void ReserveIslands()
    {
        if (_bodies.Count <= _islandRoom) return;
        int room = (_bodies.Count + IslandRoomStep - 1) / IslandRoomStep * IslandRoomStep;
        _islandRoom = room;
        if (IslandPoolField?.GetValue(_world) is not IEnumerable spares)
        {
            WarnContactRoom();
            return;
        }
        foreach (var island in spares) ReserveIsland(island, room);
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i]._rt.Body is { } pb) ReserveIsland(IslandField?.GetValue(pb.Body), room);
    }

    /// <summary>A body made after the islands were given room (a racer switched off and on) gets it at once.</summary>
    private void ReserveIslandOf(RigidBody body)
    {
        if (_islandRoom > 0) ReserveIsland(IslandField?.GetValue(body), _islandRoom);
    }

    private void ReserveIsland(object? island, int room)
    {
        if (IslandBodies(island) is { } set) set.EnsureCapacity(room);
        else if (island != null) WarnContactRoom();
    }

    /// <summary>The library's own set of an island's bodies (null if it moved).</summary>
    internal static HashSet<RigidBody>? IslandBodies(object? island)
        => island != null ? IslandBodiesField?.GetValue(island) as HashSet<RigidBody> : null;
}
