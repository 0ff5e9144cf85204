namespace Korvex.Engine.UI;

/// <summary>The tints a selectable puts on its target graphic in each state.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color Normal = Color.White;
    /// <summary>The pointer is over it.</summary>
    public Color Highlighted = new(0.9f, 0.9f, 0.9f);
    public Color Pressed = new(0.7f, 0.7f, 0.7f);
    /// <summary>Selected by navigation (keyboard or controller focus).</summary>
    public Color Selected = new(0.85f, 0.92f, 1f);
    public Color Disabled = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>The frame around a selected widget, so that keyboard and controller players see the focus on any background (transparent: none).</summary>
    public Color SelectedOutline = new(1f, 0.78f, 0.25f);
    /// <summary>Width of that frame, canvas units.</summary>
    public float OutlineWidth = 3f;

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
