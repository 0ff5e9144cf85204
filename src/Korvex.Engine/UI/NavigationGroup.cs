namespace Korvex.Engine.UI;

/// <summary>
/// Marks an element whose selectables navigate among themselves (a panel, an open dropdown list). Keyboard and
/// controller navigation stays inside the group of the selected widget; Tab with nothing selected starts in the
/// top-most active group. Every <see cref="PanelAnimation"/> is a group too.
/// </summary>
public sealed class NavigationGroup : Component
{
}
