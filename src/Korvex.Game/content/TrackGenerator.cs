using System.Globalization;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Turns a track file into race scene content: route nodes under the path container, grid slots, the finish line,
/// the time-trial start point, checkpoints, nitro triggers and brake zones, and the road, verge, ground and barrier
/// geometry with their colliders. A new track is a new file.
/// </summary>
public static class TrackGenerator
{
    /// <summary>Spacing of the centre-line samples the geometry is built from, metres (about).</summary>
    public const float SampleSpacing = 2f;
    /// <summary>Largest vertex count of one mesh piece (meshes index with 16 bits).</summary>
    public const int MaxVerticesPerPiece = 65000;
    private const int SamplesPerPiece = 200;
    private const int BarrierSamples = 5;

    /// <summary>The centre line of a definition, sampled about every <see cref="SampleSpacing"/> metres.</summary>
    public static GeneratedTrack Sample(TrackDefinition def)
    {
        var control = def.centreLine.Select(p => new Vector3(p[0], p[1], p[2])).ToArray();
        int n = control.Length;
        const int sub = 40;
        var dense = new List<Vector3>(n * sub + 1);
        for (int k = 0; k < n; k++)
            for (int s = 0; s < sub; s++)
                dense.Add(CatmullRom(control[(k - 1 + n) % n], control[k], control[(k + 1) % n], control[(k + 2) % n], s / (float)sub));
        dense.Add(dense[0]);
        var cum = new float[dense.Count];
        for (int k = 1; k < dense.Count; k++) cum[k] = cum[k - 1] + Vector3.Distance(dense[k - 1], dense[k]);
        float length = cum[^1];

        int count = Math.Max(8, (int)MathF.Round(length / SampleSpacing));
        var track = new GeneratedTrack { definition = def, length = length };
        track.centre = new Vector3[count];
        track.forward = new Vector3[count];
        track.distance = new float[count];
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            float d = length * k / count;
            while (seg < cum.Length - 2 && cum[seg + 1] < d) seg++;
            float span = cum[seg + 1] - cum[seg];
            float t = span > 0f ? (d - cum[seg]) / span : 0f;
            track.centre[k] = Vector3.Lerp(dense[seg], dense[seg + 1], t);
            track.distance[k] = d;
        }
        AddBumps(track);
        for (int k = 0; k < count; k++)
            track.forward[k] = (track.centre[(k + 1) % count] - track.centre[(k - 1 + count) % count]).Normalized();
        SampleSections(track);
        track.groundY = track.centre.Min(p => p.Y) - 0.5f;
        return track;
    }

    /// <summary>How far <paramref name="d"/> lies into the stretch from <paramref name="at"/> over <paramref name="length"/> metres of a lap, or −1 outside it.</summary>
    public static float Into(float d, float at, float length, float lap)
    {
        float rel = d - at;
        rel -= MathF.Floor(rel / lap) * lap;
        return rel < length ? rel : -1f;
    }

    /// <summary>The road's width <paramref name="d"/> metres along the lap: the file's widths, blended smoothly between places.</summary>
    public static float WidthAt(TrackDefinition def, float d, float lap)
    {
        var w = def.roadWidths;
        if (w.Length == 0) return def.roadWidth;
        if (w.Length == 1) return w[0].width;
        // The place at or before d (wrapping round the lap) and the one after it.
        int prev = 0, next = -1;
        float before = float.MaxValue, after = float.MaxValue;
        for (int i = 0; i < w.Length; i++)
        {
            float back = d - w[i].at; back -= MathF.Floor(back / lap) * lap;
            if (back < before) { before = back; prev = i; }
        }
        for (int i = 0; i < w.Length; i++)
        {
            if (i == prev) continue;
            float ahead = w[i].at - d; ahead -= MathF.Floor(ahead / lap) * lap;
            if (ahead < after) { after = ahead; next = i; }
        }
        if (next < 0 || next == prev) return w[prev].width;
        float span = before + after;
        float t = span > 0f ? before / span : 0f;
        t = t * t * (3f - 2f * t);
        return w[prev].width + (w[next].width - w[prev].width) * t;
    }

    private static void AddBumps(GeneratedTrack track)
    {
        var def = track.definition;
        if (def.bumps.Length == 0) return;
        for (int k = 0; k < track.centre.Length; k++)
            foreach (var b in def.bumps)
            {
                float rel = Into(track.distance[k], b.at, b.length, track.length);
                if (rel < 0f) continue;
                // Waves fade in and out over one wavelength so the stretch starts and ends level.
                float fade = MathF.Min(1f, MathF.Min(rel, b.length - rel) / b.wavelength);
                track.centre[k].Y += 0.5f * b.height * MathF.Sin(MathF.Tau * rel / b.wavelength) * fade;
            }
    }

    private const float BankRamp = 20f;

    private static void SampleSections(GeneratedTrack track)
    {
        var def = track.definition;
        int count = track.centre.Length;
        track.halfWidth = new float[count];
        track.bank = new float[count];
        track.surface = new string[count];
        track.bridge = new bool[count];
        track.tunnel = new bool[count];
        for (int k = 0; k < count; k++)
        {
            float d = track.distance[k];
            track.halfWidth[k] = WidthAt(def, d, track.length) * 0.5f;
            track.surface[k] = "Asphalt";
            foreach (var c in def.surfaces)
                if (Into(d, c.at, c.length, track.length) >= 0f) track.surface[k] = c.surface;
            foreach (var z in def.bridges)
                if (Into(d, z.at, z.length, track.length) >= 0f) track.bridge[k] = true;
            foreach (var z in def.tunnels)
                if (Into(d, z.at, z.length, track.length) >= 0f) track.tunnel[k] = true;
        }
        foreach (var b in def.banking)
        {
            // The whole stretch leans one way: into the bend it turns through (a right turn raises the left edge).
            // Its first half tells which way even when the whole stretch turns through 180 degrees.
            var (_, f0) = At(track, b.at);
            var (_, f1) = At(track, b.at + b.length * 0.5f);
            float turn = MathEx.SignedAngle(f0, f1, MathEx.Up);
            float lean = -MathF.Sign(turn) * b.angle * MathEx.Deg2Rad;
            for (int k = 0; k < count; k++)
            {
                float rel = Into(track.distance[k], b.at, b.length, track.length);
                if (rel < 0f) continue;
                track.bank[k] = lean * MathF.Min(1f, MathF.Min(rel, b.length - rel) / BankRamp);
            }
        }
    }

    /// <summary>The sideways unit direction (to the right of the driving direction) at sample <paramref name="s"/>.</summary>
    public static Vector3 Right(GeneratedTrack track, int s) => Vector3.Cross(MathEx.Up, track.forward[s]).Normalized();

    /// <summary>The point <paramref name="offset"/> metres right of the centre line at sample <paramref name="s"/>, on the leaning road's plane.</summary>
    public static Vector3 Lateral(GeneratedTrack track, int s, float offset)
    {
        float lean = track.bank.Length > s ? track.bank[s] : 0f;
        return track.centre[s] + Right(track, s) * offset + MathEx.Up * (offset * MathF.Tan(lean));
    }

    /// <summary>The sample nearest to <paramref name="at"/> metres along the lap.</summary>
    public static int SampleAt(GeneratedTrack track, float at)
    {
        float d = at - MathF.Floor(at / track.length) * track.length;
        return Math.Min(track.centre.Length - 1, (int)MathF.Round(d / track.length * track.centre.Length)) % track.centre.Length;
    }

    /// <summary>Half the width of road and verges at <paramref name="at"/> metres along the lap.</summary>
    public static float OuterHalfWidth(GeneratedTrack track, float at) => track.halfWidth[SampleAt(track, at)] + track.definition.vergeWidth;

    /// <summary>The centre-line position and forward direction <paramref name="at"/> metres along the lap from the line (any value; it wraps).</summary>
    public static (Vector3 position, Vector3 forward) At(GeneratedTrack track, float at)
    {
        float d = at - MathF.Floor(at / track.length) * track.length;
        int count = track.centre.Length;
        float f = d / track.length * count;
        int k = Math.Min((int)f, count - 1);
        float t = f - k;
        int next = (k + 1) % count;
        var position = Vector3.Lerp(track.centre[k], track.centre[next], t);
        var forward = Vector3.Lerp(track.forward[k], track.forward[next], t).Normalized();
        return (position, forward);
    }

    /// <summary>
    /// Builds the track's objects into the scene being built (or the active scene). The grid has the track's own
    /// slots, or more rows behind them for a field of <paramref name="racers"/>, up to <see cref="GridCapacity(GeneratedTrack)"/>.
    /// </summary>
    public static GeneratedTrack Build(TrackDefinition def, int racers = 0)
    {
        var track = Sample(def);
        track.root = new SceneObject("Track " + def.name);
        var root = track.root.Transform;

        BuildRoute(track, root);
        BuildGrid(track, root, Math.Max(def.grid.slots, Math.Min(racers, GridCapacity(track))));
        BuildTriggers(track, root);
        BuildSurfaces(track, root);
        BuildBarriers(track, root);
        return track;
    }

    private static Quaternion Facing(Vector3 forward) => MathEx.LookRotation(forward, MathEx.Up);

    private static void BuildRoute(GeneratedTrack track, Transform root)
    {
        var def = track.definition;
        track.pathContainer = new SceneObject("Route", root);
        int nodes = Math.Max(4, (int)MathF.Round(track.length / def.nodeSpacing));
        var items = new SceneObject[nodes];
        for (int k = 0; k < nodes; k++)
        {
            var (p, f) = At(track, track.length * k / nodes);
            var node = SceneObject.Create(k.ToString("000", CultureInfo.InvariantCulture), track.pathContainer.Transform, p);
            node.Transform.Rotation = Facing(f);
            items[k] = node;
        }
        var circuit = track.pathContainer.AddComponent<WaypointCircuit>();
        circuit.waypointList.items = items;
    }

    /// <summary>Distance of grid slot <paramref name="k"/> (0 for pole position) behind the line, metres.</summary>
    private static float SlotBehindLine(TrackDefinition.GridDefinition g, int k)
    {
        int row = k / 2, column = k % 2;
        // Staggered two by two, pole position on the left.
        return g.firstRow + row * g.rowSpacing + column * g.rowSpacing * 0.5f;
    }

    /// <summary>
    /// Most racers the track's grid can hold: rows go on behind the line as long as they stay within half a lap of it
    /// (further back they would be nearer the line from ahead), and never more than a race holds.
    /// </summary>
    public static int GridCapacity(GeneratedTrack track)
    {
        var g = track.definition.grid;
        int n = 0;
        while (n < RankManager.MaxRacers && SlotBehindLine(g, n) <= track.length * 0.5f) n++;
        return Math.Max(n, Math.Min(g.slots, RankManager.MaxRacers));
    }

    /// <inheritdoc cref="GridCapacity(GeneratedTrack)"/>
    public static int GridCapacity(TrackDefinition def) => GridCapacity(Sample(def));

    private static void BuildGrid(GeneratedTrack track, Transform root, int count)
    {
        var g = track.definition.grid;
        track.spawnpointContainer = new SceneObject("Spawn Points", root);
        var container = track.spawnpointContainer.AddComponent<SpawnpointContainer>();
        var slots = new SceneObject[count];
        for (int k = 0; k < count; k++)
        {
            int column = k % 2;
            float back = SlotBehindLine(g, k);
            var (p, f) = At(track, -back);
            var right = Vector3.Cross(MathEx.Up, f).Normalized();
            var slot = SceneObject.Create("Grid " + (k + 1).ToString(CultureInfo.InvariantCulture), track.spawnpointContainer.Transform,
                p + right * (column == 0 ? -g.columnOffset : g.columnOffset) + MathEx.Up * 0.1f);
            slot.Transform.Rotation = Facing(f);
            slots[k] = slot;
        }
        container.spawnpoints = slots;

        var (tp, tf) = At(track, -track.definition.timeTrialStart);
        track.timeTrialStartPoint = SceneObject.Create("Time Trial Start", root, tp + MathEx.Up * 0.1f);
        track.timeTrialStartPoint.Transform.Rotation = Facing(tf);
    }

    private static SceneObject Volume(string name, Transform parent, GeneratedTrack track, float at, Vector3 size)
    {
        var (p, f) = At(track, at);
        var o = SceneObject.Create(name, parent, p);
        o.Transform.Rotation = Facing(f);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0f, size.Y * 0.5f, 0f);
        return o;
    }

    private static void BuildTriggers(GeneratedTrack track, Transform root)
    {
        var def = track.definition;
        float Full(float at) => 2f * OuterHalfWidth(track, at);

        track.finishLine = Volume("Finish Line", root, track, 0f, new Vector3(Full(0f), 6f, 4f));
        track.finishLine.Tag = "FinishLine";

        track.checkpointContainer = new SceneObject("Checkpoints", root);
        track.checkpointContainer.AddComponent<CheckpointContainer>();
        int traps = 0, times = 0;
        foreach (var c in def.checkpoints)
        {
            bool trap = c.type == "Speedtrap";
            string name = trap ? "Speed Trap " + (++traps).ToString(CultureInfo.InvariantCulture) : "Time Checkpoint " + (++times).ToString(CultureInfo.InvariantCulture);
            var o = Volume(name, track.checkpointContainer.Transform, track, c.at, new Vector3(Full(c.at), 6f, 4f));
            var cp = o.AddComponent<Checkpoint>();
            cp.checkpointType = trap ? Checkpoint.CheckpointType.Speedtrap : Checkpoint.CheckpointType.TimeCheckpoint;
            cp.timeToAdd = c.timeToAdd;
        }

        var nitro = new SceneObject("Nitro Triggers", root);
        for (int k = 0; k < def.nitroTriggers.Length; k++)
        {
            var z = def.nitroTriggers[k];
            var o = Volume("Nitro Trigger " + (k + 1).ToString(CultureInfo.InvariantCulture), nitro.Transform, track, z.at + z.length * 0.5f, new Vector3(2f * track.halfWidth[SampleAt(track, z.at + z.length * 0.5f)], 4f, z.length));
            o.Tag = "NitroTrigger";
        }

        var brakes = new SceneObject("Brake Zones", root);
        for (int k = 0; k < def.brakeZones.Length; k++)
        {
            var z = def.brakeZones[k];
            var o = Volume("Brake Zone " + (k + 1).ToString(CultureInfo.InvariantCulture), brakes.Transform, track, z.at + z.length * 0.5f, new Vector3(Full(z.at + z.length * 0.5f), 6f, z.length));
            o.AddComponent<Brakezone>().targetSpeed = z.targetSpeed;
        }
    }

    private static void BuildSurfaces(GeneratedTrack track, Transform root)
    {
        var def = track.definition;
        int count = track.centre.Length;
        var surfaces = new SceneObject("Surfaces", root);
        int pieceIndex = 0;
        for (int start = 0; start < count;)
        {
            // A piece ends after SamplesPerPiece samples or where the road's surface changes.
            int end = Math.Min(start + SamplesPerPiece, count);
            for (int k = start + 1; k < end; k++)
                if (track.surface[k] != track.surface[start]) { end = k; break; }
            int rows = end - start + 1; // the strip runs to sample `end` (wrapping to 0)
            var road = new TrackPiece { name = "Road " + pieceIndex.ToString(CultureInfo.InvariantCulture), surface = "Road", material = track.surface[start] };
            var verge = new TrackPiece { name = "Verge " + pieceIndex.ToString(CultureInfo.InvariantCulture), surface = "Verge", material = def.vergeSurface };
            road.vertices = new Vector3[rows * 2];
            road.uvs = new Vector2[rows * 2];
            verge.vertices = new Vector3[rows * 4];
            verge.uvs = new Vector2[rows * 4];
            for (int r = 0; r < rows; r++)
            {
                int s = (start + r) % count;
                float half = track.halfWidth[s], outer = half + def.vergeWidth;
                float v = start + r < count ? track.distance[s] : track.length;
                road.vertices[r * 2] = Lateral(track, s, -half);
                road.vertices[r * 2 + 1] = Lateral(track, s, half);
                road.uvs[r * 2] = new Vector2(0f, v);
                road.uvs[r * 2 + 1] = new Vector2(1f, v);
                verge.vertices[r * 4] = Lateral(track, s, -outer);
                verge.vertices[r * 4 + 1] = road.vertices[r * 2];
                verge.vertices[r * 4 + 2] = road.vertices[r * 2 + 1];
                verge.vertices[r * 4 + 3] = Lateral(track, s, outer);
                for (int q = 0; q < 4; q++) verge.uvs[r * 4 + q] = new Vector2(q / 3f, v);
            }
            road.triangles = Strip(rows, 2, 0, 1);
            verge.triangles = [.. Strip(rows, 4, 0, 1), .. Strip(rows, 4, 2, 3)];
            AddPiece(track, surfaces.Transform, road);
            AddPiece(track, surfaces.Transform, verge);
            pieceIndex++;
            start = end;
        }

        // The ground: one plane under the whole circuit with a wide margin.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue;
        foreach (var p in track.centre)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
            minY = MathF.Min(minY, p.Y);
        }
        const float margin = 200f;
        float y = track.groundY;
        var ground = new TrackPiece
        {
            name = "Ground",
            surface = "Ground",
            material = def.scenery.ground,
            vertices = [new(minX - margin, y, minZ - margin), new(minX - margin, y, maxZ + margin), new(maxX + margin, y, minZ - margin), new(maxX + margin, y, maxZ + margin)],
            triangles = [0, 1, 2, 2, 1, 3],
            uvs = [new(0, 0), new(0, 1), new(1, 0), new(1, 1)],
        };
        AddPiece(track, surfaces.Transform, ground);
    }

    /// <summary>Triangles of a strip between columns <paramref name="left"/> and <paramref name="right"/> (left of right), facing up.</summary>
    private static int[] Strip(int rows, int stride, int left, int right)
    {
        var tris = new int[(rows - 1) * 6];
        for (int r = 0; r < rows - 1; r++)
        {
            int li = r * stride + left, ri = r * stride + right, lj = li + stride, rj = ri + stride;
            int o = r * 6;
            tris[o] = li; tris[o + 1] = lj; tris[o + 2] = ri;
            tris[o + 3] = ri; tris[o + 4] = lj; tris[o + 5] = rj;
        }
        return tris;
    }

    private static void AddPiece(GeneratedTrack track, Transform parent, TrackPiece piece)
    {
        if (piece.vertices.Length > MaxVerticesPerPiece) throw new InvalidOperationException($"Track piece {piece.name} has {piece.vertices.Length} vertices.");
        track.pieces.Add(piece);
        var o = new SceneObject(piece.name, parent) { Layer = Layers.Ground };
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Vertices = piece.vertices;
        mesh.Triangles = piece.triangles;
    }

    private static void BuildBarriers(GeneratedTrack track, Transform root)
    {
        var def = track.definition;
        int count = track.centre.Length;
        var barriers = new SceneObject("Barriers", root);
        int index = 0;
        for (int side = -1; side <= 1; side += 2)
        {
            for (int s = 0; s < count; s += BarrierSamples)
            {
                int e = (s + BarrierSamples) % count;
                Vector3 a = Lateral(track, s, side * (track.halfWidth[s] + def.vergeWidth + 0.25f));
                Vector3 b = Lateral(track, e, side * (track.halfWidth[e] + def.vergeWidth + 0.25f));
                var along = b - a;
                var o = SceneObject.Create("Barrier " + index.ToString(CultureInfo.InvariantCulture), barriers.Transform, (a + b) * 0.5f);
                o.Transform.Rotation = Facing(along);
                var box = o.AddComponent<BoxCollider>();
                // A little longer than the segment so that neighbours overlap on the outside of bends.
                box.Size = new Vector3(0.5f, def.barrierHeight, along.Length() + 0.6f);
                box.Center = new Vector3(0f, def.barrierHeight * 0.5f, 0f);
                index++;
            }
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        => 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (t * t) + (3f * p1 - p0 - 3f * p2 + p3) * (t * t * t));
}
