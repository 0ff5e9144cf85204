using System.Globalization;
using System.Numerics;

namespace Korvex;

/// <summary>One fault of a track file, at a place along the lap when it has one.</summary>
public sealed record TrackProblem(float? at, string message)
{
    public override string ToString() => at is float d
        ? string.Create(CultureInfo.InvariantCulture, $"at {d:0} m: {message}")
        : message;
}

/// <summary>
/// Checks a parsed track file for what the parser cannot see: a centre line that runs into itself without a bridge
/// over it, a road that turns tighter than its width allows, a grid that does not fit on the straight before the line,
/// and checkpoints or stretches that lie off the lap or out of order. A track with any problem is not raced.
/// </summary>
public static class TrackChecker
{
    /// <summary>Height a bridge's road must clear over the road beneath it, metres.</summary>
    public const float BridgeClearance = 6f;
    /// <summary>Height a road passing over a tunnel must clear over the road in it: the tunnel, its cover and the deck.</summary>
    public const float TunnelClearance = TrackScenery.TunnelHeight + TrackScenery.TunnelCover + TrackScenery.DeckDepth + 0.4f;
    /// <summary>Most the road may turn between the line and the grid's last slot, degrees.</summary>
    public const float GridMaxTurn = 60f;
    private const int Step = 2;

    /// <summary>Every problem of <paramref name="def"/>, in order along the lap; empty for a good track.</summary>
    public static List<TrackProblem> Check(TrackDefinition def)
    {
        var problems = new List<TrackProblem>();
        var track = TrackGenerator.Sample(def);
        CheckPlaces(def, track.length, problems);
        CheckTurns(track, problems);
        CheckCrossings(track, problems);
        CheckTunnels(track, problems);
        CheckGrid(track, problems);
        if (def.unlockedBy.Length > 0 && !TrackLibrary.Exists(def.unlockedBy))
            problems.Add(new TrackProblem(null, $"unlockedBy names no track: '{def.unlockedBy}' (tracks: {string.Join(", ", TrackLibrary.Names)})"));
        problems.Sort((a, b) => (a.at ?? -1f).CompareTo(b.at ?? -1f));
        return problems;
    }

    /// <summary>Parses and checks a track file's text; a fault of either kind throws <see cref="FormatException"/> listing them all.</summary>
    public static TrackDefinition ParseChecked(string json)
    {
        var def = TrackDefinition.Parse(json);
        var problems = Check(def);
        if (problems.Count > 0) throw new FormatException(string.Join("; ", problems));
        return def;
    }

    private static string M(float v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static void CheckPlaces(TrackDefinition def, float lap, List<TrackProblem> problems)
    {
        void OnLap(string what, float at)
        {
            if (!(at >= 0f && at < lap)) problems.Add(new TrackProblem(at, $"{what} lies off the lap (0 to {M(lap)} m)"));
        }
        for (int k = 0; k < def.checkpoints.Length; k++)
        {
            var c = def.checkpoints[k];
            OnLap($"checkpoint {k + 1}", c.at);
            if (k > 0 && c.at <= def.checkpoints[k - 1].at)
                problems.Add(new TrackProblem(c.at, $"checkpoint {k + 1} comes before checkpoint {k} (at {M(def.checkpoints[k - 1].at)} m): list them in driving order"));
        }
        for (int k = 0; k < def.nitroTriggers.Length; k++) OnLap($"nitro trigger {k + 1}", def.nitroTriggers[k].at);
        for (int k = 0; k < def.brakeZones.Length; k++) OnLap($"brake zone {k + 1}", def.brakeZones[k].at);
        for (int k = 0; k < def.roadWidths.Length; k++) OnLap($"road width {k + 1}", def.roadWidths[k].at);
        for (int k = 0; k < def.banking.Length; k++) OnLap($"banking {k + 1}", def.banking[k].at);
        for (int k = 0; k < def.surfaces.Length; k++) OnLap($"surface {k + 1}", def.surfaces[k].at);
        for (int k = 0; k < def.bumps.Length; k++) OnLap($"bumps {k + 1}", def.bumps[k].at);
        for (int k = 0; k < def.bridges.Length; k++) OnLap($"bridge {k + 1}", def.bridges[k].at);
        for (int k = 0; k < def.tunnels.Length; k++) OnLap($"tunnel {k + 1}", def.tunnels[k].at);
        if (!(def.timeTrialStart > 0f && def.timeTrialStart < lap * 0.5f))
            problems.Add(new TrackProblem(null, $"timeTrialStart must lie 0 to {M(lap * 0.5f)} m before the line, not {M(def.timeTrialStart)} m"));
    }

    /// <summary>Radius of the horizontal circle through three points, metres (infinite on a straight).</summary>
    public static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        var p = new Vector2(a.X, a.Z); var q = new Vector2(b.X, b.Z); var r = new Vector2(c.X, c.Z);
        float ab = Vector2.Distance(p, q), bc = Vector2.Distance(q, r), ca = Vector2.Distance(r, p);
        float cross = MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X));
        return cross < 1e-6f ? float.PositiveInfinity : ab * bc * ca / (2f * cross);
    }

    private static void CheckTurns(GeneratedTrack track, List<TrackProblem> problems)
    {
        int n = track.centre.Length;
        const int span = 3;
        float worst = float.PositiveInfinity, need = 0f;
        int worstAt = -1;
        for (int k = 0; k <= n; k++)
        {
            bool tight = false;
            if (k < n)
            {
                float r = Radius(track.centre[(k - span + n) % n], track.centre[k], track.centre[(k + span) % n]);
                // The inside edge of road, verge and barrier would fold over itself.
                float inner = track.halfWidth[k] + track.definition.vergeWidth + 0.5f;
                tight = r < inner;
                if (tight && r < worst) { worst = r; worstAt = k; need = inner; }
            }
            if (!tight && worstAt >= 0)
            {
                problems.Add(new TrackProblem(track.distance[worstAt], $"the road turns tighter (radius {worst:0.0} m) than its width allows (at least {need:0.0} m)"));
                worst = float.PositiveInfinity;
                worstAt = -1;
            }
        }
    }

    private static void CheckCrossings(GeneratedTrack track, List<TrackProblem> problems)
    {
        var def = track.definition;
        int n = track.centre.Length;
        var reported = new List<(float a, float b)>();
        for (int i = 0; i < n; i += Step)
            for (int j = i + Step; j < n; j += Step)
            {
                float reach = track.halfWidth[i] + track.halfWidth[j] + 2f * def.vergeWidth + 1f;
                float along = track.distance[j] - track.distance[i];
                if (MathF.Min(along, track.length - along) < 2f * reach + 20f) continue;
                var a = track.centre[i]; var b = track.centre[j];
                float dx = a.X - b.X, dz = a.Z - b.Z;
                if (dx * dx + dz * dz >= reach * reach) continue;
                float above = MathF.Abs(a.Y - b.Y);
                bool upperOnBridge = a.Y > b.Y ? track.bridge[i] : track.bridge[j];
                bool lowerInTunnel = a.Y > b.Y ? track.tunnel[j] : track.tunnel[i];
                float clearance = lowerInTunnel ? TunnelClearance : BridgeClearance;
                if (upperOnBridge && above >= clearance) continue;
                float da = track.distance[i], db = track.distance[j];
                if (reported.Any(r => Near(r.a, da, track.length) && Near(r.b, db, track.length))) continue;
                reported.Add((da, db));
                problems.Add(new TrackProblem(da, !upperOnBridge
                    ? $"the road runs into itself at {M(db)} m without a bridge"
                    : lowerInTunnel
                        ? $"the road crosses over a tunnel at {M(db)} m on a bridge only {above:0.0} m above it (at least {clearance:0.0} m)"
                        : $"the road crosses itself at {M(db)} m on a bridge only {above:0.0} m above it (at least {BridgeClearance:0} m)"));
            }

        static bool Near(float x, float y, float lap)
        {
            float d = MathF.Abs(x - y);
            return MathF.Min(d, lap - d) < 80f;
        }
    }

    /// <summary>A tunnel stands on the ground: none may run onto a bridge.</summary>
    private static void CheckTunnels(GeneratedTrack track, List<TrackProblem> problems)
    {
        var tunnels = track.definition.tunnels;
        for (int k = 0; k < tunnels.Length; k++)
            for (int s = 0; s < track.centre.Length; s++)
            {
                if (!track.bridge[s] || TrackGenerator.Into(track.distance[s], tunnels[k].at, tunnels[k].length, track.length) < 0f) continue;
                problems.Add(new TrackProblem(track.distance[s], $"tunnel {k + 1} runs onto a bridge: a tunnel stands on the ground"));
                break;
            }
    }

    private static void CheckGrid(GeneratedTrack track, List<TrackProblem> problems)
    {
        var g = track.definition.grid;
        int rows = (g.slots + 1) / 2;
        float back = g.firstRow + (rows - 1) * g.rowSpacing + (g.slots > 1 ? g.rowSpacing * 0.5f : 0f);
        if (back >= track.length * 0.5f)
        {
            problems.Add(new TrackProblem(-back, $"the grid of {g.slots} slots reaches {M(back)} m back from the line, more than half the lap"));
            return;
        }
        var def = track.definition;
        if (def.checkpoints.Length > 0 && def.checkpoints.Max(c => c.at) is var last && last < track.length && back > track.length - last)
            problems.Add(new TrackProblem(-back, $"the grid of {g.slots} slots reaches {M(back)} m back, past the checkpoint at {M(last)} m ({M(track.length - last)} m before the line)"));
        var (_, lineForward) = TrackGenerator.At(track, 0f);
        for (float d = 0f; d <= back; d += TrackGenerator.SampleSpacing)
        {
            var (_, f) = TrackGenerator.At(track, -d);
            float turn = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(f.X, f.Z)), Vector2.Normalize(new Vector2(lineForward.X, lineForward.Z))), -1f, 1f)) * (180f / MathF.PI);
            if (turn > GridMaxTurn)
            {
                problems.Add(new TrackProblem(-d, $"the grid of {g.slots} slots does not fit before the line: the road turns {turn:0}° by {M(d)} m back, and the last slot stands {M(back)} m back"));
                return;
            }
        }
        for (float d = g.firstRow; d <= back; d += g.rowSpacing * 0.5f)
        {
            float half = track.halfWidth[TrackGenerator.SampleAt(track, -d)];
            if (g.columnOffset + 1.2f > half)
            {
                problems.Add(new TrackProblem(-d, $"grid slots {g.columnOffset:0.0} m either side of the centre stand off the {2f * half:0.0} m road"));
                return;
            }
        }
    }
}
