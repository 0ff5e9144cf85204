namespace Korvex.Engine.Rendering;

/// <summary>
/// The part of the screen (or of the target texture) a camera draws into, in fractions 0..1 of its width and height,
/// measured from the bottom-left corner. (0, 0, 1, 1) is the whole surface.
/// </summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);
}
