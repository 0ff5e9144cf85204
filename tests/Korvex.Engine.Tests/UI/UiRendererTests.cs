/*
 * Turns canvases into a UiDrawList with UiRenderer.Build and checks the commands and vertices
 * without opening a window. Text is measured by ApproximateTextMeasurer, where a character is 0.55
 * of the font size wide, so expected positions can be worked out by hand. Several tests pass the
 * same list to Build again, and rely on a build replacing what the list held. The clamping of
 * Image.FillAmount and the line breaking of TextLayout are tested directly, without a canvas.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class UiRendererTests
{
    /// <summary>
    /// Sums the triangles of one command. The vertices are read as consecutive triples, and a
    /// triangle's area is half the absolute cross product of two edges, so its winding does not
    /// matter: (0,0), (200,0), (0,100) gives |200 × 100 - 0 × 0| / 2 = 10000. Overlapping triangles
    /// count twice, so a fill that draws over itself also gives a wrong sum.
    /// </summary>
    private static float Area(UiDrawList list, UiDrawCommand c)
    {
        float a = 0;
        // The range starts at FirstVertex because all commands share one vertex list.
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
        // A 200-wide bar filled to 0.25 must cover 200 × 100 × 0.25 = 5000, and a 100-wide dial at
        // 0.625 must cover 6250. Both sides are rounded to whole units, which absorbs float error.
        Assert.Equal(width * 100 * fill, Area(list, cmd), 0);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a clamp made of two plain
    /// comparisons would let it through.
    /// </summary>
    [Theory]
    [InlineData(1.0000001f, 1f)] // a sum of hundred steps of 0.01 overshoots or falls short by a rounding error
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped(float set, float read)
    {
        // The image has no scene object, so the setter has to clamp on its own.
        var img = new Image { FillAmount = set };
        Assert.Equal(read, img.FillAmount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_half_radial_fill_from_the_top_covers_the_side_it_sweeps_to(bool clockwise)
    {
        using var kit = new UiTestKit();
        var img = UIFactory.Image("dial", kit.Canvas.Transform, Color.White, new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        // Origin 2 is the top for a radial fill, which the ranges checked below depend on.
        img.FillOrigin = 2;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.5f;
        var list = new UiDrawList();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        var xs = list.Vertices.Select(v => v.Position.X).ToArray();
        // The dial spans 590..690 around x = 640. Half a turn clockwise from the top covers the
        // right half, 640..690, and the other direction covers the left half, 590..640.
        if (clockwise) { Assert.Equal(640, xs.Min(), 2); Assert.Equal(690, xs.Max(), 2); }
        else { Assert.Equal(590, xs.Min(), 2); Assert.Equal(640, xs.Max(), 2); }
    }

    [Fact]
    public void Horizontal_fill_from_the_left_keeps_the_left_part_and_its_texture_coordinates()
    {
        using var kit = new UiTestKit();
        var img = UIFactory.Image("bar", kit.Canvas.Transform, Color.White, new Vector2(200, 100));
        img.Type = ImageType.Filled;
        // Method and origin keep their defaults, so this also pins those to a horizontal fill from
        // the left. The bar spans 540..740, and half of it ends at 640.
        img.FillAmount = 0.5f;
        var list = new UiDrawList();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        var xs = list.Vertices.Select(v => v.Position.X).ToArray();
        Assert.Equal(540, xs.Min(), 2);
        Assert.Equal(640, xs.Max(), 2);
        // The largest U is 0.5 and not 1: the fill crops the texture instead of squeezing the
        // whole of it into the visible half.
        Assert.Equal(0.5f, list.Vertices.Max(v => v.Uv.X), 3);
        // Window coordinates from the top: the 100-high image centred on 720 rows spans rows 310..410.
        Assert.Equal(310, list.Vertices.Min(v => v.Position.Y), 2);
    }

    [Fact]
    public void Alpha_of_groups_and_panels_multiplies_and_hidden_things_are_not_drawn()
    {
        using var kit = new UiTestKit();
        var panel = UIFactory.Panel("panel", kit.Canvas.Transform, new Color(0, 0, 0, 0.5f), new Vector2(300, 300));
        // The group's alpha multiplies that of the panel and of the label inside it: 0.5 × 0.5 =
        // 0.25 for the panel, 1 × 0.5 = 0.5 for the text.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = UIFactory.Label("title", panel.Transform, "Pause", 30, TextAnchor.MiddleCenter);
        var hidden = UIFactory.Image("hidden", panel.Transform, Color.White);
        hidden.SceneObject.SetActive(false);
        var off = UIFactory.Image("off", panel.Transform, Color.White);
        off.Enabled = false;
        var list = new UiDrawList();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        // Of the four elements two are left, parent before child. An inactive object and a
        // disabled component both drop out.
        Assert.Equal(2, list.Commands.Count);
        Assert.Equal(0.25f, list.Commands[0].Color.A, 3);
        var text = list.Commands[1];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Equal("Pause", text.Text.ToString());
        Assert.Equal(0.5f, text.Color.A, 3);
        // Centred: 5 characters of 0.55 × 30 wide around x = 640.
        Assert.Equal(640 - 5 * 0.55f * 30 / 2, text.Position.X, 1);

        // A shadow is drawn first, offset down and right on the window.
        label.ShadowColor = Color.Black;
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        Assert.Equal(3, list.Commands.Count);
        // The shadow takes index 1 and pushes the label's own text to index 2, so that the text
        // covers it. Y grows downwards in draw coordinates, so +2 is lower on the window.
        Assert.Equal(text.Position + new Vector2(2, 2), list.Commands[1].Position);
        Assert.Equal(0.5f, list.Commands[1].Color.A, 3);
    }

    [Fact]
    public void The_selected_widget_is_framed_so_the_focus_shows_on_any_background()
    {
        using var kit = new UiTestKit();
        var b = UIFactory.Button("Play", kit.Canvas.Transform, "", new Vector2(200, 60));
        var list = new UiDrawList();
        kit.Step();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        // The empty caption produces no command, which leaves just the button's image. The frame
        // drawn on selection is then the second command.
        Assert.Single(list.Commands);
        b.Select();
        kit.Step();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        Assert.Equal(2, list.Commands.Count);
        var frame = list.Commands[1];
        // Takes the frame's own vertices, as the list also holds those of the button.
        var xs = list.Vertices.Skip(frame.FirstVertex).Take(frame.VertexCount).Select(v => v.Position.X).ToArray();
        Assert.Equal(540 - 3, xs.Min(), 2); // just outside the 200-wide button
        kit.Engine.UI.SetSelected(null);
        kit.Step();
        UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        Assert.Single(list.Commands);
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_inside_long_words()
    {
        // Measures a character as one unit wide with a limit of 8, so widths can be counted by
        // eye. BreakLines returns start and length ranges into the text, which are cut out here
        // for comparing.
        static string[] Lines(string text, bool wrap)
        {
            var lines = new List<(int Start, int Length)>();
            TextLayout.BreakLines(text, wrap, maxWidth: 8, s => s.Length, lines);
            return lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();
        }
        // "one two" is 7 wide and " three" would make it 13, so the line breaks at the space,
        // which is dropped. The ten-letter word does not fit on a line of its own and is cut after
        // 8.
        Assert.Equal(new[] { "one two", "three", "four", "abcdefgh", "ij" }, Lines("one two three\nfour abcdefghij", wrap: true));
        Assert.Equal(new[] { "one two three" }, Lines("one two three", wrap: false));
        // Windows line ends, an empty line, a leading space and a word cut twice.
        Assert.Equal(new[] { "ab", "", "cd", "efghij", "abcdefgh", "abcdefgh", "ab" }, Lines("ab\r\n\r\n cd efghij\nabcdefghabcdefghab", wrap: true));
    }

    /// <summary>A clock rewritten every frame: each frame's picture shows its own text, and building it makes no garbage.</summary>
    [Fact]
    public void A_label_rewritten_every_frame_draws_its_current_text_without_allocating()
    {
        using var kit = new UiTestKit();
        var clock = UIFactory.Label("clock", kit.Canvas.Transform, "", 30, TextAnchor.MiddleLeft);
        // Ten characters of 0.55 × 30 to a line.
        var notes = UIFactory.Label("notes", kit.Canvas.Transform, "", 30, TextAnchor.UpperLeft, new Vector2(166, 200));
        notes.Wrap = true;
        var list = new UiDrawList();
        var buffer = new char[32];
        string[] Drawn() => list.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text.ToString()).ToArray();

        // Both labels are filled from the same buffer, and the second text overwrites the first
        // before Build runs. The clock shows the right number only because SetText keeps its own
        // copy of the characters.
        void Frame(int i)
        {
            i.TryFormat(buffer, out int n);
            clock.SetText(buffer.AsSpan(0, n));
            "lap time ".AsSpan().CopyTo(buffer);
            // "lap time " takes indexes 0 to 8, so the number starts at 9 and the whole text is 9
            // + n long.
            i.TryFormat(buffer.AsSpan(9), out n);
            notes.SetText(buffer.AsSpan(0, 9 + n));
            UiRenderer.Build(kit.Engine, list, ApproximateTextMeasurer.Instance);
        }
        // The first two frames run before counting starts, so storage that grows on first use has
        // already grown. Six digits are also longer than the four used in the counted loop.
        Frame(123456);
        Assert.Equal(["123456", "lap time", "123456"], Drawn());
        Frame(7);
        // "lap time 7" is exactly ten characters, 165 wide, and just fits into 166. The longer
        // numbers wrap onto a second line.
        Assert.Equal(["7", "lap time 7"], Drawn());
        // The counter covers the current thread alone, so work on other threads does not disturb
        // it. Drawn() allocates strings and therefore stays outside the counted stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1000; i < 1200; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(["1199", "lap time", "1199"], Drawn());
    }
}
