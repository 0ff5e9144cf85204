using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// What the player sees of a generated track: the road (asphalt with edge and centre lines, or loose gravel or sand),
/// the verges with kerbs, the ground (grass, sand or alpine meadow, with the patches the ground's surface map holds),
/// striped barriers, the start gantry with a chequered line, the slopes under a raised road, bridges on their piers,
/// and the track's trees, rocks, buildings and mountains. Only drawing: the colliders come from
/// <see cref="TrackGenerator"/> and <see cref="TrackSurfaces"/>. Scenery is placed from a fixed seed of its own, so a
/// race's random numbers do not depend on it.
/// </summary>
public static partial class TrackScenery
{
    /// <summary>Metres of road per repeat of the road texture (one dash and gap of the centre line).</summary>
    public const float RoadTile = 12f;

    public static void Build(GeneratedTrack track)
    {
        var def = track.definition;
        var root = new SceneObject("Scenery", track.root.Transform);
        var roads = new Dictionary<string, Material>();
        Material RoadLook(string kind)
        {
            if (!roads.TryGetValue(kind, out var m)) roads[kind] = m = Lit(kind == "Asphalt" ? "Asphalt" : kind + " Road", RoadTexture(kind));
            return m;
        }
        var verge = Lit("Verge", VergeTexture(def.vergeSurface));
        foreach (var piece in track.pieces)
        {
            if (piece.surface == "Road") AddSurface(root, piece, RoadLook(piece.material), RoadUv(piece));
            else if (piece.surface == "Verge") AddSurface(root, piece, verge, VergeUv(piece));
            else if (piece.surface == "Ground") AddGround(root, piece, track.root.GetComponentInChildren<Terrain>(includeInactive: true)?.TerrainData);
        }
        AddBarriers(track);
        AddGantry(track, root);
        AddEmbankments(track, root);
        AddBridges(track, root);
        var places = new Placer(track);
        AddTrees(track, root, places);
        AddRocks(track, root, places);
        AddBuildings(track, root, places);
        AddMountains(track, root);
    }

    private static Material Lit(string name, Texture? texture, Color? color = null)
        => new(Shader.Standard) { Name = name, MainTexture = texture, Color = color ?? Color.White };

    private static void AddSurface(SceneObject root, TrackPiece piece, Material material, Vector2[] uv)
    {
        var mesh = new Mesh(piece.name) { Vertices = piece.vertices, Uv = uv, Triangles = piece.triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var o = new SceneObject(piece.name + " Surface", root.Transform);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // The road's u runs 0..1 across, v in metres along the lap.
    private static Vector2[] RoadUv(TrackPiece piece)
    {
        var uv = new Vector2[piece.uvs.Length];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2(piece.uvs[i].X, piece.uvs[i].Y / RoadTile);
        return uv;
    }

    // A verge row is outer-left, road-left, road-right, outer-right (u 0, 1/3, 2/3, 1): the texture's u runs from
    // the grass edge (0) to the kerb at the road (1) on both sides.
    private static Vector2[] VergeUv(TrackPiece piece)
    {
        var uv = new Vector2[piece.uvs.Length];
        for (int i = 0; i < uv.Length; i++)
        {
            float u = piece.uvs[i].X;
            float across = u <= 0.5f ? u * 3f : (1f - u) * 3f;
            uv[i] = new Vector2(MathEx.Clamp01(across), piece.uvs[i].Y / 2f);
        }
        return uv;
    }

    private static void AddGround(SceneObject root, TrackPiece piece, TerrainData? terrain)
    {
        var min = piece.vertices[0];
        var max = piece.vertices[0];
        foreach (var p in piece.vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        var uv = new Vector2[piece.vertices.Length];
        for (int i = 0; i < uv.Length; i++) uv[i] = new Vector2((piece.vertices[i].X - min.X) / size.X, (piece.vertices[i].Z - min.Z) / size.Z);
        var mesh = new Mesh(piece.name) { Vertices = piece.vertices, Uv = uv, Triangles = piece.triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var o = new SceneObject("Ground Surface", root.Transform);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = Lit("Ground", GroundTexture(size, piece.material, terrain));
    }

    private static void AddBarriers(GeneratedTrack track)
    {
        var red = Lit("Barrier Red", null, new Color(0.78f, 0.12f, 0.1f));
        var white = Lit("Barrier White", null, new Color(0.92f, 0.92f, 0.9f));
        var barriers = track.root.Transform.Find("Barriers");
        if (barriers == null) return;
        // One mesh per colour: hundreds of wall objects would cost a draw call each, in every camera. Neighbours
        // overlap at their ends, so the red walls are a touch wider and taller: the faces in an overlap are then
        // never in one plane (which flickers between the two colours).
        var reds = new MeshCombiner();
        var whites = new MeshCombiner();
        for (int i = 0; i < barriers.ChildCount; i++)
        {
            var o = barriers.GetChild(i);
            var box = o.SceneObject.GetComponent<BoxCollider>();
            if (box == null) continue;
            bool isRed = i % 2 == 0;
            var place = Matrix4x4.CreateTranslation(box.Center) * o.LocalToWorldMatrix;
            (isRed ? reds : whites).Add(MeshBuilder.Box(isRed ? box.Size + new Vector3(0.03f, 0.03f, 0f) : box.Size), place);
        }
        Attach(barriers.SceneObject, "Red Walls", reds.Build("Barrier Walls Red"), red);
        Attach(barriers.SceneObject, "White Walls", whites.Build("Barrier Walls White"), white);
    }

    private static void AddGantry(GeneratedTrack track, SceneObject root)
    {
        var line = track.finishLine;
        var box = line.GetComponent<BoxCollider>();
        float width = box != null ? box.Size.X : track.definition.roadWidth + 2f * track.definition.vergeWidth;
        var gantry = new SceneObject("Start Gantry", root.Transform);
        gantry.Transform.SetPositionAndRotation(line.Transform.Position, line.Transform.Rotation);

        float road = track.halfWidth.Length > 0 ? 2f * track.halfWidth[0] : track.definition.roadWidth;
        var chequer = Lit("Chequer", Texture.Checker(64, 8, new Color32(245, 245, 245), new Color32(20, 20, 20), "Chequer"));
        chequer.MainTextureScale = new Vector2(road / 2f, 1f);
        var stripe = new SceneObject("Chequered Line", gantry.Transform);
        stripe.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        stripe.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(road, 0.02f, 2f));
        stripe.AddComponent<MeshRenderer>().SharedMaterial = chequer;

        var steel = Lit("Gantry", null, new Color(0.25f, 0.27f, 0.3f));
        var banner = Lit("Banner", null, new Color(1f, 0.56f, 0.1f));
        const float height = 7f;
        for (int side = -1; side <= 1; side += 2)
        {
            var post = new SceneObject("Post", gantry.Transform);
            post.Transform.LocalPosition = new Vector3(side * (width * 0.5f + 0.6f), height * 0.5f, 0f);
            post.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.6f, height, 0.6f));
            post.AddComponent<MeshRenderer>().SharedMaterial = steel;
        }
        var beam = new SceneObject("Banner", gantry.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, height, 0f);
        beam.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(width + 1.8f, 1.4f, 0.5f));
        beam.AddComponent<MeshRenderer>().SharedMaterial = banner;
    }

    private static void Attach(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>Copies of small meshes, moved, into one mesh (kept under 65,536 vertices for 16-bit indices).</summary>
    private sealed class MeshCombiner
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _triangles = new();

        public void Add(Mesh mesh, Matrix4x4 transform)
        {
            if (_vertices.Count + mesh.VertexCount > 65535) return;
            int first = _vertices.Count;
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                _vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
                _normals.Add(normals != null ? Vector3.Normalize(Vector3.TransformNormal(normals[i], transform)) : MathEx.Up);
                _uv.Add(uv != null ? uv[i] : Vector2.Zero);
            }
            foreach (int t in mesh.Triangles) _triangles.Add(first + t);
        }

        public int Count => _vertices.Count;

        /// <summary>A quad a b c d; its front faces along cross(b − a, c − a). u runs 0 to 1 from a to b's side, v from <paramref name="va"/> to <paramref name="vb"/>.</summary>
        public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float va, float vb)
        {
            if (_vertices.Count + 4 > 65535) return;
            var n = MathEx.Normalized(Vector3.Cross(b - a, c - a));
            int first = _vertices.Count;
            _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
            for (int i = 0; i < 4; i++) _normals.Add(n);
            float h = Vector3.Distance(a, d) / 4f;
            _uv.Add(new Vector2(0f, va / 4f)); _uv.Add(new Vector2(0f, vb / 4f)); _uv.Add(new Vector2(h, vb / 4f)); _uv.Add(new Vector2(h, va / 4f));
            _triangles.Add(first); _triangles.Add(first + 1); _triangles.Add(first + 2);
            _triangles.Add(first); _triangles.Add(first + 2); _triangles.Add(first + 3);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _vertices.ToArray(), Normals = _normals.ToArray(), Uv = _uv.ToArray(), Triangles = _triangles.ToArray() };
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    // ---- Textures, generated once per scene ----

    private static byte Shade(byte value, int noise) => (byte)Math.Clamp(value + noise, 0, 255);

    /// <summary>
    /// The road's look by surface: asphalt with fine grain, white edge lines and a dashed centre line (one dash per
    /// repeat); gravel in greys and browns with two worn wheel tracks; sand in ochre with rippled ruts.
    /// </summary>
    private static Texture RoadTexture(string kind)
    {
        const int w = 128, h = 256;
        var tex = new Texture(w, h) { Name = kind == "Asphalt" ? "Asphalt" : kind + " Road" };
        var random = new Random(kind == "Asphalt" ? 7 : kind == "Gravel" ? 17 : 19);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int n = random.Next(-9, 10);
                Color32 c;
                if (kind == "Asphalt")
                {
                    c = new Color32(Shade(70, n), Shade(72, n), Shade(76, n));
                    bool edge = x < 4 || x >= w - 4;
                    bool centre = Math.Abs(x - w / 2) < 2 && y < h / 2;
                    if (edge || centre) c = new Color32(Shade(228, n / 2), Shade(228, n / 2), Shade(222, n / 2));
                }
                else
                {
                    // Two darker, smoother tracks where the wheels run, a third of the way in from each side.
                    float across = x / (float)w;
                    bool rut = MathF.Abs(across - 0.3f) < 0.06f || MathF.Abs(across - 0.7f) < 0.06f;
                    int grain = random.Next(-26, 27);
                    if (kind == "Gravel")
                    {
                        c = rut ? new Color32(Shade(112, n), Shade(104, n), Shade(94, n)) : new Color32(Shade(142, grain), Shade(132, grain), Shade(118, grain));
                        if (random.Next(40) == 0) c = new Color32(Shade(92, n), Shade(88, n), Shade(84, n)); // a dark stone
                    }
                    else
                    {
                        int ripple = (int)(6f * MathF.Sin(y * 0.4f + x * 0.05f));
                        c = rut ? new Color32(Shade(176, n + ripple), Shade(138, n + ripple), Shade(92, n)) : new Color32(Shade(206, n + ripple), Shade(166, n + ripple), Shade(112, n));
                    }
                }
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>The verge from its outer edge: grass or gravel, then a red and white kerb along the road (stripes of 1 m); sand runs to the road without one.</summary>
    private static Texture VergeTexture(string kind)
    {
        const int w = 64, h = 64;
        var tex = new Texture(w, h) { Name = "Verge" };
        var random = new Random(11);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int n = random.Next(-12, 13);
                Color32 c = kind switch
                {
                    "Gravel" => new Color32(Shade(128, n), Shade(122, n), Shade(112, n)),
                    "Sand" => new Color32(Shade(214, n), Shade(178, n), Shade(122, n)),
                    _ => new Color32(Shade(74, n), Shade(128, n), Shade(52, n)),
                };
                if (kind != "Sand" && x >= w * 0.82f)
                    c = y < h / 2 ? new Color32(Shade(196, n / 3), Shade(34, n / 3), Shade(30, n / 3)) : new Color32(Shade(236, n / 3), Shade(236, n / 3), Shade(232, n / 3));
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// The whole ground in one texture, painted by the dominant layer of the scene's ground surface map (grass, sand
    /// or rock), so that what the player sees matches the dust the wheels raise.
    /// </summary>
    private static Texture GroundTexture(Vector3 size, string kind, TerrainData? terrain)
    {
        const int res = 512;
        var tex = new Texture(res, res) { Name = "Ground" };
        // The track's own terrain: while the race scene is being built it is not yet the active scene's.
        terrain ??= Terrain.ActiveTerrain?.TerrainData ?? FindTerrainData();
        var random = new Random(13);
        Span<float> weights = stackalloc float[8];
        for (int y = 0; y < res; y++)
            for (int x = 0; x < res; x++)
            {
                int layer = 0;
                if (terrain != null && terrain.AlphamapLayers >= 2 && terrain.AlphamapLayers <= weights.Length)
                {
                    int ax = x * terrain.AlphamapWidth / res, ay = y * terrain.AlphamapHeight / res;
                    terrain.GetAlphaWeights(ax, ay, weights);
                    for (int l = 1; l < terrain.AlphamapLayers; l++) if (weights[l] > weights[layer]) layer = l;
                }
                int n = random.Next(-14, 15);
                // Mown stripes across the grass, about every 12 m; long low dunes across the sand.
                int stripe = ((int)(x * size.X / res / 12f) & 1) == 0 ? 6 : -6;
                int dune = (int)(10f * MathF.Sin((x * 0.7f + y) * size.Z / res / 25f));
                var c = layer switch
                {
                    1 => new Color32(Shade(206, n + dune), Shade(176, n + dune), Shade(124, n)),
                    2 => new Color32(Shade(118, n), Shade(116, n), Shade(110, n)),
                    _ when kind == "Meadow" => new Color32(Shade(60, n), Shade(98, n), Shade(48, n)),
                    _ => new Color32(Shade(70, n + stripe), Shade(122, n + stripe), Shade(50, n)),
                };
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    private static TerrainData? FindTerrainData()
    {
        foreach (var t in SceneObject.FindAll<Terrain>(includeInactive: true))
            if (t.TerrainData != null) return t.TerrainData;
        return null;
    }
}
