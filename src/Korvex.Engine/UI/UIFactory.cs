/*
 * Builds UI objects from code: each method creates scene objects, adds and configures their
 * components, and returns the one a caller is most likely to go on using. Except for the canvas,
 * everything starts in Element, on which Image and Label build; Caption stretches a label over a
 * widget. The widget methods assemble these pieces as children and then hand the references to the
 * widget component. For the toggle and the slider that wiring must come before the starting value,
 * because setting the value also updates the check mark, fill or handle. Nothing built here is
 * remembered; the only shared state is the three read-only colours.
 */
using System.Numerics;

namespace Korvex.Engine.UI;

/// <summary>
/// Builds UI elements with their usual parts, for scene builders: a canvas, panels, labels, images and every
/// widget with its background, fill, handle, check mark, caption or placeholder. Each element is placed with
/// <paramref name="anchor"/>-style arguments or left centred at 100 × 100; change its <see cref="RectTransform"/> after.
/// </summary>
public static class UIFactory
{
    public static readonly Color WidgetColor = new(0.22f, 0.25f, 0.31f, 0.95f);
    public static readonly Color AccentColor = new(0.95f, 0.55f, 0.1f);
    public static readonly Color TextColor = Color.White;

    /// <summary>A canvas object at the root of the scene being built (or under <paramref name="parent"/>).</summary>
    public static Canvas Canvas(string name = "Canvas", Transform? parent = null, float referenceWidth = 1280f, float referenceHeight = 720f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        return c;
    }

    /// <summary>An empty element with a rect.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2? size = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // Without a size the rect keeps its own defaults: 100 × 100, centred in the parent.
        if (size is Vector2 s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>A panel: a background image and a panel animation; stretched over its parent unless a size is given.</summary>
    public static PanelAnimation Panel(string name, Transform parent, Color? background = null, Vector2? size = null)
    {
        var rt = Element(name, parent, size);
        // Stretch overwrites anchors, pivot and size, so it runs only when no size was asked for;
        // a sized panel stays centred.
        if (size == null) rt.Stretch();
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = background ?? new Color(0.08f, 0.09f, 0.12f, 0.85f);
        return rt.SceneObject.AddComponent<PanelAnimation>();
    }

    public static Image Image(string name, Transform parent, Color color, Vector2? size = null, Texture? texture = null)
    {
        var rt = Element(name, parent, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Texture = texture;
        return img;
    }

    /// <summary>A filled image (bar or dial) with a dimmer background copy behind it.</summary>
    public static Image FilledImage(string name, Transform parent, Color color, Vector2 size, FillMethod method = FillMethod.Horizontal, float fill = 1f)
    {
        // The dim copy is the parent and carries the requested size; the fill is its child.
        var back = Image(name + " Background", parent, color * new Color(0.3f, 0.3f, 0.3f, 0.8f), size);
        var img = Image(name, back.Transform, color);
        // The returned image only stretches over its background, so to move or resize the whole
        // bar, change the parent's rect rather than this one.
        img.RectTransform!.Stretch();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = fill;
        return img;
    }

    public static Label Label(string name, Transform parent, string text, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleLeft, Vector2? size = null, Font? font = null)
    {
        // The default height follows the font size: 24 gives a rect 300 wide and 38.4 high.
        var rt = Element(name, parent, size ?? new Vector2(300f, fontSize * 1.6f));
        var l = rt.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        l.Color = TextColor;
        // A null font leaves whatever the label component starts with.
        if (font != null) l.Font = font;
        return l;
    }

    /// <summary>A label stretched over an element, for captions of widgets.</summary>
    private static Label Caption(Transform parent, string text, float fontSize, TextAnchor alignment, float inset = 10f)
    {
        var l = Label("Text", parent, text, fontSize, alignment);
        // Replaces the size Label gave. The inset applies left and right only: 10 makes the text
        // area 20 units narrower than the parent and equally high.
        l.RectTransform!.Stretch(inset, 0f, inset, 0f);
        l.Wrap = false;
        return l;
    }

    public static Button Button(string name, Transform parent, string text, Vector2? size = null, float fontSize = 22f)
    {
        var img = Image(name, parent, WidgetColor, size ?? new Vector2(220f, 56f));
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // An empty text creates no caption child, which suits icon buttons; a null text throws
        // here, after the button object already exists.
        if (text.Length > 0) Caption(img.Transform, text, fontSize, TextAnchor.MiddleCenter);
        return b;
    }

    public static Toggle Toggle(string name, Transform parent, string text, bool isOn = false, Vector2? size = null)
    {
        var rt = Element(name, parent, size ?? new Vector2(260f, 40f));
        var t = rt.SceneObject.AddComponent<Toggle>();
        var box = Image("Background", rt.Transform, WidgetColor, new Vector2(32f, 32f));
        // Anchor and pivot both sit at the middle of the left edge, so the box covers 4 to 36
        // units from the left at any toggle width.
        box.RectTransform!.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(32f, 32f));
        var check = Image("Checkmark", box.Transform, AccentColor);
        // Six units off each side of the 32-unit box leave a 20 × 20 check mark.
        check.RectTransform!.Stretch(6f, 6f, 6f, 6f);
        check.RaycastTarget = false;
        var label = Caption(rt.Transform, text, 20f, TextAnchor.MiddleLeft);
        // Starts the text 10 units after the box's right edge (36) and overrides the inset set by
        // Caption.
        label.RectTransform!.Stretch(46f, 0f, 4f, 0f);
        // The label catches the pointer too, so a click on the text flips the toggle.
        label.RaycastTarget = true;
        t.TargetGraphic = box;
        t.Graphic = check;
        // Must follow the Graphic assignment: even when the value is unchanged, as with false on a
        // new toggle, this call refreshes the check mark and so hides it.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static Slider Slider(string name, Transform parent, float min = 0f, float max = 1f, float value = 0f, Vector2? size = null)
    {
        var rt = Element(name, parent, size ?? new Vector2(300f, 30f));
        var s = rt.SceneObject.AddComponent<Slider>();
        var bg = Image("Background", rt.Transform, WidgetColor);
        // At the default height of 30, margins of 9 leave a track 12 units high; the fill area
        // below uses the same margins to lie exactly over it.
        bg.RectTransform!.Stretch(0f, 9f, 0f, 9f);
        var fillArea = Element("Fill Area", rt.Transform);
        fillArea.Stretch(0f, 9f, 0f, 9f);
        var fill = Image("Fill", fillArea.Transform, AccentColor);
        // Zero margins make the fill match its anchor span, which the slider then drives: at a
        // quarter of the range it covers the left quarter of the area.
        fill.RectTransform!.Stretch();
        fill.RaycastTarget = false;
        var handleArea = Element("Handle Slide Area", rt.Transform);
        // Insets the area by half the handle's width, so the handle stays inside the widget at
        // both ends: in a 300-unit slider its centre runs from 10 to 290. The slider also maps
        // pointer positions through this rect, as the handle's parent.
        handleArea.Stretch(10f, 0f, 10f, 0f);
        var handle = Image("Handle", handleArea.Transform, Color.White);
        // Zero height means no extra beyond the anchors; the slider sets those to the full height
        // of the area, so the handle is 20 wide and as high as the widget.
        handle.RectTransform!.SizeDelta = new Vector2(20f, 0f);
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.MinValue = min;
        s.MaxValue = max;
        // The range has to be set first, since the value is clamped to it: with the default
        // maximum of 1, a value of 5 meant for 0 to 10 would end up as 1.
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    public static Dropdown Dropdown(string name, Transform parent, IEnumerable<string> options, int value = 0, Vector2? size = null)
    {
        var img = Image(name, parent, WidgetColor, size ?? new Vector2(260f, 44f));
        var d = img.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = img;
        d.CaptionText = Caption(img.Transform, "", 20f, TextAnchor.MiddleLeft);
        // The right margin of 36 keeps the caption clear of the arrow, which takes up 6 to 34
        // units from the right edge.
        d.CaptionText.RectTransform!.Stretch(12f, 0f, 36f, 0f);
        var arrow = Label("Arrow", img.Transform, "▼", 16f, TextAnchor.MiddleCenter, new Vector2(28f, 28f));
        arrow.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(28f, 28f));
        d.AddOptions(options);
        d.SetValueWithoutNotify(value);
        return d;
    }

    public static InputField InputField(string name, Transform parent, string placeholder = "Enter text...", Vector2? size = null)
    {
        // This background is light, unlike WidgetColor, so both texts below replace the white that
        // Label gives them with darker colours.
        var img = Image(name, parent, new Color(0.95f, 0.95f, 0.97f), size ?? new Vector2(300f, 44f));
        var f = img.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = img;
        var ph = Caption(img.Transform, placeholder, 20f, TextAnchor.MiddleLeft);
        // Caption names its object "Text"; renaming this one tells it apart from the typed text,
        // which is a sibling filling the same rectangle.
        ph.SceneObject.Name = "Placeholder";
        ph.Color = new Color(0.45f, 0.45f, 0.5f);
        var text = Caption(img.Transform, "", 20f, TextAnchor.MiddleLeft);
        text.Color = new Color(0.08f, 0.08f, 0.1f);
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }
}
