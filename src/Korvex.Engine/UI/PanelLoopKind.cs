namespace Korvex.Engine.UI;

/// <summary>A panel's idle animation between its intro and its outro.</summary>
public enum PanelLoopKind
{
    None,
    /// <summary>The scale swells and shrinks by the amplitude (a fraction).</summary>
    Pulse,
    /// <summary>The panel bobs up and down by the amplitude (canvas units).</summary>
    Float,
    /// <summary>The alpha dips by the amplitude (a fraction) and comes back.</summary>
    Blink,
}
