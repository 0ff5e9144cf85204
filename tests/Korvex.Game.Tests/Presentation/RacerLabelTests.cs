/*
 * Checks the small displays around a race: name tags, minimap markers, the frame rate readout,
 * pulsing text and the waypoint arrow. Tests that need racers use a HudWorld, where they place
 * vehicles and set ranks or race flags by hand; the readout and the text need only the plain test
 * engine. The widgets react when the world is stepped, so a test changes its inputs, steps, and
 * then reads the result. Components that depend on others are put together on an inactive object
 * or given a step before they are used.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using Color = Korvex.Engine.Mathematics.Color;

namespace Korvex.Game.Tests.Presentation;

public sealed class RacerLabelTests
{
    /// <summary>A name tag over the opponent at <paramref name="ahead"/> metres in front of the player (tag offset zero, so the distance is exact).</summary>
    private static (RacerName tag, Statistics opponent) Tag(HudWorld w, float ahead, int opponentRank, int playerRank, RacerName.DisplayMode mode = RacerName.DisplayMode.OnlyRankAhead)
    {
        // Racers[1] serves as the opponent, so the world must hold at least two racers.
        var opponent = w.Racers[1];
        w.Player.SceneObject.Transform.Position = Vector3.Zero;
        opponent.SceneObject.Transform.Position = new Vector3(0f, 0f, ahead);
        var tagObject = new SceneObject("Tag");
        // Kept inactive until the options and the three text lines are in place, so the tag does
        // not wake up with empty fields.
        tagObject.SetActive(false);
        var tag = tagObject.AddComponent<RacerName>();
        tag.displayMode = mode;
        tag.positionOffset = Vector3.Zero;
        tag.racerPosition = Line(tagObject, "Position");
        tag.racerName = Line(tagObject, "Name");
        tag.racerDistance = Line(tagObject, "Distance");
        tagObject.SetActive(true);
        tag.target = opponent.SceneObject;
        tag.Initialize();
        w.Ranks.CancelInvoke(); // the test sets the ranks
        opponent.rank = opponentRank;
        w.Player.rank = playerRank;
        return (tag, opponent);
    }

    private static TextMesh Line(SceneObject tag, string name) => new SceneObject(name, tag.Transform).AddComponent<TextMesh>();

    /// <summary>
    /// Judged by the name line alone; the position and distance lines are not looked at.
    /// </summary>
    private static bool Visible(RacerName tag) => tag.racerName!.SceneObject.ActiveSelf;

    /// <summary>
    /// Three conditions must hold together: a rank exactly one better than the player's, a place in
    /// front on the road, and at most 30 m between them. The limit is inclusive, so 30 shows and
    /// 30.1 does not.
    /// </summary>
    [Theory]
    [InlineData(10f, 2, 3, true)]   // directly ahead in the standings and in front
    [InlineData(10f, 1, 3, false)]  // two places ahead
    [InlineData(10f, 4, 3, false)]  // behind in the standings
    [InlineData(-10f, 2, 3, false)] // behind the player on the road
    [InlineData(30f, 2, 3, true)]
    [InlineData(30.1f, 2, 3, false)]
    public void Only_the_racer_directly_ahead_within_thirty_metres_shows_its_tag(float ahead, int opponentRank, int playerRank, bool shown)
    {
        using var w = new HudWorld(3);
        w.Switch(RaceManager.RaceState.Racing);
        var (tag, _) = Tag(w, ahead, opponentRank, playerRank);
        w.Step();
        Assert.Equal(shown, Visible(tag));
    }

    [Fact]
    public void Always_display_shows_any_opponent_in_front_and_tags_hide_outside_racing()
    {
        using var w = new HudWorld(3);
        w.Switch(RaceManager.RaceState.Racing);
        // Rank 1 against 3 would hide the tag in the default mode of the helper, so the mode alone
        // makes it visible here.
        var (tag, _) = Tag(w, 12.9f, 1, 3, RacerName.DisplayMode.AlwaysDisplay);
        w.Step();
        Assert.True(Visible(tag));
        // The distance is cut, not rounded: 12.9 m reads "12M".
        Assert.Equal(("1", "Rival 1", "12M"), (tag.racerPosition!.Text, tag.racerName!.Text, tag.racerDistance!.Text));
        w.Switch(RaceManager.RaceState.Paused);
        w.Step();
        Assert.False(Visible(tag));
    }

    [Fact]
    public void Tag_rides_above_its_vehicle_with_the_vehicle_heading()
    {
        using var w = new HudWorld(2);
        var opponent = w.Racers[1].SceneObject;
        opponent.Transform.SetPositionAndRotation(new Vector3(4f, 0f, 8f), MathEx.Euler(0f, 90f, 0f));
        var tag = new SceneObject("Tag").AddComponent<RacerName>();
        tag.target = opponent;
        tag.Initialize();
        Assert.Equal(opponent.Transform, tag.Transform.Parent);
        // Turned by 90 degrees the vehicle faces +X, yet the tag is expected 0.5 along +Z and 1.5
        // up from (4, 0, 8), so that half metre does not run along the heading.
        Assert.True(Vector3.Distance(new Vector3(4f, 1.5f, 8.5f), tag.Transform.Position) < 1e-4f);
        Assert.Equal(90f, MathEx.Wrap360(tag.Transform.EulerAngles.Y), 2);
        // The test never assigns player; the tag has to have found it by itself.
        Assert.Same(w.Player.SceneObject, tag.player);
    }

    [Fact]
    public void Minimap_marker_hovers_at_a_fixed_height_and_keeps_only_the_heading()
    {
        using var w = new HudWorld(2);
        var racer = w.Racers[1].SceneObject;
        racer.Transform.SetPositionAndRotation(new Vector3(1f, 3f, 2f), MathEx.Euler(0f, 0f, 0f));
        var marker = new SceneObject("Marker").AddComponent<RacerPointer>();
        marker.target = racer;
        // The first step takes the marker to the racer's first pose, so the check after the second
        // step shows that it follows and is not merely placed once.
        w.Step();
        racer.Transform.SetPositionAndRotation(new Vector3(5f, 9f, 7f), MathEx.Euler(20f, 135f, 10f));
        w.Step();
        Assert.Equal(new Vector3(5f, 28f, 7f), marker.Transform.Position);
        var e = marker.Transform.EulerAngles;
        // DeltaAngle measures across the wrap, so an angle read as 359.999 counts as nearly 0
        // instead of failing.
        Assert.True(MathF.Abs(MathEx.DeltaAngle(e.X, 0f)) < 0.01f && MathF.Abs(MathEx.DeltaAngle(e.Z, 0f)) < 0.01f);
        Assert.True(MathF.Abs(MathEx.DeltaAngle(e.Y, 135f)) < 12f); // the yaw part of a tilted rotation
    }

    /// <summary>
    /// The three rates lie clear of the band edges at 20 and 30, which the next test covers. Sample
    /// is called directly, so no averaging stands between the rate and the text.
    /// </summary>
    [Theory]
    [InlineData(45f, 0f, 1f, 0f, "45 FPS")]
    [InlineData(25f, 1f, 0.92f, 0.016f, "25 FPS")]
    [InlineData(10f, 1f, 0f, 0f, "10 FPS")]
    public void Frame_rate_colour_bands(float fps, float r, float g, float b, string text)
    {
        using var world = new GameTestEngine();
        var counter = new SceneObject("FPS").AddComponent<FramerateCounter>();
        var label = counter.SceneObject.AddComponent<Label>();
        world.Step();
        counter.Sample(fps);
        Assert.Equal((text, new Color(r, g, b)), (label.Text, label.Color));
    }

    /// <summary>
    /// An edge value belongs to neither neighbouring band and leaves the colour alone. A first
    /// sample of 30 therefore keeps the starting colour, and after 45 has turned the label green,
    /// 30 keeps it green.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(20f)]
    public void Frame_rate_exactly_on_a_band_edge_keeps_the_colour(float fps)
    {
        using var world = new GameTestEngine();
        var counter = new SceneObject("FPS").AddComponent<FramerateCounter>();
        var label = counter.SceneObject.AddComponent<Label>();
        world.Step();
        counter.Sample(fps);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), label.Color); // still the starting transparent black
        counter.Sample(45f);
        counter.Sample(fps);
        Assert.Equal(Color.Green, label.Color);
    }

    [Fact]
    public void Frame_rate_readout_averages_each_half_second_and_toggles_with_its_key()
    {
        using var world = new GameTestEngine();
        var o = new SceneObject("FPS");
        o.SetActive(false);
        var label = o.AddComponent<Label>();
        var counter = o.AddComponent<FramerateCounter>();
        o.SetActive(true);
        // Just over one averaging period of half a second, enough for one readout: 1 / 0.02 s
        // gives 50. The text is filled in although the label is still hidden, so the key only has
        // to switch its visibility.
        world.RunFor(0.6f);
        Assert.Equal("50 FPS", label.Text); // 0.02 s frames
        Assert.False(label.Enabled);
        world.Engine.Input.Feed.Press(Key.F3);
        world.Step();
        Assert.True(label.Enabled);
    }

    [Fact]
    public void Pulsing_text_rises_and_falls_on_real_time()
    {
        using var world = new GameTestEngine();
        var label = new SceneObject("Press").AddComponent<Label>();
        label.Text = "PRESS START";
        label.SceneObject.AddComponent<TextAlpha>();
        var alphas = new List<float>();
        Time.TimeScale = 0f; // pulses while the game is stopped
        // Fifty frames of 0.02 s cover one second, in which the alpha must come close to both ends
        // of its range.
        for (int i = 0; i < 50; i++) { world.Step(); alphas.Add(label.Color.A); }
        Assert.True(alphas.Max() > 0.95f && alphas.Min() < 0.05f);
        // Only the alpha may pulse; the colour itself stays as it was.
        Assert.Equal(1f, label.Color.R);
    }

    [Fact]
    public void Waypoint_arrow_points_at_the_next_node_only_while_the_race_runs()
    {
        using var w = new HudWorld(1);
        // Nothing hands this object to the component added below; the name is the only link
        // between them, so it must exist under exactly this name.
        var arrow = new SceneObject("WaypointArrow");
        var node = new SceneObject("Node");
        node.Transform.Position = new Vector3(50f, 3f, 0f); // due east
        w.Player.path.Add(node);
        w.Player.currentNodeNumber = 0;
        w.Player.SceneObject.AddComponent<WaypointArrow>();
        w.Step();
        Assert.False(arrow.ActiveSelf);
        w.Race.raceStarted = true;
        // Gives the arrow time to turn all the way east, as the heading is then checked to one
        // decimal.
        w.RunFor(5f);
        Assert.True(arrow.ActiveSelf);
        var e = arrow.Transform.EulerAngles;
        Assert.Equal(90f, MathEx.Wrap360(e.Y), 1);
        // The node lies 3 m up at a distance of 50 m, which would tilt the arrow by about 3.4
        // degrees; a pitch of 0 shows that the height is ignored.
        Assert.Equal(0f, e.X, 3);
        // raceStarted stays true, so it is the completed flag alone that must hide the arrow.
        w.Race.raceCompleted = true;
        w.Step();
        Assert.False(arrow.ActiveSelf);
    }
}
