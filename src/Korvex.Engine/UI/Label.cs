namespace Korvex.Engine.UI;

/// <summary>
/// A text label: a string drawn in the element's rectangle with a font, a size in canvas units, a colour and an
/// alignment. With <see cref="Wrap"/> long lines break at spaces to fit the width; '\n' always breaks.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public string Text { get => _text; set => _text = value ?? ""; }
    public Font Font = Font.Regular;
    /// <summary>The height of a line of capitals and descenders, canvas units.</summary>
    public float FontSize = 24f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines that are wider than the rectangle at spaces (else they run past its edge).</summary>
    public bool Wrap = true;
    /// <summary>Line height as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing = 1.15f;

    /// <summary>The input field showing a caret in this label while it is being edited.</summary>
    internal InputField? CaretOwner;

    public Label() => RaycastTarget = false;
}
