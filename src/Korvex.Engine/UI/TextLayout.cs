namespace Korvex.Engine.UI;

/// <summary>Line breaking for labels: at '\n' always, and at spaces (or inside a word too long for a line) when wrapping.</summary>
public static class TextLayout
{
    /// <summary>Adds the lines of <paramref name="text"/> to <paramref name="lines"/>; with <paramref name="maxWidth"/> not positive or not wrapping, only '\n' breaks.</summary>
    public static void BreakLines(string text, bool wrap, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            string para = nl < 0 ? text[start..] : text[start..nl];
            para = para.TrimEnd('\r');
            if (!wrap || maxWidth <= 0f || measure(para) <= maxWidth) lines.Add(para);
            else WrapParagraph(para, maxWidth, measure, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string para, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var words = para.Split(' ');
        string line = "";
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            // A word wider than the line is cut where it no longer fits.
            while (line.Length > 1 && measure(line) > maxWidth)
            {
                int cut = line.Length - 1;
                while (cut > 1 && measure(line[..cut]) > maxWidth) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        lines.Add(line);
    }
}
