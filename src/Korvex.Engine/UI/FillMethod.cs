namespace Korvex.Engine.UI;

/// <summary>Which way a filled image grows as its fill amount rises.</summary>
public enum FillMethod
{
    /// <summary>From the left edge to the right (or the other way with <see cref="Image.FillOrigin"/> 1).</summary>
    Horizontal,
    /// <summary>From the bottom edge to the top (or the other way with <see cref="Image.FillOrigin"/> 1).</summary>
    Vertical,
    /// <summary>A sweep around the centre starting at <see cref="Image.FillOrigin"/> (0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}
