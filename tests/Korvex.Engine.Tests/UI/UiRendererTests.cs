using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class UiRendererTests
{
    private static float Area(UiDrawList list, UiDrawCommand c)
    {
        float a = 0;
        for (int i = c.FirstVertex; i < c.FirstVertex + c.VertexCount; i += 3)
        {
            var p0 = list.Vertices[i].Position; var p1 = list.Vertices[i + 1].Position; var p2 = list.Vertices[i + 2].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) * 0.5f;
        }
        return a;
    }

    // The drawn area is the fill fraction of the rectangle: bars of 200×100, and dials of 100×100 at whole
    // eighths (a radial fill sweeps an angle, so only those cut a square into equal areas).
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 200)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 200)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 200)]
    [InlineData(FillMethod.Radial360, 2, 0.125f, 100)]
    [InlineData(FillMethod.Radial360, 0, 0.625f, 100)]
    [InlineData(FillMethod.Radial360, 1, 0.375f, 100)]
    [InlineData(FillMethod.Radial360, 3, 1f, 100)]
    public void Filled_images_draw_their_fraction(FillMethod method, int origin, float fill, float width)
    {
        using var kit = new UiTestKit();
        var img = UIFactory.Image("bar", kit.Canvas.Transform, Color.Red, new Vector2(width, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = fill;
        var list = new UiDrawList();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        var cmd = Assert.Single(list.Commands);
        Assert.Equal(width * 100 * fill, Area(list, cmd), 0);
    }

    [Fact]
    public void Horizontal_fill_from_the_left_keeps_the_left_part_and_its_texture_coordinates()
    {
        using var kit = new UiTestKit();
        var img = UIFactory.Image("bar", kit.Canvas.Transform, Color.White, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        img.FillAmount = 0.5f;
        var list = new UiDrawList();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        var xs = list.Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(540, xs.Min(), 2);
        Assert.Equal(640, xs.Max(), 2);
        Assert.Equal(0.5f, list.Vertices.Max(v => v.Uv.X), 3);
        // Window coordinates from the top: the 100-high image centred on 720 rows spans rows 310..410.
        Assert.Equal(310, list.Vertices.Min(v => v.Position.Y), 2);
    }

    [Fact]
    public void Alpha_of_groups_and_panels_multiplies_and_hidden_things_are_not_drawn()
    {
        using var kit = new UiTestKit();
        var panel = UIFactory.Panel("panel", kit.Canvas.Transform, new Color(0, 0, 0, 0.5f), new Vector2(300, 300));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UIFactory.Label("title", panel.Transform, "Pause", 30, TextAnchor.MiddleCenter);
        var hidden = UIFactory.Image("hidden", panel.Transform, Color.White);
        hidden.SceneObject.SetActive(false);
        var off = UIFactory.Image("off", panel.Transform, Color.White);
        off.Enabled = false;
        var list = new UiDrawList();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        Assert.Equal(2, list.Commands.Count);
        Assert.Equal(0.25f, list.Commands[0].Color.A, 3);
        var text = list.Commands[1];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Equal("Pause", text.Text);
        Assert.Equal(0.5f, text.Color.A, 3);
        // Centred: 5 characters of 0.55 × 30 wide around x = 640.
        Assert.Equal(640 - 5 * 0.55f * 30 / 2, text.Position.X, 1);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_inside_long_words()
    {
        var lines = new List<string>();
        TextLayout.BreakLines("one two three\nfour abcdefghij", wrap: true, maxWidth: 8, s => s.Length, lines);
        Assert.Equal(new[] { "one two", "three", "four", "abcdefgh", "ij" }, lines);
        lines.Clear();
        TextLayout.BreakLines("one two three", wrap: false, maxWidth: 8, s => s.Length, lines);
        Assert.Equal(new[] { "one two three" }, lines);
    }
}
