/*
 * Turns an engine mesh into native meshes and keeps them in step with it. Resolve is the way in:
 * it finds or creates the cached GPU side, and calls Upload only when the mesh's version has
 * changed. Upload then either rewrites the buffers of a single dynamic chunk or releases
 * everything and builds new chunks through Make. The fields remember what the current chunk was
 * built with, which decides between those two paths. GpuSweeper calls Release once the engine mesh
 * has been collected.
 */
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// The GPU side of an engine mesh: per submesh one or more native meshes with 16-bit indices (a submesh with
/// more than 65,535 vertices is split). A dynamic mesh whose layout stays the same is updated in place.
/// </summary>
internal sealed class GpuMesh
{
    public int Generation;
    /// <summary>
    /// Starts at a value that ordinary mesh versions do not have, so the first Resolve uploads.
    /// </summary>
    public int Version = int.MinValue;
    /// <summary>(submesh, native mesh) pairs.</summary>
    public readonly List<(int Submesh, RMesh Mesh)> Chunks = new();
    /// <summary>Single chunk holding every vertex in order (updated in place when dynamic).</summary>
    private bool _identity;
    /// <summary>
    /// Native buffers keep the size they were created with, so an update in place needs the same
    /// vertex and index counts as recorded here.
    /// </summary>
    private int _vertexCount, _indexCount, _layoutVersion = int.MinValue;
    private bool _hasNormals, _hasColors, _hasUv;
    private ushort[] _scratch = Array.Empty<ushort>();
    public bool Failed;

    public const int MaxVertices = 65535;

    /// <summary>
    /// Returns null when the upload failed or there is nothing to draw, so callers must check
    /// before using Chunks.
    /// </summary>
    public static GpuMesh? Resolve(Korvex.Engine.Rendering.Mesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh g || g.Generation != GpuContext.Generation)
        {
            // A handle from an earlier context is replaced without Release, since its ids mean
            // nothing in the present one.
            g = new GpuMesh { Generation = GpuContext.Generation };
            mesh.BackendHandle = g;
            GpuSweeper.Track(mesh, g);
        }
        if (g.Version != mesh.Version)
        {
            // Stored before the upload, so a mesh that fails is tried, and logged, once per
            // version and not on every call.
            g.Version = mesh.Version;
            g.Failed = false;
            try { g.Upload(mesh); }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException)
            {
                // A split may throw after some chunks were added; these are unloaded so that no
                // partial mesh is drawn.
                g.Release();
                g.Failed = true;
                EngineContext.CurrentOrNull?.Log.Warning($"Mesh '{mesh.Name}' cannot be drawn: {e.Message}");
            }
        }
        return g.Failed || g.Chunks.Count == 0 ? null : g;
    }

    public void Release()
    {
        foreach (var (_, m) in Chunks) Raylib.UnloadMesh(m);
        Chunks.Clear();
        _identity = false;
    }

    private void Upload(Korvex.Engine.Rendering.Mesh mesh)
    {
        var v = mesh.Vertices;
        // An optional array whose length differs from the vertex count is treated as absent, here
        // and for colours and uv.
        var n = mesh.Normals is { } nn && nn.Length == v.Length ? nn : null;
        var c = mesh.Colors32 is { } cc && cc.Length == v.Length ? cc : null;
        var uv = mesh.Uv is { } uu && uu.Length == v.Length ? uu : null;
        bool single = mesh.SubMeshCount == 1 && v.Length <= MaxVertices;
        var tris = single ? mesh.GetTriangles(0) : null;

        if (single && _identity && mesh.IsDynamic && v.Length == _vertexCount && tris!.Length == _indexCount
            && (n != null) == _hasNormals && (c != null) == _hasColors && (uv != null) == _hasUv && v.Length > 0 && tris.Length > 0)
        {
            var rm = Chunks[0].Mesh;
            var (first, count) = mesh.TakeMovedRange();
            if (mesh.LayoutVersion == _layoutVersion)
            {
                // Moved only: the colours, uv and triangles on the GPU are still right, and so are the vertices
                // outside the range that moved.
                if (count == 0) return;
                // Offsets are in bytes: a position or normal is three 4-byte floats, so first =
                // 100 starts at byte 1200. The second argument picks the buffer: 0 positions, 1
                // uv, 2 normals, 3 colours, 6 indices.
                Raylib.UpdateMeshBuffer<Vector3>(rm, 0, v.AsSpan(first, count), first * 12);
                if (n != null) Raylib.UpdateMeshBuffer<Vector3>(rm, 2, n.AsSpan(first, count), first * 12);
                return;
            }
            _layoutVersion = mesh.LayoutVersion;
            Raylib.UpdateMeshBuffer<Vector3>(rm, 0, v, 0);
            if (n != null) Raylib.UpdateMeshBuffer<Vector3>(rm, 2, n, 0);
            if (uv != null) Raylib.UpdateMeshBuffer<Vector2>(rm, 1, uv, 0);
            if (c != null) Raylib.UpdateMeshBuffer<Korvex.Engine.Rendering.Color32>(rm, 3, c, 0);
            if (_scratch.Length < tris.Length) _scratch = new ushort[tris.Length];
            // An index below the vertex count fits 16 bits, because a single chunk has at most
            // 65,535 vertices.
            for (int i = 0; i < tris.Length; i++) _scratch[i] = (ushort)tris[i];
            Raylib.UpdateMeshBuffer<ushort>(rm, 6, _scratch.AsSpan(0, tris.Length), 0);
            return;
        }

        Release();
        // The moved range is taken but not used, as the whole mesh is uploaded below.
        mesh.TakeMovedRange();
        _layoutVersion = mesh.LayoutVersion;
        _hasNormals = n != null; _hasColors = c != null; _hasUv = uv != null;
        if (single)
        {
            if (v.Length == 0 || tris!.Length == 0) return;
            Chunks.Add((0, Make(v, n, c, uv, null, tris, mesh.IsDynamic)));
            _identity = true;
            _vertexCount = v.Length;
            _indexCount = tris.Length;
            return;
        }
        // Split every submesh into chunks of at most MaxVertices distinct vertices.
        var map = new Dictionary<int, int>();
        var used = new List<int>();
        var local = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            map.Clear(); used.Clear(); local.Clear();
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                // Reserves room for three new vertices before each triangle, so none is divided
                // between chunks. With 65,533 in use the chunk is closed, even if the triangle
                // would only reuse vertices.
                if (used.Count + 3 > MaxVertices)
                {
                    Chunks.Add((s, Make(v, n, c, uv, used.ToArray(), local.ToArray(), false)));
                    map.Clear(); used.Clear(); local.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = t[i + k];
                    // Renumbers vertices in order of first use: triangles 7,9,4 and 4,9,8 give
                    // used = 7,9,4,8 and local = 0,1,2,2,1,3.
                    if (!map.TryGetValue(src, out int dst)) { dst = used.Count; used.Add(src); map[src] = dst; }
                    local.Add(dst);
                }
            }
            if (local.Count > 0) Chunks.Add((s, Make(v, n, c, uv, used.ToArray(), local.ToArray(), false)));
        }
    }

    /// <summary>A native mesh of the vertices <paramref name="vertexMap"/> lists (null: all, in order) and <paramref name="indices"/> into them.</summary>
    private static RMesh Make(Vector3[] v, Vector3[]? n, Korvex.Engine.Rendering.Color32[]? c, Vector2[]? uv, int[]? vertexMap, int[] indices, bool dynamic)
    {
        int count = vertexMap?.Length ?? v.Length;
        var m = new RMesh(count, indices.Length / 3);
        m.AllocVertices();
        var pv = m.VerticesAs<Vector3>();
        for (int i = 0; i < count; i++) pv[i] = v[vertexMap?[i] ?? i];
        m.AllocTexCoords();
        var pt = m.TexCoordsAs<Vector2>();
        // Texture coordinates are written even without uv, as zeros, while missing normals and
        // colours get no buffer.
        for (int i = 0; i < count; i++) pt[i] = uv != null ? uv[vertexMap?[i] ?? i] : default;
        if (n != null)
        {
            m.AllocNormals();
            var pn = m.NormalsAs<Vector3>();
            for (int i = 0; i < count; i++) pn[i] = n[vertexMap?[i] ?? i];
        }
        if (c != null)
        {
            m.AllocColors();
            var pc = m.ColorsAs<Korvex.Engine.Rendering.Color32>();
            for (int i = 0; i < count; i++) pc[i] = c[vertexMap?[i] ?? i];
        }
        m.AllocIndices();
        var pi = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++) pi[i] = (ushort)indices[i];
        // Passed by ref because the upload fills in the GPU ids that later updates and UnloadMesh
        // need.
        Raylib.UploadMesh(ref m, dynamic);
        return m;
    }
}
