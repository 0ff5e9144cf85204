namespace Korvex.Engine.UI;

/// <summary>One entry of a dropdown: a text and an optional picture.</summary>
[Serializable]
public sealed class DropdownOption
{
    public string Text = "";
    public Texture? Image;

    public DropdownOption() { }
    public DropdownOption(string text, Texture? image = null)
    {
        Text = text;
        Image = image;
    }
}
