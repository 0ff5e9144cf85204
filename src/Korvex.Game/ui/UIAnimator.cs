namespace Korvex;

/// <summary>
/// A panel animator with boolean parameters ("In" plays a panel in, false plays it out). Stand-in until the UI
/// panel animation exists: it keeps the parameters so the race flow can be checked.
/// </summary>
public sealed class UIAnimator
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
