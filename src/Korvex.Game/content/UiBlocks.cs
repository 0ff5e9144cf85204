using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;

namespace Korvex;

/// <summary>The building blocks the screen layouts (the race HUD, the garage) make their widgets from.</summary>
internal static class UiBlocks
{
    /// <summary>A button's face when it is neither highlighted, selected nor pressed.</summary>
    public static readonly UiColor ButtonColour = new(0.12f, 0.16f, 0.26f, 0.95f);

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
        => Styled(Element(name, parent, anchor, pivot, position, size).AddComponent<Label>(), fontSize, align, bold, colour);

    /// <summary>A line of text filling its parent's height, <paramref name="left"/> and <paramref name="right"/> in from its sides.</summary>
    public static Label Inside(string name, Transform parent, float left, float right, float fontSize, TextAnchor align, bool bold = false, UiColor? colour = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch(left, 0f, right, 0f);
        return Styled(o.AddComponent<Label>(), fontSize, align, bold, colour);
    }

    private static Label Styled(Label label, float fontSize, TextAnchor align, bool bold, UiColor? colour)
    {
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Font = bold ? Font.Bold : Font.Regular;
        label.Color = colour ?? UiColor.White;
        label.Wrap = false;
        return label;
    }

    /// <summary>A button with the shared colours and a bold caption (none when <paramref name="caption"/> is empty).</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, float fontSize = 24f)
    {
        var o = Element(name, parent, anchor, new Vector2(0.5f, 0.5f), position, size);
        var image = o.AddComponent<Image>();
        image.Color = UiColor.White;
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors.Normal = ButtonColour;
        button.Colors.Highlighted = new UiColor(0.22f, 0.28f, 0.42f);
        button.Colors.Selected = new UiColor(0.85f, 0.45f, 0.08f);
        button.Colors.Pressed = new UiColor(1f, 0.62f, 0.2f);
        button.OnClick.AddListener(onClick);
        if (caption.Length > 0) Inside("Caption", o.Transform, 0f, 0f, fontSize, TextAnchor.MiddleCenter, bold: true).Text = caption;
        return button;
    }
}
