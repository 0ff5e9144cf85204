namespace Korvex.Engine.UI;

/// <summary>Measures text for line breaking and alignment; the window backend measures with the real font.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of <paramref name="text"/> drawn in <paramref name="font"/> at <paramref name="size"/> (same units as the size).</summary>
    float MeasureWidth(Font font, float size, ReadOnlySpan<char> text);
}
