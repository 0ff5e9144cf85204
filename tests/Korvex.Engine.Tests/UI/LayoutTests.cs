using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class LayoutTests
{
    // A 200×50 element pinned 20 units in from the top-right corner, and a full-width bar 40 units high at the
    // bottom with 10-unit margins, on a 1280×720 reference canvas matching width and height equally.
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.41421f)] // twice as wide, same height: half way on the log scale
    public void Elements_follow_the_reference_resolution(int w, int h, float scale)
    {
        using var kit = new UiTestKit(w, h);
        Assert.Equal(scale, kit.Canvas.ScaleFactor, 4);

        var pinned = UIFactory.Element("pinned", kit.Canvas.Transform);
        pinned.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 50));
        var r = pinned.ScreenRect;
        Assert.Equal(w - 20 * scale, r.Max.X, 2);
        Assert.Equal(h - 20 * scale, r.Max.Y, 2);
        Assert.Equal(200 * scale, r.Width, 2);
        Assert.Equal(50 * scale, r.Height, 2);

        var bar = UIFactory.Element("bar", kit.Canvas.Transform);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(-20, 40);
        bar.AnchoredPosition = new Vector2(0, 10);
        var b = bar.ScreenRect;
        Assert.Equal(10 * scale, b.Min.X, 2);
        Assert.Equal(w - 10 * scale, b.Max.X, 2);
        Assert.Equal(10 * scale, b.Min.Y, 2);
        Assert.Equal(40 * scale, b.Height, 2);
    }

    [Fact]
    public void Children_are_placed_in_their_parent_and_the_layout_follows_a_resize()
    {
        using var kit = new UiTestKit();
        var panel = UIFactory.Element("panel", kit.Canvas.Transform, new Vector2(400, 300)); // centred
        var child = UIFactory.Element("child", panel.Transform);
        child.Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(50, 20)); // bottom-left of the panel
        Assert.Equal(new UiRect(440 + 10, 210 + 10, 50, 20), child.ScreenRect);

        kit.Engine.ScreenWidth = 2560;
        kit.Engine.ScreenHeight = 1440;
        Assert.Equal(new UiRect((1280 - 400 + 20) , (720 - 300 + 20), 100, 40), child.ScreenRect);
    }

    [Fact]
    public void Rotation_turns_counter_clockwise_about_the_pivot_and_scale_applies()
    {
        using var kit = new UiTestKit();
        var needle = UIFactory.Element("needle", kit.Canvas.Transform);
        needle.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 10));
        needle.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var r = needle.ScreenRect;
        // Pointing right from the centre, turned a quarter: now pointing up from (640, 360).
        Assert.Equal(640, r.Center.X, 2);
        Assert.Equal(410, r.Center.Y, 2);
        Assert.Equal(10, r.Width, 2);
        Assert.Equal(100, r.Height, 2);

        needle.Transform.LocalEulerAngles = Vector3.Zero;
        needle.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(new UiRect(640, 355, 200, 10), needle.ScreenRect);
    }
}
