using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The scene's skid marks: one dynamic mesh built from a ring of <see cref="MAX_MARKS"/> mark sections shared by
/// every wheel. Each section owns one quad (4 vertices, 6 indices) from its previous section to itself; the newest
/// section overwrites the oldest. The mesh is uploaded at most once per frame, after the frame updates, and only
/// when a section was added.
/// </summary>
public sealed class Skidmark : Component
{
    public const int MAX_MARKS = 1024;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_SQR_DISTANCE = 1.0f;

    /// <summary>One ring slot: a point along a mark with its edges.</summary>
    [Serializable]
    public sealed class MarkSection
    {
        public Vector3 Pos;
        public Vector3 Normal;
        public Vector4 Tangent;
        public Vector3 Posl;
        public Vector3 Posr;
        public byte Intensity;
        public int LastIndex;
    }

    public Material? skidmarksMaterial;
    public int markIndex;
    public MarkSection[] skidmarks = Array.Empty<MarkSection>();
    public Mesh? marksMesh;
    public MeshRenderer? mr;
    public MeshFilter? mf;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Color32[] colors = Array.Empty<Color32>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public bool updated;
    public bool haveSetBounds;

    protected override void OnStart() => Setup();

    internal void Setup()
    {
        if (skidmarks.Length == MAX_MARKS) return;
        skidmarks = new MarkSection[MAX_MARKS];
        for (int i = 0; i < MAX_MARKS; i++) skidmarks[i] = new MarkSection();
        mr = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        mf = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        marksMesh = new Mesh { Name = "Skidmarks" };
        marksMesh.MarkDynamic();
        mf.Mesh = marksMesh;
        AllocateArrays();
        mr.ShadowCastingMode = ShadowCastingMode.Off;
        mr.ReceiveShadows = false;
        mr.UseLightProbes = false;
        mr.SharedMaterial = skidmarksMaterial;
    }

    private void AllocateArrays()
    {
        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Color32[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        triangles = new int[MAX_MARKS * 6];
    }

    /// <summary>
    /// Adds a mark section at <paramref name="pos"/> on ground with <paramref name="normal"/>, continuing the strip
    /// whose last section is <paramref name="lastIndex"/> (−1 starts a strip). Returns the index to pass next time:
    /// the new section, <paramref name="lastIndex"/> when the point is within 1 metre of it, or −1 for a negative
    /// intensity (nothing added).
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks.Length != MAX_MARKS) Setup();
        if (intensity > 1f) intensity = 1f;
        else if (intensity < 0f) return -1;

        // An index outside the ring cannot name a previous section: start a new strip.
        if (lastIndex < -1 || lastIndex >= MAX_MARKS) lastIndex = -1;
        if (lastIndex >= 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE) return lastIndex;

        int index = markIndex;
        var s = skidmarks[index];
        s.Pos = pos + normal * GROUND_OFFSET;
        s.Normal = normal;
        s.Intensity = (byte)(intensity * 255f);
        s.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var p = skidmarks[lastIndex];
            var dir = s.Pos - p.Pos;
            var x = Vector3.Cross(dir, normal).Normalized();
            var half = x * (MARK_WIDTH * 0.5f);
            s.Posl = s.Pos + half;
            s.Posr = s.Pos - half;
            s.Tangent = new Vector4(x, 1f);
            if (p.LastIndex == -1)
            {
                p.Tangent = s.Tangent;
                p.Posl = s.Pos + half;
                p.Posr = s.Pos - half;
            }
        }

        UpdateSkidmarksMesh(index);
        markIndex = (markIndex + 1) % MAX_MARKS;
        return index;
    }

    private void UpdateSkidmarksMesh(int i)
    {
        var n = skidmarks[i];
        if (n.LastIndex == -1) return;
        var p = skidmarks[n.LastIndex];
        int v = i * 4;
        vertices[v] = p.Posl; vertices[v + 1] = p.Posr; vertices[v + 2] = n.Posl; vertices[v + 3] = n.Posr;
        normals[v] = p.Normal; normals[v + 1] = p.Normal; normals[v + 2] = n.Normal; normals[v + 3] = n.Normal;
        tangents[v] = p.Tangent; tangents[v + 1] = p.Tangent; tangents[v + 2] = n.Tangent; tangents[v + 3] = n.Tangent;
        colors[v] = new Color32(0, 0, 0, p.Intensity); colors[v + 1] = colors[v];
        colors[v + 2] = new Color32(0, 0, 0, n.Intensity); colors[v + 3] = colors[v + 2];
        uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(0, 1); uvs[v + 3] = new Vector2(1, 1);
        int t = i * 6;
        triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v + 1;
        updated = true;
    }

    protected override void OnLateUpdate() => Upload();

    internal void Upload()
    {
        if (!updated || marksMesh == null) return;
        updated = false;
        marksMesh.Vertices = vertices;
        marksMesh.Normals = normals;
        marksMesh.Tangents = tangents;
        marksMesh.Triangles = triangles;
        marksMesh.Colors32 = colors;
        marksMesh.Uv = uvs;
        if (!haveSetBounds)
        {
            // The marks lie anywhere on the track: a huge box keeps the mesh from being culled.
            marksMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        if (mf != null) mf.Mesh = marksMesh;
    }

    /// <summary>Removes every mark from the mesh. The ring and the wheels' strip indices stay as they are.</summary>
    public void ClearSkidmarks()
    {
        marksMesh?.Clear();
        AllocateArrays();
    }
}
