using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// What the player sees of a generated track: the road with its edge lines and dashed centre line, the verges with
/// red and white kerbs along the road, the grass ground around the circuit, the barriers as red and white walls
/// and a chequered start line. The generator makes only the colliders and triggers; this adds meshes drawn over
/// them (on separate objects, so the physics is untouched). Textures are painted in code once per track.
/// </summary>
public static class TrackLook
{
    /// <summary>Metres of road one repeat of the road and verge textures covers.</summary>
    public const float TileLength = 8f;
    /// <summary>Metres of ground one repeat of the grass texture covers.</summary>
    public const float GroundTile = 24f;
    /// <summary>Width of a kerb on the verge next to the road, metres.</summary>
    public const float KerbWidth = 0.9f;

    public static SceneObject Build(GeneratedTrack track)
    {
        var look = new SceneObject("Track Look", track.root.Transform) { Layer = Layers.Ground };
        var def = track.definition;
        var road = Lit("Road", RoadTexture(), new Vector2(1f, 1f / TileLength));
        var verge = Lit("Verge", VergeTexture(def.vergeWidth), new Vector2(1f, 1f / TileLength));
        foreach (var piece in track.pieces)
        {
            switch (piece.surface)
            {
                case "Road": Piece(look.Transform, piece, road, 0f); break;
                case "Verge": Piece(look.Transform, piece, verge, 0f); break;
                case "Ground": Ground(look.Transform, piece); break;
            }
        }
        Barriers(track, look.Transform);
        StartLine(track, look.Transform);
        return look;
    }

    private static Material Lit(string name, Texture texture, Vector2 scale)
        => new(Shader.Standard) { Name = name, Color = Color.White, MainTexture = texture, MainTextureScale = scale };

    private static void Piece(Transform parent, TrackPiece piece, Material material, float lift)
    {
        var o = new SceneObject(piece.name + " Look", parent) { Layer = Layers.Ground };
        var vertices = piece.vertices;
        if (lift != 0f)
        {
            vertices = (Vector3[])vertices.Clone();
            for (int i = 0; i < vertices.Length; i++) vertices[i].Y += lift;
        }
        var mesh = new Mesh(piece.name) { Vertices = vertices, Triangles = piece.triangles, Uv = piece.uvs };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>The ground plane with the grass repeating every <see cref="GroundTile"/> metres.</summary>
    private static void Ground(Transform parent, TrackPiece piece)
    {
        if (piece.vertices.Length < 3) return;
        var min = piece.vertices[0];
        var max = piece.vertices[0];
        foreach (var p in piece.vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = max - min;
        var material = Lit("Ground", GrassTexture(), new Vector2(size.X / GroundTile, size.Z / GroundTile));
        Piece(parent, piece, material, 0f);
    }

    /// <summary>
    /// A visible wall on every barrier collider, alternating red and white. The walls are merged into one mesh per
    /// colour: hundreds of separate wall objects would cost a draw call each, in every camera.
    /// </summary>
    private static void Barriers(GeneratedTrack track, Transform parent)
    {
        var barriers = track.root.Transform.Find("Barriers");
        if (barriers == null) return;
        var red = new WallMesh();
        var white = new WallMesh();
        for (int i = 0; i < barriers.ChildCount; i++)
        {
            var b = barriers.GetChild(i);
            var box = b.SceneObject.GetComponent<BoxCollider>();
            if (box == null) continue;
            var place = Matrix4x4.CreateTranslation(box.Center) * b.LocalToWorldMatrix;
            // Neighbouring barriers overlap at their ends: the red ones are a touch wider and taller, so the faces in
            // the overlap are never in one plane (which would flicker between the two colours).
            bool isRed = i % 2 == 0;
            var size = isRed ? box.Size + new Vector3(0.03f, 0.03f, 0f) : box.Size;
            (isRed ? red : white).Add(MeshBuilder.Box(size), place);
        }
        var walls = new SceneObject("Barrier Walls", parent) { Layer = Layers.Ground };
        red.Build(walls.Transform, "Red", new Color(0.78f, 0.12f, 0.1f));
        white.Build(walls.Transform, "White", new Color(0.92f, 0.92f, 0.9f));
    }

    /// <summary>Boxes gathered into world-space meshes of at most <see cref="GpuLimit"/> vertices each.</summary>
    private sealed class WallMesh
    {
        private const int GpuLimit = 60000;
        private readonly List<(List<Vector3> v, List<Vector3> n, List<int> t)> _parts = new();

        public void Add(Mesh box, Matrix4x4 place)
        {
            var bv = box.Vertices;
            if (_parts.Count == 0 || _parts[^1].v.Count + bv.Length > GpuLimit) _parts.Add((new(), new(), new()));
            var (v, n, t) = _parts[^1];
            int first = v.Count;
            var normals = box.Normals;
            for (int k = 0; k < bv.Length; k++)
            {
                v.Add(Vector3.Transform(bv[k], place));
                n.Add(normals != null && k < normals.Length ? Vector3.Normalize(Vector3.TransformNormal(normals[k], place)) : MathEx.Up);
            }
            foreach (int index in box.Triangles) t.Add(first + index);
        }

        public void Build(Transform parent, string name, Color colour)
        {
            var material = new Material(Shader.Standard) { Name = "Barrier " + name, Color = colour };
            for (int i = 0; i < _parts.Count; i++)
            {
                var (v, n, t) = _parts[i];
                var o = new SceneObject("Barrier " + name + " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), parent) { Layer = Layers.Ground };
                var mesh = new Mesh("Barrier " + name) { Vertices = v.ToArray(), Normals = n.ToArray(), Triangles = t.ToArray() };
                mesh.RecalculateBounds();
                o.AddComponent<MeshFilter>().Mesh = mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
        }
    }

    /// <summary>A chequered strip across the road at the finish line.</summary>
    private static void StartLine(GeneratedTrack track, Transform parent)
    {
        var line = track.finishLine;
        if (line == null || track.centre.Length == 0) return;
        var t = line.Transform;
        // Just above the road at the nearest centre-line sample, so it neither floats nor sinks on a slope.
        int nearest = 0;
        for (int i = 1; i < track.centre.Length; i++)
            if (Vector3.DistanceSquared(track.centre[i], t.Position) < Vector3.DistanceSquared(track.centre[nearest], t.Position)) nearest = i;
        var at = new Vector3(t.Position.X, track.centre[nearest].Y + 0.02f, t.Position.Z);
        var o = new SceneObject("Start Line", parent) { Layer = Layers.Ground };
        o.Transform.SetPositionAndRotation(at, MathEx.Euler(0f, t.EulerAngles.Y, 0f));
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Plane(track.definition.roadWidth, 2f);
        var texture = new Texture(16, 2) { Name = "Chequer", FilterMode = FilterMode.Point };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 16; x++)
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? new Color32(245, 245, 245, 255) : new Color32(20, 20, 20, 255));
        texture.Apply();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Standard) { Name = "Start Line", Color = Color.White, MainTexture = texture };
    }

    // ---- textures (u across, v along) ----

    private static byte Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144269504);
        h = (h ^ (h >> 13)) * 1274126177u;
        return (byte)((h ^ (h >> 16)) & 0xFF);
    }

    private static Color32 Shade(Color32 c, int delta)
        => new((byte)Math.Clamp(c.R + delta, 0, 255), (byte)Math.Clamp(c.G + delta, 0, 255), (byte)Math.Clamp(c.B + delta, 0, 255), 255);

    /// <summary>Asphalt with white edge lines and a dashed centre line, one tile per <see cref="TileLength"/> metres.</summary>
    private static Texture RoadTexture()
    {
        const int w = 128, h = 64;
        var t = new Texture(w, h) { Name = "Road" };
        var asphalt = new Color32(62, 64, 68, 255);
        var paint = new Color32(228, 228, 222, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Shade(asphalt, Noise(x, y, 1) % 13 - 6);
                bool edge = x is >= 3 and < 6 || x is >= w - 6 and < w - 3;
                bool centre = x is >= w / 2 - 2 and < w / 2 + 2 && y < h / 2;
                if (edge || centre) c = paint;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Grass on both verges with red and white kerbs where they meet the road.</summary>
    private static Texture VergeTexture(float vergeWidth)
    {
        // The verge strips run u 0..1/3 (left) and 2/3..1 (right); the road edges are at u 1/3 and 2/3.
        const int w = 96, h = 32;
        var t = new Texture(w, h) { Name = "Verge" };
        int kerb = vergeWidth > 0f ? Math.Clamp((int)MathF.Round(KerbWidth / vergeWidth * (w / 3f)), 1, w / 3) : 0;
        var grass = new Color32(70, 118, 48, 255);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = Shade(grass, Noise(x, y, 2) % 17 - 8);
                bool kerbHere = (x >= w / 3 - kerb && x < w / 3) || (x >= 2 * w / 3 && x < 2 * w / 3 + kerb);
                if (kerbHere) c = y < h / 2 ? new Color32(200, 30, 26, 255) : new Color32(240, 240, 236, 255);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    private static Texture GrassTexture()
    {
        const int s = 64;
        var t = new Texture(s, s) { Name = "Grass" };
        var grass = new Color32(78, 112, 52, 255);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Fine noise over large soft patches, so the field does not look like a flat sheet.
                int patch = (int)(10f * MathF.Sin(x * 0.2f) * MathF.Cos(y * 0.15f));
                t.SetPixel(x, y, Shade(grass, Noise(x, y, 3) % 21 - 10 + patch));
            }
        t.Apply();
        return t;
    }
}
