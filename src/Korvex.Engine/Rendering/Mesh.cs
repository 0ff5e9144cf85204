using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions (metres, object space), normals, tangents, 32-bit colours and one uv set.
/// A triangle's front face is the side its normal cross(b − a, c − a) points to. One or several submeshes (one per
/// material slot of a <see cref="MeshRenderer"/>). The mesh keeps the arrays it is given: assign an array again (or
/// call <see cref="MarkChanged"/>) after changing it, and the window backend uploads it before the next draw.
/// Meshes rewritten every frame should call <see cref="MarkDynamic"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Color32[]? _colors;
    private Vector2[]? _uv;
    private readonly List<int[]> _submeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public string Name { get; set; } = "";
    /// <summary>Incremented on every change; the backend re-uploads when it differs from what it drew.</summary>
    public int Version { get; private set; }
    /// <summary>Rewritten often: the backend keeps its buffers and updates them in place.</summary>
    public bool IsDynamic { get; private set; }
    /// <summary>The window backend's handle (null on the headless host).</summary>
    internal object? BackendHandle;

    public Mesh() { }
    public Mesh(string name) => Name = name;

    /// <summary>The <see cref="Version"/> of the last change other than <see cref="MarkMoved"/>.</summary>
    internal int LayoutVersion { get; private set; }

    public void MarkDynamic() => IsDynamic = true;
    public void MarkChanged() => Touch();
    /// <summary>
    /// Only the contents of <see cref="Vertices"/> and <see cref="Normals"/> changed since the last change (same
    /// arrays, same triangles, colours and uv): a dynamic mesh then updates just those on the GPU.
    /// </summary>
    public void MarkMoved() => MarkMoved(0, _vertices.Length);

    /// <summary>As <see cref="MarkMoved()"/>, for the <paramref name="count"/> vertices from <paramref name="first"/> only (added to any range not yet uploaded).</summary>
    public void MarkMoved(int first, int count)
    {
        first = Math.Clamp(first, 0, _vertices.Length);
        int end = Math.Clamp(first + Math.Max(0, count), first, _vertices.Length);
        if (end == first) return;
        if (_movedEnd <= _movedFirst) (_movedFirst, _movedEnd) = (first, end);
        else (_movedFirst, _movedEnd) = (Math.Min(_movedFirst, first), Math.Max(_movedEnd, end));
        Version++;
    }

    private int _movedFirst, _movedEnd;

    /// <summary>The vertices moved since the last call (first, count), for the backend's upload; (0, 0) when none.</summary>
    internal (int First, int Count) TakeMovedRange()
    {
        var range = (_movedFirst, Math.Max(0, _movedEnd - _movedFirst));
        _movedFirst = _movedEnd = 0;
        return range;
    }

    private void Touch() { Version++; LayoutVersion = Version; _movedFirst = _movedEnd = 0; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Touch(); } }
    /// <summary>Per-vertex unit normals, or null to have none (lit shaders then use flat lighting).</summary>
    public Vector3[]? Normals { get => _normals; set { _normals = value; Touch(); } }
    /// <summary>Per-vertex tangents (xyz direction, w handedness), or null.</summary>
    public Vector4[]? Tangents { get => _tangents; set { _tangents = value; Touch(); } }
    /// <summary>Per-vertex colours (multiplied with the material colour), or null for white.</summary>
    public Color32[]? Colors32 { get => _colors; set { _colors = value; Touch(); } }
    /// <summary>Texture coordinates: (0, 0) is the bottom-left of a picture, (1, 1) its top-right.</summary>
    public Vector2[]? Uv { get => _uv; set { _uv = value; Touch(); } }

    /// <summary>All triangles of every submesh (three vertex indices each). Setting it leaves one submesh.</summary>
    public int[] Triangles
    {
        get
        {
            if (_submeshes.Count == 1) return _submeshes[0];
            return _submeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            _submeshes.Clear();
            _submeshes.Add(Checked(value ?? Array.Empty<int>()));
            Touch();
        }
    }

    public int SubMeshCount
    {
        get => _submeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (_submeshes.Count < value) _submeshes.Add(Array.Empty<int>());
            while (_submeshes.Count > value) _submeshes.RemoveAt(_submeshes.Count - 1);
            Touch();
        }
    }

    public int[] GetTriangles(int submesh) => submesh >= 0 && submesh < _submeshes.Count ? _submeshes[submesh] : Array.Empty<int>();

    public void SetTriangles(int[] triangles, int submesh)
    {
        if (submesh < 0) throw new ArgumentOutOfRangeException(nameof(submesh));
        if (submesh >= _submeshes.Count) SubMeshCount = submesh + 1;
        _submeshes[submesh] = Checked(triangles ?? Array.Empty<int>());
        Touch();
    }

    private int[] Checked(int[] triangles)
    {
        if (triangles.Length % 3 != 0)
        {
            Debug.LogError($"Mesh '{Name}': {triangles.Length} triangle indices is not a multiple of 3; the triangles are ignored.");
            return Array.Empty<int>();
        }
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertices.Length)
            {
                Debug.LogError($"Mesh '{Name}': triangle index {triangles[i]} is out of range for {_vertices.Length} vertices; the triangles are ignored.");
                return Array.Empty<int>();
            }
        }
        return triangles;
    }

    /// <summary>The box around the vertices in object space (recalculated by <see cref="RecalculateBounds"/>, or set).</summary>
    public Bounds Bounds { get => _bounds; set => _bounds = value; }

    /// <summary>Removes every vertex and triangle.</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = null; _tangents = null; _colors = null; _uv = null;
        _submeshes.Clear();
        _submeshes.Add(Array.Empty<int>());
        Touch();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted; shared vertices are averaged), pointing to the front faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                Vector3 a = _vertices[tris[i]], b = _vertices[tris[i + 1]], c = _vertices[tris[i + 2]];
                var f = Vector3.Cross(b - a, c - a);
                n[tris[i]] += f; n[tris[i + 1]] += f; n[tris[i + 2]] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : MathEx.Up;
        Normals = n;
    }
}
