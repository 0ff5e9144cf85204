using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// One thing to draw, in order. Triangles: <see cref="VertexCount"/> vertices (three per triangle, any winding) from
/// <see cref="FirstVertex"/>, with <see cref="Texture"/> (null: plain colour). Text: <see cref="Text"/> (the
/// label's own characters: valid until the label's text changes, so draw the list in the frame it is built) with its
/// top-left corner at <see cref="Position"/> (window pixels from the top-left), <see cref="FontSize"/> pixels
/// high, turned by <see cref="Rotation"/> degrees clockwise about that corner.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Color Color,
    Texture? Texture,
    int FirstVertex,
    int VertexCount,
    ReadOnlyMemory<char> Text,
    Font? Font,
    float FontSize,
    Vector2 Position,
    float Rotation,
    SceneObject Source);
