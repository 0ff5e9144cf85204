using Korvex.Engine;
using UiColor = Korvex.Engine.UI.Color;

namespace Korvex;

/// <summary>A text drawn in the world. Stand-in for the engine's world text until it lands.</summary>
public sealed class TextMesh : Component
{
    public string Value = "";
    public UiColor Color = UiColor.White;
    /// <summary>Height of a character in metres.</summary>
    public float CharacterSize = 0.25f;
}
