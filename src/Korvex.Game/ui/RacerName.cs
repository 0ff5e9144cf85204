using System.Globalization;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The floating name tag over an opponent: its position, name and distance, shown while racing when the opponent
/// is in front of the player within <see cref="visibleDistance"/> (and, by default, only for the racer directly
/// ahead in the standings). Created for each opponent by the race manager, which sets <see cref="target"/> and
/// calls <see cref="Initialize"/>.
/// </summary>
public sealed class RacerName : Component
{
    public enum DisplayMode { OnlyRankAhead = 0, AlwaysDisplay = 1 }

    public DisplayMode displayMode = DisplayMode.OnlyRankAhead;
    public SceneObject? target;
    public Statistics? target_stats;
    public TextMesh? racerPosition, racerName, racerDistance;
    public Vector3 positionOffset = new(0f, 1.5f, 0.5f);
    public float visibleDistance = 30f;
    public SceneObject? player;
    /// <summary>Set once <see cref="Initialize"/> has placed the tag.</summary>
    public bool initialized;

    private Statistics? _playerStats;

    /// <summary>Places the tag above its vehicle, parents it there and finds the racers' statistics.</summary>
    public void Initialize()
    {
        if (target == null) return;
        Transform.Position = target.Transform.LocalPosition + positionOffset;
        var own = Transform.EulerAngles;
        Transform.Rotation = MathEx.Euler(own.X, target.Transform.EulerAngles.Y, own.Z);
        Transform.SetParent(target.Transform, worldPositionStays: true);
        target_stats = target.GetComponent<Statistics>();
        initialized = true;
        player = SceneObject.FindWithTag("Player");
        _playerStats = player?.GetComponent<Statistics>();
    }

    /// <summary>Straight-line distance from the tag to the player's vehicle, metres.</summary>
    public float GetDistanceFromPlayer() => player == null ? float.PositiveInfinity : Vector3.Distance(Transform.Position, player.Transform.Position);

    /// <summary>True when the tag's vehicle lies behind the player (negative forward component in the player's axes).</summary>
    public bool IsPlayerAhead()
    {
        if (player == null || target == null) return false;
        return player.Transform.InverseTransformPoint(target.Transform.Position).Z < 0f;
    }

    protected override void OnUpdate()
    {
        if (player == null || target == null) return;
        _playerStats ??= player.GetComponent<Statistics>();
        bool show = ShouldShow();
        if (show) Display();
        var race = RaceManager.instance;
        bool active = show && race != null && race._raceState == RaceManager.RaceState.Racing && !UnderHud();
        if (active) KeepScreenSize();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf != active) child.SetActive(active);
        }
    }

    /// <summary>The tag's size on screen stays about the same near and far: small beside a close car, readable at 30 m.</summary>
    public float screenScaleDistance = 11f;

    private void KeepScreenSize()
    {
        var camera = CameraManager.instance?.playerCamera;
        if (camera == null || !camera.IsActiveAndEnabled) return;
        float k = MathEx.Clamp(Vector3.Distance(camera.Transform.Position, Transform.Position) / screenScaleDistance, 0.6f, 2.6f);
        var parentScale = Transform.Parent?.LossyScale ?? Vector3.One;
        Transform.LocalScale = new Vector3(k / parentScale.X, k / parentScale.Y, k / parentScale.Z);
    }

    /// <summary>Whether the tag would show under one of the HUD's panels from the camera drawing the race.</summary>
    private bool UnderHud()
    {
        var ui = RaceUI.instance;
        var camera = CameraManager.instance?.playerCamera;
        if (ui == null || camera == null || !camera.IsActiveAndEnabled) return false;
        foreach (var line in (ReadOnlySpan<TextMesh?>)[racerPosition, racerDistance])
        {
            if (line == null) continue;
            var p = camera.WorldToScreenPoint(line.Transform.Position);
            if (p.Z > 0f && ui.HudCovers(new Vector2(p.X, p.Y))) return true;
        }
        return false;
    }

    private bool ShouldShow()
    {
        bool near = GetDistanceFromPlayer() <= visibleDistance && !IsPlayerAhead();
        if (!near) return false;
        if (displayMode == DisplayMode.AlwaysDisplay) return true;
        return target_stats != null && _playerStats != null && target_stats.rank == _playerStats.rank - 1;
    }

    // What the lines show, so that an unchanged number is not formatted into a new text every frame.
    private int _shownRank = int.MinValue, _shownMetres = int.MinValue;
    // The texts of ranks and of distances up to a kilometre, made once for all tags: a tag counting the metres
    // to the player makes no new string each metre.
    private static readonly string?[] s_ranks = new string?[PreferenceKeys.MaxOpponents + 2];
    private static readonly string?[] s_metres = new string?[1000];

    private static string Cached(string?[] texts, int value, string unit) =>
        (uint)value < (uint)texts.Length
            ? texts[value] ??= value.ToString(CultureInfo.InvariantCulture) + unit
            : value.ToString(CultureInfo.InvariantCulture) + unit;

    /// <summary>Writes the tag's three lines: rank, name and whole metres to the player ("23M").</summary>
    public void Display()
    {
        if (target_stats == null) return;
        if (racerPosition != null && (target_stats.rank != _shownRank || racerPosition.Text.Length == 0))
        {
            _shownRank = target_stats.rank;
            racerPosition.Text = Cached(s_ranks, _shownRank, "");
        }
        if (racerName != null) racerName.Text = target_stats.racerDetails.racerName;
        if (racerDistance != null)
        {
            int metres = (int)GetDistanceFromPlayer();
            if (metres != _shownMetres || racerDistance.Text.Length == 0)
            {
                _shownMetres = metres;
                racerDistance.Text = Cached(s_metres, metres, "M");
            }
        }
    }
}
