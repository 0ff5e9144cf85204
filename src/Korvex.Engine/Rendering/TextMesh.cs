using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>
/// A text in the world (name tags, signs): drawn in its object's XY plane, readable by a camera looking along the
/// object's forward (+Z), with the shipped font. <see cref="CharacterSize"/> × <see cref="FontSize"/> / 10 is the
/// line height in metres. Lines are split at '\n'.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    /// <summary>Font size in points (the sharpness of the letters; also scales the text).</summary>
    public int FontSize { get; set; } = 32;
    /// <summary>Metres per 10 points of font size.</summary>
    public float CharacterSize { get; set; } = 0.1f;
    public TextAlignment3D Anchor { get; set; } = TextAlignment3D.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>Height of one line in metres.</summary>
    public float LineHeight => CharacterSize * FontSize / 10f;

    /// <summary>Approximate size in metres (the backend measures exactly): about half a line height per character.</summary>
    public Vector2 ApproximateSize
    {
        get
        {
            // Counted in place: cameras ask for the bounds of every name tag every frame.
            int lines = 1, longest = 0, run = 0;
            foreach (char ch in Text)
            {
                if (ch == '\n') { lines++; run = 0; }
                else if (++run > longest) longest = run;
            }
            return new Vector2(longest * LineHeight * 0.55f, lines * LineHeight);
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var s = ApproximateSize * Transform.LossyScale.X;
            float r = MathF.Max(s.X, s.Y);
            return new Bounds(Transform.Position, new Vector3(r * 2f));
        }
    }
}
