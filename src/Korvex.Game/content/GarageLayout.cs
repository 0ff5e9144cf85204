/*
 * Creates the garage's user interface in code and leaves the results in the fields of the
 * MenuManager that owns it. Build makes one canvas and runs a builder per screen; the builders
 * place labels, boxes and buttons through small helpers here and in UiBlocks, then store what the
 * menu needs later, such as labels to fill or panels to show. Clicks go straight to MenuManager
 * methods, so this class keeps no state and only fixes positions, captions and wiring. The menu's
 * colour and track lists are read while building, so they must be filled before Build runs.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;
using UiColor = Korvex.Engine.Mathematics.Color;
using static Korvex.UiBlocks;

namespace Korvex;

/// <summary>
/// Builds the garage's screens (designed at 1280×720 and scaled with the window): the title and the currency label at
/// the top, and the panels at the bottom centre, each at most 760 × 330 canvas units so that the vehicle stays in view
/// and every panel fits windows from 600×900 to 1600×500: main, vehicle selection (name, price, padlock, stat bars,
/// arrows, buy, select, customize), paint, settings and race set-up; the yes/no prompt over a veil and the loading
/// screen. Every control is wired to the garage's <see cref="MenuManager"/>.
/// </summary>
public static class GarageLayout
{
    /// <summary>
    /// Canvas units. Many offsets below are worked out by hand from this width, such as the 712
    /// wide binding message (760 less a 24 margin on both sides), so a new width means moving those
    /// controls too.
    /// </summary>
    public const float PanelWidth = 760f;
    private static readonly UiColor PanelColour = new(0.04f, 0.06f, 0.11f, 0.85f);
    private static readonly UiColor Accent = new(1f, 0.56f, 0.1f);
    private static readonly UiColor Soft = new(0.78f, 0.83f, 0.9f);
    /// <summary>
    /// Anchors and pivots as fractions of a rectangle, with x to the right and y upwards. Offsets
    /// from Top or TopLeft therefore need a negative y to go down into a panel, and offsets from
    /// Bottom a positive one.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>
    /// Call it once per menu: a second call would add another canvas under the menu and point the
    /// menu's fields at the new controls, leaving the first set in place. Returns the canvas after
    /// all the screens exist, with the loading screen as the one left active.
    /// </summary>
    public static Canvas Build(MenuManager menu)
    {
        var canvasObject = new SceneObject("Garage Canvas", menu.Transform);
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var root = canvasObject.Transform;

        var title = Text("Title", root, TopLeft, TopLeft, new Vector2(24f, -12f), new Vector2(300f, 52f), 40f, bold: true, colour: Accent);
        title.Text = "KORVEX";
        var wallet = Box("Currency Box", root, TopRight, TopRight, new Vector2(-20f, -14f), new Vector2(280f, 48f), PanelColour);
        // Created without text, like the other labels stored in menu fields; the amount has to be
        // written by whoever holds the field.
        menu.playerCurrency = Inside("Currency", wallet.Transform, 14f, 14f, 28f, TextAnchor.MiddleRight, bold: true);

        BuildMain(menu, root);
        BuildVehicleSelect(menu, root);
        BuildCustomize(menu, root);
        BuildSettings(menu, root);
        BuildRaceSetup(menu, root);
        BuildControls(menu, root);
        BuildReplays(menu, root);
        // The prompt and the loading screen cover the whole canvas and are created after the
        // panels, which makes them its last children. Keep them last, so that sibling order does
        // not put a panel in front of them.
        BuildPrompt(menu, root);
        BuildLoading(menu, root);
        return canvas;
    }

    // ---- panels ----

    private static void BuildMain(MenuManager menu, Transform root)
    {
        // The button grid is laid out by hand with gaps of 12: three buttons of 232 are 244 apart,
        // four of 172 are 184 apart, and the two rows are 66 apart at a height of 54. Both rows
        // come out nearly equal in width, 720 and 724.
        var panel = Panel("Main Panel", root, new Vector2(PanelWidth, 220f));
        menu.mainPanel = panel;
        var p = panel.Transform;
        var caption = Text("Chosen Caption", p, Top, Top, new Vector2(0f, -12f), new Vector2(700f, 22f), 16f, TextAnchor.MiddleCenter, colour: Soft);
        caption.Text = "YOUR VEHICLE";
        menu.chosenVehicle = Text("Chosen Vehicle", p, Top, Top, new Vector2(0f, -34f), new Vector2(700f, 42f), 32f, TextAnchor.MiddleCenter, bold: true);
        var race = Button("Race", p, "Race", Bottom, new Vector2(-244f, 110f), new Vector2(232f, 54f), menu.RaceSetupOpen);
        Button("Quick Race", p, "Quick race", Bottom, new Vector2(0f, 110f), new Vector2(232f, 54f), menu.Play);
        Button("Vehicles", p, "Vehicles", Bottom, new Vector2(244f, 110f), new Vector2(232f, 54f), menu.VehicleSelect);
        Button("Settings", p, "Settings", Bottom, new Vector2(-276f, 44f), new Vector2(172f, 54f), menu.Settings);
        Button("Replays", p, "Replays", Bottom, new Vector2(-92f, 44f), new Vector2(172f, 54f), menu.Replays);
        Button("Channel", p, "Channel", Bottom, new Vector2(92f, 44f), new Vector2(172f, 54f), menu.SubYt);
        Button("Exit", p, "Exit", Bottom, new Vector2(276f, 44f), new Vector2(172f, 54f), menu.Back);
        // The same button is given to the menu and to the panel, so both send keyboard or
        // controller focus to Race.
        menu.mainFirst = race;
        panel.FirstSelected = race;
    }

    /// <summary>
    /// Stats fill the left half and the action buttons the right. The menu receives the bars as
    /// Images and shows a stat by changing FillAmount.
    /// </summary>
    private static void BuildVehicleSelect(MenuManager menu, Transform root)
    {
        var panel = Panel("Vehicle Select Panel", root, new Vector2(PanelWidth, 290f));
        menu.vehicleSelectPanel = panel;
        var p = panel.Transform;
        menu.vehicleName = Text("Vehicle Name", p, TopLeft, TopLeft, new Vector2(24f, -12f), new Vector2(420f, 46f), 34f, bold: true);
        menu.vehiclePrice = Text("Vehicle Price", p, TopRight, TopRight, new Vector2(-24f, -14f), new Vector2(220f, 42f), 28f, TextAnchor.MiddleRight, bold: true, colour: Accent);
        // The padlock hangs between name and price: its right edge is 262 from the panel's right
        // side, clear of the price, which reaches 244, and its left edge is at 464, clear of the
        // name, which ends at 444.
        menu.vehicleLocked = Padlock(p, new Vector2(-262f, -16f));

        // The order matters: after the loop the bars are handed to speed, accel, handling and
        // braking by index, so a reordered caption would label another stat's bar.
        string[] stats = ["Speed", "Acceleration", "Handling", "Braking"];
        var bars = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // Rows are 46 apart: the first starts at -84 and the fourth at -222, ending 252 below
            // the top of a 290 high panel.
            float y = -84f - i * 46f;
            var label = Text(stats[i] + " Caption", p, TopLeft, TopLeft, new Vector2(24f, y), new Vector2(150f, 30f), 20f, colour: Soft);
            label.Text = stats[i];
            // Seven units lower than the caption because the caption is 30 high and the bar 16,
            // which leaves 7 above and below and lines up their middles.
            var back = Box(stats[i] + " Bar Background", p, TopLeft, TopLeft, new Vector2(180f, y - 7f), new Vector2(240f, 16f), new UiColor(0.2f, 0.22f, 0.28f, 0.9f));
            var fill = Box(stats[i] + " Bar", back.Transform, Middle, Middle, Vector2.Zero, Vector2.Zero, Accent);
            // The zero size given to Box is replaced here: the fill takes its background's whole
            // area, and FillAmount then decides how much of it is drawn.
            fill.RectTransform!.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;
            bars[i] = fill;
        }
        (menu.speed, menu.accel, menu.handling, menu.braking) = (bars[0], bars[1], bars[2], bars[3]);

        var right = new Vector2(1f, 0f);
        // Buy and Select occupy exactly the same place, so only one of them should be visible at a
        // time, depending on whether the shown vehicle is owned.
        menu.buyVehicleButton = Button("Buy", p, "Buy", right, new Vector2(-170f, 180f), new Vector2(260f, 54f), menu.Buy);
        menu.selectVehicleButton = Button("Select", p, "Select", right, new Vector2(-170f, 180f), new Vector2(260f, 54f), menu.ChooseVehicle);
        menu.customizeButton = Button("Customize", p, "Customize", right, new Vector2(-170f, 112f), new Vector2(260f, 54f), menu.Customize);
        Button("Back", p, "Back", right, new Vector2(-170f, 44f), new Vector2(260f, 54f), menu.Back);

        // The browsing arrows stand above the panel's corners, beside the vehicle.
        menu.prevArrow = Button("Previous Vehicle", p, "<", TopLeft, new Vector2(40f, 54f), new Vector2(80f, 80f), menu.PreviousArrow, 44f);
        menu.nextArrow = Button("Next Vehicle", p, ">", TopRight, new Vector2(-40f, 54f), new Vector2(80f, 80f), menu.NextArrow, 44f);
        panel.FirstSelected = menu.selectVehicleButton;
    }

    /// <summary>
    /// Builds a swatch, a name and a price for each entry of the menu's bodyColors, and hands each
    /// price label back through the entry's priceText.
    /// </summary>
    private static void BuildCustomize(MenuManager menu, Transform root)
    {
        var panel = Panel("Customize Panel", root, new Vector2(PanelWidth, 320f));
        menu.customizePanel = panel;
        var p = panel.Transform;
        Heading(p, "Paint Title", "Paint", 200f);
        menu.cartLabel = Text("Cart", p, TopRight, TopRight, new Vector2(-24f, -14f), new Vector2(480f, 36f), 24f, TextAnchor.MiddleRight, colour: Accent);

        // An extra layer stretched over the panel, so that the swatches can be shown or hidden
        // together without touching Buy, Apply and Back. Being stretched, it gives its children
        // the same positions they would have on the panel itself.
        var swatches = new SceneObject("Colours", p);
        swatches.AddComponent<RectTransform>().Stretch();
        menu.colorsPanel = swatches;
        Button? first = null;
        for (int i = 0; i < menu.bodyColors.Length; i++)
        {
            var item = menu.bodyColors[i];
            // The ID is copied while building, and the click handler uses that copy: a later
            // change to the entry's ID would not reach the button.
            int id = item.ID;
            // Five swatches to a row. Entry 7 gets row 1 and column 2, so x = -300 + 300 = 0 and y
            // = -84 - 90 = -174. There is room for ten: a third row would begin at -264, among the
            // buttons at the bottom.
            int row = i / 5, col = i % 5;
            var pos = new Vector2(-300f + col * 150f, -84f - row * 90f);
            var swatch = Button("Swatch " + item.name, swatches.Transform, "", Top, pos, new Vector2(128f, 44f), () => menu.SelectColor(id));
            // The button has no caption, so its colour is the sample. Normal and Selected stay
            // true to the paint, while hovering brightens and pressing darkens it: a channel of
            // 0.5 becomes 0.575 or 0.4.
            swatch.Colors.Normal = item.swatch;
            swatch.Colors.Highlighted = item.swatch * new UiColor(1.15f, 1.15f, 1.15f);
            swatch.Colors.Selected = item.swatch;
            swatch.Colors.Pressed = item.swatch * new UiColor(0.8f, 0.8f, 0.8f);
            // Keeps the first swatch for the initial focus; with no colours it stays null and the
            // panel has no first selection.
            first ??= swatch;
            var name = Text("Name", swatches.Transform, Top, Top, pos + new Vector2(0f, -30f), new Vector2(140f, 20f), 15f, TextAnchor.MiddleCenter, colour: Soft);
            name.Text = item.name;
            item.priceText = Text("Price", swatches.Transform, Top, Top, pos + new Vector2(0f, -48f), new Vector2(140f, 20f), 15f, TextAnchor.MiddleCenter, bold: true);
        }
        // Buy and Apply share one place, as Buy and Select do for vehicles, so just one of them
        // should be visible.
        menu.buy = Button("Buy Paint", p, "Buy", Bottom, new Vector2(-140f, 40f), new Vector2(240f, 54f), menu.Buy);
        menu.apply = Button("Apply Paint", p, "Apply", Bottom, new Vector2(-140f, 40f), new Vector2(240f, 54f), menu.ApplyCustomizationChanges);
        Button("Back", p, "Back", Bottom, new Vector2(140f, 40f), new Vector2(240f, 54f), menu.Back);
        panel.FirstSelected = first;
    }

    /// <summary>
    /// Two columns centred at x -190 and 190, each 340 wide: they cover -360 to -20 and 20 to 360,
    /// leaving 20 at the panel's sides and 40 between them. Race set-up uses the same columns.
    /// </summary>
    private static void BuildSettings(MenuManager menu, Transform root)
    {
        var panel = Panel("Settings Panel", root, new Vector2(PanelWidth, 320f));
        menu.settingsPanel = panel;
        var p = panel.Transform;
        Heading(p, "Settings Title", "Settings", 300f);

        Caption(p, "Player name", new Vector2(-190f, -62f));
        var name = UIFactory.InputField("Player Name", p, "Your racer name", new Vector2(340f, 42f));
        name.GetComponent<RectTransform>()!.Place(Top, Top, new Vector2(-190f, -86f), new Vector2(340f, 42f));
        name.CharacterLimit = 16;
        menu.playerName = name;

        Caption(p, "Master volume", new Vector2(-190f, -138f));
        var volume = UIFactory.Slider("Master Volume", p, 0f, 1f, 1f, new Vector2(340f, 30f));
        volume.GetComponent<RectTransform>()!.Place(Top, Top, new Vector2(-190f, -166f), new Vector2(340f, 30f));
        menu.masterVolume = volume;

        Caption(p, "Graphics", new Vector2(-190f, -206f));
        // Options follow the order of GraphicsSettings.Levels, so the dropdown's index is an index
        // into that array.
        menu.graphicLevel = DropdownAt(p, "Graphics Level", GraphicsSettings.Levels.Select(l => l.Name), new Vector2(-190f, -230f));

        menu.onScreenControls = ToggleAt(p, "On-screen controls", new Vector2(190f, -60f));
        menu.mobileTouchSteer = ToggleAt(p, "Touch steering", new Vector2(190f, -104f));
        menu.mobileTiltSteer = ToggleAt(p, "Tilt steering", new Vector2(190f, -148f));
        menu.mobileAutoAcceleration = ToggleAt(p, "Auto acceleration", new Vector2(190f, -192f));

        Button("Controls", p, "Controls", new Vector2(1f, 0f), new Vector2(-300f, 38f), new Vector2(180f, 50f), menu.Controls);
        Button("Back", p, "Back", new Vector2(1f, 0f), new Vector2(-110f, 38f), new Vector2(180f, 50f), menu.Back);
        panel.FirstSelected = name;
    }

    private static void BuildRaceSetup(MenuManager menu, Transform root)
    {
        var panel = Panel("Race Setup Panel", root, new Vector2(PanelWidth, 330f));
        menu.raceSetupPanel = panel;
        var p = panel.Transform;
        // The heading's box is 300 wide, but the track map added below starts 110 from the left
        // edge and lies over it. A title much longer than this one would run under the map.
        Heading(p, "Race Title", "Race", 300f);

        Caption(p, "Race type", new Vector2(-190f, -62f));
        menu.setupRaceType = DropdownAt(p, "Race Type", MenuManager.RaceTypeTitles, new Vector2(-190f, -86f));
        // With one track or none there is nothing to choose: the track dropdown and the map are
        // not created and their menu fields are not assigned here, so code that uses them must
        // allow for that.
        bool tracks = menu.setupTracks.Length > 1;
        if (tracks)
        {
            Caption(p, "Track", new Vector2(-190f, -138f));
            // The count above comes from setupTracks but the names from setupTrackInfo, so both
            // must describe the same tracks in the same order. A locked track is still listed,
            // only marked in its text.
            menu.setupTrack = DropdownAt(p, "Track", menu.setupTrackInfo.Select(t => t.displayName + (t.locked ? " (locked)" : "")), new Vector2(-190f, -162f));
            // The chosen track's shape, small, beside the panel's title.
            menu.setupTrackMap = Box("Track Map", p, TopLeft, TopLeft, new Vector2(110f, -6f), new Vector2(48f, 48f), UiColor.White);
        }
        // Without the track dropdown, Difficulty moves up 76 units into the place Track would have
        // had, at -138 and -162, so that no hole is left in the column.
        Caption(p, "Difficulty", new Vector2(-190f, tracks ? -214f : -138f));
        menu.setupDifficulty = DropdownAt(p, "Difficulty", MenuManager.DifficultyTitles, new Vector2(-190f, tracks ? -238f : -162f));

        (menu.setupLaps, menu.setupLapsValue) = SliderAt(p, "Laps", 1, MenuManager.MaxSetupLaps, new Vector2(190f, -62f));
        (menu.setupOpponents, menu.setupOpponentsValue) = SliderAt(p, "Opponents", 0, PreferenceKeys.MaxOpponents, new Vector2(190f, -138f));

        var start = Button("Start Race", p, "Start race", new Vector2(1f, 0f), new Vector2(-200f, 98f), new Vector2(300f, 54f), menu.StartRace);
        Button("Back", p, "Back", new Vector2(1f, 0f), new Vector2(-200f, 38f), new Vector2(300f, 50f), menu.Back);
        panel.FirstSelected = start;
    }

    private static void BuildControls(MenuManager menu, Transform root)
    {
        var panel = Panel("Controls Panel", root, new Vector2(PanelWidth, 330f));
        menu.controlsPanel = panel;
        var p = panel.Transform;
        Heading(p, "Controls Title", "Controls", 300f, -10f, 28f);
        var head = Text("Columns", p, TopRight, TopRight, new Vector2(-24f, -16f), new Vector2(420f, 26f), 16f, TextAnchor.MiddleRight, colour: Soft);
        head.Text = "key  ·  controller";
        var all = ControlBindings.All;
        // Both arrays run parallel to ControlBindings.All: the same index means the same action in
        // all three.
        menu.bindingKeys = new Button[all.Length];
        menu.bindingButtons = new Button[all.Length];
        for (int i = 0; i < all.Length; i++)
        {
            // A for loop has a single i shared by its lambdas, and by the time of a click it would
            // equal all.Length. The copy gives each button its own index.
            int index = i;
            // Five actions to a column. Action 7 goes to column 1 and row 2, so x = 190 and y =
            // -66 - 80 = -146. Columns beyond the first all use x = 190, so the layout holds ten
            // actions; an eleventh would land on the sixth.
            int col = i / 5, row = i % 5;
            float x = col == 0 ? -190f : 190f, y = -66f - row * 40f;
            // The caption is placed by its top edge, so adding 17, half its height of 34, puts its
            // middle at y, the height given to the two buttons beside it.
            var caption = Text(all[i].Title + " Caption", p, Top, Top, new Vector2(x - 120f, y + 17f), new Vector2(120f, 34f), 18f, colour: Soft);
            caption.Text = all[i].Title;
            menu.bindingKeys[i] = Button(all[i].Title + " Key", p, "-", Top, new Vector2(x, y), new Vector2(110f, 34f), () => menu.Rebind(index, false), 17f);
            var pad = Button(all[i].Title + " Button", p, "-", Top, new Vector2(x + 122f, y), new Vector2(120f, 34f), () => menu.Rebind(index, true), 17f);
            // An action without a default controller button cannot be rebound on the controller.
            // Its button is still created, to keep the indexes parallel.
            pad.Interactable = all[i].DefaultButton != null;
            menu.bindingButtons[i] = pad;
        }
        // Squeezed between the rows and the bottom buttons: the fifth row ends 87 above the
        // panel's bottom edge, and the message takes up 59 to 83.
        menu.bindingMessage = Text("Binding Message", p, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 59f), new Vector2(712f, 24f), 17f, colour: Accent);
        Button("Reset Controls", p, "Reset to defaults", new Vector2(1f, 0f), new Vector2(-300f, 34f), new Vector2(180f, 46f), menu.ResetBindings, 18f);
        Button("Back", p, "Back", new Vector2(1f, 0f), new Vector2(-110f, 34f), new Vector2(180f, 46f), menu.Back);
        // Needs at least one entry in ControlBindings.All; an empty array would throw here.
        panel.FirstSelected = menu.bindingKeys[0];
    }

    /// <summary>
    /// Makes a fixed set of rows, one page's worth, for the menu to fill again as pages change. The
    /// handlers pass a row's place on the page, 0 at the top, and not the identity of a replay.
    /// </summary>
    private static void BuildReplays(MenuManager menu, Transform root)
    {
        var panel = Panel("Replays Panel", root, new Vector2(PanelWidth, 330f));
        menu.replaysPanel = panel;
        var p = panel.Transform;
        Heading(p, "Replays Title", "Replays", 200f, -10f, 28f);
        menu.replaysMessage = Text("Replays Message", p, TopRight, TopRight, new Vector2(-24f, -16f), new Vector2(520f, 26f), 15f, TextAnchor.MiddleRight, colour: Soft);
        menu.replaysEmpty = Text("No Replays", p, Middle, Middle, new Vector2(0f, 20f), new Vector2(700f, 40f), 22f, TextAnchor.MiddleCenter, colour: Soft);
        menu.replayRows = new ReplayRow[MenuManager.ReplayRowsPerPage];
        for (int i = 0; i < menu.replayRows.Length; i++)
        {
            // A copy for each row, for the same reason as in BuildControls: the three lambdas must
            // not share the loop's i.
            int row = i;
            // Rows of 36 stand 42 apart: row 0 at -76, row 4 at -244. A sixth would be at -286,
            // level with the paging buttons 34 above the bottom of the 330 high panel, so raising
            // ReplayRowsPerPage above five needs a new layout.
            float y = -76f - i * 42f;
            var watch = Button("Replay " + i, p, "", TopLeft, new Vector2(272f, y), new Vector2(496f, 36f), () => menu.WatchReplay(row));
            var w = watch.Transform;
            // The kept mark: a stripe down the row's left edge (and the keep button reads "Kept").
            var kept = Box("Kept", w, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(3f, 0f), new Vector2(6f, 28f), new UiColor(1f, 0.85f, 0.3f)).SceneObject;
            var keep = Button("Keep " + i, p, "Keep", TopLeft, new Vector2(578f, y), new Vector2(100f, 36f), () => menu.KeepReplay(row), 17f);
            var r = new ReplayRow
            {
                watch = watch,
                text = Text("Text", w, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(380f, 30f), 16f),
                position = Text("Position", w, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(110f, 30f), 16f, TextAnchor.MiddleRight, bold: true),
                keptMark = kept,
                keep = keep,
                keepCaption = keep.GetComponentInChildren<Label>(includeInactive: true),
                delete = Button("Delete " + i, p, "Delete", TopLeft, new Vector2(686f, y), new Vector2(100f, 36f), () => menu.DeleteReplay(row), 17f),
            };
            menu.replayRows[i] = r;
        }
        menu.replaysPrevious = Button("Previous Page", p, "<", new Vector2(0f, 0f), new Vector2(54f, 34f), new Vector2(60f, 46f), () => menu.ReplayPage(-1), 28f);
        // Unlike its neighbours this label is placed by its centre, at 134, midway between the
        // paging buttons at 54 and 214.
        menu.replaysPage = Text("Page", p, new Vector2(0f, 0f), new Vector2(0.5f, 0.5f), new Vector2(134f, 34f), new Vector2(90f, 30f), 18f, TextAnchor.MiddleCenter, colour: Soft);
        menu.replaysNext = Button("Next Page", p, ">", new Vector2(0f, 0f), new Vector2(214f, 34f), new Vector2(60f, 46f), () => menu.ReplayPage(1), 28f);
        menu.replaysBack = Button("Back", p, "Back", new Vector2(1f, 0f), new Vector2(-110f, 34f), new Vector2(180f, 46f), menu.Back);
        panel.FirstSelected = menu.replayRows[0].watch;
    }

    /// <summary>
    /// Does not use Panel, because the prompt covers the whole canvas and only fades. The question
    /// and the actions of both buttons are left open, for each use of the prompt to supply.
    /// </summary>
    private static void BuildPrompt(MenuManager menu, Transform root)
    {
        var o = new SceneObject("Prompt Panel", root);
        o.AddComponent<RectTransform>().Stretch();
        // The veil catches every click behind the prompt.
        o.AddComponent<Image>().Color = new UiColor(0f, 0f, 0f, 0.55f);
        var panel = o.AddComponent<PanelAnimation>();
        panel.Intro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.2f };
        panel.Outro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.15f };
        o.SetActive(false);
        menu.promptPanel = panel;
        var box = Box("Prompt Box", o.Transform, Middle, Middle, Vector2.Zero, new Vector2(600f, 230f), new UiColor(0.08f, 0.1f, 0.16f, 0.98f));
        // The box takes pointer hits itself, so a click beside the buttons ends on the box and not
        // on the veil.
        box.RaycastTarget = true;
        var text = Text("Prompt Text", box.Transform, Top, Top, new Vector2(0f, -24f), new Vector2(540f, 100f), 26f, TextAnchor.MiddleCenter, bold: true);
        text.Wrap = true;
        menu.promptText = text;
        // The empty handlers make both buttons do nothing until other code gives them an action.
        menu.accept = Button("Accept", box.Transform, "Yes", Bottom, new Vector2(-120f, 44f), new Vector2(200f, 54f), () => { });
        menu.cancel = Button("Cancel", box.Transform, "No", Bottom, new Vector2(120f, 44f), new Vector2(200f, 54f), () => { });
        panel.FirstSelected = menu.accept;
    }

    /// <summary>
    /// There is no SetActive(false) here, unlike in Panel and BuildPrompt, so this opaque screen is
    /// active when Build returns and stays so until other code hides it.
    /// </summary>
    private static void BuildLoading(MenuManager menu, Transform root)
    {
        var o = new SceneObject("Loading Panel", root);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<Image>().Color = new UiColor(0.03f, 0.04f, 0.06f, 1f);
        var panel = o.AddComponent<PanelAnimation>();
        panel.Intro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.25f };
        panel.Outro = new PanelMotion { Kind = PanelMotionKind.Fade, Duration = 0.35f };
        menu.loadingPanel = panel;
        var text = Text("Loading Text", o.Transform, Middle, Middle, new Vector2(0f, 40f), new Vector2(500f, 50f), 34f, TextAnchor.MiddleCenter, bold: true);
        text.Text = "Loading…";
        var back = Box("Loading Bar Background", o.Transform, Middle, Middle, new Vector2(0f, -20f), new Vector2(520f, 14f), new UiColor(0.2f, 0.22f, 0.28f));
        // Works like the stat bars: stretched over its background and drawn from 0 to 1 by
        // FillAmount, which the menu can raise through loadingBar.
        var bar = Box("Loading Bar", back.Transform, Middle, Middle, Vector2.Zero, Vector2.Zero, Accent);
        bar.RectTransform!.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        menu.loadingBar = bar;
    }

    // ---- building blocks ----


    /// <summary>A panel's title in its top left corner.</summary>
    private static void Heading(Transform panel, string name, string text, float width, float top = -12f, float fontSize = 30f)
        => Text(name, panel, TopLeft, TopLeft, new Vector2(24f, top), new Vector2(width, 40f), fontSize, bold: true).Text = text;

    /// <summary>
    /// The position is the caption's top edge. It is 24 high, so its control belongs at least 24
    /// lower, as with -62 for a caption and -86 for the field under it.
    /// </summary>
    private static void Caption(Transform panel, string text, Vector2 position)
        => Text(text + " Caption", panel, Top, Top, position, new Vector2(340f, 24f), 18f, colour: Soft).Text = text;

    /// <summary>
    /// Makes the common frame of the bottom panels: centred, 20 units above the canvas's lower
    /// edge, with a fade and slide both ways. It returns switched off, so a builder's children are
    /// added to an inactive object, and the menu has to show the panel.
    /// </summary>
    private static PanelAnimation Panel(string name, Transform parent, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>().Place(Bottom, Bottom, new Vector2(0f, 20f), size);
        o.AddComponent<Image>().Color = PanelColour;
        var panel = o.AddComponent<PanelAnimation>();
        panel.Intro = new PanelMotion { Kind = PanelMotionKind.Fade | PanelMotionKind.Slide, Side = PanelSide.Bottom, SlideOffset = new Vector2(0f, -60f), Duration = 0.25f };
        panel.Outro = new PanelMotion { Kind = PanelMotionKind.Fade | PanelMotionKind.Slide, Side = PanelSide.Bottom, SlideOffset = new Vector2(0f, -60f), Duration = 0.2f };
        o.SetActive(false);
        return panel;
    }

    private static Toggle ToggleAt(Transform panel, string text, Vector2 position)
    {
        var t = UIFactory.Toggle(text, panel, text, false, new Vector2(340f, 40f));
        // The factory is given a size but no position, so the toggle is placed afterwards with the
        // same size; DropdownAt and SliderAt do likewise.
        t.GetComponent<RectTransform>()!.Place(Top, Top, position, new Vector2(340f, 40f));
        return t;
    }

    private static Dropdown DropdownAt(Transform panel, string name, IEnumerable<string> options, Vector2 position)
    {
        var d = UIFactory.Dropdown(name, panel, options, 0, new Vector2(340f, 42f));
        d.GetComponent<RectTransform>()!.Place(Top, Top, position, new Vector2(340f, 42f));
        return d;
    }

    /// <summary>
    /// Returns the slider and the label for its number. Nothing here links the two: the label
    /// starts empty, and the menu has to write the value into it.
    /// </summary>
    private static (Slider, Label) SliderAt(Transform panel, string caption, int min, int max, Vector2 position)
    {
        Caption(panel, caption, position);
        var s = UIFactory.Slider(caption, panel, min, max, min, new Vector2(270f, 30f));
        s.WholeNumbers = true;
        // Slider and number together fill the caption's width of 340: around the position, the
        // slider covers -170 to 100 and the number 110 to 170.
        s.GetComponent<RectTransform>()!.Place(Top, Top, position + new Vector2(-35f, -30f), new Vector2(270f, 30f));
        var value = Text(caption + " Value", panel, Top, Top, position + new Vector2(140f, -30f), new Vector2(60f, 30f), 22f, TextAnchor.MiddleRight, bold: true);
        return (s, value);
    }

    /// <summary>A padlock drawn from boxes: a shackle over a body.</summary>
    private static Image Padlock(Transform parent, Vector2 position)
    {
        // An invisible box that holds the parts together; returning it lets the caller show, hide
        // or move the whole padlock through one Image.
        var lockRoot = Box("Padlock", parent, TopRight, TopRight, position, new Vector2(34f, 42f), UiColor.Clear);
        var t = lockRoot.Transform;
        var metal = new UiColor(0.85f, 0.87f, 0.9f);
        Box("Shackle Left", t, TopLeft, TopLeft, new Vector2(6f, 0f), new Vector2(5f, 20f), metal);
        Box("Shackle Right", t, TopRight, TopRight, new Vector2(-6f, 0f), new Vector2(5f, 20f), metal);
        // The bar is 22 wide, from 6 to 28 in the 34 wide root, so it meets the outer edges of
        // both legs. The legs reach 20 down while the body starts at 18, so they overlap by 2 and
        // no gap shows.
        Box("Shackle Top", t, Top, Top, Vector2.Zero, new Vector2(22f, 5f), metal);
        var body = Box("Body", t, Bottom, Bottom, Vector2.Zero, new Vector2(34f, 24f), Accent);
        Box("Keyhole", body.Transform, Middle, Middle, Vector2.Zero, new Vector2(5f, 10f), new UiColor(0.1f, 0.1f, 0.12f));
        return lockRoot;
    }
}
