namespace Korvex.Engine.UI;

/// <summary>A font-free measurer for headless runs: every character is 0.55 of the size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public float MeasureWidth(Font font, float size, ReadOnlySpan<char> text) => text.Length * size * 0.55f;
}
