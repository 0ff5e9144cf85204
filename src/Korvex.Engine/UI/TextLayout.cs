namespace Korvex.Engine.UI;

/// <summary>The width of some text, in the units the caller measures in.</summary>
public delegate float TextMeasure(ReadOnlySpan<char> text);

/// <summary>
/// Line breaking for labels: at '\n' always, and at spaces (or inside a word too long for a line) when wrapping.
/// Lines are ranges of the text (start, length), so breaking makes no strings.
/// </summary>
public static class TextLayout
{
    /// <summary>Adds the lines of <paramref name="text"/> to <paramref name="lines"/>; with <paramref name="maxWidth"/> not positive or not wrapping, only '\n' breaks.</summary>
    public static void BreakLines(ReadOnlySpan<char> text, bool wrap, float maxWidth, TextMeasure measure, List<(int Start, int Length)> lines)
    {
        int start = 0;
        while (true)
        {
            int nl = text[start..].IndexOf('\n');
            int end = nl < 0 ? text.Length : start + nl;
            while (end > start && text[end - 1] == '\r') end--;
            var para = text[start..end];
            if (!wrap || maxWidth <= 0f || measure(para) <= maxWidth) lines.Add((start, para.Length));
            else WrapParagraph(text, start, end, maxWidth, measure, lines);
            if (nl < 0) break;
            start += nl + 1;
        }
    }

    private static void WrapParagraph(ReadOnlySpan<char> text, int start, int end, float maxWidth, TextMeasure measure, List<(int Start, int Length)> lines)
    {
        // The line so far is [lineStart, lineEnd); words are what lies between single spaces.
        int lineStart = start, lineEnd = start;
        int wordStart = start;
        while (true)
        {
            int space = text[wordStart..end].IndexOf(' ');
            int wordEnd = space < 0 ? end : wordStart + space;
            int candidateStart = lineEnd == lineStart ? wordStart : lineStart;
            if (measure(text[candidateStart..wordEnd]) <= maxWidth) (lineStart, lineEnd) = (candidateStart, wordEnd);
            else
            {
                if (lineEnd > lineStart) lines.Add((lineStart, lineEnd - lineStart));
                (lineStart, lineEnd) = (wordStart, wordEnd);
                // A word wider than the line is cut where it no longer fits.
                while (lineEnd - lineStart > 1 && measure(text[lineStart..lineEnd]) > maxWidth)
                {
                    int cut = lineEnd - lineStart - 1;
                    while (cut > 1 && measure(text.Slice(lineStart, cut)) > maxWidth) cut--;
                    lines.Add((lineStart, cut));
                    lineStart += cut;
                }
            }
            if (space < 0) break;
            wordStart = wordEnd + 1;
        }
        lines.Add((lineStart, lineEnd - lineStart));
    }
}
