/*
 * Keeps only the minimum corner and the size, and works out the far corner, centre and hit test
 * from them on demand.
 */
using System.Globalization;
using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>An axis-aligned rectangle: its minimum corner and its size (y up).</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public UiRect(float x, float y, float width, float height) : this(new Vector2(x, y), new Vector2(width, height)) { }
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public float Width => Size.X;
    public float Height => Size.Y;
    /// <summary>
    /// Edges count as inside, so touching rectangles share their border points; a negative width or
    /// height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Min.X:0.##}, {Min.Y:0.##}, {Size.X:0.##} x {Size.Y:0.##})");
}
