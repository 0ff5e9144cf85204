using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvex;

/// <summary>
/// A track file (docs/track-format.md): the centre line and widths, the grid, and the volumes placed by distance
/// along the lap from the finish line.
/// </summary>
public sealed class TrackDefinition
{
    public string name { get; set; } = "";
    public float roadWidth { get; set; } = 12f;
    public float vergeWidth { get; set; } = 4f;
    public float barrierHeight { get; set; } = 1.2f;
    public float nodeSpacing { get; set; } = 25f;
    /// <summary>Control points [x, y, z] of the closed centre line; the first lies on the finish line.</summary>
    public float[][] centreLine { get; set; } = Array.Empty<float[]>();
    public GridDefinition grid { get; set; } = new();
    /// <summary>Metres before the line where a time trial starts.</summary>
    public float timeTrialStart { get; set; } = 60f;
    public CheckpointDefinition[] checkpoints { get; set; } = Array.Empty<CheckpointDefinition>();
    public ZoneDefinition[] nitroTriggers { get; set; } = Array.Empty<ZoneDefinition>();
    public ZoneDefinition[] brakeZones { get; set; } = Array.Empty<ZoneDefinition>();
    /// <summary>Seconds on the clock at the start of a checkpoint race (enough to reach the first time checkpoint).</summary>
    public float checkpointStartTime { get; set; } = 30f;
    /// <summary>
    /// Rewards by race type name ("Circuit", "Drift"…): one entry per finishing position (per medal in a drift race),
    /// first place first. A race type the file leaves out pays the game's default table (<see cref="RaceRewardTables"/>).
    /// </summary>
    public Dictionary<string, RewardDefinition[]> rewards { get; set; } = new();
    /// <summary>The road width at places along the lap; between two places it changes smoothly. None: <see cref="roadWidth"/> everywhere.</summary>
    public WidthDefinition[] roadWidths { get; set; } = Array.Empty<WidthDefinition>();
    /// <summary>Stretches where the road leans into its bend, the outside edge raised.</summary>
    public BankingDefinition[] banking { get; set; } = Array.Empty<BankingDefinition>();
    /// <summary>Stretches of loose road: <see cref="SurfaceKinds"/> other than "Asphalt".</summary>
    public SurfaceSectionDefinition[] surfaces { get; set; } = Array.Empty<SurfaceSectionDefinition>();
    /// <summary>What the verges are made of: "Grass", "Gravel" or "Sand".</summary>
    public string vergeSurface { get; set; } = "Grass";
    /// <summary>Stretches of bumpy road: waves laid over the elevation, too low to leave the ground over.</summary>
    public BumpsDefinition[] bumps { get; set; } = Array.Empty<BumpsDefinition>();
    /// <summary>Stretches carried on a bridge: open underneath, so another part of the lap may pass below.</summary>
    public ZoneDefinition[] bridges { get; set; } = Array.Empty<ZoneDefinition>();
    /// <summary>Stretches where the road runs through a tunnel: walls and a roof over road and verges, under a hill.</summary>
    public ZoneDefinition[] tunnels { get; set; } = Array.Empty<ZoneDefinition>();
    /// <summary>Sky colours, the sun and the haze; absent: the game's plain daylight.</summary>
    public SkyDefinition? sky { get; set; }
    public SceneryDefinition scenery { get; set; } = new();
    /// <summary>The file name of the track on which a won race opens this one; empty: open from the start.</summary>
    public string unlockedBy { get; set; } = "";

    /// <summary>The road surfaces a track can use.</summary>
    public static readonly string[] SurfaceKinds = ["Asphalt", "Gravel", "Sand"];
    /// <summary>The verge surfaces a track can use.</summary>
    public static readonly string[] VergeKinds = ["Grass", "Gravel", "Sand"];
    /// <summary>The grounds a track can stand on.</summary>
    public static readonly string[] GroundKinds = ["Grass", "Sand", "Meadow"];
    /// <summary>The trees a track can have.</summary>
    public static readonly string[] TreeKinds = ["Broadleaf", "Pine", "Cactus"];

    public sealed class WidthDefinition
    {
        public float at { get; set; }
        public float width { get; set; } = 12f;
    }

    public sealed class BankingDefinition
    {
        public float at { get; set; }
        public float length { get; set; } = 100f;
        /// <summary>Degrees of lean at full bank (it ramps in and out over the first and last 20 m).</summary>
        public float angle { get; set; } = 5f;
    }

    public sealed class SurfaceSectionDefinition
    {
        public float at { get; set; }
        public float length { get; set; } = 100f;
        public string surface { get; set; } = "Gravel";
    }

    public sealed class BumpsDefinition
    {
        public float at { get; set; }
        public float length { get; set; } = 100f;
        /// <summary>Metres from a wave's trough to its crest.</summary>
        public float height { get; set; } = 0.2f;
        /// <summary>Metres from one crest to the next.</summary>
        public float wavelength { get; set; } = 12f;
    }

    public sealed class SkyDefinition
    {
        public float[] top { get; set; } = [0.26f, 0.46f, 0.78f];
        public float[] horizon { get; set; } = [0.74f, 0.83f, 0.93f];
        public float[] ambient { get; set; } = [0.35f, 0.38f, 0.45f];
        public float[] sunColor { get; set; } = [1f, 0.96f, 0.88f];
        public float sunIntensity { get; set; } = 0.9f;
        /// <summary>Degrees of the sun above the horizon.</summary>
        public float sunHeight { get; set; } = 45f;
        /// <summary>Degrees of the sun's bearing, clockwise from +Z.</summary>
        public float sunBearing { get; set; } = 30f;
        /// <summary>Metres where the haze starts and where it hides everything; 0 for no haze.</summary>
        public float fogStart { get; set; }
        public float fogEnd { get; set; }
    }

    public sealed class SceneryDefinition
    {
        public string ground { get; set; } = "Grass";
        public int trees { get; set; } = 260;
        public string treeKind { get; set; } = "Broadleaf";
        public int rocks { get; set; }
        public int buildings { get; set; }
        /// <summary>Peaks on the skyline around the circuit.</summary>
        public int mountains { get; set; }
        /// <summary>The slopes from a raised road down to the ground: "Grass", "Rock" or "Sand".</summary>
        public string embankment { get; set; } = "Grass";
    }

    public sealed class GridDefinition
    {
        public int slots { get; set; } = 12;
        /// <summary>Metres from the line back to the first row.</summary>
        public float firstRow { get; set; } = 20f;
        public float rowSpacing { get; set; } = 8f;
        /// <summary>Metres either side of the centre line.</summary>
        public float columnOffset { get; set; } = 3f;
    }

    public sealed class CheckpointDefinition
    {
        public float at { get; set; }
        public string type { get; set; } = "Speedtrap";
        public float timeToAdd { get; set; } = 10f;
    }

    public sealed class RewardDefinition
    {
        public int currency { get; set; }
        /// <summary>Preference key set to 1 (a garage vehicle's name followed by "Unlocked"); empty for none.</summary>
        public string vehicleUnlock { get; set; } = "";
        /// <summary>Preference key set to 1 (<see cref="RaceRewardTables.TrackUnlockKey"/> of a track); empty for none.</summary>
        public string trackUnlock { get; set; } = "";
    }

    public sealed class ZoneDefinition
    {
        public float at { get; set; }
        public float length { get; set; } = 30f;
        /// <summary>Brake zones: the computer drivers' speed cap inside, in display units.</summary>
        public float targetSpeed { get; set; } = 50f;
    }

    private static void CheckRgb(float[]? c, string field)
    {
        if (c == null || c.Length != 3 || c.Any(v => !(v >= 0f && v <= 4f))) throw new FormatException($"Track file: {field} is a colour [r, g, b] of 0 to 1.");
    }

    /// <summary>Parses and checks a track file; a bad file throws <see cref="FormatException"/> naming the fault.</summary>
    public static TrackDefinition Parse(string json)
    {
        TrackDefinition? t;
        try { t = JsonSerializer.Deserialize(json, TrackJsonContext.Default.TrackDefinition); }
        catch (JsonException e) when (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // The serializer's words name a .NET type; say it as a track author reads it.
            var field = System.Text.RegularExpressions.Regex.Match(e.Message, "'([^']*)'").Groups[1].Value;
            throw new FormatException($"Track file: unknown field '{field}' (at {e.Path ?? "$"}).", e);
        }
        catch (JsonException e) { throw new FormatException("Track file is not valid: " + e.Message, e); }
        if (t == null) throw new FormatException("Track file is empty.");
        t.Validate();
        return t;
    }

    private void Validate()
    {
        if (centreLine == null || roadWidths == null || banking == null || surfaces == null || bumps == null || bridges == null || tunnels == null || checkpoints == null
            || nitroTriggers == null || brakeZones == null || grid == null || rewards == null || name == null)
            throw new FormatException("Track file: a field cannot be null; leave it out instead.");
        if (centreLine.Length < 4) throw new FormatException("Track file: centreLine needs at least 4 points.");
        foreach (var p in centreLine)
            if (p == null || p.Length != 3 || p.Any(v => !float.IsFinite(v))) throw new FormatException("Track file: every centreLine point is [x, y, z].");
        if (!(roadWidth > 0f) || vergeWidth < 0f || !(barrierHeight > 0f)) throw new FormatException("Track file: roadWidth and barrierHeight must be positive, vergeWidth not negative.");
        if (!(nodeSpacing >= 2f)) throw new FormatException("Track file: nodeSpacing must be at least 2 m.");
        if (grid.slots < 1 || grid.slots > RankManager.MaxRacers) throw new FormatException($"Track file: grid.slots must be 1 to {RankManager.MaxRacers}.");
        foreach (var c in checkpoints)
            if (c.type is not ("Speedtrap" or "TimeCheckpoint")) throw new FormatException($"Track file: checkpoint type '{c.type}' is neither Speedtrap nor TimeCheckpoint.");
        if (!(checkpointStartTime > 0f) || !float.IsFinite(checkpointStartTime)) throw new FormatException("Track file: checkpointStartTime must be a positive number of seconds.");
        if (sky != null) { CheckRgb(sky.top, "sky.top"); CheckRgb(sky.horizon, "sky.horizon"); CheckRgb(sky.ambient, "sky.ambient"); CheckRgb(sky.sunColor, "sky.sunColor"); }
        if (sky != null && (!(sky.fogStart >= 0f) || !(sky.fogEnd >= 0f) || (sky.fogEnd > 0f && sky.fogEnd <= sky.fogStart)))
            throw new FormatException("Track file: sky.fogEnd must lie beyond sky.fogStart (or both 0 for no haze).");
        foreach (var w in roadWidths)
            if (w == null || !(w.width >= 4f && w.width <= 40f)) throw new FormatException("Track file: every roadWidths width is 4 to 40 m.");
        foreach (var b in banking)
            if (b == null || !(Math.Abs(b.angle) <= 20f) || !(b.length > 0f)) throw new FormatException("Track file: banking leans at most 20 degrees over a positive length.");
        foreach (var b in bumps)
            if (b == null || !(b.height >= 0f && b.height <= 0.6f) || !(b.wavelength >= 4f) || !(b.length > 0f)) throw new FormatException("Track file: bumps are 0 to 0.6 m high, at least 4 m apart, over a positive length.");
        foreach (var z in bridges)
            if (z == null || !(z.length > 0f)) throw new FormatException("Track file: every bridge has a positive length.");
        foreach (var z in tunnels)
            if (z == null || !(z.length > 0f)) throw new FormatException("Track file: every tunnel has a positive length.");
        foreach (var c in surfaces)
            if (c == null || !SurfaceKinds.Contains(c.surface) || !(c.length > 0f)) throw new FormatException($"Track file: a surfaces entry needs one of {string.Join(", ", SurfaceKinds)} and a positive length, not '{c?.surface}'.");
        if (!VergeKinds.Contains(vergeSurface)) throw new FormatException($"Track file: vergeSurface is one of {string.Join(", ", VergeKinds)}, not '{vergeSurface}'.");
        if (scenery == null) throw new FormatException("Track file: scenery cannot be null.");
        if (!GroundKinds.Contains(scenery.ground)) throw new FormatException($"Track file: scenery.ground is one of {string.Join(", ", GroundKinds)}, not '{scenery.ground}'.");
        if (!TreeKinds.Contains(scenery.treeKind)) throw new FormatException($"Track file: scenery.treeKind is one of {string.Join(", ", TreeKinds)}, not '{scenery.treeKind}'.");
        if (scenery.embankment is not ("Grass" or "Rock" or "Sand")) throw new FormatException($"Track file: scenery.embankment is Grass, Rock or Sand, not '{scenery.embankment}'.");
        if (scenery.trees is < 0 or > 2000 || scenery.rocks is < 0 or > 2000 || scenery.buildings is < 0 or > 500 || scenery.mountains is < 0 or > 100)
            throw new FormatException("Track file: scenery counts are 0 to 2000 trees or rocks, 500 buildings, 100 mountains.");
        if (unlockedBy == null) throw new FormatException("Track file: unlockedBy cannot be null.");
        foreach (var (type, table) in rewards)
        {
            if (!Enum.TryParse<RaceManager.RaceType>(type, ignoreCase: false, out _) || int.TryParse(type, out _))
                throw new FormatException($"Track file: rewards names no race type: '{type}'.");
            if (table == null || table.Any(r => r == null || r.currency < 0 || r.vehicleUnlock == null || r.trackUnlock == null))
                throw new FormatException($"Track file: rewards of {type} need entries with a currency of 0 or more.");
        }
    }
}
