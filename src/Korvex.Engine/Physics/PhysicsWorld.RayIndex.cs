using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Korvex.Engine.Physics;

/// <summary>
/// The ray-cast index. Jitter2 keeps every shape, the thousands of triangles of a track included, in one tree, and a
/// ray walks that tree from its root: about a microsecond a ray whatever its length, which wheel probes and sensor
/// fans pay dozens of times a frame. Rays here go instead through
/// <list type="bullet">
/// <item>a flat grid over the ground plan (x, z) of the static shapes that never moved, built once and again only
/// when a static collider comes or goes, walked cell by cell along the ray and stopped once the nearest hit lies
/// before the next cell;</item>
/// <item>the loose shapes, tested one by one: static shapes too large for the grid, static colliders that have moved
/// once (they may move again), and the bodies' shapes behind one box per body, refreshed when the bodies move.</item>
/// </list>
/// Triangles and boxes are tested in world space by the world itself (<c>PhysicsWorld.StaticRays.cs</c>), other
/// shapes by Jitter2; the filters are ours. The answers are those of a search of Jitter2's tree.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// One shape's box in one cell. A triangle carries its corner and edges along (<see cref="A"/>, <see cref="E1"/>,
    /// <see cref="E2"/>; <see cref="Shape"/> its index): a ray tests it from the cell's own entries, one cache line
    /// each, read in order. Any other shape has <see cref="Shape"/> as the complement (<c>~index</c>) of its index.
    /// </summary>
    private struct IndexedBox
    {
        public Vector3 Min, Max;
        public int Shape;
        public Vector3 A, E1, E2;
    }

    private sealed class HighestFirst : IComparer<IndexedBox>
    {
        public static readonly HighestFirst Instance = new();
        public int Compare(IndexedBox a, IndexedBox b) => b.Max.Y.CompareTo(a.Max.Y);
    }

    private const float IndexCell = 4f;
    /// <summary>
    /// A static shape covering more cells than this goes to the loose list, which every ray tests (a ground plane
    /// kilometres wide). A large triangle of the ground below a track is still worth its thousands of cells: it sorts
    /// last in each of them, under the road, and rays above the road never look at it.
    /// </summary>
    private const int IndexMaxCellsPerShape = 1 << 16;

    private int _staticVersion, _indexVersion = -1;
    private RigidBodyShape[] _ixShapes = Array.Empty<RigidBodyShape>();
    private int[] _ixStamp = Array.Empty<int>();
    private int _ixQuery;
    private IndexedBox[] _ixEntries = Array.Empty<IndexedBox>();
    /// <summary>Per cell, where its boxes lie in the entries and the lowest and highest point of them, side by side: a
    /// ray's walk reads one place in memory per cell.</summary>
    private struct IndexCellInfo
    {
        public int Start, End;
        public float MinY, MaxY;
    }

    private IndexCellInfo[] _ixCells = Array.Empty<IndexCellInfo>();
    private float _ixMinX, _ixMinZ;
    private int _ixNx, _ixNz;
    private readonly List<RigidBodyShape> _ixLoose = new();
    private readonly HashSet<Collider> _movedStatics = new(ReferenceEqualityComparer.Instance);

    // One box around each body's shapes, valid for one query epoch (bodies move in steps and syncs).
    private long _queryEpoch, _boxesEpoch = -1;
    // The boxes sorted by their low x, so that a ray looks only at the bodies whose x range meets its own: with dozens
    // of racers on the track, a short wheel or sensor ray meets a handful. Columns of the sorted boxes, and the body
    // of each.
    private float[] _bMinX = Array.Empty<float>(), _bMinY = Array.Empty<float>(), _bMinZ = Array.Empty<float>();
    private float[] _bMaxX = Array.Empty<float>(), _bMaxY = Array.Empty<float>(), _bMaxZ = Array.Empty<float>();
    private int[] _bBody = Array.Empty<int>();
    private int _bodyBoxes;
    /// <summary>The widest body box along x: a box starting this far left of a ray may still reach it.</summary>
    private float _bWidestX;

    /// <summary>Something moved the bodies: their boxes are read again by the next ray.</summary>
    private void BodiesMoved() => _queryEpoch++;

    /// <summary>
    /// A static collider came, went or moved: the grid is rebuilt by the next ray. One that has moved before is already
    /// among the loose shapes, read where they are: moving it again (every frame, say) rebuilds nothing.
    /// </summary>
    private void StaticsChanged(Collider? moved = null)
    {
        if (moved != null && !_movedStatics.Add(moved)) return;
        _staticVersion++;
    }

    private uint _staticsLookedAt = uint.MaxValue;

    /// <summary>Moves the static colliders whose transforms moved; terrains whose data changed are rebuilt.</summary>
    private void SyncStatics()
    {
        for (int i = 0; i < _terrainColliders.Count; i++)
            if (!_terrainColliders[i]._rt.Dirty && _terrainColliders[i].NeedsRebuild) MarkColliderDirty(_terrainColliders[i]);
        // Only a move of a transform that carries a static collider can have moved one.
        if (_staticsLookedAt == Transform.s_staticChanges) return;
        _staticsLookedAt = Transform.s_staticChanges;
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            if (c._rt.Dirty) continue;
            if (c.Transform.Version != c._rt.TransformVersion) MoveStatic(c);
        }
    }

    private void EnsureIndex()
    {
        if (_indexVersion == _staticVersion) return;
        _indexVersion = _staticVersion;
        _ixLoose.Clear();
        var shapes = new List<RigidBodyShape>();
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            bool loose = _movedStatics.Contains(c);
            for (int s = 0; s < c._rt.Shapes.Count; s++)
            {
                var shape = c._rt.Shapes[s];
                var box = shape.WorldBoundingBox;
                if (loose || !IsFinite(box.Min.ToV()) || !IsFinite(box.Max.ToV())) { _ixLoose.Add(shape); continue; }
                shapes.Add(shape);
                minX = MathF.Min(minX, box.Min.X); minZ = MathF.Min(minZ, box.Min.Z);
                maxX = MathF.Max(maxX, box.Max.X); maxZ = MathF.Max(maxZ, box.Max.Z);
            }
        }
        if (shapes.Count == 0)
        {
            _ixShapes = Array.Empty<RigidBodyShape>();
            _ixGeometry = Array.Empty<StaticGeometry>();
            _ixColliders = Array.Empty<Collider>();
            _ixEntries = Array.Empty<IndexedBox>();
            _ixCells = Array.Empty<IndexCellInfo>();
            _ixNx = _ixNz = 0;
            return;
        }
        _ixMinX = minX;
        _ixMinZ = minZ;
        _ixNx = Math.Clamp((int)MathF.Ceiling((maxX - minX) / IndexCell) + 1, 1, 4096);
        _ixNz = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / IndexCell) + 1, 1, 4096);
        float cellX = MathF.Max(IndexCell, (maxX - minX) / (_ixNx - 1 == 0 ? 1 : _ixNx - 1));
        float cellZ = MathF.Max(IndexCell, (maxZ - minZ) / (_ixNz - 1 == 0 ? 1 : _ixNz - 1));
        _ixCellX = cellX;
        _ixInvCellX = 1f / cellX;
        _ixCellZ = cellZ;
        _ixInvCellZ = 1f / cellZ;

        // Two passes: count the entries of every cell, then place them (compressed rows).
        var counts = new int[_ixNx * _ixNz + 1];
        var kept = new List<RigidBodyShape>(shapes.Count);
        for (int i = 0; i < shapes.Count; i++)
        {
            CellRange(shapes[i].WorldBoundingBox, out int x0, out int x1, out int z0, out int z1);
            if ((x1 - x0 + 1) * (z1 - z0 + 1) > IndexMaxCellsPerShape) { _ixLoose.Add(shapes[i]); continue; }
            kept.Add(shapes[i]);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) counts[z * _ixNx + x + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        var entries = new IndexedBox[counts[^1]];
        var fill = (int[])counts.Clone();
        var geometry = new StaticGeometry[kept.Count];
        for (int i = 0; i < kept.Count; i++)
        {
            var box = kept[i].WorldBoundingBox;
            CellRange(box, out int x0, out int x1, out int z0, out int z1);
            var g = geometry[i] = GeometryOf(kept[i]);
            var entry = g.Kind == StaticKind.Triangle
                ? new IndexedBox { Min = box.Min.ToV(), Max = box.Max.ToV(), Shape = i, A = g.P, E1 = g.U, E2 = g.V }
                : new IndexedBox { Min = box.Min.ToV(), Max = box.Max.ToV(), Shape = ~i };
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) entries[fill[z * _ixNx + x]++] = entry;
        }
        // Highest first in every cell: a ray above the road stops looking at a cell's road triangles at the first one.
        for (int c = 0; c + 1 < counts.Length; c++)
            if (counts[c + 1] - counts[c] > 1) Array.Sort(entries, counts[c], counts[c + 1] - counts[c], HighestFirst.Instance);
        // A ray passing above (or below) everything in a cell skips the cell.
        var cells = new IndexCellInfo[_ixNx * _ixNz];
        for (int c = 0; c < cells.Length; c++)
        {
            float lo = float.MaxValue, hi = float.MinValue;
            for (int e = counts[c]; e < counts[c + 1]; e++) { lo = MathF.Min(lo, entries[e].Min.Y); hi = MathF.Max(hi, entries[e].Max.Y); }
            cells[c] = new IndexCellInfo { Start = counts[c], End = counts[c + 1], MinY = lo, MaxY = hi };
        }
        _ixShapes = kept.ToArray();
        _ixGeometry = geometry;
        _ixColliders = new Collider[_ixShapes.Length];
        for (int i = 0; i < _ixShapes.Length; i++) _ixColliders[i] = ((PhysicsBody)_ixShapes[i].RigidBody.Tag!).StaticCollider!;
        _ixStamp = new int[_ixShapes.Length];
        _ixQuery = 0;
        _ixEntries = entries;
        _ixCells = cells;
        Timing.StartTimeline.Mark("ray_grid");
    }

    /// <summary>The grid's sort of a cell's boxes, run once on a few boxes (<see cref="PhysicsWarmUp"/>).</summary>
    internal static void WarmUpRayGrid()
    {
        var boxes = new IndexedBox[24];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = new IndexedBox { Max = new Vector3(0f, (i * 7) % 5, 0f), Shape = i };
        Array.Sort(boxes, 0, boxes.Length, HighestFirst.Instance);
    }

    private float _ixCellX = IndexCell, _ixCellZ = IndexCell, _ixInvCellX = 1f / IndexCell, _ixInvCellZ = 1f / IndexCell;

    /// <summary>What the ray grid holds (for benchmarks): shapes in it and their kinds, cells, entries, loose shapes.</summary>
    internal string RayIndexSummary()
    {
        EnsureIndex();
        int triangles = 0, boxes = 0;
        foreach (var g in _ixGeometry) { if (g.Kind == StaticKind.Triangle) triangles++; else if (g.Kind == StaticKind.Box) boxes++; }
        return $"{_ixShapes.Length} shapes ({triangles} triangles, {boxes} boxes), {_ixNx}x{_ixNz} cells of {_ixCellX:F1} m, {_ixEntries.Length} entries, {_ixLoose.Count} loose shapes";
    }

    private void CellRange(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((box.Min.X - _ixMinX) / _ixCellX), 0, _ixNx - 1);
        x1 = Math.Clamp((int)MathF.Floor((box.Max.X - _ixMinX) / _ixCellX), 0, _ixNx - 1);
        z0 = Math.Clamp((int)MathF.Floor((box.Min.Z - _ixMinZ) / _ixCellZ), 0, _ixNz - 1);
        z1 = Math.Clamp((int)MathF.Floor((box.Max.Z - _ixMinZ) / _ixCellZ), 0, _ixNz - 1);
    }

    private void EnsureBodyBoxes()
    {
        int count = _bodies.Count;
        if (_boxesEpoch == _queryEpoch && _bodyBoxes == count) return;
        // The bodies are taken in the order of the last sort (when the same number of them was sorted), which they
        // keep nearly unchanged from one step to the next: each then moves a place or two, where taken in the order
        // they joined each moved past half the others (a hundred cars: thousands of moves, twice a step).
        bool again = _boxesEpoch >= 0 && _bodyBoxes == count;
        _boxesEpoch = _queryEpoch;
        _bodyBoxes = count;
        if (_bMinX.Length < count)
        {
            int n = Math.Max(count, _bMinX.Length * 2);
            _bMinX = new float[n]; _bMinY = new float[n]; _bMinZ = new float[n];
            _bMaxX = new float[n]; _bMaxY = new float[n]; _bMaxZ = new float[n];
            _bBody = new int[n];
            _bOrder = new int[n];
            again = false;
        }
        for (int i = 0; i < count; i++) _bOrder[i] = again ? _bBody[i] : i;
        _bWidestX = 0f;
        for (int i = 0; i < count; i++)
        {
            int body = _bOrder[i];
            BoxOf(_bodies[body]._rt.Body, out var min, out var max);
            // Insertion by low x.
            int k = i;
            while (k > 0 && _bMinX[k - 1] > min.X) { MoveBox(k - 1, k); k--; }
            PutBox(k, body, min, max);
        }
    }

    /// <summary>The order the bodies are taken in by the next sort of their boxes.</summary>
    private int[] _bOrder = Array.Empty<int>();

    /// <summary>
    /// A body was placed by code between steps: its box is read again and moved to its place in the order, without
    /// reading every other body's box (the motorbikes stand themselves up every step).
    /// </summary>
    private void BodyPlaced(Rigidbody rb)
    {
        int k = rb._rt.BoxSlot;
        if (_boxesEpoch != _queryEpoch || _bodyBoxes != _bodies.Count || (uint)k >= (uint)_bodyBoxes
            || !ReferenceEquals(_bodies[_bBody[k]], rb) || rb._rt.Body == null)
        {
            BodiesMoved();
            return;
        }
        BoxOf(rb._rt.Body, out var min, out var max);
        int body = _bBody[k];
        while (k > 0 && _bMinX[k - 1] > min.X) { MoveBox(k - 1, k); k--; }
        while (k + 1 < _bodyBoxes && _bMinX[k + 1] < min.X) { MoveBox(k + 1, k); k++; }
        PutBox(k, body, min, max);
    }

    /// <summary>The box around a body's shapes; an empty one (min at +∞, max at −∞), never near any ray, without a body.</summary>
    private static void BoxOf(PhysicsBody? pb, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        if (pb == null) return;
        var list = pb.Body.Shapes;
        for (int s = 0; s < list.Count; s++)
        {
            var b = list[s].WorldBoundingBox;
            min = Vector3.Min(min, b.Min.ToV());
            max = Vector3.Max(max, b.Max.ToV());
        }
    }

    private void PutBox(int k, int body, Vector3 min, Vector3 max)
    {
        _bMinX[k] = min.X; _bMinY[k] = min.Y; _bMinZ[k] = min.Z;
        _bMaxX[k] = max.X; _bMaxY[k] = max.Y; _bMaxZ[k] = max.Z;
        _bBody[k] = body;
        _bodies[body]._rt.BoxSlot = k;
        if (max.X - min.X > _bWidestX) _bWidestX = max.X - min.X;
    }

    private void MoveBox(int from, int to)
    {
        _bMinX[to] = _bMinX[from]; _bMinY[to] = _bMinY[from]; _bMinZ[to] = _bMinZ[from];
        _bMaxX[to] = _bMaxX[from]; _bMaxY[to] = _bMaxY[from]; _bMaxZ[to] = _bMaxZ[from];
        _bBody[to] = _bBody[from];
        _bodies[_bBody[to]]._rt.BoxSlot = to;
    }

    /// <summary>
    /// The nearest shape hit along the ray (unit <paramref name="dir"/>) closer than <paramref name="maxLambda"/>
    /// that <paramref name="filter"/> accepts.
    /// </summary>
    private bool IndexedRayCast(Vector3 origin, Vector3 dir, float maxLambda, in RayFilter filter, out IDynamicTreeProxy? proxy, out JVector normal, out float hitLambda)
    {
        float lambda = maxLambda; // a local: the loops below read it for every box
        EnsureIndex();
        EnsureBodyBoxes();
        proxy = null;
        normal = JVector.Zero;
        hitLambda = maxLambda;
        // A ray from or along something that is not a number (a car whose physics blew up) meets nothing; level, it
        // would walk the grid's cells for ever.
        if (!IsFinite(origin) || !IsFinite(dir)) return false;
        Vector3 inv = Inverse(dir);
        var jo = origin.ToJ();
        var jd = dir.ToJ();

        // The bodies, each behind its box: first against the box around the ray (most are far away), then the ray itself.
        Vector3 segMin = new(float.MinValue), segMax = new(float.MaxValue);
        if (!float.IsPositiveInfinity(maxLambda))
        {
            Vector3 end = origin + dir * maxLambda;
            segMin = Vector3.Min(origin, end);
            segMax = Vector3.Max(origin, end);
        }
        // The first box whose low x lies within the widest box's width left of the ray.
        float fromX = segMin.X - _bWidestX;
        int first = 0, last = _bodyBoxes;
        while (first < last)
        {
            int mid = (first + last) >> 1;
            if (_bMinX[mid] < fromX) first = mid + 1; else last = mid;
        }
        for (int k = first; k < _bodyBoxes && _bMinX[k] <= segMax.X; k++)
        {
            if (_bMaxX[k] < segMin.X || _bMinZ[k] > segMax.Z || _bMaxZ[k] < segMin.Z || _bMinY[k] > segMax.Y || _bMaxY[k] < segMin.Y) continue;
            if (!SlabHit(origin, inv, new Vector3(_bMinX[k], _bMinY[k], _bMinZ[k]), new Vector3(_bMaxX[k], _bMaxY[k], _bMaxZ[k]), lambda)) continue;
            var pb = _bodies[_bBody[k]]._rt.Body;
            if (pb == null || filter.Skips(pb.Body)) continue;
            var list = pb.Body.Shapes;
            for (int s = 0; s < list.Count; s++) TryShape(list[s], jo, jd, origin, inv, filter, true, ref proxy, ref normal, ref lambda);
        }
        for (int i = 0; i < _ixLoose.Count; i++) TryShape(_ixLoose[i], jo, jd, origin, inv, filter, true, ref proxy, ref normal, ref lambda);
        if (_ixNx == 0) { hitLambda = lambda; return proxy != null; }

        // The grid: the cells the ray's ground track crosses, nearest first.
        float gx0 = _ixMinX, gz0 = _ixMinZ, gx1 = _ixMinX + _ixNx * _ixCellX, gz1 = _ixMinZ + _ixNz * _ixCellZ;
        // Clip the ray to the grid's rectangle.
        float tStart = 0f, tEnd = lambda;
        if (!Clip(origin.X, dir.X, inv.X, gx0, gx1, ref tStart, ref tEnd) || !Clip(origin.Z, dir.Z, inv.Z, gz0, gz1, ref tStart, ref tEnd)) { hitLambda = lambda; return proxy != null; }
        float px = origin.X + dir.X * tStart, pz = origin.Z + dir.Z * tStart;
        int cx = Math.Clamp((int)MathF.Floor((px - gx0) * _ixInvCellX), 0, _ixNx - 1);
        int cz = Math.Clamp((int)MathF.Floor((pz - gz0) * _ixInvCellZ), 0, _ixNz - 1);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        // Multiplications by the inverse direction the slab tests use: no division per ray.
        float tNextX = stepX == 0 ? float.PositiveInfinity : (gx0 + (cx + (stepX > 0 ? 1 : 0)) * _ixCellX - origin.X) * inv.X;
        float tNextZ = stepZ == 0 ? float.PositiveInfinity : (gz0 + (cz + (stepZ > 0 ? 1 : 0)) * _ixCellZ - origin.Z) * inv.Z;
        float dtX = stepX == 0 ? float.PositiveInfinity : _ixCellX * MathF.Abs(inv.X);
        float dtZ = stepZ == 0 ? float.PositiveInfinity : _ixCellZ * MathF.Abs(inv.Z);
        float tEnter = tStart;
        // A ray that stays in one cell (a wheel's probe, mostly) meets each shape once: no stamps to read or write.
        bool stamps = MathF.Min(tNextX, tNextZ) < MathF.Min(tEnd, lambda);
        if (stamps && ++_ixQuery == int.MaxValue) { Array.Clear(_ixStamp); _ixQuery = 1; }
        while (true)
        {
            int cell = cz * _ixNx + cx;
            float tExit = MathF.Min(tNextX, tNextZ);
            // The ray's height over its stretch in this cell, against the height of what the cell holds.
            float ya = origin.Y + dir.Y * tEnter, yb = origin.Y + dir.Y * MathF.Min(MathF.Min(tExit, tEnd), lambda);
            float low = MathF.Min(ya, yb);
            ref var info = ref _ixCells[cell];
            bool overlaps = low <= info.MaxY && MathF.Max(ya, yb) >= info.MinY;
            for (int e = info.Start, end = overlaps ? info.End : e; e < end; e++)
            {
                ref var entry = ref _ixEntries[e];
                if (entry.Max.Y < low) break; // this one and all after it lie below the ray here
                // Most boxes of a cell lie beside the ray's own box (a wheel's probe is a short stroke down).
                if (entry.Min.X > segMax.X || entry.Max.X < segMin.X || entry.Min.Z > segMax.Z || entry.Max.Z < segMin.Z || entry.Min.Y > segMax.Y) continue;
                int shape = entry.Shape < 0 ? ~entry.Shape : entry.Shape;
                if (stamps)
                {
                    if (_ixStamp[shape] == _ixQuery) continue;
                    _ixStamp[shape] = _ixQuery;
                }
                if (!SlabHit(origin, inv, entry.Min, entry.Max, lambda)) continue;
                float before = lambda;
                if (entry.Shape >= 0)
                {
                    if (!RayTriangle(origin, dir, entry.A, entry.E1, entry.E2, lambda, out float t) || !filter.AcceptsStatic(_ixColliders[shape])) continue;
                    proxy = _ixShapes[shape];
                    normal = Vector3.Normalize(Vector3.Cross(entry.E1, entry.E2)).ToJ();
                    lambda = t;
                }
                else TryStatic(shape, origin, dir, jo, jd, inv, filter, ref proxy, ref normal, ref lambda);
                // A nearer hit ends the ray sooner: a probe that found the road stops at the ground below it.
                if (lambda < before) low = MathF.Min(ya, origin.Y + dir.Y * MathF.Min(MathF.Min(tExit, tEnd), lambda));
            }
            // Every shape that could be hit before the next cell overlaps a cell already searched.
            if (tExit >= lambda || tExit >= tEnd) break;
            tEnter = tExit;
            if (tNextX < tNextZ) { cx += stepX; tNextX += dtX; if ((uint)cx >= (uint)_ixNx) break; }
            else { cz += stepZ; tNextZ += dtZ; if ((uint)cz >= (uint)_ixNz) break; }
        }
        hitLambda = lambda;
        return proxy != null;
    }

    private void TryShape(RigidBodyShape shape, in JVector jo, in JVector jd, Vector3 origin, Vector3 inv, in RayFilter filter, bool testBox,
        ref IDynamicTreeProxy? proxy, ref JVector normal, ref float lambda)
    {
        if (testBox)
        {
            var box = shape.WorldBoundingBox;
            if (!SlabHit(origin, inv, box.Min.ToV(), box.Max.ToV(), lambda)) return;
        }
        // A triangle or a box (the ground too large for the grid, a car's body, a moved barrier) is tested here, in
        // world space, where it is now; other shapes by the library.
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            Vector3 e1 = b.ToV() - a.ToV(), e2 = c.ToV() - a.ToV();
            if (!RayTriangle(origin, jd.ToV(), a.ToV(), e1, e2, lambda, out float t) || !filter.Accepts(this, shape)) return;
            proxy = shape;
            normal = Vector3.Normalize(Vector3.Cross(e1, e2)).ToJ();
            lambda = t;
            return;
        }
        if (shape is BoxShape or TransformedShape { OriginalShape: BoxShape } && GeometryOf(shape) is { Kind: StaticKind.Box } solid)
        {
            if (!RayBox(origin, jd.ToV(), solid, lambda, out float t, out var bn)) return;
            if (!filter.Wheel && bn == Vector3.Zero) return;
            if (!filter.Accepts(this, shape)) return;
            proxy = shape;
            normal = bn.ToJ();
            lambda = t;
            return;
        }
        if (!filter.Accepts(this, shape)) return;
        if (!shape.RayCast(jo, jd, out var n, out float l) || !(l < lambda)) return;
        // A ray that starts inside a shape reports it with no normal: ordinary rays pass on (wheel probes see it and give up).
        if (!filter.Wheel && n.X == 0f && n.Y == 0f && n.Z == 0f) return;
        proxy = shape;
        normal = n;
        lambda = l;
    }

    /// <summary>
    /// Whether the ray from <paramref name="o"/> (inverse direction <paramref name="inv"/>, see <see cref="Inverse"/>)
    /// meets the box before <paramref name="maxT"/>.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SlabHit(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxT)
    {
        // Plain comparisons (no NaN can arise, see Inverse): a few instructions a box.
        float t0 = 0f, t1 = maxT;
        float a = (min.X - o.X) * inv.X, b = (max.X - o.X) * inv.X;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        a = (min.Y - o.Y) * inv.Y; b = (max.Y - o.Y) * inv.Y;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        a = (min.Z - o.Z) * inv.Z; b = (max.Z - o.Z) * inv.Z;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>
    /// The inverse of a direction, a zero component taken as a tiny positive one: no 0 × ∞ in the slab test, and a ray
    /// parallel to a slab outside it misses (inside it, it spans every t).
    /// </summary>
    private static Vector3 Inverse(Vector3 d)
        => new(1f / (d.X == 0f ? 1e-30f : d.X), 1f / (d.Y == 0f ? 1e-30f : d.Y), 1f / (d.Z == 0f ? 1e-30f : d.Z));

    private static bool Clip(float o, float d, float inv, float min, float max, ref float t0, ref float t1)
    {
        if (d == 0f) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
