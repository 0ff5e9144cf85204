namespace Korvex.Engine.UI;

/// <summary>
/// A text label: a string drawn in the element's rectangle with a font, a size in canvas units, a colour and an
/// alignment. With <see cref="Wrap"/> long lines break at spaces to fit the width; '\n' always breaks. A text
/// rewritten every frame (a clock) goes through <see cref="SetText"/>: drawing it then makes no garbage.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    // Text set as characters (SetText) is kept here and made a string only when somebody reads Text.
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private bool _charsPending;

    public string Text
    {
        get
        {
            if (_charsPending)
            {
                _text = new string(_chars, 0, _charCount);
                _charsPending = false;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (!_charsPending && ReferenceEquals(value, _text)) return;
            _text = value;
            _charsPending = false;
            Version++;
        }
    }

    /// <summary>The length of <see cref="Text"/>, without making a string of characters set by <see cref="SetText"/>.</summary>
    public int TextLength => _charsPending ? _charCount : _text.Length;

    /// <summary>The text as characters, without making a string of characters set by <see cref="SetText"/>.</summary>
    internal ReadOnlyMemory<char> Chars => _charsPending ? _chars.AsMemory(0, _charCount) : _text.AsMemory();

    /// <summary>Changes each time the text changes (drawing breaks lines again then).</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Sets the text from characters; a string is made only when <see cref="Text"/> is read (drawing reads the
    /// characters), so a text rewritten every frame (a clock) makes no garbage. The same text again changes nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (_charsPending ? text.SequenceEqual(_chars.AsSpan(0, _charCount)) : text.SequenceEqual(_text)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, 2 * _chars.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _charsPending = true;
        Version++;
    }
    public Font Font = Font.Regular;
    /// <summary>The height of a line of capitals and descenders, canvas units.</summary>
    public float FontSize = 24f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines that are wider than the rectangle at spaces (else they run past its edge).</summary>
    public bool Wrap = true;
    /// <summary>Line height as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing = 1.15f;
    /// <summary>A drop shadow drawn under the text (transparent: none), for texts over the 3D picture.</summary>
    public Color ShadowColor = Color.Clear;
    /// <summary>Where the shadow sits relative to the text, canvas units (y up).</summary>
    public System.Numerics.Vector2 ShadowOffset = new(2f, -2f);

    /// <summary>The input field showing a caret in this label while it is being edited.</summary>
    internal InputField? CaretOwner;

    public Label() => RaycastTarget = false;

    // Line breaks of the last drawing, reused while text, width, size, font and wrapping stay the same.
    internal readonly List<(int Start, int Length)> CachedLines = new();
    internal readonly List<float> CachedWidths = new();
    internal int CachedVersion = -1;
    private TextMeasure? _measure;
    /// <summary>Measures with the cached measurer, font and size: made once, so breaking lines allocates nothing.</summary>
    internal TextMeasure CachedMeasure => _measure ??= MeasureCached;
    private float MeasureCached(ReadOnlySpan<char> text) => CachedMeasurer!.MeasureWidth(CachedFont!, CachedSize, text);
    internal float CachedWidth = -1f, CachedSize = -1f;
    internal Font? CachedFont;
    internal bool CachedWrap;
    internal ITextMeasurer? CachedMeasurer;
}
