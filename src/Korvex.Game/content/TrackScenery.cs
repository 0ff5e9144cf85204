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
        // A track with a sky of its own gets its sun from it (TrackSky); the others the plain daylight's.
        var shadows = new ShadowPatches(def.sky != null ? SkySunDirection(def.sky) : Daylight().Transform.Forward);
        AddBarriers(track, shadows);
        AddGantry(track, root, shadows);
        AddEmbankments(track, root);
        AddBridges(track, root);
        AddTunnels(track, root);
        var places = new Placer(track);
        if (Harbours.TryGetValue(def.name, out var clear)) places.KeepOut = AddHarbour(track, root, clear);
        AddTrees(track, root, places, shadows);
        AddRocks(track, root, places);
        AddBuildings(track, root, places);
        AddMountains(track, root);
        shadows.Attach(root);
    }

    /// <summary>The way the light of a track's own sky shines (as <see cref="TrackSky"/> turns its sun).</summary>
    private static Vector3 SkySunDirection(TrackDefinition.SkyDefinition sky) => Vector3.Transform(MathEx.Forward, MathEx.Euler(sky.sunHeight, sky.sunBearing + 180f, 0f));

    /// <summary>Tracks with a harbour beside them: the water lies beyond the ground's west edge up to this far from the road (metres).</summary>
    private static readonly Dictionary<string, float> Harbours = new(StringComparer.Ordinal) { ["Harbour Ring"] = 34f };

    /// <summary>
    /// A harbour basin along the west side of the circuit: mirror-like water (a <see cref="Reflection"/> with rippling
    /// reflections) behind a stone quay, with boats moored along it. Returns whether a ground point lies in the water.
    /// </summary>
    public static Func<Vector3, bool> AddHarbour(GeneratedTrack track, SceneObject root, float clearOfRoad)
    {
        var ground = track.pieces.Find(p => p.surface == "Ground");
        if (ground == null || track.centre.Length == 0) return _ => false;
        var min = ground.vertices[0];
        var max = ground.vertices[0];
        foreach (var p in ground.vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float west = float.MaxValue;
        foreach (var c in track.centre) west = MathF.Min(west, c.X);
        float edge = west - track.definition.roadWidth * 0.5f - clearOfRoad;
        if (edge <= min.X + 10f) return _ => false;
        float level = track.groundY + 0.08f;
        var o = new SceneObject("Harbour Water", root.Transform) { Layer = Layers.Water };
        o.Transform.Position = new Vector3((min.X + edge) * 0.5f, level, (min.Z + max.Z) * 0.5f);
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(edge - min.X, max.Z - min.Z);
        var material = new Material(Shader.Find("Reflective/Planar")) { Name = "Harbour Water", Color = new Color(0.1f, 0.26f, 0.33f) };
        material.SetFloat("_ReflectionStrength", 0.62f);
        material.SetFloat("_Ripple", 0.012f);
        material.SetFloat("_Glossiness", 0.8f);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var mirror = o.AddComponent<Reflection>();
        GraphicsSettings.ApplyTo(mirror);
        // The quay, the boats and the trees by the water; the road lies too far off to show in it but at a glance.
        mirror.reflectReach = MathF.Max(10f, clearOfRoad - 10f);

        // The quay: a stone edge standing out of the water, with bollards, and boats moored off it.
        var quay = new PartMesh();
        var stone = new Color32(150, 146, 136, 255);
        float length = max.Z - min.Z;
        quay.Box(0, new Vector3(edge + 0.8f, min.Y + 0.25f, (min.Z + max.Z) * 0.5f), new Vector3(1.6f, 1.1f, length), stone);
        var random = new Random(4242);
        for (float z = min.Z + 20f; z < max.Z - 20f; z += 24f)
            quay.Box(0, new Vector3(edge + 0.6f, min.Y + 1.0f, z), new Vector3(0.35f, 0.45f, 0.35f), new Color32(40, 42, 46, 255));
        for (float z = min.Z + 60f; z < max.Z - 60f; z += 70f + (float)random.NextDouble() * 60f)
            Boat(quay, new Vector3(edge - 6f - (float)random.NextDouble() * 12f, level, z), (float)random.NextDouble());
        Attach(root, "Quay", quay.Build("Quay"), new Material(Shader.Standard) { Name = "Quay", Color = Color.White });
        return p => p.X < edge + 3f;
    }

    /// <summary>A small motor boat at <paramref name="at"/> on the water, pointing along the quay: hull, deck and wheelhouse.</summary>
    private static void Boat(PartMesh m, Vector3 at, float look)
    {
        var hull = look < 0.5f ? new Color32(235, 235, 230, 255) : new Color32(40, 70, 120, 255);
        var deck = new Color32(150, 110, 70, 255);
        float len = 7f + look * 5f, w = 1.4f + look * 0.6f;
        Vector3[] Ring(float z, float halfWidth, float bottom, float top) =>
        [
            at + new Vector3(-halfWidth * 0.5f, bottom, z), at + new Vector3(halfWidth * 0.5f, bottom, z),
            at + new Vector3(halfWidth, top, z), at + new Vector3(-halfWidth, top, z),
        ];
        m.Loft(0, [Ring(-len * 0.5f, w * 0.9f, -0.5f, 0.7f), Ring(0f, w, -0.6f, 0.75f), Ring(len * 0.32f, w * 0.8f, -0.4f, 0.85f), Ring(len * 0.5f, 0.05f, 0.3f, 1f)], hull);
        m.Box(0, at + new Vector3(0f, 0.76f, -len * 0.05f), new Vector3(w * 1.7f, 0.04f, len * 0.7f), deck);
        m.Box(0, at + new Vector3(0f, 1.45f, -len * 0.12f), new Vector3(w * 1.1f, 1.3f, len * 0.26f), new Color32(225, 228, 232, 255));
        m.Box(0, at + new Vector3(0f, 1.65f, -len * 0.12f + len * 0.131f), new Vector3(w * 1.0f, 0.45f, 0.02f), new Color32(40, 55, 70, 255));
    }

    /// <summary>The soft shadows of the scenery (barriers, gantry, trees), gathered into one mesh drawn in one call.</summary>
    private sealed class ShadowPatches
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();
        private readonly Vector3 _away;

        /// <param name="sunward">The way the sun's light shines (downwards).</param>
        public ShadowPatches(Vector3 sunward)
        {
            var d = sunward;
            _away = new Vector3(d.X, 0f, d.Z) / MathF.Max(0.2f, -d.Y);
        }

        /// <summary>A patch on the ground at <paramref name="foot"/> (raised clear of it), shifted away from the sun.</summary>
        public void Add(Vector3 foot, Vector2 size, float heading, float castHeight = 0f)
        {
            if (_v.Count + 4 > 65535) return;
            // Half the height of what casts it along the sun's way: the patch sits between the foot and the far end.
            var away = _away * castHeight * 0.5f;
            SoftShadows.AddPatch(_v, _uv, _t, foot + away + new Vector3(0f, 0.05f, 0f), size, heading);
        }

        public void Attach(SceneObject root)
        {
            if (_v.Count == 0) return;
            TrackScenery.Attach(root, "Shadows", SoftShadows.Build("Scenery Shadows", _v, _uv, _t), SoftShadows.Material(0.5f));
        }
    }

    /// <summary>
    /// The scene's sun (high in the south-west, warm), the sky's light on everything, a haze towards the horizon and
    /// the sky's colours: a clear afternoon. A scene that already has a sun keeps its own.
    /// </summary>
    public static Light Daylight()
    {
        if (RenderSettings.Sun is { } existing) return existing;
        var o = new SceneObject("Sun");
        o.Transform.Rotation = MathEx.Euler(50f, 35f, 0f);
        var sun = o.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 0.95f;
        RenderSettings.Sun = sun;
        RenderSettings.AmbientLight = new Color(0.42f, 0.46f, 0.56f);
        RenderSettings.SkyTopColor = new Color(0.22f, 0.44f, 0.8f);
        RenderSettings.SkyHorizonColor = new Color(0.78f, 0.86f, 0.95f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = new Color(0.74f, 0.82f, 0.92f);
        RenderSettings.FogStartDistance = 160f;
        RenderSettings.FogEndDistance = 700f;
        return sun;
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

    private static void AddBarriers(GeneratedTrack track, ShadowPatches shadows)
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
            var foot = Vector3.Transform(box.Center - new Vector3(0f, box.Size.Y * 0.5f, 0f), o.LocalToWorldMatrix);
            shadows.Add(foot, new Vector2(box.Size.X + 1.4f, box.Size.Z + 1.2f), o.EulerAngles.Y, box.Size.Y);
        }
        Attach(barriers.SceneObject, "Red Walls", reds.Build("Barrier Walls Red"), red);
        Attach(barriers.SceneObject, "White Walls", whites.Build("Barrier Walls White"), white);
    }

    private static void AddGantry(GeneratedTrack track, SceneObject root, ShadowPatches shadows)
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
            shadows.Add(post.Transform.Position - new Vector3(0f, height * 0.5f, 0f), new Vector2(1.8f, 1.8f), gantry.Transform.EulerAngles.Y, 2f);
        }
        var beam = new SceneObject("Banner", gantry.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, height, 0f);
        beam.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(width + 1.8f, 1.4f, 0.5f));
        beam.AddComponent<MeshRenderer>().SharedMaterial = banner;
    }

    internal static void Attach(SceneObject parent, string name, Mesh mesh, Material material)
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
        // The track's own terrain: while the race scene is being built it is not yet the active scene's.
        terrain ??= Terrain.ActiveTerrain?.TerrainData ?? FindTerrainData();
        // Painted when the window first shows it: a race without a window never does.
        return Texture.Deferred(res, res, tex => PaintGround(tex, size, kind, terrain), "Ground");
    }

    private static void PaintGround(Texture tex, Vector3 size, string kind, TerrainData? terrain)
    {
        int res = tex.Width;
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
    }

    private static TerrainData? FindTerrainData()
    {
        foreach (var t in SceneObject.FindAll<Terrain>(includeInactive: true))
            if (t.TerrainData != null) return t.TerrainData;
        return null;
    }
}
