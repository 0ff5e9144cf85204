namespace Korvex.Engine.UI;

/// <summary>Where a panel animation is.</summary>
public enum PanelPhase
{
    /// <summary>At rest, fully shown (also before anything played).</summary>
    Shown,
    Intro,
    /// <summary>Playing its idle loop.</summary>
    Looping,
    Outro,
    /// <summary>The outro has finished; the panel stays in its end pose until it is shown again.</summary>
    Hidden,
}
