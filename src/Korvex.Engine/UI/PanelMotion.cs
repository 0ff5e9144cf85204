using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>One animation of a panel: what moves, for how long, after what delay and with which curve.</summary>
[Serializable]
public sealed class PanelMotion
{
    public PanelMotionKind Kind = PanelMotionKind.Fade | PanelMotionKind.Scale;
    /// <summary>Seconds of real time the movement takes.</summary>
    public float Duration = 0.3f;
    /// <summary>Seconds of real time before the movement starts (the panel holds its starting pose meanwhile).</summary>
    public float Delay;
    public Easing Easing = Easing.EaseOut;
    /// <summary>Where a slide comes from (intro) or goes to (outro): one canvas width or height beyond that side.</summary>
    public PanelSide Side = PanelSide.Left;
    /// <summary>A slide distance in canvas units used instead of <see cref="Side"/> when not zero.</summary>
    public Vector2 SlideOffset;
    /// <summary>The scale a scaling panel starts from (intro) or ends at (outro).</summary>
    public float StartScale = 0.8f;

    public PanelMotion() { }

    public PanelMotion(PanelMotionKind kind, float duration, float delay = 0f)
    {
        Kind = kind;
        Duration = duration;
        Delay = delay;
    }

    internal static float Ease(Easing e, float t)
    {
        t = MathEx.Clamp01(t);
        switch (e)
        {
            case Easing.EaseIn: return t * t;
            case Easing.EaseOut: return 1f - (1f - t) * (1f - t);
            case Easing.EaseInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Easing.BackOut:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            default: return t;
        }
    }
}
