/*
 * Creates the race screens in code and hands each widget that changes during a race to the RaceUI
 * it was given. Build makes the canvas and its root, then two black veils, then one panel after
 * another. Each panel method starts from Panel, fills it through the shared block helpers such as
 * Text, Box and Button, and stores the results in fields and lists of ui. The class keeps no state
 * beyond its constants, so ui and its sub-objects (racingUI, driftUI, vehicleUI and so on) are the
 * link to the running race. The veils and panels come out inactive, so nothing in them shows until
 * other code activates it.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;
using static Korvex.UiBlocks;

namespace Korvex;

/// <summary>
/// Builds the race scene's screens for a 16:9 window (designed at 1280×720 and scaled with the window): the HUD
/// (position and lap top left with the standings below, times top right, message and warning lines at the top
/// centre, countdown and finish banner in the middle, speedometer with needle, gear and nitro bottom right, minimap
/// bottom left, drift counters top centre), the starting grid, pause, results, failure, replay and loading panels,
/// and wires every widget and button into the race UI.
/// </summary>
public static class RaceUILayout
{
    /// <summary>
    /// The alpha of 0.78 lets the track show faintly through the boxes.
    /// </summary>
    public static readonly UiColor PanelColour = new(0.04f, 0.06f, 0.11f, 0.78f);
    public static readonly UiColor Accent = new(1f, 0.56f, 0.1f);
    public static readonly UiColor Soft = new(0.78f, 0.83f, 0.9f);
    /// <summary>
    /// Points as fractions of the parent, x from left to right and y from bottom to top, used for
    /// both the anchor and the pivot of a widget. Offsets follow the same axes, so a widget pinned
    /// to the top or right edge needs a negative y or x to move inwards: (-20, -20) at TopRight is
    /// 20 units in from both edges.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f), Middle = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>The standings, grid and results rows.</summary>
    public const int Rows = 8;

    /// <summary>Builds the canvas and every panel under <paramref name="ui"/>'s object and fills its widget fields.</summary>
    public static Canvas Build(RaceUI ui, RenderTexture? minimap = null)
    {
        var canvasObject = new SceneObject("Race Canvas", ui.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<RectTransform>();
        var root = canvasObject.Transform;

        // The numbers are start alpha, end alpha and seconds: the grid veil goes from black to
        // clear in 0.7 s, the pause veil from clear to 45% black in 0.3 s. Both are switched off
        // at once because Veil itself leaves its object active.
        ui.fadeStarting = Veil("Grid Fade", root, 1f, 0f, 0.7f);
        ui.fadeStarting.SetActive(false);
        ui.fadeRace = Veil("Pause Fade", root, 0f, 0.45f, 0.3f);
        ui.fadeRace.SetActive(false);

        // Creation order is the order of the panels under the root, with the HUD first and the
        // opaque loading panel last. Keep it when adding a panel, since the full-screen ones share
        // the same area as the rest.
        BuildRacePanel(ui, root, minimap);
        BuildGridPanel(ui, root);
        BuildPausePanel(ui, root);
        BuildCompletePanel(ui, root);
        BuildFailPanel(ui, root);
        BuildReplayPanel(ui, root);
        BuildLoadingPanel(ui, root);

        // Hung on the root and not on the race panel, so it does not come and go with the HUD. The
        // offset of 150 puts it just under the times box, which ends 20 + 124 = 144 units from the
        // top.
        var fps = Text("Frame Rate", root, TopRight, TopRight, new Vector2(-20f, -150f), new Vector2(160f, 24f), 16f, TextAnchor.MiddleRight);
        fps.SceneObject.AddComponent<FramerateCounter>();
        return canvas;
    }

    // ---- building blocks ----


    /// <summary>A text inside its parent, stretched with margins (for text in boxes and rows).</summary>
    /// <summary>An intro and outro for one widget (a text popping in, a band sliding down), driven by a <see cref="UIAnimator"/>.</summary>
    private static PanelAnimation Motion(SceneObject widget, PanelMotion intro)
    {
        // The caller chooses just the intro; the outro is the same quarter-second fade for each
        // widget. Unlike Panel, this adds to an existing object and leaves its active state alone.
        var panel = widget.AddComponent<PanelAnimation>();
        panel.Intro = intro;
        panel.Outro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.25f };
        return panel;
    }

    /// <summary>
    /// Makes the root of a screen: stretched over its parent when fullScreen is set, in which case
    /// size is ignored (callers pass zero), otherwise centred at the given size. With no background
    /// there is no Image at all, so the race stays visible behind the HUD and the replay controls.
    /// </summary>
    private static PanelAnimation Panel(string name, Transform parent, Vector2 size, UiColor? background = null, bool fullScreen = false)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<RectTransform>();
        if (fullScreen) rect.Stretch();
        else rect.Place(Middle, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        if (background is UiColor bg)
        {
            var image = o.AddComponent<Image>();
            image.Color = bg;
        }
        var panel = o.AddComponent<PanelAnimation>();
        // Kind is left at its default here; the race and loading panels replace both motions with
        // fades after this returns.
        panel.Intro = new PanelMotion { Duration = 0.3f };
        panel.Outro = new PanelMotion { Duration = 0.25f };
        // The panel is handed back hidden, and the callers add its widgets while it is inactive.
        // Code that opens a screen must activate it.
        o.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes a black image over the whole parent, with a ScreenFade holding the two alphas and the
    /// time between them.
    /// </summary>
    private static SceneObject Veil(string name, Transform parent, float from, float to, float seconds)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Stretch();
        var image = o.AddComponent<Image>();
        // Starting at the fade's own first alpha avoids a jump in brightness when the veil
        // appears.
        image.Color = new UiColor(0f, 0f, 0f, from);
        // The veil covers the whole screen, so it must not catch the pointer, or the buttons of an
        // open panel could not be clicked.
        image.RaycastTarget = false;
        var fade = o.AddComponent<ScreenFade>();
        (fade.fromAlpha, fade.toAlpha, fade.seconds) = (from, to, seconds);
        return o;
    }

    /// <summary>
    /// Makes one table row and returns its labels. The field name of a column does two jobs: it
    /// names the label object and picks the RacerInfoUI field that receives it. A name the switch
    /// does not know still makes a label, but no field refers to it, and a column left out leaves
    /// its field unset, as the standings do with vehicle and times. y is measured from the parent's
    /// top, so it is zero or negative.
    /// </summary>
    private static RaceUI.RacerInfoUI Row(Transform parent, int index, float y, float width, float height, float fontSize, params (string field, float x, float w, TextAnchor align)[] columns)
    {
        var row = Element("Row " + (index + 1), parent, TopLeft, TopLeft, new Vector2(0f, y), new Vector2(width, height));
        // Rows with an even index get a faint stripe. The results header passes index 1 to stay
        // plain.
        if (index % 2 == 0) row.AddComponent<Image>().Color = new UiColor(1f, 1f, 1f, 0.05f);
        var info = new RaceUI.RacerInfoUI();
        foreach (var (field, x, w, align) in columns)
        {
            var label = Text(field, row.Transform, TopLeft, TopLeft, new Vector2(x, 0f), new Vector2(w, height), fontSize, align, bold: field == "Position");
            switch (field)
            {
                case "Position": info.position = label; break;
                case "Name": info.name = label; break;
                case "Vehicle": info.vehicleName = label; break;
                case "Best": info.bestLapTime = label; break;
                case "Total": info.totalTime = label; break;
            }
        }
        return info;
    }

    // ---- the HUD ----

    private static void BuildRacePanel(RaceUI ui, Transform root, RenderTexture? minimap)
    {
        // The zero size has no effect, because a full-screen panel is stretched.
        var panel = Panel("Race Panel", root, Vector2.Zero, fullScreen: true);
        panel.Intro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.35f };
        panel.Outro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.25f };
        ui.racePanel = panel;
        var hud = panel.Transform;
        var r = ui.racingUI;

        var place = Box("Position Box", hud, TopLeft, TopLeft, new Vector2(20f, -20f), new Vector2(250f, 100f), PanelColour).Transform;
        Box("Accent", place, TopLeft, TopLeft, Vector2.Zero, new Vector2(6f, 100f), Accent);
        r.rank = Text("Rank", place, TopLeft, TopLeft, new Vector2(20f, -6f), new Vector2(220f, 52f), 40f, bold: true);
        r.lap = Text("Lap", place, TopLeft, TopLeft, new Vector2(20f, -58f), new Vector2(220f, 34f), 24f, colour: Soft);

        // The position box above ends at 20 + 100 = 120, so starting at 128 leaves a gap of 8. The
        // height is 8 × 26 + 12 = 220, which gives the rows 6 units of margin at the top and at
        // the bottom.
        var standingsBox = Box("Standings", hud, TopLeft, TopLeft, new Vector2(20f, -128f), new Vector2(250f, Rows * 26f + 12f), PanelColour);
        var standings = standingsBox.Transform;
        for (int i = 0; i < Rows; i++)
        {
            var row = Row(standings, i, -6f - i * 26f, 250f, 26f, 18f, ("Position", 12f, 30f, TextAnchor.MiddleLeft), ("Name", 46f, 196f, TextAnchor.MiddleLeft));
            // Added from top to bottom, so the list index is the line on screen.
            r.inRaceStandings.Add(row);
        }
        // Added after the boxes and labels it refers to, since it is given those very objects.
        var fit = panel.SceneObject.AddComponent<HudFit>();
        (fit.standingsBox, fit.positionBox, fit.rank, fit.lap) = (standingsBox, place.SceneObject.GetComponent<RectTransform>(), r.rank, r.lap);

        var times = Box("Times Box", hud, TopRight, TopRight, new Vector2(-20f, -20f), new Vector2(280f, 124f), PanelColour).Transform;
        r.currentLapTime = Text("Current", times, TopRight, TopRight, new Vector2(-16f, -6f), new Vector2(250f, 30f), 22f, TextAnchor.MiddleRight, bold: true);
        r.previousLapTime = Text("Last", times, TopRight, TopRight, new Vector2(-16f, -34f), new Vector2(250f, 28f), 20f, TextAnchor.MiddleRight, colour: Soft);
        r.bestLapTime = Text("Best", times, TopRight, TopRight, new Vector2(-16f, -62f), new Vector2(250f, 28f), 20f, TextAnchor.MiddleRight, colour: Soft);
        r.totalTime = Text("Total", times, TopRight, TopRight, new Vector2(-16f, -90f), new Vector2(250f, 28f), 20f, TextAnchor.MiddleRight, colour: Soft);

        // The drift panel takes the top centre down to 20 + 118 = 138, so the message line at 150
        // stays clear of it.
        r.raceInfo = Text("Race Info", hud, Top, Top, new Vector2(0f, -150f), new Vector2(720f, 44f), 30f, TextAnchor.MiddleCenter, bold: true);
        r.animRaceInfo = new UIAnimator(Motion(r.raceInfo.SceneObject, new PanelMotion { Kind = PanelMotionKind.Slide | PanelMotionKind.Fade, Duration = 0.3f, SlideOffset = new Vector2(0f, 60f) }));
        // Band and text fill the same rectangle but are two widgets, each with its own motion. The
        // band is made first, so that the text lies over it.
        r.wrongwayImage = Box("Wrong Way Band", hud, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(520f, 72f), new UiColor(0.75f, 0.05f, 0.05f, 0.7f));
        // This turns off the image alone; the object stays active and keeps its animation.
        r.wrongwayImage.Enabled = false;
        r.wrongwayText = Text("Wrong Way", hud, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(520f, 72f), 44f, TextAnchor.MiddleCenter, bold: true);
        var warn = new PanelMotion { Kind = PanelMotionKind.Scale | PanelMotionKind.Fade, Duration = 0.25f, StartScale = 1.4f, Easing = Easing.BackOut };
        var band = Motion(r.wrongwayImage.SceneObject, warn);
        var warning = Motion(r.wrongwayText.SceneObject, warn);
        // The warning blinks for as long as it holds.
        band.Loop = warning.Loop = PanelLoopKind.Blink;
        // Band and text need equal loop values, or the two would blink out of step.
        band.LoopAmplitude = warning.LoopAmplitude = 0.45f;
        band.LoopPeriod = warning.LoopPeriod = 0.8f;
        // One animator drives both motions, so the warning comes and goes as a whole.
        r.animWrongWay = new UIAnimator(band, warning);
        // Above the player's car in the chase view, so the count never sits on the car itself.
        r.countdown = Text("Countdown", hud, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 175f), new Vector2(480f, 160f), 140f, TextAnchor.MiddleCenter, bold: true, colour: Accent);
        // The count starts at 2.2 times its size and shrinks into place. The finish text below
        // does the opposite: it grows from 0.4, and its BackOut easing overshoots before it
        // settles.
        r.animCountdown = new UIAnimator(Motion(r.countdown.SceneObject, new PanelMotion { Kind = PanelMotionKind.Scale | PanelMotionKind.Fade, Duration = 0.35f, StartScale = 2.2f, Easing = Easing.EaseOut }));
        r.finishedText = Text("Finished", hud, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 160f), new Vector2(1000f, 120f), 72f, TextAnchor.MiddleCenter, bold: true, colour: Accent);
        r.animFinishTxt = new UIAnimator(Motion(r.finishedText.SceneObject, new PanelMotion { Kind = PanelMotionKind.Scale | PanelMotionKind.Fade, Duration = 0.45f, StartScale = 0.4f, Easing = Easing.BackOut }));

        // The gauges are children of the HUD, so they show and hide with it. They include
        // "Speedometer" and "Nitro Box", which the list just below refers to by object name:
        // renaming a box means changing that list too.
        BuildGauges(ui, hud);
        // Name tags over the cars keep out from under these panels.
        foreach (var name in (string[])["Position Box", "Standings", "Times Box", "Speedometer", "Nitro Box", "Minimap Frame", "Drift Panel"])
            ui.hudCovers.Add(name);

        // A frame of 208 around a centred picture of 200 leaves a border of 4 units on each side.
        var map = Box("Minimap Frame", hud, BottomLeft, BottomLeft, new Vector2(20f, 20f), new Vector2(208f, 208f), PanelColour).Transform;
        var picture = Box("Minimap", map, Middle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f), UiColor.White);
        picture.Texture = minimap;
        // Without a minimap texture the picture would be a plain white square, so it is disabled
        // and just the frame remains.
        picture.Enabled = minimap != null;

        var drift = Box("Drift Panel", hud, Top, Top, new Vector2(0f, -20f), new Vector2(520f, 118f), PanelColour);
        var d = ui.driftUI;
        d.driftPanel = drift.SceneObject;
        // Shown only once the race is known to be a drift race: never for a frame over another race's HUD.
        drift.SceneObject.SetActive(false);
        var dp = drift.Transform;
        d.totalDriftPoints = Text("Drift Total", dp, TopLeft, TopLeft, new Vector2(16f, -6f), new Vector2(260f, 44f), 34f, bold: true);
        d.currentDriftPoints = Text("Drift Current", dp, TopLeft, TopLeft, new Vector2(16f, -50f), new Vector2(200f, 32f), 24f, colour: Accent);
        // Starts at 216, where the 200 wide label of current points beginning at 16 ends.
        d.driftMultiplier = Text("Drift Multiplier", dp, TopLeft, TopLeft, new Vector2(216f, -50f), new Vector2(80f, 32f), 24f, bold: true, colour: Accent);
        d.driftStatus = Text("Drift Status", dp, TopLeft, TopLeft, new Vector2(16f, -84f), new Vector2(280f, 28f), 20f);
        d.goldPoints = Text("Gold", dp, TopRight, TopRight, new Vector2(-14f, -10f), new Vector2(120f, 30f), 18f, TextAnchor.MiddleRight, colour: new UiColor(1f, 0.84f, 0.2f));
        d.silverPoints = Text("Silver", dp, TopRight, TopRight, new Vector2(-14f, -44f), new Vector2(120f, 30f), 18f, TextAnchor.MiddleRight, colour: new UiColor(0.8f, 0.84f, 0.9f));
        d.bronzePoints = Text("Bronze", dp, TopRight, TopRight, new Vector2(-14f, -78f), new Vector2(120f, 30f), 18f, TextAnchor.MiddleRight, colour: new UiColor(0.85f, 0.55f, 0.3f));
        // The order must match the gold, silver and bronze labels above, as caption i goes at -10
        // - 34 × i, giving -10, -44 and -78. The captions end 140 units from the right edge, 6 to
        // the left of the 120 wide point labels. Their text is fixed, so no reference is kept.
        string[] medals = { "GOLD", "SILVER", "BRONZE" };
        for (int i = 0; i < medals.Length; i++)
            Text(medals[i] + " Caption", dp, TopRight, TopRight, new Vector2(-140f, -10f - 34f * i), new Vector2(70f, 30f), 13f, TextAnchor.MiddleRight, colour: Soft).Text = medals[i];
    }

    /// <summary>
    /// Builds the speedometer and the nitro bar. The needle angles and multiplier in vehicleUI must
    /// have their final values before this runs, because the ticks are placed once and do not
    /// follow later changes.
    /// </summary>
    private static void BuildGauges(RaceUI ui, Transform hud)
    {
        var v = ui.vehicleUI;
        var dial = Box("Speedometer", hud, BottomRight, BottomRight, new Vector2(-24f, 24f), new Vector2(230f, 230f), new UiColor(0.04f, 0.06f, 0.11f, 0.85f));
        // The texture is a white disc, so the box colour tints it and the square box becomes a
        // round dial.
        dial.Texture = Disc(128);
        var centre = dial.Transform;
        // Ticks every 20 units, placed where the needle points at that speed (the needle sweeps 240 degrees).
        for (int s = 0; s <= 240; s += 20)
        {
            // Turns a speed into the needle's rotation. Speed 0 gives -minNeedleAngle, and from
            // maxNeedleAngle / rotationMultiplier upwards the clamp holds it at -maxNeedleAngle.
            // maxNeedleAngle serves twice, as an angle and as the divisor of the speed, so
            // changing it moves the ticks in both ways.
            float needle = -(v.minNeedleAngle + (v.maxNeedleAngle - v.minNeedleAngle) * MathEx.Clamp01(s / v.maxNeedleAngle * v.rotationMultiplier));
            float angle = (needle + NeedleBase) * MathEx.Deg2Rad;
            // The angle is counted anticlockwise from straight up: 0 gives (0, 1) and 90 gives
            // (-1, 0). At rest, 20 + 110 = 130 degrees gives about (-0.77, -0.64), the lower left.
            var dir = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            // Each second tick, at 0, 40, 80 and so on up to 240, is longer and carries a number.
            bool major = s % 40 == 0;
            var tick = Box("Tick " + s, centre, Middle, new Vector2(0.5f, 0.5f), dir * 98f, new Vector2(major ? 4f : 2f, major ? 14f : 8f), major ? UiColor.White : Soft);
            // The same turn as its direction from the centre, so the long side of the tick lies
            // along the radius.
            tick.Transform.LocalEulerAngles = new Vector3(0f, 0f, needle + NeedleBase);
            if (major)
            {
                // Placed at radius 76, inside the ticks at 98, and not rotated, so the numbers
                // stay upright.
                var n = Text("Speed " + s, centre, Middle, new Vector2(0.5f, 0.5f), dir * 76f, new Vector2(44f, 20f), 14f, TextAnchor.MiddleCenter, colour: Soft);
                n.Text = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        // An empty pivot at the centre of the dial. The picture inside has its own fixed turn, so
        // code that moves the needle sets the plain needle angle here and need not know how the
        // picture is drawn.
        var needleObject = Element("Needle", centre, Middle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1f, 1f));
        v.needle = needleObject;
        // The pivot at 0.08 of the 96 unit length leaves a tail of about 7.7 units behind the
        // centre, short enough to fit under the hub, which has a radius of 8.
        var pointer = Box("Pointer", needleObject.Transform, Middle, new Vector2(0.5f, 0.08f), Vector2.Zero, new Vector2(5f, 96f), Accent);
        pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, NeedleBase);
        Box("Hub", centre, Middle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f), Accent).Texture = Disc(32);
        // In the open bottom of the dial, below the "0" and "240" marks.
        v.currentSpeed = Text("Speed", centre, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, -84f), new Vector2(130f, 36f), 28f, TextAnchor.MiddleCenter, bold: true);
        Text("Gear Caption", centre, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 52f), new Vector2(80f, 16f), 12f, TextAnchor.MiddleCenter, colour: Soft).Text = "GEAR";
        v.currentGear = Text("Gear", centre, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(80f, 30f), 26f, TextAnchor.MiddleCenter, bold: true, colour: Accent);

        // The dial reaches 24 + 230 = 254 units from the right edge, so 270 leaves a gap of 16
        // beside it.
        var nitro = Box("Nitro Box", hud, BottomRight, BottomRight, new Vector2(-270f, 24f), new Vector2(200f, 46f), PanelColour).Transform;
        Text("Nitro Caption", nitro, TopLeft, TopLeft, new Vector2(10f, -2f), new Vector2(180f, 18f), 14f, colour: Soft).Text = "NITRO";
        // The dim backing has the same place and size as the bar, so it shows the part that is not
        // filled.
        Box("Nitro Back", nitro, BottomLeft, BottomLeft, new Vector2(10f, 8f), new Vector2(180f, 14f), new UiColor(1f, 1f, 1f, 0.12f));
        var bar = Box("Nitro Bar", nitro, BottomLeft, BottomLeft, new Vector2(10f, 8f), new Vector2(180f, 14f), new UiColor(0.2f, 0.75f, 1f));
        // As a filled image the bar keeps its full size and shows a share of it, so nitro changes
        // need no resizing.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        v.nitroBar = bar;
    }

    /// <summary>The needle picture's own turn: at rest (+20) it points to the lower left, at the end stop to the lower right.</summary>
    private const float NeedleBase = 110f;

    /// <summary>A white disc with a soft edge, for the dial and its hub.</summary>
    private static Texture Disc(int size)
    {
        // A new texture is made on each call; the dial and the three medals each get their own.
        var t = new Texture(size, size) { Name = "Disc " + size };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the middle of the pixel, hence the 0.5, to the middle of the
                // texture, which keeps the disc symmetrical.
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Full alpha up to one pixel from the rim, then falling to zero at the rim. With
                // size 32, pixel (0, 16) has d ≈ 15.51, so the alpha is 0.49 × 255, cut to 125;
                // the corner (0, 0) has d ≈ 21.9 and is clamped to 0.
                byte a = (byte)(255f * MathEx.Clamp01(r - d));
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        t.Apply();
        return t;
    }

    // ---- the panels ----

    private static void BuildGridPanel(RaceUI ui, Transform root)
    {
        var panel = Panel("Starting Grid Panel", root, new Vector2(640f, 520f), PanelColour);
        ui.startingGridPanel = panel;
        var p = panel.Transform;
        Text("Title", p, Top, Top, new Vector2(0f, -16f), new Vector2(600f, 48f), 36f, TextAnchor.MiddleCenter, bold: true, colour: Accent).Text = "STARTING GRID";
        var list = Element("Grid", p, Top, Top, new Vector2(0f, -76f), new Vector2(580f, Rows * 32f)).Transform;
        for (int i = 0; i < Rows; i++)
            ui.startingGrid.Add(Row(list, i, -i * 32f, 580f, 32f, 20f, ("Position", 12f, 40f, TextAnchor.MiddleLeft), ("Name", 60f, 280f, TextAnchor.MiddleLeft), ("Vehicle", 350f, 220f, TextAnchor.MiddleRight)));
        // The stripes component gets the list that the race UI uses too, after the rows have been
        // added.
        list.SceneObject.AddComponent<RowStripes>().rows = ui.startingGrid;
        var hint = Text("Press Start", p, Bottom, Bottom, new Vector2(0f, 82f), new Vector2(600f, 28f), 20f, TextAnchor.MiddleCenter, colour: Soft);
        hint.Text = "Press Enter to start";
        hint.SceneObject.AddComponent<TextAlpha>();
        // Wrapped in a lambda because StartCountDown takes an argument, while Exit can be passed
        // directly.
        var start = Button("Start", p, "START", Bottom, new Vector2(-110f, 44f), new Vector2(200f, 50f), () => ui.StartCountDown(1f));
        Button("Exit", p, "EXIT", Bottom, new Vector2(110f, 44f), new Vector2(200f, 50f), ui.Exit);
        panel.FirstSelected = start;
    }

    private static void BuildPausePanel(RaceUI ui, Transform root)
    {
        var panel = Panel("Pause Panel", root, new Vector2(420f, 360f), PanelColour);
        ui.pausePanel = panel;
        var p = panel.Transform;
        Text("Title", p, Top, Top, new Vector2(0f, -20f), new Vector2(380f, 60f), 48f, TextAnchor.MiddleCenter, bold: true, colour: Accent).Text = "PAUSED";
        // PauseResume is the handler here, so the button has no resume logic of its own.
        var resume = Button("Resume", p, "RESUME", Middle, new Vector2(0f, 30f), new Vector2(300f, 54f), ui.PauseResume);
        Button("Restart", p, "RESTART", Middle, new Vector2(0f, -40f), new Vector2(300f, 54f), ui.Restart);
        Button("Exit", p, "EXIT", Middle, new Vector2(0f, -110f), new Vector2(300f, 54f), ui.Exit);
        panel.FirstSelected = resume;
    }

    private static void BuildCompletePanel(RaceUI ui, Transform root)
    {
        var panel = Panel("Race Complete Panel", root, new Vector2(940f, 620f), PanelColour);
        ui.raceCompletePanel = panel;
        var p = panel.Transform;
        Text("Title", p, Top, Top, new Vector2(0f, -16f), new Vector2(900f, 52f), 40f, TextAnchor.MiddleCenter, bold: true, colour: Accent).Text = "RACE RESULTS";

        // The table ends at 78 + 30 + 8 × 34 = 380 units from the top, and the replay message
        // begins at 620 - 184 - 26 = 410. The 30 units left are less than one row, so raising Rows
        // needs a taller panel.
        var table = Element("Race Results", p, Top, Top, new Vector2(0f, -78f), new Vector2(880f, 30f + Rows * 34f));
        ui.raceResultsPanel = table;
        (string, float, float, TextAnchor)[] columns =
        {
            ("Position", 12f, 50f, TextAnchor.MiddleLeft), ("Name", 70f, 300f, TextAnchor.MiddleLeft), ("Vehicle", 380f, 180f, TextAnchor.MiddleLeft),
            ("Best", 570f, 140f, TextAnchor.MiddleRight), ("Total", 720f, 150f, TextAnchor.MiddleRight),
        };
        // The header uses the same columns as the rows, so the titles line up with the values
        // below.
        var header = Row(table.Transform, 1, 0f, 880f, 30f, 16f, columns);
        // The null-forgiving marks hold because columns names all five fields; dropping one there
        // would make these lines fail.
        header.position!.Text = "POS"; header.name!.Text = "RACER"; header.vehicleName!.Text = "VEHICLE";
        header.bestLapTime!.Text = "BEST LAP"; header.totalTime!.Text = "TOTAL";
        foreach (var l in new[] { header.position, header.name, header.vehicleName, header.bestLapTime, header.totalTime }) l.Color = Soft;
        // The rows start below the 30 unit header.
        for (int i = 0; i < Rows; i++) ui.raceResults.Add(Row(table.Transform, i, -30f - i * 34f, 880f, 34f, 20f, columns));
        table.AddComponent<RowStripes>().rows = ui.raceResults;

        // Takes the same place as the results table, so the two are meant as alternatives. Both
        // are kept in ui so that it can choose between them.
        var drift = Element("Drift Results", p, Top, Top, new Vector2(0f, -78f), new Vector2(880f, 300f));
        ui.driftResultsPanel = drift;
        var dr = ui.driftResults;
        var dt = drift.Transform;
        dr.totalPoints = Text("Total Points", dt, TopLeft, TopLeft, new Vector2(40f, -10f), new Vector2(560f, 50f), 36f, bold: true);
        dr.driftRaceTime = Text("Drift Time", dt, TopLeft, TopLeft, new Vector2(40f, -70f), new Vector2(560f, 36f), 26f, colour: Soft);
        dr.bestDrift = Text("Best Drift", dt, TopLeft, TopLeft, new Vector2(40f, -112f), new Vector2(560f, 36f), 26f, colour: Soft);
        dr.longestDrift = Text("Longest Drift", dt, TopLeft, TopLeft, new Vector2(40f, -154f), new Vector2(560f, 36f), 26f, colour: Soft);
        dr.gold = Medal("Gold", dt, new UiColor(1f, 0.82f, 0.2f));
        dr.silver = Medal("Silver", dt, new UiColor(0.8f, 0.84f, 0.9f));
        dr.bronze = Medal("Bronze", dt, new UiColor(0.82f, 0.5f, 0.25f));

        var rw = ui.rewardTexts;
        rw.rewardCurrency = Text("Reward Currency", p, Bottom, Bottom, new Vector2(0f, 150f), new Vector2(880f, 30f), 24f, TextAnchor.MiddleCenter, bold: true, colour: Accent);
        rw.rewardVehicle = Text("Reward Vehicle", p, Bottom, Bottom, new Vector2(0f, 120f), new Vector2(880f, 28f), 20f, TextAnchor.MiddleCenter);
        rw.rewardTrack = Text("Reward Track", p, Bottom, Bottom, new Vector2(0f, 92f), new Vector2(880f, 28f), 20f, TextAnchor.MiddleCenter);
        ui.replayAdMessage = Text("Replay Ad Message", p, Bottom, Bottom, new Vector2(0f, 184f), new Vector2(880f, 26f), 18f, TextAnchor.MiddleCenter, colour: Soft);
        var restart = Button("Restart", p, "RESTART", Bottom, new Vector2(-120f, 44f), new Vector2(210f, 52f), ui.Restart);
        Button("Exit", p, "EXIT", Bottom, new Vector2(120f, 44f), new Vector2(210f, 52f), ui.Exit);
        // Shown by the results when the race was recorded.
        var replay = Button("Watch Replay", p, "WATCH REPLAY", Bottom, new Vector2(350f, 44f), new Vector2(220f, 52f), ui.ShowRewardedAds);
        replay.SceneObject.SetActive(false);
        // The whole object is kept, not the button component, because it is the object that has to
        // be activated again.
        ui.watchReplayButton = replay.SceneObject;
        // RESTART is selected first, since it is there whether or not a replay can be watched.
        panel.FirstSelected = restart;
    }

    /// <summary>
    /// Makes a tinted disc with its name on it. The position is fixed, so the three medals lie on
    /// one spot and at most one should be enabled at a time.
    /// </summary>
    private static Image Medal(string name, Transform parent, UiColor colour)
    {
        var medal = Box(name + " Medal", parent, TopRight, TopRight, new Vector2(-60f, -20f), new Vector2(160f, 160f), colour);
        medal.Texture = Disc(128);
        var caption = Text("Caption", medal.Transform, Middle, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 40f), 24f, TextAnchor.MiddleCenter, bold: true, colour: new UiColor(0.1f, 0.08f, 0.05f));
        caption.Text = name.ToUpperInvariant();
        medal.Enabled = false;
        return medal;
    }

    private static void BuildFailPanel(RaceUI ui, Transform root)
    {
        var panel = Panel("Fail Panel", root, new Vector2(640f, 320f), PanelColour);
        ui.failRacePanel = panel;
        var p = panel.Transform;
        // Title and reason get no text here; both stay reachable through ui, which has to fill
        // them before the panel is shown.
        ui.failTitle = Text("Fail Title", p, Top, Top, new Vector2(0f, -24f), new Vector2(600f, 64f), 48f, TextAnchor.MiddleCenter, bold: true, colour: new UiColor(1f, 0.3f, 0.25f));
        ui.failReason = Text("Fail Reason", p, Top, Top, new Vector2(0f, -96f), new Vector2(600f, 40f), 24f, TextAnchor.MiddleCenter, colour: Soft);
        var restart = Button("Restart", p, "RESTART", Bottom, new Vector2(-120f, 50f), new Vector2(210f, 54f), ui.Restart);
        Button("Exit", p, "EXIT", Bottom, new Vector2(120f, 50f), new Vector2(210f, 54f), ui.Exit);
        panel.FirstSelected = restart;
    }

    private static void BuildReplayPanel(RaceUI ui, Transform root)
    {
        var panel = Panel("Replay Panel", root, Vector2.Zero, fullScreen: true);
        ui.replayPanel = panel;
        // The strip ends 20 + 70 = 90 units from the bottom, and the row of controls starts at 96.
        var strip = Box("Replay Strip", panel.Transform, Bottom, Bottom, new Vector2(0f, 20f), new Vector2(760f, 70f), PanelColour).Transform;
        Text("Replay Caption", strip, TopLeft, TopLeft, new Vector2(16f, -6f), new Vector2(200f, 24f), 18f, bold: true, colour: Accent).Text = "REPLAY";
        Box("Replay Back", strip, BottomLeft, BottomLeft, new Vector2(16f, 14f), new Vector2(520f, 14f), new UiColor(1f, 1f, 1f, 0.12f));
        var bar = Box("Replay Progress", strip, BottomLeft, BottomLeft, new Vector2(16f, 14f), new Vector2(520f, 14f), Accent);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        ui.progressBar = bar;
        // The controls, with their keys: B backwards, Space pause, F double speed, R from the start, C camera, X exit.
        var controls = Box("Replay Controls", panel.Transform, Bottom, Bottom, new Vector2(0f, 96f), new Vector2(760f, 56f), PanelColour).Transform;
        (string Name, string Caption, Action Click)[] buttons =
        [
            ("Backwards", "<< B", () => ReplayManager.instance?.AdjustPlaybackSpeed(-1)),
            ("Pause", "PAUSE", () => ReplayManager.instance?.PauseReplay()),
            ("Faster", "2X", () => ReplayManager.instance?.AdjustPlaybackSpeed(2)),
            ("Restart Replay", "START", () => ReplayManager.instance?.RestartReplay()),
            ("Exit Replay", "EXIT", () => ReplayManager.instance?.ExitReplay()),
        ];
        // The buttons stand 125 apart and are 115 wide, leaving 10 between them. Their actions
        // look up ReplayManager.instance at the click, not now, so the manager may be created
        // later, and a click without one does nothing.
        for (int k = 0; k < buttons.Length; k++)
        {
            var b = buttons[k];
            Button(b.Name, controls, b.Caption, new Vector2(0f, 0.5f), new Vector2(80f + k * 125f, 0f), new Vector2(115f, 44f), b.Click);
        }
        // The camera manager is also looked up at the click and may be absent.
        Button("Camera", strip, "CAMERA", new Vector2(1f, 0.5f), new Vector2(-110f, 0f), new Vector2(180f, 48f), () => CameraManager.instance?.SwicthBetweenReplayCameras());
        var speed = Text("Replay Speed", strip, TopLeft, TopLeft, new Vector2(300f, -6f), new Vector2(240f, 24f), 18f, bold: true, colour: Soft);
        ui.replaySpeedText = speed;
    }

    private static void BuildLoadingPanel(RaceUI ui, Transform root)
    {
        // The alpha of 1 makes this background opaque, so it hides the scene while loading.
        var panel = Panel("Loading Panel", root, Vector2.Zero, new UiColor(0.02f, 0.03f, 0.06f, 1f), fullScreen: true);
        panel.Intro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.35f };
        panel.Outro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.35f };
        ui.panelLoading = panel;
        var p = panel.Transform;
        Text("Loading Title", p, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(600f, 60f), 40f, TextAnchor.MiddleCenter, bold: true, colour: Accent).Text = "LOADING";
        Box("Loading Back", p, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(520f, 16f), new UiColor(1f, 1f, 1f, 0.12f));
        var bar = Box("Loading Bar", p, Middle, new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(520f, 16f), Accent);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        // Starts empty, so a full bar is not shown before the first progress arrives.
        bar.FillAmount = 0f;
        ui.loadingBar = bar;
    }
}
