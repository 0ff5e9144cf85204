using System.Globalization;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Authoring tool on a path container: keeps the route nodes named "000", "001", … in scene order while it is
/// present, drops nodes onto the ground below them and removes the last node. It has no part in the race rules.
/// </summary>
public sealed class PathCreator : Component
{
    /// <summary>The container (entry 0) and every node under it, in scene order.</summary>
    public SceneObject[] nodes = Array.Empty<SceneObject>();
    public Color pathColor = Color.FromBytes(255, 255, 255, 51);
    public Color nodeColor = new(1f, 1f, 0f);
    public bool layoutMode;

    private readonly List<SceneObject> _scratch = new();
    private static readonly string[] NodeNames = CreateNames(1000);

    private static string[] CreateNames(int count)
    {
        var names = new string[count];
        for (int k = 0; k < count; k++) names[k] = k.ToString("000", CultureInfo.InvariantCulture);
        return names;
    }

    protected override void OnUpdate()
    {
        _scratch.Clear();
        _scratch.Add(SceneObject);
        RaceManager.CollectDescendants(Transform, _scratch);
        if (nodes.Length != _scratch.Count) nodes = new SceneObject[_scratch.Count];
        _scratch.CopyTo(nodes);
        // The lines between nodes are drawn by the editor view once there is one; here only the names are kept.
        for (int k = 1; k < nodes.Length; k++)
        {
            string name = k - 1 < NodeNames.Length ? NodeNames[k - 1] : (k - 1).ToString("000", CultureInfo.InvariantCulture);
            if (nodes[k].Name != name) nodes[k].Name = name;
        }
    }

    /// <summary>Puts every node at the height of the origin of the ground or water object found up to 500 m below it.</summary>
    public void AlignToGround()
    {
        OnUpdate();
        var down = Vector3.Normalize(Transform.TransformDirection(MathEx.Down));
        var colliders = SceneObject.FindAll<Collider>();
        int ground = Layers.Ground, water = Layers.Water;
        for (int k = 1; k < nodes.Length; k++)
        {
            var origin = nodes[k].Transform.Position;
            Collider? first = null;
            float nearest = 500f;
            foreach (var c in colliders)
            {
                if (c.IsTrigger || c.SceneObject == nodes[k]) continue;
                float? hit = c switch
                {
                    MeshCollider m => RayMesh(origin, down, m),
                    BoxCollider b => RayBox(origin, down, b),
                    _ => null,
                };
                if (hit is float d && d <= nearest) { nearest = d; first = c; }
            }
            if (first != null && (first.SceneObject.Layer == ground || first.SceneObject.Layer == water))
                nodes[k].Transform.Position = origin with { Y = first.Transform.Position.Y };
        }
    }

    /// <summary>Destroys the last node at once.</summary>
    public void DeleteLastNode()
    {
        OnUpdate();
        if (nodes.Length > 1) SceneObject.DestroyImmediate(nodes[^1]);
        OnUpdate();
    }

    private static float? RayMesh(Vector3 origin, Vector3 dir, MeshCollider mesh)
    {
        var t = mesh.Transform;
        float? best = null;
        var v = mesh.Vertices;
        var tri = mesh.Triangles;
        for (int k = 0; k + 2 < tri.Length; k += 3)
        {
            // Möller–Trumbore, both faces.
            Vector3 a = t.TransformPoint(v[tri[k]]), b = t.TransformPoint(v[tri[k + 1]]), c = t.TransformPoint(v[tri[k + 2]]);
            Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            Vector3 s = origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) * inv;
            if (w < 0f || u + w > 1f) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist >= 0f && (best == null || dist < best)) best = dist;
        }
        return best;
    }

    private static float? RayBox(Vector3 origin, Vector3 dir, BoxCollider box)
    {
        var t = box.Transform;
        Vector3 o = t.InverseTransformPoint(origin) - box.Center, d = t.InverseTransformDirection(dir);
        Vector3 half = box.Size * 0.5f;
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = half[axis];
            if (MathF.Abs(da) < 1e-9f) { if (MathF.Abs(oa) > h) return null; continue; }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return null;
        }
        return near;
    }
}
