using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

/// <summary>
/// A widget's animator with boolean parameters: "In" set plays the intro of the widget's panel animations (the
/// widget shows, popping or sliding in), cleared plays their outro (it goes). Without panels it only keeps its
/// parameters. <see cref="Replay"/> plays the intro again while "In" holds (a countdown's next number).
/// </summary>
public sealed class UIAnimator
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    /// <summary>The animations "In" drives, shown and hidden together.</summary>
    public readonly List<PanelAnimation> panels = new();

    public UIAnimator() { }
    public UIAnimator(params PanelAnimation[] animated) => panels.AddRange(animated);

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        bool was = GetBool(name);
        _bools[name] = value;
        if (name != "In" || was == value) return;
        foreach (var p in panels)
        {
            if (p.IsDestroyed) continue;
            if (value)
            {
                p.SceneObject.SetActive(true);
                p.PlayIntro();
            }
            else if (p.SceneObject.ActiveInHierarchy) p.PlayOutro();
        }
    }

    /// <summary>Plays the intro again from its start while "In" is set.</summary>
    public void Replay()
    {
        if (!GetBool("In")) return;
        foreach (var p in panels)
        {
            if (p.IsDestroyed || !p.SceneObject.ActiveInHierarchy) continue;
            p.ShowNow();
            p.PlayIntro();
        }
    }
}
