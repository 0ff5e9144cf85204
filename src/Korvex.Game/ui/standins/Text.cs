using Korvex.Engine;
using UiColor = Korvex.Engine.UI.Color;

namespace Korvex;

/// <summary>
/// A UI text label: a string and a colour. Stand-in for the engine's text widget until it lands, with the members
/// the race presentation uses; the window layout draws it from <see cref="Value"/>, <see cref="Color"/> and
/// <see cref="FontSize"/>.
/// </summary>
public sealed class Text : Component
{
    public string Value = "";
    public UiColor Color = UiColor.White;
    /// <summary>Height of a line in reference-canvas pixels.</summary>
    public float FontSize = 24f;
}
