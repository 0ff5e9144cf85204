namespace Korvex.Engine.UI;

/// <summary>Makes its toggles exclusive: at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    /// <summary>The on toggle may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var o in _toggles.ToArray())
        {
            if (o == on || !o.IsOn) continue;
            if (notify) o.IsOn = false;
            else o.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>The toggles of the group that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
}
