namespace Korvex.Engine.UI;

/// <summary>
/// A typeface shipped with the game (assets/fonts). The window backend loads the file with the glyphs the
/// game's texts need (accented letters, the degree sign...).
/// </summary>
public sealed class Font
{
    /// <summary>DejaVu Sans, the game's normal face.</summary>
    public static readonly Font Regular = new("DejaVu Sans", "DejaVuSans.ttf");
    /// <summary>DejaVu Sans Bold.</summary>
    public static readonly Font Bold = new("DejaVu Sans Bold", "DejaVuSans-Bold.ttf");

    public string Name { get; }
    /// <summary>The file name under assets/fonts.</summary>
    public string FileName { get; }

    public Font(string name, string fileName)
    {
        Name = name;
        FileName = fileName;
    }

    public override string ToString() => Name;
}
