namespace Korvex.Engine.UI;

/// <summary>What a panel's intro or outro animates; the flags combine (a slide that also fades).</summary>
[Flags]
public enum PanelMotionKind
{
    /// <summary>Nothing moves; the animation still takes its delay and duration before calling back.</summary>
    None = 0,
    /// <summary>Moves in from (intro) or out to (outro) the side given by <see cref="PanelMotion.Side"/>.</summary>
    Slide = 1,
    /// <summary>Fades in from (or out to) transparent.</summary>
    Fade = 2,
    /// <summary>Grows from (or shrinks to) <see cref="PanelMotion.StartScale"/>.</summary>
    Scale = 4,
}
