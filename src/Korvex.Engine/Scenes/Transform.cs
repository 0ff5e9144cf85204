using System.Numerics;

namespace Korvex.Engine.Scenes;

/// <summary>Which space a rotation or translation is given in.</summary>
public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, and the hierarchy. Every object has
/// exactly one. World values are cached and recomputed when the object or one of its parents moves.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    internal readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    // Whether a child may hold a fresh world value: set when one refreshes it, cleared when a move marks them all
    // dirty. A car's body carries a score of transforms (models, lights, the wheel colliders' own children) of which
    // only the wheel colliders are read every step; without it each of the car's moves would look at every one of them.
    private bool _freshChild;
    private Matrix4x4 _localToWorld;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;

    /// <summary>
    /// Changes whenever this transform or one of its parents is moved by any code (compare for equality only).
    /// It is the newest change stamp along the chain to the root, so a move marks nothing below the moved object.
    /// </summary>
    public ulong Version
    {
        get
        {
            ulong v = _stamp;
            for (var p = _parent; p != null; p = p._parent) if (p._stamp > v) v = p._stamp;
            return v;
        }
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Euler angles in degrees relative to the parent (x pitch, y yaw, z roll), each read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            _localRotation = _parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World Euler angles in degrees (x pitch, y yaw, z roll), each read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>The scale of this object in the world, ignoring any rotation-induced skew.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix { get { UpdateWorld(); return _localToWorld; } }

    /// <summary>The placement in the parent's space: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            // Written out: the rotation's rows scaled, the position as the last row.
            var local = Matrix4x4.CreateFromQuaternion(_localRotation);
            float sx = _localScale.X, sy = _localScale.Y, sz = _localScale.Z;
            local.M11 *= sx; local.M12 *= sx; local.M13 *= sx;
            local.M21 *= sy; local.M22 *= sy; local.M23 *= sy;
            local.M31 *= sz; local.M32 *= sz; local.M33 *= sz;
            local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
            return local;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(MathEx.Forward, Rotation);
        set => Rotation = MathEx.LookRotation(value, MathEx.Up);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(MathEx.Right, Rotation);
        set => Rotation = MathEx.FromToRotation(MathEx.Right, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(MathEx.Up, Rotation);
        set => Rotation = MathEx.FromToRotation(MathEx.Up, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    // ---- conversions ----

    /// <summary>A point from this object's local space to world space (scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Walk down from the root so that scale of zero does not poison the inverse of unrelated axes.
        Vector3 p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(
            _localScale.X != 0 ? p.X / _localScale.X : 0,
            _localScale.Y != 0 ? p.Y / _localScale.Y : 0,
            _localScale.Z != 0 ? p.Z / _localScale.Z : 0);
    }

    /// <summary>A direction from local to world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>A vector from local to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    // ---- movement ----

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
        => Position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathEx.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * MathEx.AngleAxis(degrees, axis);
        else Rotation = MathEx.AngleAxis(degrees, axis) * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving the object around it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the object so that its forward points at <paramref name="target"/> with its up towards <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, MathEx.Up);
    public void LookAt(Transform target) => LookAt(target.Position, MathEx.Up);

    // ---- hierarchy ----

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the object keeps its place in the world.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own child '{parent!.Name}'.");
        if (parent != null && parent.SceneObject.IsDestroyed) throw new InvalidOperationException("Cannot parent under a destroyed object.");

        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;

        // Alive = active in a loaded scene: a copy of a template put under a live parent comes alive here.
        bool wasActive = SceneObject.ActiveInHierarchy && SceneObject.IsLive;
        SceneObject.DetachFromParentOrScene();
        _parent = parent;
        if (parent != null)
        {
            if (_physicsBelow != 0) parent.AddPhysics(_physicsBelow);
            if (_staticBelow != 0) parent.AddStatic(_staticBelow);
            parent._children.Add(this);
            parent._freshChild = true;
            SceneObject.MoveToContainerOf(parent.SceneObject);
        }
        else
        {
            SceneObject.AttachAsRoot();
        }

        if (worldPositionStays)
        {
            _localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : 0, ps.Y != 0 ? ws.Y / ps.Y : 0, ps.Z != 0 ? ws.Z / ps.Z : 0);
        }
        MarkDirty();
        if (wasActive != (SceneObject.ActiveInHierarchy && SceneObject.IsLive)) Lifecycle.ActiveChanged(SceneObject);
    }

    /// <summary>Makes this the last child of its parent (drawn last, found last).</summary>
    public void SetAsLastSibling()
    {
        if (_parent == null) { SceneObject.MoveRootToEnd(); return; }
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : SceneObject.RootIndex();

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    // ---- internals ----

    /// <summary>The change stamps of this thread (one engine per thread): every move takes the next one.</summary>
    [ThreadStatic] private static ulong s_stamps;

    /// <summary>
    /// Counts the moves of transforms that carry something the physics world watches (a collider or a rigid body,
    /// here or below), so that queries can tell that nothing they depend on moved.
    /// </summary>
    [ThreadStatic] internal static uint s_physicsChanges;

    private ulong _stamp;

    /// <summary>Colliders and rigid bodies registered with a physics world on this transform or below it.</summary>
    internal int _physicsBelow;

    /// <summary>Counts physics components on this transform into it and every parent.</summary>
    internal void AddPhysics(int count)
    {
        for (var t = this; t != null; t = t._parent) t._physicsBelow += count;
    }

    /// <summary>
    /// Counts the moves of transforms that carry a static collider (here or below), so that the physics world looks
    /// for moved static colliders, hundreds on a track, only after one of them may have moved.
    /// </summary>
    [ThreadStatic] internal static uint s_staticChanges;

    /// <summary>Static colliders registered with a physics world on this transform or below it.</summary>
    internal int _staticBelow;

    /// <summary>Counts static colliders on this transform into it and every parent.</summary>
    internal void AddStatic(int count)
    {
        for (var t = this; t != null; t = t._parent) t._staticBelow += count;
    }

    private void MarkDirty()
    {
        if (_physicsBelow != 0) s_physicsChanges++;
        Restamp();
    }

    private void MarkChildrenDirty()
    {
        if (!_freshChild) return;
        _freshChild = false;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c._worldDirty) continue;
            c._worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    /// <summary>
    /// A new change stamp and the world values dirty: a move, or the object leaving its parent without a move of its
    /// own (it is being taken apart).
    /// </summary>
    internal void Restamp()
    {
        _stamp = ++s_stamps;
        if (_staticBelow != 0) s_staticChanges++;
        // A dirty transform's children are all dirty already: a world value is only refreshed after its parent's.
        if (_worldDirty) return;
        _worldDirty = true;
        MarkChildrenDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = LocalMatrix;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldPosition = Vector3.Transform(_localPosition, _parent._localToWorld);
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _parent._freshChild = true;
        }
        _worldDirty = false;
    }
}
