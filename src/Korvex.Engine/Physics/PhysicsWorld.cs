using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// The physics world of one scene, on Jitter2. Each fixed step, after every component's fixed-step update:
/// shapes and bodies changed since the last step are rebuilt; bodies whose transforms were moved by hand are
/// teleported; kinematic moves, forces, drag and rotation locks are applied; the wheel colliders push their bodies;
/// the world steps once (single-threaded); the transforms follow their bodies; the trigger and collision reports of the
/// step are delivered. Everything runs on the main thread.
/// </summary>
public sealed partial class PhysicsWorld : ISceneSystem
{
    private readonly World _world;
    private readonly Scene _scene;
    private readonly EngineContext _ctx;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _staticColliders = new();
    private readonly List<TerrainCollider> _terrainColliders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Terrain> _terrains = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private bool _disposed;
    private int _nextColliderId = 1;

    /// <summary>The scene this world belongs to.</summary>
    public Scene Scene => _scene;
    /// <summary>The underlying Jitter2 world (for tools and benchmarks; game code uses the components).</summary>
    internal World World => _world;
    /// <summary>Fixed steps taken.</summary>
    public long StepCount { get; private set; }

    internal PhysicsWorld(Scene scene, EngineContext ctx)
    {
        _scene = scene;
        _ctx = ctx;
        _world = new World();
        var settings = ctx.PhysicsSettings;
        _world.SubstepCount = Math.Max(1, settings.Substeps);
        _world.SolverIterations = settings.SolverIterations;
        _world.Gravity = settings.Gravity.ToJ();
        _world.AllowDeactivation = true;
        // The library finds its contacts in a hash set seeded anew in every process, and its regular solver takes them
        // in that order: the same race then ends differently from run to run. This mode solves them in an order of
        // their own (no slower here; see docs/performance.md), so a seeded race is the same every time.
        _world.SolveMode = SolveMode.Deterministic;
        _world.DynamicTree.Filter = PairFilter;
        // The library's contact stage opens each step, between its PreStep and its first substep: see PairFilter.
        _world.PreStep += _ => _walkingPairs = true;
        _world.PreSubStep += _ => _walkingPairs = false;
        _world.PostStep += _ => _walkingPairs = false;
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        FillContactPool();
    }

    /// <summary>The physics world of an object's scene, created on first use; null for templates and objects outside live scenes.</summary>
    internal static PhysicsWorld? For(SceneObject o)
    {
        var scene = o.Scene;
        if (scene == null || o.IsTemplate) return null;
        var ctx = EngineContext.Current;
        return scene.GetOrAddSystem(s => new PhysicsWorld(s, ctx));
    }

    /// <summary>The physics world of a scene, if it has one.</summary>
    public static PhysicsWorld? Of(Scene scene) => scene.GetSystem<PhysicsWorld>();

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (_disposed) return;
        c._rt.World = this;
        if (c._rt.Id == 0) c._rt.Id = _nextColliderId++;
        Watch(ref c._rt.Watched, c.Transform, true);
        MarkColliderDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c._rt.World != this) return;
        DetachCollider(c);
        EndPairsOf(c);
        _dirtyColliders.Remove(c);
        _movedStatics.Remove(c);
        c._rt.World = null;
        Watch(ref c._rt.Watched, c.Transform, false);
    }

    /// <summary>Counts a collider or body into its transform's physics watch once while registered, and out again.</summary>
    private static void Watch(ref bool watched, Transform transform, bool on)
    {
        if (watched == on) return;
        watched = on;
        transform.AddPhysics(on ? 1 : -1);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c._rt.World != this || c._rt.Dirty) return;
        c._rt.Dirty = true;
        _dirtyColliders.Add(c);
        _structureDirty = true;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed) return;
        rb._rt.World = this;
        Watch(ref rb._rt.Watched, rb.Transform, true);
        rb._rt.ShapesDirty = rb._rt.MassDirty = rb._rt.MotionDirty = true;
        _bodies.Add(rb);
        _structureDirty = true;
        BodiesMoved();
        // Colliders below that stood alone so far become part of this body.
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders) MarkColliderDirty(c);
        _scratchColliders.Clear();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i]._rt.BodyDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb._rt.World != this) return;
        _bodies.Remove(rb);
        BodiesMoved();
        var pb = rb._rt.Body;
        if (pb != null)
        {
            // Keep the motion for a later re-enable.
            foreach (var s in pb.Body.Shapes) _shapeOwner.Remove(s);
            _world.Remove(pb.Body);
        }
        rb._rt.Body = null;
        rb._rt.World = null;
        Watch(ref rb._rt.Watched, rb.Transform, false);
        rb._rt.Wheels.Clear();
        // Its colliders become static ones until a body takes them again.
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c._rt.Body == pb) { c._rt.Body = null; c._rt.Shapes.Clear(); }
            MarkColliderDirty(c);
        }
        _scratchColliders.Clear();
        for (int i = 0; i < _wheels.Count; i++) _wheels[i]._rt.BodyDirty = true;
    }

    internal void AddWheel(WheelCollider w)
    {
        if (_disposed) return;
        w._rt.World = this;
        w._rt.BodyDirty = true;
        _wheels.Add(w);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w._rt.World != this) return;
        _wheels.Remove(w);
        w._rt.Owner?._rt.Wheels.Remove(w);
        w._rt.Owner = null;
        w._rt.World = null;
    }

    internal void AddTerrain(Terrain t) { if (!_terrains.Contains(t)) _terrains.Add(t); }
    internal void RemoveTerrain(Terrain t) => _terrains.Remove(t);
    /// <summary>The first enabled terrain of the scene, or null.</summary>
    internal Terrain? ActiveTerrain => _terrains.Count > 0 ? _terrains[0] : null;

    // ---- the step ----

    private static readonly int StageCount = Enum.GetValues<PhysicsStage>().Length;
    private readonly double[] _stageLast = new double[StageCount];
    private readonly double[] _stageTotal = new double[StageCount];
    private long _stageMark;

    /// <summary>Milliseconds each stage took in the last step, indexed by <c>(int)PhysicsStage.X</c>.</summary>
    public ReadOnlySpan<double> LastStepTimings => _stageLast;
    /// <summary>Milliseconds each stage took over every step so far, indexed by <c>(int)PhysicsStage.X</c>.</summary>
    public ReadOnlySpan<double> TotalTimings => _stageTotal;
    /// <summary>The library's own stages of the last step, milliseconds, indexed by <c>(int)Jitter2.World.Timings.X</c>.</summary>
    public ReadOnlySpan<double> SolverTimings => _world.DebugTimings;
    /// <summary>The library's own stages over every step so far, milliseconds, indexed by <c>(int)Jitter2.World.Timings.X</c>.</summary>
    public ReadOnlySpan<double> SolverTotalTimings => _solverTotal;
    private readonly double[] _solverTotal = new double[(int)World.Timings.Last];

    /// <summary>Ends the stage that began at the last mark and starts the next.</summary>
    private void EndStage(PhysicsStage stage)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        double ms = (now - _stageMark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        _stageLast[(int)stage] = ms;
        _stageTotal[(int)stage] += ms;
        _stageMark = now;
    }

    /// <inheritdoc />
    public void FixedStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        _stageMark = System.Diagnostics.Stopwatch.GetTimestamp();
        var settings = _ctx.PhysicsSettings;
        _world.Gravity = settings.Gravity.ToJ();
        GravityLength = settings.Gravity.Length();
        Sync();
        if (StepCount == 0) Timing.StartTimeline.Mark("first_sync");
        EndStage(PhysicsStage.Sync);
        for (int i = 0; i < _bodies.Count; i++) PreStep(_bodies[i], dt);
        EndStage(PhysicsStage.BeforeSolver);
        // Wheels: every ground probe first (the ray casts run together), then per body the suspensions, then the tyres.
        BodiesMoved();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var wheels = _bodies[i]._rt.Wheels;
            for (int w = 0; w < wheels.Count; w++) wheels[w].Probe();
        }
        EndStage(PhysicsStage.WheelProbes);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var wheels = _bodies[i]._rt.Wheels;
            for (int w = 0; w < wheels.Count; w++) wheels[w].StepSuspension(dt);
            // Tyres are solved one after another; alternating the order each step keeps that from pulling to one side.
            if ((StepCount & 1) == 0) for (int w = 0; w < wheels.Count; w++) wheels[w].StepTyre(dt);
            else for (int w = wheels.Count - 1; w >= 0; w--) wheels[w].StepTyre(dt);
        }
        for (int i = 0; i < _wheels.Count; i++)
            if (_wheels[i]._rt.Owner == null) _wheels[i].StepWithoutBody();
        EndStage(PhysicsStage.Wheels);

        BeginReports();
        ReserveIslands();
        try { _world.Step(dt, multiThread: false); }
        finally { _walkingPairs = false; }
        if (StepCount == 0) Timing.StartTimeline.Mark("first_library_step");
        var library = _world.DebugTimings;
        for (int i = 0; i < _solverTotal.Length && i < library.Length; i++) _solverTotal[i] += library[i];
        StepCount++;
        BodiesMoved();
        TrimPairTable();
        EndStage(PhysicsStage.Solver);

        for (int i = 0; i < _bodies.Count; i++) PostStep(_bodies[i], dt);
        // The step began with a sync, and since then only this world has moved anything: the bodies' transforms, to
        // where their bodies are. The world is in step with the scene, and the first ray of the next frame's
        // components needs no second sync (a look at each of the track's hundreds of static colliders) unless
        // something moved in between, the reports below included.
        _synced = StampNow(Transform.s_physicsChanges);
        EndStage(PhysicsStage.AfterSolver);
        DeliverReports();
        EndStage(PhysicsStage.Reports);
    }

    /// <summary>
    /// What the world looked like at its last sync, as far as a query can tell: the watched transforms' change count
    /// on this thread, the steps taken, and how many bodies, static colliders and wheels there were.
    /// </summary>
    private readonly record struct SceneStamp(uint Changes, long Step, int Bodies, int Statics, int Wheels);

    private SceneStamp _synced = new(uint.MaxValue, -1, -1, -1, -1);

    private SceneStamp StampNow(uint changes) => new(changes, StepCount, _bodies.Count, _staticColliders.Count, _wheels.Count);

    /// <summary>
    /// <see cref="Sync"/> before a ray cast, skipped when nothing can have changed since the last one: no transform moved
    /// on this thread, no collider is waiting, no body, static collider or wheel came or went, and no step ran.
    /// A burst of rays (a car's sensors) then pays for one sync instead of one each.
    /// </summary>
    internal void SyncForQuery()
    {
        if (InStepWithScene(Transform.s_physicsChanges)) return;
        Sync();
        _synced = StampNow(Transform.s_physicsChanges);
    }

    private bool _structureDirty;

    /// <summary>Whether the last sync saw the scene as it is, had the watched transforms' change count been <paramref name="changes"/>.</summary>
    private bool InStepWithScene(uint changes)
        => !_structureDirty && _dirtyColliders.Count == 0 && _synced == StampNow(changes);

    /// <summary>Brings the Jitter2 world up to date with the components: shapes, bodies, teleports, static moves, wheels.</summary>
    internal void Sync()
    {
        _structureDirty = false;
        if (_dirtyColliders.Count > 0)
        {
            for (int i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                c._rt.Dirty = false;
                if (c._rt.World != this || c.IsDestroyed) continue;
                var rb = OwnerOf(c);
                if (rb != null) { DetachStatic(c); rb._rt.ShapesDirty = true; }
                else
                {
                    // A collider that was part of a body and now stands alone leaves that body.
                    if (c._rt.Body?.Rigidbody is { } old) old._rt.ShapesDirty = true;
                    BuildStatic(c);
                }
            }
            _dirtyColliders.Clear();
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var rt = rb._rt;
            if (rt.Body != null && !rt.ShapesDirty && !rt.MassDirty && !rt.MotionDirty && rb.Transform.Version == rt.TransformVersion) continue;
            if (rt.Body == null) CreateBody(rb);
            if (rt.ShapesDirty) RebuildShapes(rb);
            if (rt.MassDirty) UpdateMass(rb);
            if (rt.MotionDirty) UpdateMotion(rb);
            if (rb.Transform.Version != rt.TransformVersion) Teleport(rb);
            BodiesMoved();
        }
        SyncStatics();
        for (int i = 0; i < _wheels.Count; i++)
        {
            var w = _wheels[i];
            if (!w._rt.BodyDirty) continue;
            w._rt.BodyDirty = false;
            var owner = w.AttachedRigidbody;
            if (owner != null && owner._rt.World != this) owner = null;
            if (owner == w._rt.Owner) continue;
            w._rt.Owner?._rt.Wheels.Remove(w);
            w._rt.Owner = owner;
            owner?._rt.Wheels.Add(w);
        }
    }

    private Rigidbody? OwnerOf(Collider c)
    {
        var rb = c.AttachedRigidbody;
        if (rb == null || rb._rt.World != this || !c.CanBeDynamic) return null;
        return rb;
    }

    private void CreateBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        ReserveContacts(body, MovingBodyContacts);
        ReserveConnections(body);
        ReserveIslandOf(body);
        var pb = new PhysicsBody(body, rb, null);
        rb._rt.Body = pb;
        body.Damping = (0f, 0f);
        body.Position = rb.WorldCenterOfMass.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        body.AffectedByGravity = rb.UseGravity;
        rb._rt.TransformVersion = rb.Transform.Version;
        rb._rt.ShapesDirty = rb._rt.MassDirty = rb._rt.MotionDirty = true;
        UpdateMotion(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
    }

    private void RebuildShapes(Rigidbody rb)
    {
        rb._rt.ShapesDirty = false;
        var pb = rb._rt.Body!;
        var body = pb.Body;
        foreach (var s in body.Shapes) _shapeOwner.Remove(s);
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        // The body's origin is the centre of mass (Jitter2 integrates about the origin).
        body.Position = rb.WorldCenterOfMass.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        Vector3 bp = rb.WorldCenterOfMass;
        Quaternion br = rb.Transform.Rotation;
        pb.SingleCollider = null;
        int contributing = 0;
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c._rt.World != this || !c.IsActiveAndEnabled || OwnerOf(c) != rb) continue;
            DetachStatic(c);
            c._rt.Body = pb;
            c._rt.Shapes.Clear();
            _scratchShapes.Clear();
            c.BuildShapes(_scratchShapes, bp, br);
            if (_scratchShapes.Count > 0) { contributing++; pb.SingleCollider = contributing == 1 ? c : null; }
            for (int s = 0; s < _scratchShapes.Count; s++)
            {
                var shape = _scratchShapes[s];
                c._rt.Shapes.Add(shape);
                _shapeOwner[shape] = c;
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            }
            ApplyMaterial(body, c);
        }
        _scratchColliders.Clear();
        _scratchShapes.Clear();
        rb._rt.MassDirty = true;
    }

    private static void ApplyMaterial(RigidBody body, Collider c)
    {
        var m = c.SharedMaterial;
        if (m == null) return;
        body.Friction = Math.Clamp(MathF.Max(m.DynamicFriction, m.StaticFriction), 0f, 10f);
        body.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
    }

    private static void UpdateMass(Rigidbody rb)
    {
        rb._rt.MassDirty = false;
        var body = rb._rt.Body!.Body;
        float mass = rb.Mass;
        if (body.Shapes.Count > 0) body.SetMassInertia(mass);
        else
        {
            // No shapes (a body carried by wheels alone): the inertia of a solid sphere of 1 m radius.
            float i = 0.4f * mass;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            body.SetMassInertia(inertia, mass, false);
        }
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotation) != 0)
        {
            // Rotation locks about the body's own axes: zero the inverse inertia along them (body space).
            var inv = body.InverseInertia;
            float x = (c & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f;
            float y = (c & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f;
            float z = (c & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f;
            var locked = new JSymmetricMatrix(inv.M11 * x * x, inv.M12 * x * y, inv.M13 * x * z, inv.M22 * y * y, inv.M23 * y * z, inv.M33 * z * z);
            body.SetMassInertia(locked, 1f / mass, true);
        }
        var allowed = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        body.AllowedMotion = allowed;
    }

    private static void UpdateMotion(Rigidbody rb)
    {
        rb._rt.MotionDirty = false;
        var pb = rb._rt.Body!;
        var body = pb.Body;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != type)
        {
            body.MotionType = type;
            if (type == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
        body.DeactivationTime = rb.NeverSleep ? TimeSpan.MaxValue : TimeSpan.FromSeconds(1);
        pb.Wake();
    }

    /// <summary>
    /// Puts a body where its transform was just placed by code, at once. When the world was in step with the scene
    /// before, it still is: the next query needs no sync for this move.
    /// </summary>
    internal void PlaceNow(Rigidbody rb)
    {
        var rt = rb._rt;
        if (rt.Body == null || rt.ShapesDirty || rt.MassDirty || rt.MotionDirty) return; // the next sync does it all
        // In step before this move: the counter moved by exactly the move just made.
        bool synced = InStepWithScene(Transform.s_physicsChanges - 1);
        Teleport(rb);
        BodyPlaced(rb);
        if (synced) _synced = _synced with { Changes = Transform.s_physicsChanges };
    }

    private void Teleport(Rigidbody rb)
    {
        var body = rb._rt.Body!.Body;
        body.Data.Position = rb.WorldCenterOfMass.ToJ();
        var q = rb.Transform.Rotation.ToJ();
        // One move of the body in the broad phase (the turn's), not one for the place and one for the turn; none at
        // all when the shapes stay inside the loose boxes the broad phase keeps for them.
        if (!TurnWithinLooseBoxes(body, q)) body.Orientation = q;
        rb._rt.TransformVersion = rb.Transform.Version;
        rb._rt.Body.Wake();
    }

    /// <summary>
    /// Turns a moving body that code placed a little (a motorbike standing itself up every step) and refreshes its
    /// shapes' boxes. True when every box still lies inside the loose box the broad phase keeps for the shape: the
    /// library's contact pairs are found from those, so nothing there needs redoing before the step's own update,
    /// which is what the library's own move of a body would have forced at once. The world inertia follows at the
    /// end of the step, as after any turn in the step.
    /// </summary>
    private bool TurnWithinLooseBoxes(RigidBody body, JQuaternion q)
    {
        if (body.MotionType != MotionType.Dynamic) return false;
        body.Data.Orientation = q;
        var nodes = _world.DynamicTree.Nodes;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not RigidBodyShape s) return false;
            s.UpdateWorldBoundingBox(0f);
            int node = ((IDynamicTreeProxy)s).NodePtr;
            if ((uint)node >= (uint)nodes.Length) return false;
            var box = s.WorldBoundingBox;
            if (!nodes[node].ExpandedBox.Contains(box)) return false;
        }
        return true;
    }

    // ---- static colliders ----

    private void BuildStatic(Collider c)
    {
        DetachStatic(c);
        if (!c.IsActiveAndEnabled) return;
        if (c.AttachedRigidbody is { } rb && rb._rt.World == this && !c.CanBeDynamic && !c._rt.WarnedStatic)
        {
            c._rt.WarnedStatic = true;
            _ctx.Log.Warning($"{c.GetType().Name} on '{c.Name}' cannot move with its rigid body; it stays static.");
        }
        Vector3 pos = c.Transform.Position;
        Quaternion rot = c.Transform.Rotation;
        _scratchShapes.Clear();
        c.BuildShapes(_scratchShapes, pos, rot);
        c._rt.TransformVersion = c.Transform.Version;
        if (_scratchShapes.Count == 0) return;
        var body = _world.CreateRigidBody();
        ReserveContacts(body, StaticBodyContacts);
        body.Position = pos.ToJ();
        body.Orientation = rot.ToJ();
        var pb = new PhysicsBody(body, null, c);
        for (int s = 0; s < _scratchShapes.Count; s++)
        {
            var shape = _scratchShapes[s];
            c._rt.Shapes.Add(shape);
            _shapeOwner[shape] = c;
        }
        // Static before its shapes join: shapes that join a moving body are paired in the library with every static
        // shape around them, and those pairs (the track's triangles with their neighbours) are kept and looked at
        // every step for as long as the track stands.
        body.MotionType = MotionType.Static;
        body.AddShapes(c._rt.Shapes, MassInertiaUpdateMode.Preserve);
        ApplyMaterial(body, c);
        _scratchShapes.Clear();
        c._rt.Body = pb;
        _staticColliders.Add(c);
        c.Transform.AddStatic(1);
        if (c is TerrainCollider tc) _terrainColliders.Add(tc);
        StaticsChanged();
    }

    private void MoveStatic(Collider c)
    {
        c._rt.TransformVersion = c.Transform.Version;
        var body = c._rt.Body?.Body;
        if (body == null) return;
        body.Position = c.Transform.Position.ToJ();
        body.Orientation = c.Transform.Rotation.ToJ();
        StaticsChanged(c);
    }

    private void DetachStatic(Collider c)
    {
        var pb = c._rt.Body;
        if (pb == null || pb.StaticCollider != c) return;
        foreach (var s in c._rt.Shapes) _shapeOwner.Remove(s);
        c._rt.Shapes.Clear();
        _world.Remove(pb.Body);
        c._rt.Body = null;
        if (_staticColliders.Remove(c)) c.Transform.AddStatic(-1);
        if (c is TerrainCollider tc) _terrainColliders.Remove(tc);
        StaticsChanged();
    }

    private void DetachCollider(Collider c)
    {
        var pb = c._rt.Body;
        if (pb == null) return;
        if (pb.StaticCollider == c) { DetachStatic(c); return; }
        if (pb.Rigidbody is { } rb) rb._rt.ShapesDirty = true;
        foreach (var s in c._rt.Shapes) _shapeOwner.Remove(s);
        if (pb.Body.IsValid)
            for (int i = 0; i < c._rt.Shapes.Count; i++) pb.Body.RemoveShape(c._rt.Shapes[i], MassInertiaUpdateMode.Preserve);
        c._rt.Shapes.Clear();
        c._rt.Body = null;
    }

    // ---- before and after the solver ----

    private void PreStep(Rigidbody rb, float dt)
    {
        var rt = rb._rt;
        var pb = rt.Body;
        if (pb == null) return;
        var body = pb.Body;
        if (rb.IsKinematic)
        {
            Vector3 v = Vector3.Zero, w = Vector3.Zero;
            if (rt.HasMovePosition)
            {
                Quaternion rot = rt.HasMoveRotation ? rt.MoveTargetRotation : rb.Transform.Rotation;
                Vector3 targetCom = rt.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, rot);
                v = (targetCom - body.Position.ToV()) / dt;
            }
            if (rt.HasMoveRotation) w = AngularVelocityTo(body.Orientation.ToQ(), rt.MoveTargetRotation, dt);
            body.Velocity = v.ToJ();
            body.AngularVelocity = w.ToJ();
            rt.Force = rt.Torque = rt.AngularAcceleration = Vector3.Zero;
            return;
        }

        Vector3 vel = body.Velocity.ToV();
        Vector3 ang = body.AngularVelocity.ToV();
        if (rt.HasMovePosition || rt.HasMoveRotation)
        {
            // A dynamic body moved through the step: drive it there, keep the velocity it had (or was given) for after.
            rt.SavedVelocity = vel;
            rt.SavedAngularVelocity = ang;
            if (rt.HasMovePosition)
            {
                Quaternion rot = rt.HasMoveRotation ? rt.MoveTargetRotation : rb.Transform.Rotation;
                Vector3 targetCom = rt.MoveTargetPosition + Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, rot);
                vel = (targetCom - body.Position.ToV()) / dt - _world.Gravity.ToV() * (rb.UseGravity ? dt : 0f);
            }
            if (rt.HasMoveRotation) ang = AngularVelocityTo(body.Orientation.ToQ(), rt.MoveTargetRotation, dt);
        }
        else
        {
            if (rt.Force != Vector3.Zero) vel += rt.Force * (dt / rb.Mass);
            if (rt.Torque != Vector3.Zero) ang += JitterMath.Mul(body.Data.InverseInertiaWorld, rt.Torque * dt);
            if (rt.AngularAcceleration != Vector3.Zero) ang += rt.AngularAcceleration * dt;
            if (rb.Drag > 0f) vel *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f) ang *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
        }
        rt.Force = rt.Torque = rt.AngularAcceleration = Vector3.Zero;
        ang = LimitAngular(rb, body, ang);
        body.Velocity = vel.ToJ();
        body.AngularVelocity = ang.ToJ();
    }

    private static Vector3 LimitAngular(Rigidbody rb, RigidBody body, Vector3 ang)
    {
        var c = rb.Constraints;
        if ((c & RigidbodyConstraints.FreezeRotation) != 0)
        {
            Quaternion q = body.Orientation.ToQ();
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) { var ax = Vector3.Transform(Vector3.UnitX, q); ang -= ax * Vector3.Dot(ang, ax); }
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) { var ay = Vector3.Transform(Vector3.UnitY, q); ang -= ay * Vector3.Dot(ang, ay); }
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) { var az = Vector3.Transform(Vector3.UnitZ, q); ang -= az * Vector3.Dot(ang, az); }
        }
        float max = rb.MaxAngularVelocity;
        float sq = ang.LengthSquared();
        if (max >= 0f && sq > max * max) ang *= max / MathF.Sqrt(sq);
        return ang;
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    private void PostStep(Rigidbody rb, float dt)
    {
        var rt = rb._rt;
        var pb = rt.Body;
        if (pb == null) return;
        var body = pb.Body;
        if (rt.HasMovePosition || rt.HasMoveRotation)
        {
            // The move ends exactly at its target.
            Quaternion rot = rt.HasMoveRotation ? rt.MoveTargetRotation : body.Orientation.ToQ();
            Vector3 origin = rt.HasMovePosition ? rt.MoveTargetPosition : body.Position.ToV() - Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, rot);
            body.Orientation = rot.ToJ();
            body.Position = (origin + Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, rot)).ToJ();
            if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else if (rt.VelocitySetDuringMove) { body.Velocity = rb.StoredVelocity.ToJ(); body.AngularVelocity = rb.StoredAngularVelocity.ToJ(); }
            else { body.Velocity = rt.SavedVelocity.ToJ(); body.AngularVelocity = rt.SavedAngularVelocity.ToJ(); }
            rt.HasMovePosition = rt.HasMoveRotation = false;
            rt.VelocitySetDuringMove = false;
        }
        else if (!rb.IsKinematic)
        {
            var ang = body.AngularVelocity.ToV();
            var limited = LimitAngular(rb, body, ang);
            if (limited != ang) body.AngularVelocity = limited.ToJ();
        }
        if (rb.IsKinematic && !body.IsActive) return;
        Quaternion q = body.Orientation.ToQ();
        Vector3 o = body.Position.ToV() - Vector3.Transform(rb.CenterOfMass * rb.Transform.LossyScale, q);
        rb.Transform.SetPositionAndRotation(o, q);
        rt.TransformVersion = rb.Transform.Version;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var rb in _bodies) { rb._rt.Body = null; rb._rt.World = null; rb._rt.Wheels.Clear(); }
        foreach (var c in _staticColliders) { c._rt.Body = null; c._rt.World = null; c._rt.Shapes.Clear(); c.Transform.AddStatic(-1); }
        _terrainColliders.Clear();
        foreach (var w in _wheels) { w._rt.World = null; w._rt.Owner = null; }
        _bodies.Clear();
        _staticColliders.Clear();
        _wheels.Clear();
        _terrains.Clear();
        _shapeOwner.Clear();
        _pairs.Clear();
        _world.Dispose();
    }

    internal Collider? ColliderOf(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return null;
        if (s.RigidBody?.Tag is PhysicsBody pb)
        {
            if (pb.StaticCollider != null) return pb.StaticCollider;
            if (pb.SingleCollider != null) return pb.SingleCollider;
        }
        return _shapeOwner.TryGetValue(s, out var c) ? c : null;
    }

    /// <summary>The length of gravity in this step, m/s².</summary>
    internal float GravityLength { get; private set; }
}
