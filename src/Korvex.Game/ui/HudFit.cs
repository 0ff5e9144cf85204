using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// Keeps the HUD's boxes fitted to what they hold: the standings box shrinks to its shown rows and disappears with
/// none (a race with one racer), and the position box drops its empty rank line (a drift race has no position),
/// so no empty panel stands on the screen.
/// </summary>
public sealed class HudFit : Component
{
    public Image? standingsBox;
    public float rowHeight = 26f, standingsPadding = 12f;
    public RectTransform? positionBox;
    public Label? rank, lap;
    /// <summary>The position box's height with and without the rank line, and the lap line's top in each.</summary>
    public float fullHeight = 100f, lapOnlyHeight = 46f, lapTop = -58f, lapTopAlone = -6f;

    private int _shownRows = -1;
    private bool? _rankShown;

    protected override void OnLateUpdate()
    {
        if (standingsBox != null)
        {
            int shown = 0;
            var t = standingsBox.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).SceneObject.ActiveSelf) shown++;
            if (shown != _shownRows)
            {
                _shownRows = shown;
                standingsBox.Enabled = shown > 0;
                var rect = standingsBox.GetComponent<RectTransform>();
                if (rect != null) rect.SizeDelta = new Vector2(rect.SizeDelta.X, shown * rowHeight + standingsPadding);
            }
        }
        if (positionBox != null && rank != null)
        {
            bool rankShown = rank.TextLength > 0; // the rank is rewritten as characters: reading Text would make a string each time
            if (rankShown == _rankShown) return;
            _rankShown = rankShown;
            positionBox.SizeDelta = new Vector2(positionBox.SizeDelta.X, rankShown ? fullHeight : lapOnlyHeight);
            var accent = positionBox.Transform.Find("Accent")?.SceneObject.GetComponent<RectTransform>();
            if (accent != null) accent.SizeDelta = new Vector2(accent.SizeDelta.X, positionBox.SizeDelta.Y);
            var lapRect = lap?.GetComponent<RectTransform>();
            if (lapRect != null) lapRect.AnchoredPosition = new Vector2(lapRect.AnchoredPosition.X, rankShown ? lapTop : lapTopAlone);
        }
    }
}
