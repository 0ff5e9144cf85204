using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The tracks a player can choose, in the order they open: each with its name, lap length, map outline and lock. A
/// track names the track on which winning a race opens it (<see cref="TrackDefinition.unlockedBy"/>); winning there
/// pays its unlock key (<see cref="RaceRewardTables.TrackUnlockKey"/>) with the first place of every race type.
/// </summary>
public static class TrackCatalogue
{
    /// <summary>Points of a track's map outline.</summary>
    public const int OutlinePoints = 128;

    private static List<TrackInfo>? _shapes;
    /// <summary>The shipped tracks' names and locks without their lengths and outlines, until <see cref="_shapes"/> is read.</summary>
    private static List<TrackInfo>? _locks;

    /// <summary>Every shipped track that passes its checks, first the open ones, then each after the track that opens it; the locks read now.</summary>
    public static IReadOnlyList<TrackInfo> All()
    {
        var shapes = Shapes();
        var list = new List<TrackInfo>(shapes.Count);
        foreach (var s in shapes)
        {
            bool locked = s.unlockedBy.Length > 0 && !IsUnlockedKey(s.name);
            string by = shapes.FirstOrDefault(o => o.name == s.unlockedBy)?.displayName ?? s.unlockedBy;
            list.Add(new TrackInfo
            {
                name = s.name, displayName = s.displayName, length = s.length, unlockedBy = s.unlockedBy, outline = s.outline,
                locked = locked, unlockHint = locked ? "Win a race on " + by : "",
            });
        }
        return list;
    }

    /// <summary>The entry of track <paramref name="name"/>, or null when there is no such (good) track.</summary>
    public static TrackInfo? Find(string name) => All().FirstOrDefault(t => t.name == name);

    /// <summary>Whether the player may race on <paramref name="name"/>: a known track that is open.</summary>
    public static bool IsUnlocked(string name) => Find(name) is { locked: false };

    private static bool IsUnlockedKey(string name) => PreferenceKeys.RewardUnlock(RaceRewardTables.TrackUnlockKey(name)).Get() == 1;

    /// <summary>
    /// Adds to the first place of every race type that pays one the unlock of each track that a win on
    /// <paramref name="trackName"/> opens (unless the track file already gives that place an unlock of its own).
    /// </summary>
    public static void AddUnlockRewards(Dictionary<RaceManager.RaceType, List<RaceRewards>> tables, string trackName)
    {
        if (trackName.Length == 0) return;
        var opens = Locks().FirstOrDefault(s => s.unlockedBy == trackName);
        if (opens == null) return;
        foreach (var table in tables.Values)
            if (table.Count > 0 && string.IsNullOrEmpty(table[0].trackUnlock)) table[0].trackUnlock = RaceRewardTables.TrackUnlockKey(opens.name);
    }

    /// <summary>The shipped tracks' shapes (read once) and the player's (read each time: the files may change), in opening order.</summary>
    private static List<TrackInfo> Shapes() => Order([.. _shapes ??= LoadShapes(TrackLibrary.ShippedNames), .. LoadShapes(TrackLibrary.PlayerNames())]);

    /// <summary>
    /// The tracks as <see cref="Shapes"/> lists them, names and locks only: a race looks up the track its win opens, and
    /// need not sample every track for lengths and outlines it does not show.
    /// </summary>
    private static List<TrackInfo> Locks()
        => Order([.. _shapes ?? Volatile.Read(ref _locks) ?? (_locks = LoadShapes(TrackLibrary.ShippedNames, measured: false)), .. LoadShapes(TrackLibrary.PlayerNames(), measured: false)]);

    /// <summary>
    /// Reads the shipped tracks' locks ahead, on a worker thread while the game starts a race. Only a list of tracks
    /// that all read well is kept: a broken one is left to the race's own reading, which logs why.
    /// </summary>
    public static void PreloadLocks()
    {
        if (ReadShippedLocks() is { } locks) Interlocked.CompareExchange(ref _locks, locks, null);
        Korvex.Engine.Timing.StartTimeline.Mark("locks_preloaded");
    }

    /// <summary>The shipped tracks' names and locks, unordered, when every one of them reads well; otherwise null.</summary>
    internal static List<TrackInfo>? ReadShippedLocks()
    {
        try
        {
            var names = TrackLibrary.ShippedNames;
            var locks = LoadShapes(names, measured: false);
            return locks.Count == names.Count ? locks : null;
        }
        catch (Exception)
        {
            // The race reads them itself.
            return null;
        }
    }

    private static List<TrackInfo> LoadShapes(IReadOnlyList<string> names, bool measured = true)
    {
        var good = new List<TrackInfo>();
        foreach (var name in names)
        {
            TrackDefinition def;
            try { def = TrackLibrary.Read(name); }
            catch (FormatException e) { Debug.LogError(e.Message); continue; }
            var info = new TrackInfo { name = name, displayName = def.name.Length > 0 ? def.name : name, unlockedBy = def.unlockedBy };
            if (measured)
            {
                var sampled = TrackGenerator.Sample(def);
                info.length = sampled.length;
                info.outline = Outline(sampled);
            }
            good.Add(info);
        }
        return good;
    }

    private static List<TrackInfo> Order(List<TrackInfo> good)
    {
        // Open tracks first, then each track after the one that opens it; a chain that never reaches an open track goes last.
        var ordered = new List<TrackInfo>();
        var placed = new HashSet<string>();
        void Place(string by)
        {
            foreach (var t in good)
                if (t.unlockedBy == by && placed.Add(t.name)) { ordered.Add(t); Place(t.name); }
        }
        Place("");
        foreach (var t in good) if (placed.Add(t.name)) ordered.Add(t);
        return ordered;
    }

    /// <summary>The centre line of a sampled track as a map outline of <paramref name="points"/> points (see <see cref="TrackInfo.outline"/>).</summary>
    public static Vector2[] Outline(GeneratedTrack track, int points = OutlinePoints)
    {
        var c = track.centre;
        if (c.Length == 0) return Array.Empty<Vector2>();
        float minX = c.Min(p => p.X), maxX = c.Max(p => p.X), minZ = c.Min(p => p.Z), maxZ = c.Max(p => p.Z);
        float span = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ), 1e-3f);
        float padX = (span - (maxX - minX)) * 0.5f, padZ = (span - (maxZ - minZ)) * 0.5f;
        var outline = new Vector2[points];
        for (int k = 0; k < points; k++)
        {
            var p = c[(int)((long)k * c.Length / points)];
            outline[k] = new Vector2((p.X - minX + padX) / span, 1f - (p.Z - minZ + padZ) / span);
        }
        return outline;
    }

    /// <summary>A small map of a track: its outline drawn in <paramref name="line"/> on <paramref name="background"/>, the finish line marked in white.</summary>
    public static Texture MapTexture(TrackInfo track, int size, Color32 line, Color32 background)
    {
        size = Math.Clamp(size, 16, 1024);
        var tex = new Texture(size, size) { Name = "Map " + track.name };
        tex.Fill(background);
        var o = track.outline;
        if (o.Length < 2) { tex.Apply(); return tex; }
        float margin = size * 0.08f, scale = size - 2f * margin;
        int thick = Math.Max(1, size / 64);
        Vector2 At(Vector2 p) => new(margin + p.X * scale, margin + p.Y * scale);
        for (int k = 0; k < o.Length; k++)
        {
            var a = At(o[k]); var b = At(o[(k + 1) % o.Length]);
            int steps = (int)MathF.Ceiling(Vector2.Distance(a, b)) + 1;
            for (int s = 0; s <= steps; s++) Dot(tex, Vector2.Lerp(a, b, s / (float)steps), thick, line);
        }
        Dot(tex, At(o[0]), thick * 2 + 1, new Color32(255, 255, 255));
        tex.Apply();
        return tex;
    }

    private static void Dot(Texture tex, Vector2 at, int radius, Color32 colour)
    {
        int cx = (int)at.X, cy = (int)at.Y;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
                if (x >= 0 && y >= 0 && x < tex.Width && y < tex.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius)
                    tex.SetPixel(x, tex.Height - 1 - y, colour);
    }
}
