using System.Globalization;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The surfaces of a generated track, for the wheels: the road is asphalt (on-road, tyre smoke, skid marks), the
/// verges grass (off-road, dust, no marks), the outside of the tighter corners has sand traps and the outside of
/// the tightest corner a gravel trap that counts as a penalty surface. The ground beyond the barriers is a flat
/// terrain painted with grass and sand layers. Adds the scene's <see cref="SurfaceManager"/> and <see cref="Skidmark"/>.
/// </summary>
public static class TrackSurfaces
{
    public const string Asphalt = "Asphalt";
    public const string Grass = "Grass";
    public const string Sand = "Sand";
    public const string Gravel = "Gravel Trap";
    /// <summary>A loose road: gravel laid as the road itself (not a trap).</summary>
    public const string GravelRoad = "Gravel";
    public const string SandRoad = "Sand Road";
    public const string GravelVerge = "Gravel Verge";
    /// <summary>
    /// The asphalt's friction: the tyres' grip curves are for this road (their wheels' reference friction), and
    /// every looser surface grips in proportion to its own friction.
    /// </summary>
    public const float AsphaltFriction = 0.9f;

    /// <summary>
    /// The friction of each of the track's surface materials, by name; anything else counts as asphalt. Loose roads
    /// hold better than the verges and traps beside them.
    /// </summary>
    public static float FrictionOf(string material) => material switch
    {
        Grass => 0.6f,
        Sand => 0.5f,
        Gravel => 0.45f,
        GravelRoad => 0.7f,
        SandRoad => 0.65f,
        GravelVerge => 0.55f,
        _ => AsphaltFriction,
    };

    /// <summary>A new physic material of that name with its friction (<see cref="FrictionOf"/>).</summary>
    public static PhysicMaterial NewMaterial(string name)
    {
        float f = FrictionOf(name);
        return new PhysicMaterial(name) { DynamicFriction = f, StaticFriction = f };
    }

    /// <summary>Half the number of centre-line samples a corner trap runs before and after the apex.</summary>
    private const int TrapHalfSamples = 12;
    private const int CornerWindow = 6;

    /// <summary>Adds the surface table, the skid-mark builder, the materials, the traps and the ground terrain.</summary>
    public static SurfaceManager Add(GeneratedTrack track)
    {
        var asphalt = NewMaterial(Asphalt);
        var grass = NewMaterial(Grass);
        var sand = NewMaterial(Sand);
        var gravel = NewMaterial(Gravel);
        var gravelRoad = NewMaterial(GravelRoad);
        var sandRoad = NewMaterial(SandRoad);
        var gravelVerge = NewMaterial(GravelVerge);

        var smoke = TyreSmoke();
        // Grass throws up thin bits, not a cloud; sand a warm dust.
        var grassDust = Particle("Grass Dust", new Color(0.42f, 0.5f, 0.26f, 0.3f), 0.6f, 0.4f, 2f);
        var sandDust = Particle("Sand Dust", new Color(0.82f, 0.72f, 0.5f, 0.45f), 1.0f, 0.6f, 2.6f);
        var gravelDust = Particle("Gravel Dust", new Color(0.62f, 0.58f, 0.52f, 0.5f), 1.1f, 0.7f, 2.6f);

        var root = new SceneObject("Surfaces Setup", track.root.Transform);
        var manager = root.AddComponent<SurfaceManager>();
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = asphalt }, Asphalt, SurfaceManager.SurfaceType.OnRoad, smoke, true, false));
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = grass }, Grass, SurfaceManager.SurfaceType.OffRoad, grassDust, false, false));
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = sand }, Sand, SurfaceManager.SurfaceType.OffRoad, sandDust, false, false));
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = gravel }, Gravel, SurfaceManager.SurfaceType.OffRoad, sandDust, false, true));
        // Loose roads raise dust behind every car and keep the ruts of a slide.
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = gravelRoad }, GravelRoad, SurfaceManager.SurfaceType.OffRoad, gravelDust, true, false));
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = sandRoad }, SandRoad, SurfaceManager.SurfaceType.OffRoad, sandDust, true, false));
        manager.physicMaterialSurface.Add(Entry(new SurfaceManager.PhysicMaterialSurface { physicMaterial = gravelVerge }, GravelVerge, SurfaceManager.SurfaceType.OffRoad, gravelDust, false, false));

        var skid = new SceneObject("Skidmarks", track.root.Transform).AddComponent<Skidmark>();
        skid.skidmarksMaterial = new Material(Shader.Find("Unlit/Transparent") ?? Shader.Standard) { Name = "Skidmarks", Color = new Color(1f, 1f, 1f, 0.8f) };

        PhysicMaterial RoadMaterial(string kind) => kind switch { "Gravel" => gravelRoad, "Sand" => sandRoad, _ => asphalt };
        PhysicMaterial VergeMaterial(string kind) => kind switch { "Gravel" => gravelVerge, "Sand" => sand, _ => grass };
        var surfaces = track.root.Transform.Find("Surfaces");
        if (surfaces != null)
        {
            for (int i = 0; i < surfaces.ChildCount; i++)
            {
                var piece = surfaces.GetChild(i).SceneObject;
                var mc = piece.GetComponent<MeshCollider>();
                if (mc == null) continue;
                var made = track.pieces.Find(p => p.name == piece.Name);
                if (made == null) continue;
                if (made.surface == "Road") mc.SharedMaterial = RoadMaterial(made.material);
                else if (made.surface == "Verge") mc.SharedMaterial = VergeMaterial(made.material);
                else if (made.surface == "Ground") ReplaceGroundWithTerrain(piece, made.material, manager, grassDust, sandDust, gravelDust);
            }
        }

        AddTraps(track, sand, gravel);
        return manager;
    }

    private static T Entry<T>(T e, string name, SurfaceManager.SurfaceType type, ParticleSystem particle, bool marks, bool penalty) where T : SurfaceManager.SurfaceEntry
    {
        e.surfaceName = name;
        e.surfaceType = type;
        e.skidParticle = particle;
        e.skidSound = VehicleSounds.SkidLoop;
        e.allowSkidmark = marks;
        e.isPenaltySurface = penalty;
        return e;
    }

    /// <summary>The asphalt's tyre smoke template.</summary>
    internal static ParticleSystem TyreSmoke() => Particle("Tyre Smoke", new Color(0.86f, 0.86f, 0.88f, 0.42f), 1.1f, 0.55f, 3f);

    private static ParticleSystem Particle(string name, Color color, float life, float size, float growth)
    {
        var o = SceneObject.CreateTemplate(name);
        var ps = o.AddComponent<ParticleSystem>();
        ps.StartLifetime = life;
        // Born at the wheel's hub, inside the wheel arch: fast enough to come out of the body within a few frames.
        ps.StartSpeed = 1.8f;
        ps.StartSpeedRandom = 0.8f;
        // Wheels place their copies without rotation, so the puffs go every way and drift up, whichever way the car faces.
        ps.Spread = 180f;
        ps.StartSize = size;
        ps.EndSizeMultiplier = growth;
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0f);
        // Soft: fading in, kept clear of the ground under the hub (the wheel's radius below), and fading out near
        // the camera, so that the chase view always sees its car through the smoke.
        ps.FadeInTime = 0.12f;
        ps.FloorBelowBirth = 0.3f;
        ps.NearFadeDistance = 5.5f;
        ps.GravityModifier = -0.05f;
        // A wheel emits one puff per frame while it slips: a second of puffs at 60 frames per second. The cap stays
        // within the particle store a system starts with, so that skidding never grows it in the race loop.
        ps.MaxParticles = 64;
        ps.Emitting = false;
        return ps;
    }

    /// <summary>
    /// The flat ground plane becomes a terrain of the same extent, painted by the track's ground kind: grass with sand
    /// patches, all sand, or an alpine meadow with patches of bare rock.
    /// </summary>
    private static void ReplaceGroundWithTerrain(SceneObject ground, string kind, SurfaceManager manager, ParticleSystem grassDust, ParticleSystem sandDust, ParticleSystem gravelDust)
    {
        var mc = ground.GetComponent<MeshCollider>()!;
        var v = mc.Vertices;
        if (v.Length < 4) return;
        var min = v[0]; var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        SceneObject.DestroyImmediate(mc);

        var grassTex = new Texture(1, 1) { Name = "Grass" };
        var sandTex = new Texture(1, 1) { Name = "Sand" };
        var rockTex = new Texture(1, 1) { Name = "Rock" };
        var data = new TerrainData { Size = new Vector3(max.X - min.X, 1f, max.Z - min.Z) };
        data.SetHeights(new float[2, 2]);
        data.TerrainLayers = [new TerrainLayer("Grass", grassTex), new TerrainLayer("Sand", sandTex), new TerrainLayer("Rock", rockTex)];
        const int res = 64;
        var alpha = new float[res, res, 3];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
            {
                // Patches in a checker of large cells, the rest the ground's own kind.
                bool patch = ((x / 8) + (z / 8)) % 5 == 0;
                switch (kind)
                {
                    case "Sand": alpha[z, x, 1] = 1f; break;
                    case "Meadow": alpha[z, x, 0] = patch ? 0.2f : 1f; alpha[z, x, 2] = patch ? 0.8f : 0f; break;
                    default: alpha[z, x, 0] = patch ? 0.2f : 1f; alpha[z, x, 1] = patch ? 0.8f : 0f; break;
                }
            }
        data.SetAlphamaps(alpha);

        var t = new SceneObject("Ground Terrain", ground.Transform.Parent) { Layer = Layers.Ground };
        t.Transform.Position = min;
        t.AddComponent<Terrain>().TerrainData = data;
        // The field grips as its own kind does, under a name of its own: its surfaces come from the painted layers.
        float friction = FrictionOf(kind == "Sand" ? Sand : Grass);
        t.AddComponent<TerrainCollider>().SharedMaterial = new PhysicMaterial("Field") { DynamicFriction = friction, StaticFriction = friction };
        manager.terrainSurfaceTypes.Add(Entry(new SurfaceManager.TerrainSurface { texture = grassTex }, "Grass Field", SurfaceManager.SurfaceType.OffRoad, grassDust, false, false));
        manager.terrainSurfaceTypes.Add(Entry(new SurfaceManager.TerrainSurface { texture = sandTex }, "Sand Field", SurfaceManager.SurfaceType.OffRoad, sandDust, false, false));
        manager.terrainSurfaceTypes.Add(Entry(new SurfaceManager.TerrainSurface { texture = rockTex }, "Rock Field", SurfaceManager.SurfaceType.OffRoad, gravelDust, false, false));
    }

    /// <summary>
    /// Traps on the outside verge of the three tightest corners: gravel (a penalty) at the tightest, sand at the next
    /// two. A trap is a thin strip laid just above the verge.
    /// </summary>
    private static void AddTraps(GeneratedTrack track, PhysicMaterial sand, PhysicMaterial gravel)
    {
        int n = track.centre.Length;
        if (n < 4 * CornerWindow) return;
        var turn = new float[n];
        for (int k = 0; k < n; k++)
        {
            var a = track.forward[(k - CornerWindow + n) % n];
            var b = track.forward[(k + CornerWindow) % n];
            turn[k] = MathEx.SignedAngle(a, b, MathEx.Up);
        }
        var apexes = new List<int>();
        var used = new bool[n];
        for (int pick = 0; pick < 3; pick++)
        {
            int best = -1;
            for (int k = 0; k < n; k++)
                if (!used[k] && (best < 0 || MathF.Abs(turn[k]) > MathF.Abs(turn[best]))) best = k;
            if (best < 0 || MathF.Abs(turn[best]) < 5f) break;
            apexes.Add(best);
            for (int d = -3 * TrapHalfSamples; d <= 3 * TrapHalfSamples; d++) used[(best + d + n) % n] = true;
        }
        var traps = new SceneObject("Traps", track.root.Transform);
        var sandLook = new Material(Shader.Standard) { Name = "Sand", Color = new Color(0.82f, 0.72f, 0.5f) };
        var gravelLook = new Material(Shader.Standard) { Name = "Gravel", Color = new Color(0.55f, 0.52f, 0.48f) };
        for (int i = 0; i < apexes.Count; i++)
        {
            // A right turn (positive yaw) has its outside on the left.
            float outsideSide = turn[apexes[i]] > 0f ? -1f : 1f;
            bool penalty = i == 0;
            Trap(track, traps.Transform, (penalty ? "Gravel Trap " : "Sand Trap ") + (i + 1).ToString(CultureInfo.InvariantCulture),
                apexes[i], outsideSide, penalty ? gravel : sand, penalty ? gravelLook : sandLook);
        }
    }

    private static void Trap(GeneratedTrack track, Transform parent, string name, int apex, float side, PhysicMaterial material, Material look)
    {
        var def = track.definition;
        int n = track.centre.Length;
        int rows = 2 * TrapHalfSamples + 1;
        var verts = new Vector3[rows * 2];
        for (int r = 0; r < rows; r++)
        {
            int s = (apex - TrapHalfSamples + r + n) % n;
            // The trap starts a kerb's width (1 m) off the road, so that a car running wide meets the kerb first.
            float inner = track.halfWidth[s] + 1f, outer = track.halfWidth[s] + def.vergeWidth;
            // Column 0 is always the left edge so that the strip faces up.
            float a = side < 0f ? -outer : inner, b = side < 0f ? -inner : outer;
            verts[r * 2] = TrackGenerator.Lateral(track, s, a) + MathEx.Up * 0.03f;
            verts[r * 2 + 1] = TrackGenerator.Lateral(track, s, b) + MathEx.Up * 0.03f;
        }
        var tris = new int[(rows - 1) * 6];
        for (int r = 0; r < rows - 1; r++)
        {
            int li = r * 2, ri = li + 1, lj = li + 2, rj = li + 3, o = r * 6;
            tris[o] = li; tris[o + 1] = lj; tris[o + 2] = ri;
            tris[o + 3] = ri; tris[o + 4] = lj; tris[o + 5] = rj;
        }
        var trap = new SceneObject(name, parent) { Layer = Layers.Ground };
        var mc = trap.AddComponent<MeshCollider>();
        mc.Vertices = verts;
        mc.Triangles = tris;
        mc.SharedMaterial = material;
        var mesh = new Mesh(name) { Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        trap.AddComponent<MeshFilter>().Mesh = mesh;
        trap.AddComponent<MeshRenderer>().SharedMaterial = look;
    }
}
