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

    /// <summary>Parses and checks a track file; a bad file throws <see cref="FormatException"/> naming the fault.</summary>
    public static TrackDefinition Parse(string json)
    {
        TrackDefinition? t;
        try { t = JsonSerializer.Deserialize(json, TrackJsonContext.Default.TrackDefinition); }
        catch (JsonException e) { throw new FormatException("Track file is not valid: " + e.Message, e); }
        if (t == null) throw new FormatException("Track file is empty.");
        t.Validate();
        return t;
    }

    private void Validate()
    {
        if (centreLine.Length < 4) throw new FormatException("Track file: centreLine needs at least 4 points.");
        foreach (var p in centreLine)
            if (p == null || p.Length != 3 || p.Any(v => !float.IsFinite(v))) throw new FormatException("Track file: every centreLine point is [x, y, z].");
        if (!(roadWidth > 0f) || vergeWidth < 0f || !(barrierHeight > 0f)) throw new FormatException("Track file: roadWidth and barrierHeight must be positive, vergeWidth not negative.");
        if (!(nodeSpacing >= 2f)) throw new FormatException("Track file: nodeSpacing must be at least 2 m.");
        if (grid.slots < 1 || grid.slots > RankManager.MaxRacers) throw new FormatException($"Track file: grid.slots must be 1 to {RankManager.MaxRacers}.");
        foreach (var c in checkpoints)
            if (c.type is not ("Speedtrap" or "TimeCheckpoint")) throw new FormatException($"Track file: checkpoint type '{c.type}' is neither Speedtrap nor TimeCheckpoint.");
        if (!(checkpointStartTime > 0f) || !float.IsFinite(checkpointStartTime)) throw new FormatException("Track file: checkpointStartTime must be a positive number of seconds.");
        foreach (var (type, table) in rewards)
        {
            if (!Enum.TryParse<RaceManager.RaceType>(type, ignoreCase: false, out _) || int.TryParse(type, out _))
                throw new FormatException($"Track file: rewards names no race type: '{type}'.");
            if (table == null || table.Any(r => r == null || r.currency < 0 || r.vehicleUnlock == null || r.trackUnlock == null))
                throw new FormatException($"Track file: rewards of {type} need entries with a currency of 0 or more.");
        }
    }
}
