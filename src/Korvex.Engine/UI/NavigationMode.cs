namespace Korvex.Engine.UI;

/// <summary>How a selectable finds its neighbours for keyboard and controller navigation.</summary>
public enum NavigationMode
{
    /// <summary>The nearest selectable in the pressed direction within the same group.</summary>
    Automatic,
    /// <summary>The neighbours set in <see cref="Selectable.NavigateUp"/> and the like (none where unset).</summary>
    Explicit,
    /// <summary>Never reached by navigation (still usable with the pointer).</summary>
    None,
}
