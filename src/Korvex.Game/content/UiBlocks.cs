using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;

namespace Korvex;

/// <summary>The building blocks the screen layouts (the race HUD, the garage) make their widgets from.</summary>
internal static class UiBlocks
{
    /// <summary>An empty element placed in <paramref name="parent"/>.</summary>
    public static SceneObject Element(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(anchor, pivot, position, size);
        return o;
    }

    /// <summary>A plain rectangle of <paramref name="colour"/> that lets clicks through.</summary>
    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, UiColor colour)
    {
        var image = Element(name, parent, anchor, pivot, position, size).AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A single line of text.</summary>
    public static Label Text(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize,
        TextAnchor align = TextAnchor.MiddleLeft, bool bold = false, UiColor? colour = null)
    {
        var label = Element(name, parent, anchor, pivot, position, size).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Font = bold ? Font.Bold : Font.Regular;
        label.Color = colour ?? UiColor.White;
        label.Wrap = false;
        return label;
    }
}
