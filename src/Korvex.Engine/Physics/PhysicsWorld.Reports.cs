using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>What a report tells about a pair: it began touching, still touches, or stopped.</summary>
    private enum ReportKind { Enter, Stay, Exit }

    /// <summary>One touching (or overlapping, for triggers) pair of colliders.</summary>
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        /// <summary>The pair's place in the delivery order (see <see cref="PairKey"/>).</summary>
        public long Key;
        public bool Trigger;
        public long LastSeen = -1;
        public bool Entered;
        public bool Ended;
        public int ContactCount;
        public readonly Vector3[] Points = new Vector3[4];
        public readonly Vector3[] Normals = new Vector3[4]; // from A towards B
        public readonly float[] Depths = new float[4];
        public readonly Vector3[] Velocities = new Vector3[4]; // of B relative to A at each point, before the solver
        public Vector3 RelativeVelocityBA; // at the first (deepest) contact
        public readonly Collision ForA = new(), ForB = new();
        public readonly ContactList ContactsA = new(), ContactsB = new();
    }

    /// <summary>A reused list of up to four contact points.</summary>
    private sealed class ContactList : IReadOnlyList<ContactPoint>
    {
        public readonly ContactPoint[] Items = new ContactPoint[4];
        public int Count { get; set; }
        public ContactPoint this[int index] => (uint)index < (uint)Count ? Items[index] : throw new ArgumentOutOfRangeException(nameof(index));
        public IEnumerator<ContactPoint> GetEnumerator() { for (int i = 0; i < Count; i++) yield return Items[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private readonly Dictionary<long, Pair> _pairs = new();
    // Sorted by key. The library finds contacts in the order of its own hash set, seeded anew in every process; the
    // reports go out in the colliders' order of creation instead, so that a race runs the same way every time.
    private readonly List<Pair> _pairList = new();
    private readonly Stack<Pair> _pairPool = new();
    private readonly List<Component> _scratchReceivers = new();
    private long _reportStep;

    /// <summary>The ids of the two colliders, lower first: ids are handed out in the order colliders joined the world.</summary>
    private static long PairKey(Collider a, Collider b)
    {
        int x = a._rt.Id, y = b._rt.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void BeginReports() => _reportStep = StepCount + 1;

    /// <summary>
    /// Called by the narrow phase for every detected contact of a step. A pair keeps its four deepest contacts, in an
    /// order of their own (deepest first, then by place), whatever order the library finds them in.
    /// </summary>
    private void RecordContact(Collider a, Collider b, bool trigger, in JVector pointA, in JVector pointB, in JVector normal, float penetration)
    {
        long key = PairKey(a, b);
        if (!_pairs.TryGetValue(key, out var pair))
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            pair.A = a; pair.B = b; pair.Trigger = trigger; pair.Key = key;
            pair.LastSeen = -1; pair.Entered = false; pair.Ended = false; pair.ContactCount = 0;
            _pairs.Add(key, pair);
            InsertByKey(pair);
        }
        bool swapped = pair.A != a;
        if (pair.LastSeen != _reportStep)
        {
            pair.LastSeen = _reportStep;
            pair.ContactCount = 0;
            pair.Trigger = trigger;
        }
        if (trigger) return;
        Vector3 p = (pointA.ToV() + pointB.ToV()) * 0.5f;
        int count = pair.ContactCount;
        // The place among the kept contacts; past the end when the pair holds four deeper ones.
        int at = count;
        while (at > 0 && Before(penetration, p, pair.Depths[at - 1], pair.Points[at - 1])) at--;
        if (at >= 4) return;
        if (count < 4) pair.ContactCount = ++count;
        for (int i = count - 1; i > at; i--)
        {
            pair.Points[i] = pair.Points[i - 1];
            pair.Normals[i] = pair.Normals[i - 1];
            pair.Depths[i] = pair.Depths[i - 1];
            pair.Velocities[i] = pair.Velocities[i - 1];
        }
        pair.Points[at] = p;
        // Jitter's normal pushes B along it: it points from A towards B.
        pair.Normals[at] = swapped ? -normal.ToV() : normal.ToV();
        pair.Depths[at] = penetration;
        // Velocities before the solver resolves the contact.
        pair.Velocities[at] = PointVelocity(pair.B, p) - PointVelocity(pair.A, p);
    }

    /// <summary>Whether a contact comes before another: deeper first, then by its place, so that no tie is left to chance.</summary>
    private static bool Before(float depth, Vector3 p, float otherDepth, Vector3 q)
    {
        if (depth != otherDepth) return depth > otherDepth;
        if (p.X != q.X) return p.X < q.X;
        if (p.Y != q.Y) return p.Y < q.Y;
        return p.Z < q.Z;
    }

    private void InsertByKey(Pair pair)
    {
        int lo = 0, hi = _pairList.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_pairList[mid].Key < pair.Key) lo = mid + 1; else hi = mid;
        }
        _pairList.Insert(lo, pair);
    }

    private static bool Awake(Collider c)
    {
        var body = c._rt.Body?.Body;
        return body != null && body.IsActive && body.MotionType != Jitter2.Dynamics.MotionType.Static;
    }

    private static Vector3 PointVelocity(Collider c, Vector3 p)
    {
        var body = c._rt.Body?.Body;
        if (body == null) return Vector3.Zero;
        return body.Velocity.ToV() + Vector3.Cross(body.AngularVelocity.ToV(), p - body.Position.ToV());
    }

    /// <summary>A collider left the world: its pairs end at the next delivery.</summary>
    private void EndPairsOf(Collider c)
    {
        for (int i = 0; i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            if (p.A == c || p.B == c) p.Ended = true;
        }
    }

    private void DeliverReports()
    {
        // Pairs are walked by index; reports may add or remove colliders, which only mark pairs.
        int n = _pairList.Count;
        for (int i = 0; i < n && i < _pairList.Count; i++)
        {
            var p = _pairList[i];
            bool touching = p.LastSeen == _reportStep && !p.Ended;
            // Sleeping bodies are not tested: their pairs neither stay nor end until one wakes.
            if (!touching && !p.Ended && p.Entered && !Awake(p.A) && !Awake(p.B)) continue;
            if (touching)
            {
                var kind = p.Entered ? ReportKind.Stay : ReportKind.Enter;
                p.Entered = true;
                if (p.Trigger) SendTrigger(p, kind);
                else { FillCollisions(p); SendCollision(p, kind); }
            }
            else
            {
                if (p.Entered)
                {
                    if (p.Trigger) SendTrigger(p, ReportKind.Exit);
                    else { p.ContactsA.Count = p.ContactsB.Count = 0; SendCollision(p, ReportKind.Exit); }
                }
                p.Ended = true;
            }
        }
        // Drop ended pairs.
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (!p.Ended) continue;
            _pairs.Remove(p.Key);
            _pairList.RemoveAt(i);
            p.A = p.B = null!;
            p.ForA.Collider = p.ForB.Collider = null!;
            _pairPool.Push(p);
        }
    }

    private static void FillCollisions(Pair p)
    {
        p.ContactsA.Count = p.ContactsB.Count = p.ContactCount;
        p.RelativeVelocityBA = p.ContactCount > 0 ? p.Velocities[0] : Vector3.Zero;
        for (int i = 0; i < p.ContactCount; i++)
        {
            // Seen from A the normal points from B towards A (it pushes A away from B), and the other way round.
            p.ContactsA.Items[i] = new ContactPoint(p.Points[i], -p.Normals[i], p.A, p.B, -p.Depths[i]);
            p.ContactsB.Items[i] = new ContactPoint(p.Points[i], p.Normals[i], p.B, p.A, -p.Depths[i]);
        }
        p.ForA.Collider = p.B;
        p.ForA.RelativeVelocity = p.RelativeVelocityBA;
        p.ForA.Contacts = p.ContactsA;
        p.ForB.Collider = p.A;
        p.ForB.RelativeVelocity = -p.RelativeVelocityBA;
        p.ForB.Contacts = p.ContactsB;
    }

    private void SendTrigger(Pair p, ReportKind kind)
    {
        Send(p.A, p.B, null, kind);
        Send(p.B, p.A, null, kind);
    }

    private void SendCollision(Pair p, ReportKind kind)
    {
        Send(p.A, p.B, p.ForA, kind);
        Send(p.B, p.A, p.ForB, kind);
    }

    /// <summary>Calls the report on every enabled component of the collider's object and, if different, of its body's object.</summary>
    private void Send(Collider self, Collider other, Collision? collision, ReportKind kind)
    {
        if (self.IsDestroyed && kind != ReportKind.Exit) return;
        var o = self.SceneObject;
        if (o == null || o.IsDestroyed) return;
        SendTo(o, other, collision, kind);
        var rbObject = self._rt.Body?.Rigidbody?.SceneObject;
        if (rbObject != null && rbObject != o && !rbObject.IsDestroyed) SendTo(rbObject, other, collision, kind);
    }

    private void SendTo(SceneObject o, Collider other, Collision? collision, ReportKind kind)
    {
        _scratchReceivers.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) _scratchReceivers.Add(comps[i]);
        for (int i = 0; i < _scratchReceivers.Count; i++)
        {
            var c = _scratchReceivers[i];
            if (!c.IsActiveAndEnabled || c is Transform) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.Enter: if (collision == null) c.OnTriggerEnter(other); else c.OnCollisionEnter(collision); break;
                    case ReportKind.Stay: if (collision == null) c.OnTriggerStay(other); else c.OnCollisionStay(collision); break;
                    default: if (collision == null) c.OnTriggerExit(other); else c.OnCollisionExit(collision); break;
                }
            }
            catch (Exception e) { _ctx.Log.Exception(e, $"{c} failed in a physics report"); }
        }
        _scratchReceivers.Clear();
    }

    // ---- filters ----

    /// <summary>
    /// Which shapes the library pairs up at all (its own rule, and one more). Its own: shapes of different bodies.
    /// Ours: not two shapes of static bodies. Nothing ever comes of those, yet the library keeps every pair whose
    /// boxes overlap and looks at it each step, and the track's road and verge triangles overlap along every edge
    /// they share: with 8 racers 165 of the 168 pairs a step that reached the contact filter were those, and the
    /// first step built tens of thousands of them.
    /// A static body stays static (a collider that joins a moving body gets a new body), so no pair is missed.
    /// The library asks again for every pair in its table as its contact stage walks the table each step (1,600
    /// pairs with 100 racers, of which about 70 have shapes whose boxes meet), and the answer for a pair already in
    /// the table is yes: it said yes when the pair came in, and neither a shape's body nor a body's being static
    /// changes. Looking it up again reads both bodies, a third of that walk's time, so during the walk the answer is
    /// yes at once; the contact test's own filter (<see cref="BroadFilter"/>) still refuses the pairs this refuses,
    /// so even a pair let in some other way ends as before.
    /// </summary>
    private bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => _walkingPairs || MayPair(proxyA, proxyB);

    /// <summary>Set while the library's contact stage walks its pairs (see <see cref="PairFilter"/>).</summary>
    private bool _walkingPairs;

    private static bool MayPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb) return MayPair(sa.RigidBody, sb.RigidBody);
        return true;
    }

    private static bool MayPair(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b)
        => a != b && (a.MotionType != MotionType.Static || b.MotionType != MotionType.Static);

    private sealed class BroadFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public BroadFilter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // The library runs its full contact test on every pair whose loose tree boxes overlap, and a fast car's
            // loose box reaches metres ahead over the road's triangles. Shapes whose own boxes are apart cannot touch.
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (Apart(sa.WorldBoundingBox, sb.WorldBoundingBox) || !MayPair(sa.RigidBody, sb.RigidBody)) return false;
            var a = _w.ColliderOf(sa);
            var b = _w.ColliderOf(sb);
            if (a == null || b == null) return true;
            if (a.IsTrigger && b.IsTrigger) return false;
            if (!_w._ctx.PhysicsSettings.CollisionMatrix.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
            return !_w.TriggerBoxesSettled(sa, sb, a, b);
        }
    }

    private static bool Apart(in JBoundingBox a, in JBoundingBox b)
    {
        const float slack = 1e-3f;
        return a.Min.X > b.Max.X + slack || b.Min.X > a.Max.X + slack
            || a.Min.Y > b.Max.Y + slack || b.Min.Y > a.Max.Y + slack
            || a.Min.Z > b.Max.Z + slack || b.Min.Z > a.Max.Z + slack;
    }

    private sealed class NarrowFilter : INarrowPhaseFilter
    {
        private readonly PhysicsWorld _w;
        private readonly TriangleEdgeCollisionFilter _edges = new();
        public NarrowFilter(PhysicsWorld w) => _w = w;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = _w.ColliderOf(shapeA);
            var b = _w.ColliderOf(shapeB);
            if (a == null || b == null) return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            // The matrix is checked here too, so that a layer change acts on pairs the broad phase already let through.
            if (!_w._ctx.PhysicsSettings.CollisionMatrix.Collides(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                if (penetration >= 0f) _w.RecordContact(a, b, true, pointA, pointB, normal, penetration);
                return false;
            }
            if (!_edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (penetration > -ContactReportMargin) _w.RecordContact(a, b, false, pointA, pointB, normal, penetration);
            return true;
        }
    }

    /// <summary>Contacts closer than this (metres of separation) count as touching for the reports.</summary>
    private const float ContactReportMargin = 0.01f;
}
