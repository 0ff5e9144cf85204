using System.Globalization;

namespace Korvex;

/// <summary>
/// A race time written as <see cref="RaceManager.FormatTime"/> writes it, straight into a character buffer: the HUD
/// clocks change every frame and would otherwise make a string each time.
/// </summary>
public readonly struct TimeText(float seconds) : ISpanFormattable
{
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        int minutes = (int)MathF.Floor(seconds / 60f);
        int wholeSeconds = (int)seconds % 60;
        int hundredths = (int)(seconds * 100f) % 100;
        return destination.TryWrite(CultureInfo.InvariantCulture, $"{minutes:00}:{wholeSeconds:00}:{hundredths:00}", out charsWritten);
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => RaceManager.FormatTime(seconds);
    public override string ToString() => RaceManager.FormatTime(seconds);
}
