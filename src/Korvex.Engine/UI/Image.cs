namespace Korvex.Engine.UI;

/// <summary>
/// A picture or a plain colour in the element's rectangle. With <see cref="ImageType.Filled"/> only the fraction
/// <see cref="FillAmount"/> (0 to 1) is drawn, growing in the <see cref="FillMethod"/> direction.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture;
    /// <summary>The part of the texture shown, in texture fractions (x, y from the top-left, width, height).</summary>
    public UiRect UvRect = new(0f, 0f, 1f, 1f);
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    /// <summary>Radial fills sweep clockwise (else counter-clockwise).</summary>
    public bool FillClockwise = true;

    /// <summary>The drawn fraction, clamped to 0..1 (NaN reads as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : MathEx.Clamp01(value);
    }
}
