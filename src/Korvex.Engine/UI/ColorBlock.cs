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

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
