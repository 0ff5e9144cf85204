using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// Draws the opaque mesh renderers under its object in one draw per material (materials that differ only in colour
/// count as one: their colours go into the vertices), however their parts move: a child
/// per material holds one mesh that the parts' triangles are copied into, placed where each part is at the moment
/// a camera is about to draw it (a wheel turning and steering, a limb stretched by a rig). The parts keep their
/// objects, transforms and renderers, enabled or not as before: a hidden part is left out of the batch, a shown one
/// comes back. Cameras draw the batch instead of the parts (<see cref="Renderer.BatchedBy"/>), so small parts are
/// never left out on their own. Parts that are translucent, dynamic, without normals, of more than 65,535 vertices or
/// on an object that draws other cameras are left to draw themselves. A part given another material, colour or layer
/// regroups the batch. Disabled or destroyed, the parts draw themselves again.
/// </summary>
public sealed class MeshBatch : Component
{
    /// <summary>Room round the parts' box for parts that move between the box's update and the drawing, metres.</summary>
    public float BoundsMargin { get; set; } = 0.25f;
    /// <summary>Update the batch's box without a window too (tests); otherwise a headless game spends nothing on it.</summary>
    public bool UpdateWhenHeadless { get; set; }

    private GroupSet _set = new();
    private Group[] Groups { get => _set.Groups; set => _set.Groups = value; }
    // The copied children of a copied batch: replaced by fresh ones when the copy starts.
    private List<SceneObject> _children = new();

    private sealed class Part
    {
        public MeshRenderer Renderer = null!;
        public Material Material = null!;
        public int Layer;
        // The part's material colour, carried in the batch's vertex colours (parts of materials that differ only in
        // colour share one batch).
        public Color Tint;
        public bool Tinted;
        public Vector3[] Vertices = [], Normals = [];
        // The part's vertices its triangles use (indices into its mesh), and its triangles over those.
        public int[] Map = [];
        public int[] Triangles = [];
        public int Start;
        public Matrix4x4 Placed;
        public bool Shown;
    }

    // A copy of the batch (a copied vehicle) starts with no groups of its own and builds them when it starts.
    private sealed class GroupSet : Korvex.Engine.Scenes.ICopyable
    {
        public Group[] Groups = [];
        public object CopyFor(Func<object, object> remap) => new GroupSet();
    }

    private sealed class Group
    {
        public SceneObject Object = null!;
        public Mesh Mesh = null!;
        public Part[] Parts = [];
        public Vector3[] Vertices = [], Normals = [];
        public int RefreshedFrame = -1;
    }

    /// <summary>The batch's children, one per material (and layer), for tests and tools.</summary>
    public IReadOnlyList<MeshRenderer> BatchRenderers
    {
        get
        {
            var list = new List<MeshRenderer>(Groups.Length);
            foreach (var g in Groups) if (g.Object.GetComponent<MeshRenderer>() is { } r) list.Add(r);
            return list;
        }
    }

    protected override void OnStart() => Build();

    protected override void OnEnable()
    {
        foreach (var g in Groups)
        {
            if (!g.Object.IsDestroyed) g.Object.SetActive(true);
            foreach (var p in g.Parts) p.Renderer.BatchedBy = this;
        }
    }

    protected override void OnDisable() => Release(keepObjects: true);

    protected override void OnDestroy() => Release(keepObjects: false);

    private void Release(bool keepObjects)
    {
        foreach (var g in Groups)
        {
            foreach (var p in g.Parts) if (p.Renderer.BatchedBy == this) p.Renderer.BatchedBy = null;
            if (g.Object.IsDestroyed) continue;
            if (keepObjects) g.Object.SetActive(false);
            else SceneObject.Destroy(g.Object);
        }
        if (!keepObjects) Groups = [];
    }

    /// <summary>Collects the parts under the object and makes the batch's children (again, dropping the old ones).</summary>
    public void Build()
    {
        Release(keepObjects: false);
        foreach (var o in _children) if (o.Alive()) SceneObject.DestroyImmediate(o);
        _children.Clear();

        var keys = new List<(Material Material, int Layer)>();
        var parts = new List<List<Part>>();
        var placed = Transform.WorldToLocalMatrix;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.GetType() != typeof(MeshRenderer) || r.BatchedBy != null && r.BatchedBy != this && r.BatchedBy.IsActiveAndEnabled) continue;
            r.BatchedBy = null;
            var mesh = r.Mesh;
            var materials = r.SharedMaterials;
            if (mesh == null || mesh.IsDynamic || materials.Length == 0 || mesh.Normals is not { } normals || normals.Length != mesh.VertexCount) continue;
            if (RenderWorld.HasWillRenderListener(r.SceneObject)) continue;
            // Translucent parts are sorted one by one; a part too large for one draw keeps its own pieces.
            bool own = false;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                own |= materials[Math.Min(s, materials.Length - 1)] is not { } m || m.IsTranslucent || mesh.VertexCount > 65535;
            if (own) continue;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var triangles = mesh.GetTriangles(s);
                if (triangles.Length == 0) continue;
                var material = materials[Math.Min(s, materials.Length - 1)];
                int layer = r.SceneObject.Layer;
                int k = keys.IndexOf((material, layer));
                if (k < 0) k = keys.FindIndex(key => key.Layer == layer && key.Material.DrawsLikeButForColour(material));
                if (k < 0) { keys.Add((material, layer)); parts.Add(new List<Part>()); k = keys.Count - 1; }
                var (map, local) = Used(triangles);
                parts[k].Add(new Part { Renderer = r, Material = material, Layer = layer, Map = map, Triangles = local, Tint = material.Color });
            }
        }

        var groups = new List<Group>();
        for (int k = 0; k < keys.Count; k++)
        {
            // One mesh per material as long as its vertices fit one draw (16-bit indices); then another.
            var pending = parts[k];
            int first = 0;
            while (first < pending.Count)
            {
                int vertices = 0, last = first;
                while (last < pending.Count && vertices + pending[last].Map.Length <= 65535) vertices += pending[last++].Map.Length;
                groups.Add(MakeGroup(groups.Count, keys[k].Material, keys[k].Layer, pending.GetRange(first, last - first), placed));
                first = last;
            }
        }
        Groups = groups.ToArray();
        foreach (var g in Groups)
            foreach (var p in g.Parts) p.Renderer.BatchedBy = this;
        UpdateBounds();
    }

    private Group MakeGroup(int index, Material material, int layer, List<Part> parts, Matrix4x4 placed)
    {
        string name = "Batched " + material.Name;
        // Parts of several materials alike but for colour: a white copy of the first, their colours in the vertices.
        bool tinted = parts.Exists(p => p.Material != material);
        if (tinted)
        {
            material = new Material(material) { Name = material.Name + " (batched)", Color = Color.White };
            foreach (var p in parts) p.Tinted = true;
        }
        var o = new SceneObject(name, Transform) { Layer = layer };
        _children.Add(o);
        int count = 0, corners = 0;
        foreach (var p in parts) { count += p.Map.Length; corners += p.Triangles.Length; }
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color32[count];
        var uv = new Vector2[count];
        var triangles = new int[corners];
        int at = 0, corner = 0;
        foreach (var p in parts)
        {
            var source = p.Renderer.Mesh!;
            var sv = source.Vertices;
            var sn = source.Normals!;
            var sc = source.Colors32 is { } c && c.Length == sv.Length ? c : null;
            var su = source.Uv is { } u && u.Length == sv.Length ? u : null;
            p.Start = at;
            p.Vertices = new Vector3[p.Map.Length];
            p.Normals = new Vector3[p.Map.Length];
            for (int i = 0; i < p.Map.Length; i++)
            {
                int s = p.Map[i];
                p.Vertices[i] = sv[s];
                p.Normals[i] = sn[s];
                normals[at + i] = sn[s];
                var colour = sc?[s] ?? new Color32(255, 255, 255, 255);
                colors[at + i] = p.Tinted ? (Color32)((Color)colour * p.Tint) : colour;
                uv[at + i] = su?[s] ?? default;
            }
            foreach (int i in p.Triangles) triangles[corner++] = at + i;
            at += p.Map.Length;
            // Placed as it stands now, so the first drawing is right even before the first refresh.
            p.Shown = p.Renderer.IsActiveAndEnabled;
            Place(p, vertices, normals, Placement(p.Renderer.Transform, placed));
        }
        var mesh = new Mesh(name) { Vertices = vertices, Normals = normals, Colors32 = colors, Uv = uv, Triangles = triangles };
        mesh.MarkDynamic();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var group = new Group { Object = o, Mesh = mesh, Parts = parts.ToArray(), Vertices = vertices, Normals = normals };
        var hook = o.AddComponent<MeshBatchPart>();
        hook.Batch = this;
        hook.Index = index;
        return group;
    }

    /// <summary>The vertices <paramref name="triangles"/> use, in the order first met, and the triangles over that list.</summary>
    private static (int[] Map, int[] Triangles) Used(int[] triangles)
    {
        var index = new Dictionary<int, int>();
        var map = new List<int>();
        var local = new int[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            if (!index.TryGetValue(triangles[i], out int at)) { at = map.Count; map.Add(triangles[i]); index[triangles[i]] = at; }
            local[i] = at;
        }
        return (map.ToArray(), local);
    }

    /// <summary>
    /// Where <paramref name="part"/> stands in the batch: its own and its parents' local placements up to the batch's
    /// object, so a part that keeps its place on the vehicle gets exactly the same matrix however the vehicle moves
    /// (and is not copied again); a part no longer under the object, through the world (<paramref name="worldToBatch"/>).
    /// </summary>
    private Matrix4x4 Placement(Transform part, Matrix4x4 worldToBatch)
    {
        var m = Matrix4x4.Identity;
        for (var at = part; at != null; at = at.Parent)
        {
            if (at == Transform) return m;
            m *= at.LocalMatrix;
        }
        return part.LocalToWorldMatrix * worldToBatch;
    }

    /// <summary>Writes a part's corners into the batch where <paramref name="placed"/> puts them (all on one point when hidden).</summary>
    private static void Place(Part p, Vector3[] vertices, Vector3[] normals, Matrix4x4 placed)
    {
        p.Placed = placed;
        if (!p.Shown)
        {
            Array.Fill(vertices, Vector3.Zero, p.Start, p.Vertices.Length);
            return;
        }
        Matrix4x4.Invert(placed, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < p.Vertices.Length; i++)
        {
            vertices[p.Start + i] = Vector3.Transform(p.Vertices[i], placed);
            var n = Vector3.TransformNormal(p.Normals[i], normalMatrix);
            float length = n.Length();
            normals[p.Start + i] = length > 1e-12f ? n / length : p.Normals[i];
        }
    }

    /// <summary>Moves the copies of batch <paramref name="index"/> to where the parts are now (once a frame, when a camera is about to draw it).</summary>
    internal void Refresh(int index)
    {
        if ((uint)index >= (uint)Groups.Length) return;
        var g = Groups[index];
        int frame = EngineContext.Current.Time.FrameCount;
        if (g.RefreshedFrame == frame) return;
        g.RefreshedFrame = frame;
        var placed = g.Object.Transform.WorldToLocalMatrix;
        int first = int.MaxValue, end = 0;
        foreach (var p in g.Parts)
        {
            bool shown = p.Renderer.IsActiveAndEnabled && !p.Renderer.IsDestroyed;
            var at = shown ? Placement(p.Renderer.Transform, placed) : p.Placed;
            if (shown == p.Shown && (!shown || at.Equals(p.Placed))) continue;
            p.Shown = shown;
            Place(p, g.Vertices, g.Normals, at);
            first = Math.Min(first, p.Start);
            end = Math.Max(end, p.Start + p.Vertices.Length);
        }
        // Only the parts that moved go up again (a car's body stays where it is on the car).
        if (end > first) g.Mesh.MarkMoved(first, end - first);
    }

    protected override void OnLateUpdate()
    {
        // Nothing is drawn without a window: the batch is left as it is.
        if (Groups.Length == 0 || !UpdateWhenHeadless && EngineContext.Current.IsHeadless) return;
        if (Changed()) { Build(); return; }
        UpdateBounds();
    }

    /// <summary>Whether a part has been given another material, colour or layer, or destroyed, since the batch was built.</summary>
    private bool Changed()
    {
        foreach (var g in Groups)
        {
            if (g.Object.IsDestroyed) return true;
            foreach (var p in g.Parts)
            {
                if (p.Renderer.IsDestroyed) return true;
                var materials = p.Renderer.SharedMaterials;
                if (p.Renderer.SceneObject.Layer != p.Layer || Array.IndexOf(materials, p.Material) < 0) return true;
                if (p.Tinted && p.Material.Color != p.Tint) return true;
            }
        }
        return false;
    }

    /// <summary>Sets each batch's box round its shown parts where they are now, with <see cref="BoundsMargin"/>.</summary>
    private void UpdateBounds()
    {
        foreach (var g in Groups)
        {
            var placed = g.Object.Transform.WorldToLocalMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in g.Parts)
            {
                if (!p.Renderer.IsActiveAndEnabled || p.Renderer.Mesh is not { } mesh) continue;
                var b = mesh.Bounds.Transformed(Placement(p.Renderer.Transform, placed));
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            if (min.X > max.X) min = max = Vector3.Zero;
            var margin = new Vector3(BoundsMargin);
            g.Mesh.Bounds = Bounds.FromMinMax(min - margin, max + margin);
        }
    }
}

/// <summary>The hook on a <see cref="MeshBatch"/>'s child that brings its copies up to date before a camera draws it.</summary>
public sealed class MeshBatchPart : Component
{
    internal MeshBatch? Batch { get; set; }
    internal int Index { get; set; }

    protected internal override void OnWillRenderObject(Camera camera) => Batch?.Refresh(Index);
}
