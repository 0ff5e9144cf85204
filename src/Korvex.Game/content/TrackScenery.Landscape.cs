using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>The land around the road: slopes under a raised road, bridges, trees, rocks, buildings and mountains.</summary>
public static partial class TrackScenery
{
    /// <summary>Metres a slope under a raised road runs outwards per metre it falls.</summary>
    public const float EmbankmentSlope = 1.3f;
    /// <summary>Metres between the piers of a bridge.</summary>
    public const float PierSpacing = 16f;
    /// <summary>Depth of a bridge's deck under the road, metres.</summary>
    public const float DeckDepth = 1.1f;
    /// <summary>Height of a tunnel's roof over the road, metres.</summary>
    public const float TunnelHeight = 6f;
    /// <summary>Depth of the hill over a tunnel's roof, metres.</summary>
    public const float TunnelCover = 1.5f;
    /// <summary>Metres between the lamps along a tunnel's roof.</summary>
    public const float TunnelLampSpacing = 10f;
    /// <summary>Most scenery stands within this many metres of the circuit, where it is seen.</summary>
    public const float SceneryReach = 150f;

    /// <summary>
    /// Slopes from the outside of both barriers down to the ground wherever the road runs above it, so a raised
    /// road stands on an embankment (rock faces on a mountain) instead of floating. None under a bridge. Over a
    /// tunnel the slopes start from the top of its hill, so the road runs through the hill.
    /// </summary>
    private static void AddEmbankments(GeneratedTrack track, SceneObject root)
    {
        var def = track.definition;
        int count = track.centre.Length;
        var look = EmbankmentLook(def);
        var slopes = new MeshCombiner();
        for (int side = -1; side <= 1; side += 2)
        {
            for (int s = 0; s < count; s++)
            {
                int e = (s + 1) % count;
                if (track.bridge[s] || track.bridge[e]) continue;
                var a = Lateral(track, s, side);
                var b = Lateral(track, e, side);
                if (track.tunnel[s] && track.tunnel[e])
                {
                    a += MathEx.Up * (TunnelHeight + TunnelCover);
                    b += MathEx.Up * (TunnelHeight + TunnelCover);
                }
                float ha = a.Y - track.groundY, hb = b.Y - track.groundY;
                if (ha < 0.3f && hb < 0.3f) continue;
                var aFoot = Foot(track, s, side, a);
                var bFoot = Foot(track, e, side, b);
                // Front faces outwards: seen from beside the road, never from its top.
                if (side > 0) slopes.AddQuad(a, b, bFoot, aFoot, s * 2f, e * 2f);
                else slopes.AddQuad(b, a, aFoot, bFoot, e * 2f, s * 2f);
            }
        }
        if (slopes.Count > 0) Attach(root, "Embankments", slopes.Build("Embankments"), look);

    }

    /// <summary>The slopes' look: rock faces, sand or grass.</summary>
    private static Material EmbankmentLook(TrackDefinition def) => def.scenery.embankment switch
    {
        "Rock" => Lit("Rock Face", RockTexture(), new Color(0.9f, 0.9f, 0.92f)),
        "Sand" => Lit("Sand Bank", null, new Color(0.8f, 0.66f, 0.46f)),
        _ => Lit("Grass Bank", null, new Color(0.3f, 0.5f, 0.22f)),
    };

    /// <summary>Where the slopes beside the road start: just outside the barrier on that side (−1 left, +1 right).</summary>
    private static Vector3 Lateral(GeneratedTrack t, int s, int side) => TrackGenerator.Lateral(t, s, side * (t.halfWidth[s] + t.definition.vergeWidth + 0.5f));

    /// <summary>The foot on the ground of a slope that falls outwards from <paramref name="top"/>.</summary>
    private static Vector3 Foot(GeneratedTrack t, int s, int side, Vector3 top)
    {
        float drop = top.Y - t.groundY;
        var foot = top + TrackGenerator.Right(t, s) * (side * drop * EmbankmentSlope);
        return foot with { Y = t.groundY - 0.2f };
    }

    /// <summary>
    /// Tunnels: walls up from just outside both barriers, a roof over road and verges with a row of lamps, the top
    /// of the hill over it (its slopes are the embankments'), and at both mouths a portal face that closes the hill's
    /// end around the opening. The inside is in shade: a dark veil lies over the road and verges.
    /// </summary>
    private static void AddTunnels(GeneratedTrack track, SceneObject root)
    {
        int count = track.centre.Length;
        var walls = new MeshCombiner();
        var hill = new MeshCombiner();
        var portals = new MeshCombiner();
        var lamps = new MeshCombiner();
        var shade = new MeshCombiner();
        var up = MathEx.Up * TunnelHeight;
        var top = MathEx.Up * (TunnelHeight + TunnelCover);
        float lastLamp = float.NegativeInfinity;
        for (int s = 0; s < count; s++)
        {
            if (!track.tunnel[s]) continue;
            int e = (s + 1) % count, before = (s - 1 + count) % count;
            float vs = track.distance[s], ve = vs + Vector3.Distance(track.centre[s], track.centre[e]);
            var ls = Lateral(track, s, -1); var rs = Lateral(track, s, 1);
            if (!track.tunnel[before]) Portal(track, s, ls, rs);
            if (!track.tunnel[e]) { Portal(track, s, ls, rs); continue; }
            var le = Lateral(track, e, -1); var re = Lateral(track, e, 1);
            walls.AddQuad(ls, ls + up, le + up, le, vs, vs);                 // left wall, facing the road
            walls.AddQuad(rs, re, re + up, rs + up, vs, ve);                 // right wall, facing the road
            walls.AddQuad(rs + up, re + up, le + up, ls + up, vs, ve);       // roof, facing down
            hill.AddQuad(ls + top, le + top, re + top, rs + top, vs, ve);    // the hill's top, facing up
            var veil = MathEx.Up * 0.06f;
            shade.AddQuad(ls + veil, le + veil, re + veil, rs + veil, vs, ve);
            if (track.distance[s] - lastLamp < TunnelLampSpacing) continue;
            lastLamp = track.distance[s];
            var c = track.centre[s] + up - MathEx.Up * 0.05f;
            var along = track.forward[s] * 1.2f;
            var across = TrackGenerator.Right(track, s) * 0.3f;
            lamps.AddQuad(c - along + across, c + along + across, c + along - across, c - along - across, 0f, 1f); // facing down
        }
        if (walls.Count == 0) return;

        // The mouth at sample s: the hill's cross-section around the opening, both faces, so that it closes the
        // hill's end seen from the road and from outside.
        void Portal(GeneratedTrack t, int s, Vector3 left, Vector3 right)
        {
            Both(left, left + top, Foot(t, s, -1, left + top), Foot(t, s, -1, left));    // between the hill's slope and the road's
            Both(right + top, right, Foot(t, s, 1, right), Foot(t, s, 1, right + top));
            Both(left + up, right + up, right + top, left + top);                        // the lintel over the opening
            void Both(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
            {
                portals.AddQuad(a, b, c, d, 0f, 1f);
                portals.AddQuad(d, c, b, a, 1f, 0f);
            }
        }

        var tunnels = new SceneObject("Tunnels", root.Transform);
        Attach(tunnels, "Walls", walls.Build("Tunnel Walls"), Lit("Tunnel Lining", null, new Color(0.42f, 0.41f, 0.39f)));
        if (hill.Count > 0) Attach(tunnels, "Hill", hill.Build("Tunnel Hill"), EmbankmentLook(track.definition));
        Attach(tunnels, "Portals", portals.Build("Tunnel Portals"), Lit("Portal Concrete", null, new Color(0.62f, 0.61f, 0.58f)));
        if (lamps.Count > 0) Attach(tunnels, "Lamps", lamps.Build("Tunnel Lamps"), new Material(Shader.Find("Unlit/Color") ?? Shader.Standard) { Name = "Tunnel Lamp", Color = new Color(1f, 0.86f, 0.6f) });
        if (shade.Count > 0) Attach(tunnels, "Shade", shade.Build("Tunnel Shade"), new Material(Shader.Find("Unlit/Transparent") ?? Shader.Standard) { Name = "Tunnel Shade", Color = new Color(0f, 0f, 0f, 0.45f) });
    }

    /// <summary>A bridge's deck (its underside and sides, seen from the road below) and its piers, clear of any road underneath.</summary>
    private static void AddBridges(GeneratedTrack track, SceneObject root)
    {
        var def = track.definition;
        int count = track.centre.Length;
        var deck = new MeshCombiner();
        var piers = new MeshCombiner();
        var pier = MeshBuilder.Box(new Vector3(1.4f, 1f, 1.4f));
        float lastPier = float.NegativeInfinity;
        for (int s = 0; s < count; s++)
        {
            if (!track.bridge[s]) continue;
            int e = (s + 1) % count;
            float wide = track.halfWidth[s] + def.vergeWidth + 0.5f, wideE = track.halfWidth[e] + def.vergeWidth + 0.5f;
            var ls = TrackGenerator.Lateral(track, s, -wide); var rs = TrackGenerator.Lateral(track, s, wide);
            var le = TrackGenerator.Lateral(track, e, -wideE); var re = TrackGenerator.Lateral(track, e, wideE);
            var down = MathEx.Down * DeckDepth;
            deck.AddQuad(rs + down, re + down, le + down, ls + down, s * 2f, e * 2f);   // underside, facing down
            deck.AddQuad(le, ls, ls + down, le + down, e * 2f, s * 2f);                 // left side
            deck.AddQuad(rs, re, re + down, rs + down, s * 2f, e * 2f);                 // right side
            if (track.distance[s] - lastPier < PierSpacing) continue;
            lastPier = track.distance[s];
            for (int side = -1; side <= 1; side += 2)
            {
                var top = TrackGenerator.Lateral(track, s, side * (track.halfWidth[s] + def.vergeWidth - 0.5f)) + down;
                float height = top.Y - track.groundY;
                if (height < 1f || OverOtherRoad(track, s, top)) continue;
                piers.Add(pier, Matrix4x4.CreateScale(1f, height, 1f) * Matrix4x4.CreateTranslation(top with { Y = track.groundY + height * 0.5f }));
            }
        }
        if (deck.Count == 0) return;
        var concrete = Lit("Concrete", null, new Color(0.62f, 0.61f, 0.58f));
        var bridges = new SceneObject("Bridges", root.Transform);
        Attach(bridges, "Deck", deck.Build("Bridge Deck"), concrete);
        if (piers.Count > 0) Attach(bridges, "Piers", piers.Build("Bridge Piers"), concrete);
    }

    /// <summary>Whether <paramref name="p"/> stands on (or beside) another part of the lap than the one around sample <paramref name="s"/>.</summary>
    private static bool OverOtherRoad(GeneratedTrack track, int s, Vector3 p)
    {
        float reach = track.definition.vergeWidth + 3f;
        for (int k = 0; k < track.centre.Length; k++)
        {
            float along = MathF.Abs(track.distance[k] - track.distance[s]);
            if (MathF.Min(along, track.length - along) < 60f) continue;
            var d = track.centre[k] - p;
            if (d.X * d.X + d.Z * d.Z < (track.halfWidth[k] + reach) * (track.halfWidth[k] + reach)) return true;
        }
        return false;
    }

    /// <summary>
    /// Random places on the ground (from one fixed seed) that keep clear of the road, its verges, barriers and slopes,
    /// and lie within <see cref="SceneryReach"/> of the circuit.
    /// </summary>
    private sealed class Placer
    {
        private readonly GeneratedTrack _track;
        private readonly Vector3 _min, _max;
        public readonly Random Random = new(20261222);
        public bool HasGround { get; }
        /// <summary>Places to leave free besides the road (a harbour's water), or null.</summary>
        public Func<Vector3, bool>? KeepOut;

        public Placer(GeneratedTrack track)
        {
            _track = track;
            var ground = track.pieces.Find(p => p.surface == "Ground");
            HasGround = ground != null && track.centre.Length > 0;
            if (ground == null) return;
            _min = ground.vertices[0];
            _max = ground.vertices[0];
            foreach (var p in ground.vertices) { _min = Vector3.Min(_min, p); _max = Vector3.Max(_max, p); }
        }

        /// <summary>A free place at least <paramref name="margin"/> metres off the road's slopes, or null after many tries.</summary>
        public Vector3? Next(float margin, float reach = SceneryReach)
        {
            if (!HasGround) return null;
            for (int attempt = 0; attempt < 40; attempt++)
            {
                var at = new Vector3(_min.X + (float)Random.NextDouble() * (_max.X - _min.X), _track.groundY, _min.Z + (float)Random.NextDouble() * (_max.Z - _min.Z));
                float nearest = float.MaxValue;
                bool clear = true;
                for (int s = 0; s < _track.centre.Length; s += 2)
                {
                    var c = _track.centre[s];
                    float dx = c.X - at.X, dz = c.Z - at.Z;
                    float d2 = dx * dx + dz * dz;
                    nearest = MathF.Min(nearest, d2);
                    // A tunnel's hill spreads as far as a road raised to its top would.
                    float height = c.Y - _track.groundY + (_track.tunnel[s] ? TunnelHeight + TunnelCover : 0f);
                    float keep = _track.halfWidth[s] + _track.definition.vergeWidth + margin + MathF.Max(0f, height) * EmbankmentSlope;
                    if (d2 < keep * keep) { clear = false; break; }
                }
                if (clear && MathF.Sqrt(nearest) <= reach && KeepOut?.Invoke(at) != true) return at;
            }
            return null;
        }
    }

    /// <summary>The track's trees (broadleaf, pine or cactus), merged into one mesh per material.</summary>
    private static void AddTrees(GeneratedTrack track, SceneObject root, Placer places, ShadowPatches shadows)
    {
        var scenery = track.definition.scenery;
        if (scenery.trees <= 0 || !places.HasGround) return;
        var trunks = new MeshCombiner();
        var crowns = new MeshCombiner();
        Mesh trunk, crown;
        float trunkY, crownY;
        Color crownColour;
        switch (scenery.treeKind)
        {
            case "Pine":
                trunk = MeshBuilder.Cylinder(0.3f, 3f, 6); trunkY = 1.5f;
                crown = Cone(2.4f, 9f, 8); crownY = 2f;
                crownColour = new Color(0.1f, 0.3f, 0.16f);
                break;
            case "Cactus":
                trunk = MeshBuilder.Cylinder(0.45f, 4.5f, 8); trunkY = 2.25f;
                crown = CactusArms(); crownY = 2.2f;
                crownColour = new Color(0.3f, 0.5f, 0.26f);
                break;
            default:
                trunk = MeshBuilder.Cylinder(0.35f, 3f, 6); trunkY = 1.5f;
                crown = MeshBuilder.Sphere(2.2f, 8); crownY = 4.4f;
                crownColour = new Color(0.18f, 0.42f, 0.16f);
                break;
        }
        for (int placed = 0; placed < scenery.trees; placed++)
        {
            if (places.Next(8f) is not { } at) continue;
            float scale = 0.8f + (float)places.Random.NextDouble() * 0.6f;
            var turn = Matrix4x4.CreateRotationY((float)places.Random.NextDouble() * MathF.Tau);
            trunks.Add(trunk, Matrix4x4.CreateScale(scale) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0f, trunkY * scale, 0f)));
            crowns.Add(crown, Matrix4x4.CreateScale(scale) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0f, crownY * scale, 0f)));
            shadows.Add(at, new Vector2(5.6f * scale, 5.6f * scale), 0f, (crownY + 2f) * scale);
        }
        var trees = new SceneObject("Trees", root.Transform);
        bool cactus = scenery.treeKind == "Cactus";
        Attach(trees, "Trunks", trunks.Build("Trunks"), cactus ? Lit("Cactus", null, crownColour) : Lit("Bark", null, new Color(0.36f, 0.25f, 0.16f)));
        Attach(trees, "Crowns", crowns.Build("Crowns"), Lit(cactus ? "Cactus Arms" : "Leaves", null, crownColour));
    }

    /// <summary>Boulders: squashed, turned low-poly spheres in the ground's colour.</summary>
    private static void AddRocks(GeneratedTrack track, SceneObject root, Placer places)
    {
        var scenery = track.definition.scenery;
        if (scenery.rocks <= 0 || !places.HasGround) return;
        var rock = MeshBuilder.Sphere(1f, 6);
        var rocks = new MeshCombiner();
        for (int k = 0; k < scenery.rocks; k++)
        {
            if (places.Next(4f) is not { } at) continue;
            var r = places.Random;
            float size = 0.8f + (float)(r.NextDouble() * r.NextDouble()) * 5f;
            var shape = Matrix4x4.CreateScale(size * (0.8f + (float)r.NextDouble() * 0.6f), size * (0.5f + (float)r.NextDouble() * 0.5f), size * (0.8f + (float)r.NextDouble() * 0.6f));
            var turn = Matrix4x4.CreateFromYawPitchRoll((float)r.NextDouble() * MathF.Tau, (float)r.NextDouble() * 0.4f, (float)r.NextDouble() * 0.4f);
            rocks.Add(rock, shape * turn * Matrix4x4.CreateTranslation(at + new Vector3(0f, size * 0.2f, 0f)));
        }
        var colour = scenery.ground == "Sand" ? new Color(0.7f, 0.42f, 0.28f) : new Color(0.5f, 0.5f, 0.5f);
        if (rocks.Count > 0) Attach(root, "Rocks", rocks.Build("Rocks"), Lit("Rock", RockTexture(), colour));
    }

    /// <summary>Small buildings with pitched roofs (chalets on a meadow, flat-roofed adobe on sand, sheds elsewhere).</summary>
    private static void AddBuildings(GeneratedTrack track, SceneObject root, Placer places)
    {
        var scenery = track.definition.scenery;
        if (scenery.buildings <= 0 || !places.HasGround) return;
        var walls = new MeshCombiner();
        var roofs = new MeshCombiner();
        var box = MeshBuilder.Box(1f);
        bool flat = scenery.ground == "Sand";
        for (int k = 0; k < scenery.buildings; k++)
        {
            if (places.Next(14f, 110f) is not { } at) continue;
            var r = places.Random;
            float w = 6f + (float)r.NextDouble() * 6f, l = 8f + (float)r.NextDouble() * 8f, h = 3.5f + (float)r.NextDouble() * 3f;
            var turn = Matrix4x4.CreateRotationY((float)r.NextDouble() * MathF.Tau);
            walls.Add(box, Matrix4x4.CreateScale(w, h, l) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0f, h * 0.5f, 0f)));
            if (flat) roofs.Add(box, Matrix4x4.CreateScale(w + 0.4f, 0.4f, l + 0.4f) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0f, h + 0.2f, 0f)));
            else roofs.Add(Roof(), Matrix4x4.CreateScale(w + 1f, 2.5f, l + 1f) * turn * Matrix4x4.CreateTranslation(at + new Vector3(0f, h, 0f)));
        }
        if (walls.Count == 0) return;
        var houses = new SceneObject("Buildings", root.Transform);
        Attach(houses, "Walls", walls.Build("Walls"), Lit("Walls", null, flat ? new Color(0.8f, 0.6f, 0.42f) : new Color(0.78f, 0.72f, 0.6f)));
        Attach(houses, "Roofs", roofs.Build("Roofs"), Lit("Roofs", null, flat ? new Color(0.66f, 0.5f, 0.36f) : new Color(0.45f, 0.2f, 0.15f)));
    }

    /// <summary>
    /// Peaks on the skyline, far beyond the circuit: grey mountains with snow on a meadow, red flat-topped mesas on sand,
    /// green hills elsewhere.
    /// </summary>
    private static void AddMountains(GeneratedTrack track, SceneObject root)
    {
        var scenery = track.definition.scenery;
        if (scenery.mountains <= 0 || track.centre.Length == 0) return;
        var centre = Vector3.Zero;
        float radius = 0f;
        foreach (var p in track.centre) centre += p;
        centre /= track.centre.Length;
        foreach (var p in track.centre) radius = MathF.Max(radius, Vector3.Distance(p with { Y = 0f }, centre with { Y = 0f }));
        var random = new Random(4242);
        var bodies = new MeshCombiner();
        var caps = new MeshCombiner();
        bool mesa = scenery.ground == "Sand";
        var peak = mesa ? MeshBuilder.Cylinder(1f, 1f, 12) : Cone(1f, 1f, 14);
        for (int k = 0; k < scenery.mountains; k++)
        {
            float bearing = (k + (float)random.NextDouble() * 0.6f) / scenery.mountains * MathF.Tau;
            float distance = radius + 450f + (float)random.NextDouble() * 350f;
            float height = mesa ? 60f + (float)random.NextDouble() * 70f : 160f + (float)random.NextDouble() * 200f;
            float width = mesa ? 120f + (float)random.NextDouble() * 200f : height * (1.2f + (float)random.NextDouble() * 0.6f);
            var at = new Vector3(centre.X + MathF.Sin(bearing) * distance, track.groundY, centre.Z + MathF.Cos(bearing) * distance);
            if (mesa)
            {
                bodies.Add(peak, Matrix4x4.CreateScale(width, height, width * 0.7f) * Matrix4x4.CreateRotationY(bearing) * Matrix4x4.CreateTranslation(at + new Vector3(0f, height * 0.5f, 0f)));
                continue;
            }
            bodies.Add(peak, Matrix4x4.CreateScale(width, height, width) * Matrix4x4.CreateTranslation(at));
            // The top quarter under snow: a cone of its own, a touch larger so it covers the rock.
            if (scenery.ground == "Meadow")
                caps.Add(peak, Matrix4x4.CreateScale(width * 0.36f, height * 0.34f, width * 0.36f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, height * 0.67f, 0f)));
        }
        var mountains = new SceneObject("Mountains", root.Transform);
        var colour = mesa ? new Color(0.72f, 0.38f, 0.24f) : scenery.ground == "Meadow" ? new Color(0.46f, 0.47f, 0.5f) : new Color(0.32f, 0.48f, 0.3f);
        Attach(mountains, "Slopes", bodies.Build("Mountain Slopes"), Lit("Mountain", null, colour));
        if (caps.Count > 0) Attach(mountains, "Snow", caps.Build("Snow Caps"), Lit("Snow", null, new Color(0.95f, 0.96f, 0.98f)));
    }

    /// <summary>An upright cone: base radius <paramref name="radius"/> at y = 0, tip at <paramref name="height"/>.</summary>
    private static Mesh Cone(float radius, float height, int segments)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0f, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0f, MathF.Cos(a1) * radius);
            int b = v.Count;
            v.Add(p0); v.Add(p1); v.Add(new Vector3(0f, height, 0f));
            // Counter-clockwise seen from outside.
            t.Add(b); t.Add(b + 2); t.Add(b + 1);
        }
        var mesh = new Mesh("Cone") { Vertices = v.ToArray(), Triangles = t.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A gable roof of unit size: its eaves at y = 0, its ridge at y = 1 along z.</summary>
    private static Mesh Roof()
    {
        Vector3[] v =
        [
            new(-0.5f, 0f, -0.5f), new(0f, 1f, -0.5f), new(0f, 1f, 0.5f), new(-0.5f, 0f, 0.5f),   // left slope
            new(0.5f, 0f, 0.5f), new(0f, 1f, 0.5f), new(0f, 1f, -0.5f), new(0.5f, 0f, -0.5f),     // right slope
            new(-0.5f, 0f, 0.5f), new(0f, 1f, 0.5f), new(0.5f, 0f, 0.5f),                         // front gable
            new(0.5f, 0f, -0.5f), new(0f, 1f, -0.5f), new(-0.5f, 0f, -0.5f),                      // back gable
        ];
        int[] tris = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6, 8, 10, 9, 11, 13, 12];
        var mesh = new Mesh("Roof") { Vertices = v, Triangles = FacingOut(v, tris, new Vector3(0f, 0.3f, 0f)) };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Two raised arms of a cactus, one each side, around a trunk at the origin.</summary>
    private static Mesh CactusArms()
    {
        var arms = new MeshCombiner();
        var arm = MeshBuilder.Cylinder(0.3f, 1.8f, 6);
        var stub = MeshBuilder.Cylinder(0.28f, 0.9f, 6);
        for (int side = -1; side <= 1; side += 2)
        {
            arms.Add(stub, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * 0.75f, side > 0 ? 0f : 0.5f, 0f));
            arms.Add(arm, Matrix4x4.CreateTranslation(side * 1.15f, (side > 0 ? 0f : 0.5f) + 0.8f, 0f));
        }
        return arms.Build("Cactus Arms");
    }

    /// <summary>The triangles reordered so each faces away from <paramref name="inside"/>.</summary>
    private static int[] FacingOut(Vector3[] v, int[] tris, Vector3 inside)
    {
        var o = (int[])tris.Clone();
        for (int i = 0; i < o.Length; i += 3)
        {
            var a = v[o[i]]; var b = v[o[i + 1]]; var c = v[o[i + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - inside) < 0f) (o[i + 1], o[i + 2]) = (o[i + 2], o[i + 1]);
        }
        return o;
    }

    /// <summary>Grey stone with darker cracks and lighter grain, for rock faces and boulders.</summary>
    private static Texture RockTexture()
    {
        const int size = 64;
        var tex = new Texture(size, size) { Name = "Rock" };
        var random = new Random(23);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int n = random.Next(-18, 19);
                bool crack = (x * 7 + y * 3) % 23 == 0 || (x * 2 + y * 5) % 29 == 0;
                byte v = Shade(crack ? (byte)90 : (byte)150, n);
                tex.SetPixel(x, y, new Color32(v, v, Shade(v, 4)));
            }
        tex.Apply();
        return tex;
    }
}
