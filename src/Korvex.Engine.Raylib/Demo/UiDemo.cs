/*
 * Builds the whole widget canvas in a single pass and wires up its behaviour. Widgets that move by
 * themselves are handed to a UiDemoAnimator on the canvas object, which updates them each frame
 * once Build has returned. What the user triggers lives in the listeners added here: the slider
 * rewrites its label, and the pause, resume and hide buttons run the panels' intro and outro
 * motions. Line and Row turn a row number into an offset from the top of their parent, so the
 * head-up texts and the settings widgets keep an even spacing.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.RaylibBackend;

/// <summary>
/// A screen of every UI widget for the demo scene and for trying the UI by hand: head-up texts with a speed
/// needle, filled bars and a dial; a settings panel (name field, volume slider, toggles in a group, a quality
/// dropdown) that slides in; a pause panel that scales in and out; on-screen touch buttons; a picture (a render
/// texture, for example); a wrapped paragraph with accented letters.
/// </summary>
public static class UiDemo
{
    /// <summary>Builds the demo under <paramref name="parent"/> (in a canvas of its own) and returns that canvas.</summary>
    public static Canvas Build(Transform parent, Texture? picture = null)
    {
        // DemoScene.CanvasName holds the same text as a separate constant, so a rename has to
        // change both.
        var canvas = UIFactory.Canvas("UI Demo", parent);
        var root = canvas.Transform;
        // Its fields are filled in as the widgets are created below; the animator skips a gauge
        // whose field is still null.
        var anim = canvas.SceneObject.AddComponent<UiDemoAnimator>();

        // Head-up display, top left.
        var hud = UIFactory.Element("HUD", root, new Vector2(360, 170));
        hud.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(360, 170));
        var hudBack = hud.SceneObject.AddComponent<Image>();
        hudBack.Color = new Color(0f, 0f, 0f, 0.45f);
        // Four rows of 34 units after an 8 unit margin end 144 below the top of the 170 unit
        // panel. The 26 left are just what the nitro bar takes, 12 up from the bottom and 14 high.
        Line(hud.Transform, "Pos 1/6", 0, 30f, Font.Bold);
        Line(hud.Transform, "Lap 2/3", 1, 24f);
        Line(hud.Transform, "Current 00:41:27", 2, 22f);
        Line(hud.Transform, "Best --:--:--", 3, 22f);
        var nitro = UIFactory.FilledImage("Nitro", hud.Transform, new Color(0.2f, 0.7f, 1f), new Vector2(320, 14));
        // FilledImage returns the part that fills, while its parent is the frame that carries the
        // position. The parent is therefore placed, and the animator gets the inner image to
        // change its FillAmount.
        nitro.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 12), new Vector2(320, 14));
        anim.Nitro = nitro;

        // Speedometer, bottom right: a dial, a needle and the speed.
        var gauge = UIFactory.Element("Speedometer", root, new Vector2(220, 220));
        gauge.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(220, 220));
        var dialBack = UIFactory.Image("Dial Background", gauge.Transform, new Color(0, 0, 0, 0.5f));
        dialBack.RectTransform!.Stretch();
        var dial = UIFactory.Image("Dial", gauge.Transform, new Color(1f, 0.55f, 0.1f, 0.85f));
        dial.RectTransform!.Stretch(12, 12, 12, 12);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        // The animator runs this fill from empty to full every four seconds, independently of the
        // speed shown by the needle.
        anim.Dial = dial;
        var needle = UIFactory.Image("Needle", gauge.Transform, Color.White);
        // Anchored at the dial's centre with the pivot on the needle's left end, so the animator's
        // rotation swings it around the centre. Its 95 units stay inside the dial, whose inset of
        // 12 leaves a radius of 98.
        needle.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(95, 6));
        anim.Needle = needle.RectTransform;
        var speed = UIFactory.Label("Speed", gauge.Transform, "0KPH", 30f, TextAnchor.MiddleCenter, new Vector2(200, 40), Font.Bold);
        speed.RectTransform!.AnchoredPosition = new Vector2(0, -60);
        speed.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        anim.Speed = speed;

        var vertical = UIFactory.FilledImage("Fuel", root, new Color(0.3f, 0.9f, 0.4f), new Vector2(24, 200), FillMethod.Vertical);
        // The speedometer covers 20 to 240 units from the right edge, so an offset of 260 leaves a
        // gap of 20 beside it.
        vertical.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-260, 30), new Vector2(24, 200));
        anim.Vertical = vertical;

        // Settings panel, left, sliding in.
        var settings = UIFactory.Panel("Settings Panel", root, new Color(0.1f, 0.11f, 0.15f, 0.9f), new Vector2(420, 420));
        settings.GetComponent<RectTransform>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(420, 420));
        settings.Intro = new PanelMotion(PanelMotionKind.Slide | PanelMotionKind.Fade, 0.6f, 0.3f) { Side = PanelSide.Left, Easing = Easing.BackOut };
        settings.Outro = new PanelMotion(PanelMotionKind.Slide | PanelMotionKind.Fade, 0.4f) { Side = PanelSide.Left, Easing = Easing.EaseIn };
        var st = settings.Transform;
        var title = UIFactory.Label("Title", st, "Settings", 28f, TextAnchor.MiddleCenter, new Vector2(380, 40), Font.Bold);
        Row(title.RectTransform!, 0);
        var name = UIFactory.InputField("Player Name", st, "Your name", new Vector2(380, 44));
        name.CharacterLimit = 16;
        name.ContentType = InputContentType.Name;
        Row(name.GetComponent<RectTransform>()!, 1);
        var volume = UIFactory.Slider("Master Volume", st, 0f, 1f, 0.8f, new Vector2(250, 30));
        // Slider and value label share row 2: the slider spans -185 to 65 around the centre and
        // the label 75 to 195.
        Row(volume.GetComponent<RectTransform>()!, 2, -60);
        var volumeText = UIFactory.Label("Volume Value", st, "Volume 80 %", 20f, TextAnchor.MiddleRight, new Vector2(120, 30));
        Row(volumeText.RectTransform!, 2, 135);
        // The label is created with the text for the slider's starting value, 0.8, because this
        // listener is only attached afterwards.
        volume.OnValueChanged.AddListener(v => volumeText.Text = $"Volume {MathF.Round(v * 100):0} %");
        var group = settings.SceneObject.AddComponent<ToggleGroup>();
        var touch = UIFactory.Toggle("Touch Steer", st, "Touch steering", true, new Vector2(185, 40));
        Row(touch.GetComponent<RectTransform>()!, 3, -97);
        var tilt = UIFactory.Toggle("Tilt Steer", st, "Tilt steering", false, new Vector2(185, 40));
        Row(tilt.GetComponent<RectTransform>()!, 3, 97);
        // One toggle starts on and the other off, so the group begins with a single choice. Auto
        // acceleration joins no group and switches on its own.
        touch.Group = group;
        tilt.Group = group;
        var auto = UIFactory.Toggle("Auto Acceleration", st, "Auto acceleration", false, new Vector2(380, 40));
        Row(auto.GetComponent<RectTransform>()!, 4);
        var quality = UIFactory.Dropdown("Graphics Quality", st, new[] { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" }, 3, new Vector2(380, 44));
        Row(quality.GetComponent<RectTransform>()!, 5);
        var pauseButton = UIFactory.Button("Pause Button", st, "Pause", new Vector2(185, 50));
        Row(pauseButton.GetComponent<RectTransform>()!, 6, -97);
        var hideButton = UIFactory.Button("Hide Button", st, "Slide out", new Vector2(185, 50));
        Row(hideButton.GetComponent<RectTransform>()!, 6, 97);
        settings.FirstSelected = name;

        // Pause panel, centre, scaling in over everything.
        var pause = UIFactory.Panel("Pause Panel", root, new Color(0.05f, 0.05f, 0.08f, 0.92f), new Vector2(460, 260));
        pause.Intro = new PanelMotion(PanelMotionKind.Scale | PanelMotionKind.Fade, 0.35f) { StartScale = 0.6f, Easing = Easing.BackOut };
        pause.Outro = new PanelMotion(PanelMotionKind.Scale | PanelMotionKind.Fade, 0.25f) { StartScale = 0.6f, Easing = Easing.EaseIn };
        pause.Loop = PanelLoopKind.Pulse;
        pause.LoopAmplitude = 0.015f;
        var paused = UIFactory.Label("Paused", pause.Transform, "PAUSED", 44f, TextAnchor.MiddleCenter, new Vector2(420, 70), Font.Bold);
        paused.RectTransform!.AnchoredPosition = new Vector2(0, 60);
        var resume = UIFactory.Button("Resume", pause.Transform, "Resume", new Vector2(200, 56));
        resume.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -50);
        pause.FirstSelected = resume;
        // Starts hidden; the pause button activates the object first and then plays the intro.
        pause.SceneObject.SetActive(false);
        pauseButton.OnClick.AddListener(() =>
        {
            pause.SceneObject.SetActive(true);
            pause.PlayIntro();
        });
        // Deactivation waits in the outro's callback; done at once, it would hide the panel before
        // the motion could be seen.
        resume.OnClick.AddListener(() => pause.PlayOutro(() => pause.SceneObject.SetActive(false)));
        // The intro is chained to the end of the outro, so the panel comes back by itself and its
        // buttons stay reachable.
        hideButton.OnClick.AddListener(() => settings.PlayOutro(() => settings.PlayIntro()));

        // Picture and text, top right.
        var pic = UIFactory.Image("Picture", root, picture != null ? Color.White : new Color(0.35f, 0.4f, 0.5f), new Vector2(320, 180), picture);
        pic.RectTransform!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(320, 180));
        // Both sizes must be positive because the aspect ratio is used as a divisor below.
        if (picture != null && picture.Width > 0 && picture.Height > 0)
        {
            // Crop the middle of the picture to the frame's shape instead of squashing it.
            float frame = 320f / 180f, source = (float)picture.Width / picture.Height;
            // A wider picture loses its sides, a taller one its top and bottom. For a 256 by 256
            // texture, source is 1 and frame about 1.78, so the full width is shown with 0.5625 of
            // the height, starting at 0.21875.
            pic.UvRect = source > frame
                ? new UiRect((1f - frame / source) * 0.5f, 0f, frame / source, 1f)
                : new UiRect(0f, (1f - source / frame) * 0.5f, 1f, source / frame);
        }
        var caption = UIFactory.Label("Paragraph", root,
            "Café au lait at 25 °C: a naïve façade, déjà vu. Long lines wrap at spaces inside the box; this one runs over several lines.",
            20f, TextAnchor.UpperLeft, new Vector2(320, 120));
        // The picture ends 200 units below the top edge, so 215 leaves a gap of 15.
        caption.RectTransform!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -215), new Vector2(320, 120));

        // On-screen controls, bottom centre.
        var gas = UIFactory.Button("Gas", root, "GAS", new Vector2(120, 120), 26f);
        gas.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(80, 30), new Vector2(120, 120));
        gas.Navigation = NavigationMode.None;
        var brake = UIFactory.Button("Brake", root, "BRAKE", new Vector2(120, 120), 22f);
        brake.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-80, 30), new Vector2(120, 120));
        brake.Navigation = NavigationMode.None;
        var status = UIFactory.Label("Touch Status", root, "Gas: released", 20f, TextAnchor.MiddleCenter, new Vector2(300, 30));
        status.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 165), new Vector2(300, 30));
        // The animator polls the button's IsPressed every frame, since the status has to follow
        // holding and releasing, and writes it only when both fields are set.
        anim.Gas = gas;
        anim.Status = status;

        settings.PlayIntro();
        return canvas;
    }

    private static void Line(Transform parent, string text, int row, float size, Font? font = null)
    {
        // The text doubles as the object's name, so changing a line's wording also renames its
        // object.
        var l = UIFactory.Label(text, parent, text, size, TextAnchor.MiddleLeft, new Vector2(330, 34), font);
        l.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -8 - row * 34), new Vector2(330, 34));
    }

    /// <summary>Places a settings row: rows of 56 units from the top, centred, shifted by <paramref name="x"/>.</summary>
    private static void Row(RectTransform rt, int row, float x = 0f)
    {
        // The offset is measured from the parent's top centre to the widget's own centre, whatever
        // its height. Row 0 sits at -36 and row 6 at -372, where a 50 unit button ends 23 above
        // the bottom of the 420 unit panel.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, -36 - row * 56);
    }
}
