/*
 * Rebuilds the frame's draw list: Build goes through the canvases, Visit walks down each hierarchy
 * carrying placement and alpha, and AddImage or AddLabel appends what each graphic needs. Shapes
 * are worked out in the element's own space (origin at the pivot, y up), and ToScreen turns them
 * into window pixels at the last moment. Triangle commands point into one shared vertex list, so a
 * command's vertices must be added in one unbroken run. Drawing order is simply the order in which
 * commands are added. Line breaks and widths are kept on the label between frames.
 */
using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// Turns every active canvas into draw commands: canvases by sort order, and inside each the hierarchy depth
/// first (parents under children); inactive objects, disabled graphics and fully transparent ones are skipped.
/// Colours multiply the graphic's colour, its selectable's state tint, and the alpha of every canvas group and
/// panel animation above it.
/// </summary>
public static class UiRenderer
{
    public static void Build(EngineContext ctx, UiDrawList list, ITextMeasurer measurer)
    {
        list.Clear();
        var canvases = ctx.UI.Canvases;
        float screenH = ctx.ScreenHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var e = UiLayout.ForCanvas(c);
            // The element passed here is already the canvas's own, so root tells Visit not to lay
            // it out again as a child.
            Visit(c.SceneObject, e, 1f, root: true, list, measurer, screenH, ctx);
        }
    }

    private static void Visit(SceneObject o, in UiElement parent, float alpha, bool root, UiDrawList list, ITextMeasurer m, float screenH, EngineContext ctx)
    {
        if (!o.ActiveSelf) return;
        var e = root ? parent : UiLayout.Child(parent, o);
        // The parameter is a copy, so the product passes to descendants without touching siblings:
        // a 0.5 group inside a 0.5 group draws at 0.25.
        alpha *= UiLayout.OwnAlpha(o);
        // Ends the whole branch, children included, since no descendant can raise the product
        // above zero again.
        if (alpha <= 0f) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled) continue;
            var color = g.Color * g.StateTint;
            color = color.WithAlpha(color.A * alpha);
            // A label that carries a caret goes on even when its text is transparent, because
            // AddLabel draws the caret with an alpha of its own.
            if (color.A <= 0f && g is not Label { CaretOwner: not null }) continue;
            if (g is Image img)
            {
                AddImage(img, e, color, list, screenH, o);
                // The outline follows the inherited alpha but not the state tint. It does not
                // depend on the fill amount, so an image filled to 0 still gets its frame.
                if (g.Outline.A > 0f && g.OutlineWidth > 0f) AddOutline(e, g.OutlineWidth, g.Outline.WithAlpha(g.Outline.A * alpha), list, screenH, o);
            }
            else if (g is Label label) AddLabel(label, e, color, list, m, screenH, o, ctx);
        }
        var children = o.Transform.Children;
        // Children come after the object's own graphics and therefore cover them; later siblings
        // cover earlier ones.
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, e, alpha, false, list, m, screenH, ctx);
    }

    /// <summary>
    /// Scales canvas units to pixels, then flips y. With scale 2 and a screen 1080 high, canvas
    /// point (100, 50) becomes (200, 980).
    /// </summary>
    private static Vector2 ToScreen(in UiElement e, Vector2 local, float screenH)
    {
        var c = Vector2.Transform(local, e.LocalToCanvas) * e.CanvasScale;
        return new Vector2(c.X, screenH - c.Y);
    }

    // ---------------- images ----------------

    private static void AddImage(Image img, in UiElement e, Color color, UiDrawList list, float screenH, SceneObject src)
    {
        var min = -e.Pivot * e.Size;
        var size = e.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var max = min + size;
        // Taken before any vertex is added, so that the difference afterwards is this image's
        // vertex count.
        int first = list.Vertices.Count;
        float f = img.Type == ImageType.Filled ? img.FillAmount : 1f;
        if (f <= 0f) return;
        // A full fill of any method is the plain rectangle, so Radial only ever sees amounts
        // between 0 and 1.
        if (img.Type == ImageType.Simple || f >= 1f) Quad(min, max, img, e, size, min, list, screenH);
        else if (img.FillMethod == FillMethod.Horizontal)
        {
            float w = size.X * f;
            // Origin 1 fills from the right: width 200 at 0.25 covers the last 50 units. Quad
            // still gets the full rectangle for its texture coordinates, so the picture is cropped
            // and not squeezed.
            if (img.FillOrigin == 1) Quad(new Vector2(max.X - w, min.Y), max, img, e, size, min, list, screenH);
            else Quad(min, new Vector2(min.X + w, max.Y), img, e, size, min, list, screenH);
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            float h = size.Y * f;
            if (img.FillOrigin == 1) Quad(new Vector2(min.X, max.Y - h), max, img, e, size, min, list, screenH);
            else Quad(min, new Vector2(max.X, min.Y + h), img, e, size, min, list, screenH);
        }
        else Radial(img, f, e, size, min, list, screenH);
        int count = list.Vertices.Count - first;
        if (count > 0) list.Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, color, img.Texture, first, count, default, null, 0f, default, 0f, src));
    }

    /// <summary>A frame of width <paramref name="w"/> just outside the element's rectangle.</summary>
    private static void AddOutline(in UiElement e, float w, Color color, UiDrawList list, float screenH, SceneObject src)
    {
        var min = -e.Pivot * e.Size - new Vector2(w, w);
        var max = -e.Pivot * e.Size + e.Size + new Vector2(w, w);
        int first = list.Vertices.Count;
        Strip(e, min, new Vector2(max.X, min.Y + w), list, screenH);
        Strip(e, new Vector2(min.X, max.Y - w), max, list, screenH);
        // The side strips stop where the bottom and top strips begin; overlapping corners would be
        // blended twice and show darker or denser with a translucent colour.
        Strip(e, new Vector2(min.X, min.Y + w), new Vector2(min.X + w, max.Y - w), list, screenH);
        Strip(e, new Vector2(max.X - w, min.Y + w), new Vector2(max.X, max.Y - w), list, screenH);
        list.Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, color, null, first, list.Vertices.Count - first, default, null, 0f, default, 0f, src));
    }

    /// <summary>
    /// Transforms all four corners separately, because a rotated element's strip is no longer
    /// axis-aligned on screen.
    /// </summary>
    private static void Strip(in UiElement e, Vector2 a, Vector2 b, UiDrawList list, float screenH)
    {
        var p0 = ToScreen(e, a, screenH);
        var p1 = ToScreen(e, new Vector2(b.X, a.Y), screenH);
        var p2 = ToScreen(e, b, screenH);
        var p3 = ToScreen(e, new Vector2(a.X, b.Y), screenH);
        list.Vertices.Add(new UiVertex(p0, Vector2.Zero)); list.Vertices.Add(new UiVertex(p1, Vector2.Zero)); list.Vertices.Add(new UiVertex(p2, Vector2.Zero));
        list.Vertices.Add(new UiVertex(p0, Vector2.Zero)); list.Vertices.Add(new UiVertex(p2, Vector2.Zero)); list.Vertices.Add(new UiVertex(p3, Vector2.Zero));
    }

    /// <summary>
    /// Flips v, so the rectangle's top edge reads v = 0, then maps into UvRect: with minimum (0.5,
    /// 0) and size (0.5, 1), the centre gives (0.75, 0.5). Needs a non-zero size, which AddImage
    /// has checked.
    /// </summary>
    private static Vector2 Uv(Image img, Vector2 p, Vector2 rectMin, Vector2 size)
    {
        float u = (p.X - rectMin.X) / size.X;
        float v = 1f - (p.Y - rectMin.Y) / size.Y;
        var r = img.UvRect;
        return new Vector2(r.Min.X + u * r.Size.X, r.Min.Y + v * r.Size.Y);
    }

    private static void Vertex(Vector2 local, Image img, in UiElement e, Vector2 size, Vector2 rectMin, UiDrawList list, float screenH)
        => list.Vertices.Add(new UiVertex(ToScreen(e, local, screenH), Uv(img, local, rectMin, size)));

    private static void Quad(Vector2 a, Vector2 b, Image img, in UiElement e, Vector2 size, Vector2 rectMin, UiDrawList list, float screenH)
    {
        var p0 = a; var p1 = new Vector2(b.X, a.Y); var p2 = b; var p3 = new Vector2(a.X, b.Y);
        Vertex(p0, img, e, size, rectMin, list, screenH); Vertex(p1, img, e, size, rectMin, list, screenH); Vertex(p2, img, e, size, rectMin, list, screenH);
        Vertex(p0, img, e, size, rectMin, list, screenH); Vertex(p2, img, e, size, rectMin, list, screenH); Vertex(p3, img, e, size, rectMin, list, screenH);
    }

    /// <summary>A sweep around the centre: triangles from the centre to the rectangle's edge, through every corner inside the sweep.</summary>
    private static void Radial(Image img, float f, in UiElement e, Vector2 size, Vector2 rectMin, UiDrawList list, float screenH)
    {
        var center = rectMin + size * 0.5f;
        var half = size * 0.5f;
        // Angles run counter-clockwise from the right: origin 1 starts at the right, 2 at the top,
        // 3 at the left, and other values at the bottom.
        float start = img.FillOrigin switch { 1 => 0f, 2 => MathF.PI / 2f, 3 => MathF.PI, _ => -MathF.PI / 2f };
        float dir = img.FillClockwise ? -1f : 1f;
        float sweep = f * MathF.Tau;
        // Six places are enough: the start, at most four corners and the end.
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        Span<float> corners = stackalloc float[4]
        {
            MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X), MathF.Atan2(-half.Y, half.X),
        };
        foreach (float ca in corners)
        {
            // Distance from the start to the corner along the sweep direction, in 0..2π.
            float rel = MathEx.Repeat((ca - start) * dir, MathF.Tau);
            // Corners that fall on either end of the sweep are left out, as they would only add
            // triangles with no area.
            if (rel > 1e-5f && rel < sweep - 1e-5f) angles[n++] = rel;
        }
        angles[n++] = sweep;
        // The corners were tested in a fixed order, not in sweep order. For a square filled 0.25
        // clockwise from the bottom, the result is 0, π/4, π/2: two triangles meeting at the
        // bottom-left corner.
        angles[..n].Sort();
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = EdgePoint(center, half, start + dir * angles[i]);
            var p1 = EdgePoint(center, half, start + dir * angles[i + 1]);
            Vertex(center, img, e, size, rectMin, list, screenH);
            Vertex(p0, img, e, size, rectMin, list, screenH);
            Vertex(p1, img, e, size, rectMin, list, screenH);
        }
    }

    /// <summary>
    /// Follows the ray until it meets the nearer pair of sides. With half size (100, 50) at 45
    /// degrees the distances are about 141 and 71, so the offset is (50, 50). A ray parallel to a
    /// pair of sides gets infinity for it, leaving the other pair to decide.
    /// </summary>
    private static Vector2 EdgePoint(Vector2 center, Vector2 half, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float tx = MathF.Abs(c) > 1e-6f ? half.X / MathF.Abs(c) : float.PositiveInfinity;
        float ty = MathF.Abs(s) > 1e-6f ? half.Y / MathF.Abs(s) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return center + new Vector2(c, s) * t;
    }

    // ---------------- text ----------------

    /// <summary>Breaks a label's text into lines again (only when its text or box changed).</summary>
    private static void Rebreak(Label label, ITextMeasurer m, Font font, float size, float width)
    {
        label.CachedLines.Clear();
        label.CachedWidths.Clear();
        // These six values are the key that AddLabel compares; anything new that affects line
        // breaking must be stored here and compared there, or stale lines stay in use.
        label.CachedVersion = label.Version;
        label.CachedWidth = width;
        label.CachedSize = size;
        label.CachedFont = font;
        label.CachedWrap = label.Wrap;
        label.CachedMeasurer = m;
        var text = label.Chars.Span;
        TextLayout.BreakLines(text, label.Wrap, width, label.CachedMeasure, label.CachedLines);
        // Adds one width per line in the same order, since AddLabel reads both lists with one
        // index.
        foreach (var (start, length) in label.CachedLines) label.CachedWidths.Add(m.MeasureWidth(font, size, text.Slice(start, length)));
    }

    private static void AddLabel(Label label, in UiElement e, Color color, UiDrawList list, ITextMeasurer m, float screenH, SceneObject src, EngineContext ctx)
    {
        var font = label.Font ?? Font.Regular;
        float size = label.FontSize;
        if (size <= 0f) return;
        var min = -e.Pivot * e.Size;
        var max = min + e.Size;
        float width = e.Size.X;
        if (label.CachedVersion != label.Version || label.CachedWidth != width || label.CachedSize != size
            || label.CachedFont != font || label.CachedWrap != label.Wrap || label.CachedMeasurer != m)
            Rebreak(label, m, font, size, width);
        var chars = label.Chars;
        var lines = label.CachedLines;
        // The lower limit keeps lines advancing downwards even when the spacing is zero or
        // negative.
        float lineH = size * MathF.Max(0.1f, label.LineSpacing);
        float total = lineH * lines.Count;
        // Alignment is read as a grid of three columns: value 5 gives row 1 and column 2, centred
        // vertically and aligned right.
        int row = (int)label.Alignment / 3, col = (int)label.Alignment % 3;
        float top = row switch
        {
            0 => max.Y,
            1 => (min.Y + max.Y) * 0.5f + total * 0.5f,
            _ => min.Y + total,
        };
        // Pixel size and on-screen rotation of the element's x axis.
        var ax = new Vector2(e.LocalToCanvas.M11, e.LocalToCanvas.M12);
        // The length of the transformed x axis gathers every scale above the element, so the font
        // size follows the horizontal scale only.
        float pxScale = ax.Length() * e.CanvasScale;
        // Negated because the layout turns counter-clockwise and draw commands turn clockwise.
        float rotation = -MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
        float lastX = min.X, lastTop = top;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = label.CachedWidths[i];
            float x = col switch { 0 => min.X, 1 => (min.X + max.X - w) * 0.5f, _ => max.X - w };
            // Splits the spare line height evenly above and below the glyphs. Size 20 with spacing
            // 1.5 gives lines of 30, so the first one starts 5 below the top of the block.
            float lineTop = top - i * lineH - (lineH - size) * 0.5f;
            if (lines[i].Length > 0 && color.A > 0f)
            {
                var line = chars.Slice(lines[i].Start, lines[i].Length);
                if (label.ShadowColor.A > 0f)
                {
                    var shadow = label.ShadowColor.WithAlpha(label.ShadowColor.A * color.A);
                    // Added before the text so that it lies underneath; its alpha is multiplied by
                    // the text's, so both fade together.
                    list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, shadow, null, 0, 0, line, font, size * pxScale, ToScreen(e, new Vector2(x, lineTop) + label.ShadowOffset, screenH), rotation, src));
                }
                list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, color, null, 0, 0, line, font, size * pxScale, ToScreen(e, new Vector2(x, lineTop), screenH), rotation, src));
            }
            // Updated for empty lines too, which puts the caret on the new line after a trailing
            // break.
            lastX = x + w;
            lastTop = lineTop;
        }
        // Shown during the first half of each second of real time, after the end of the last line.
        if (label.CaretOwner != null && (ctx.Time.RealElapsedPrecise % 1.0) < 0.5)
        {
            // With no text there is no line end to follow, so the alignment alone places the
            // caret.
            if (lines.Count == 0 || (lines.Count == 1 && lines[0].Length == 0))
                lastX = col switch { 0 => min.X, 1 => (min.X + max.X) * 0.5f, _ => max.X };
            int first = list.Vertices.Count;
            // A thin bar scaled with the font: at size 20 it spans 1 to 2.4 units past the text
            // and is 20 high.
            var a = new Vector2(lastX + size * 0.05f, lastTop - size);
            var b = new Vector2(lastX + size * 0.12f, lastTop);
            Span<Vector2> p = stackalloc Vector2[6] { a, new Vector2(b.X, a.Y), b, a, b, new Vector2(a.X, b.Y) };
            foreach (var q in p) list.Vertices.Add(new UiVertex(ToScreen(e, q, screenH), Vector2.Zero));
            list.Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, label.Color.WithAlpha(1f), null, first, 6, default, null, 0f, default, 0f, src));
        }
    }
}
