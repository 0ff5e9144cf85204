using Korvex.Engine;
using UiColor = Korvex.Engine.UI.Color;

namespace Korvex;

/// <summary>
/// A UI picture with a fill amount (0 empty to 1 full). Stand-in for the engine's image widget until it lands;
/// <see cref="Component.Enabled"/> is its visibility.
/// </summary>
public sealed class Image : Component
{
    public UiColor Color = UiColor.White;
    public float FillAmount = 1f;
}
