/*
 * Feeds pointer and touch input into a headless engine and checks which UI element is told about
 * it, and in what order. A test builds its own UiTestKit, puts elements on the kit's canvas and
 * drives gestures that run engine frames before they return, so asserts can follow at once. Where
 * order matters, Recorder components write to one shared log, which shows the sequence across
 * elements. Elsewhere listeners count or mirror the events, or Raycast is asked directly which
 * object a point hits.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>Writes every pointer event it gets, with its object's name.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Null until Target assigns it. The handlers dereference it without a check, so it has to
        /// be set before a frame delivers pointer events.
        /// </summary>
        public List<string>? Log;
        public void OnPointerDown(PointerEventData e) => Log!.Add($"down {Name}");
        public void OnPointerUp(PointerEventData e) => Log!.Add($"up {Name}");
        public void OnPointerClick(PointerEventData e) => Log!.Add($"click {Name}");
        public void OnPointerEnter(PointerEventData e) => Log!.Add($"enter {Name}");
        public void OnPointerExit(PointerEventData e) => Log!.Add($"exit {Name}");
    }

    /// <summary>
    /// Puts the Recorder on the image's own scene object, so the graphic that catches the pointer
    /// and the handlers that log it sit together. The position is an offset from the canvas centre:
    /// -200 on the 1280-wide canvas puts the element's centre at x = 440. Without a parent the
    /// element goes straight onto the canvas.
    /// </summary>
    private static Recorder Target(UiTestKit kit, string name, Vector2 pos, Vector2 size, List<string> log, Transform? parent = null)
    {
        var img = UIFactory.Image(name, parent ?? kit.Canvas.Transform, Korvex.Engine.Mathematics.Color.White, size);
        img.RectTransform!.AnchoredPosition = pos;
        var r = img.SceneObject.AddComponent<Recorder>();
        r.Log = log;
        return r;
    }

    [Fact]
    public void Press_and_release_over_an_element_give_down_up_then_click()
    {
        using var kit = new UiTestKit();
        var log = new List<string>();
        var a = Target(kit, "a", Vector2.Zero, new Vector2(100, 100), log);
        var c = UiTestKit.Center(a);
        // The move runs a frame of its own, so "enter" is logged before the press. Press and
        // Release then stay on the same point and add no further enter or exit.
        kit.MoveTo(c);
        kit.Press(c);
        kit.Release(c);
        Assert.Equal(new[] { "enter a", "down a", "up a", "click a" }, log);
    }

    [Fact]
    public void Releasing_elsewhere_sends_up_to_the_pressed_element_and_no_click()
    {
        using var kit = new UiTestKit();
        var log = new List<string>();
        var a = Target(kit, "a", new Vector2(-200, 0), new Vector2(100, 100), log);
        var b = Target(kit, "b", new Vector2(200, 0), new Vector2(100, 100), log);
        // No move comes first: the press itself brings the pointer over a, so "enter a" and "down
        // a" come from the same frame.
        kit.Press(UiTestKit.Center(a));
        // Position and button change in one frame. The hover events (exit a, enter b) come first,
        // then "up a", because a took the press. b gets no "up", and nobody gets a click since
        // press and release hit different elements.
        kit.Release(UiTestKit.Center(b));
        Assert.Equal(new[] { "enter a", "down a", "exit a", "enter b", "up a" }, log);
    }

    [Fact]
    public void The_top_most_catching_graphic_gets_the_pointer()
    {
        using var kit = new UiTestKit();
        var log = new List<string>();
        var under = Target(kit, "under", Vector2.Zero, new Vector2(200, 200), log);
        var over = Target(kit, "over", Vector2.Zero, new Vector2(100, 100), log); // later sibling: drawn on top
        var c = UiTestKit.Center(under);
        Assert.Equal(over.SceneObject, kit.Engine.UI.Raycast(c));

        // No frame is stepped between these changes and the next Raycast, so the query has to read
        // the current state. A change is undone before the next one, so that a single cause is
        // tested at a time.
        over.GetComponent<Image>()!.RaycastTarget = false;
        Assert.Equal(under.SceneObject, kit.Engine.UI.Raycast(c));

        over.GetComponent<Image>()!.RaycastTarget = true;
        over.SceneObject.SetActive(false);
        Assert.Equal(under.SceneObject, kit.Engine.UI.Raycast(c));
        over.SceneObject.SetActive(true);

        // Blocking is switched off through a group on the same object, while the image's own
        // RaycastTarget is still true. It is not undone, as nothing below needs "over" to catch
        // the pointer.
        over.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.Equal(under.SceneObject, kit.Engine.UI.Raycast(c));

        // A canvas with a higher sort order is on top, whatever its order of creation.
        var top = UIFactory.Canvas("Top");
        top.SortOrder = 5;
        // Centred and 500 wide and high, it spans 390..890 by 110..610. It therefore covers the
        // probe at (640, 360) but not (5, 5), where nothing catches the ray and the result is
        // null.
        var cover = UIFactory.Image("cover", top.Transform, Korvex.Engine.Mathematics.Color.White, new Vector2(500, 500));
        kit.Step();
        Assert.Equal(cover.SceneObject, kit.Engine.UI.Raycast(c));
        Assert.Null(kit.Engine.UI.Raycast(new Vector2(5, 5)));
    }

    [Fact]
    public void A_press_on_a_label_reaches_the_button_under_it()
    {
        using var kit = new UiTestKit();
        var button = UIFactory.Button("Play", kit.Canvas.Transform, "Play");
        int clicks = 0, downs = 0, ups = 0;
        button.OnClick.AddListener(() => clicks++);
        button.PointerDown.AddListener(() => downs++);
        button.PointerUp.AddListener(() => ups++);
        var c = UiTestKit.Center(button);
        kit.Press(c);
        // The tuples read downs, ups, clicks. After the press alone just the first has risen.
        Assert.Equal((1, 0, 0), (downs, ups, clicks));
        Assert.Equal(SelectionState.Pressed, button.SelectionState);
        kit.Release(c);
        Assert.Equal((1, 1, 1), (downs, ups, clicks));

        button.Interactable = false;
        // The counts stay at (1, 1, 1): a button that is not interactable withholds down and up
        // from its listeners as well as the click.
        kit.Click(c);
        Assert.Equal((1, 1, 1), (downs, ups, clicks));
    }

    [Fact]
    public void A_held_control_reports_up_when_its_panel_is_hidden()
    {
        using var kit = new UiTestKit();
        var panel = UIFactory.Element("touch panel", kit.Canvas.Transform);
        panel.Stretch();
        var accelerate = UIFactory.Button("Accelerate", panel.Transform, "");
        // With navigation off, the press below leaves Selected null.
        accelerate.Navigation = NavigationMode.None;
        bool held = false;
        accelerate.PointerDown.AddListener(() => held = true);
        accelerate.PointerUp.AddListener(() => held = false);
        kit.Press(UiTestKit.Center(accelerate));
        Assert.True(held);
        Assert.Null(kit.Engine.UI.Selected); // touch controls never take the focus

        // No frame is stepped after this, so the up event must be raised by the time SetActive
        // returns. Otherwise a control hidden under a finger would stay held.
        panel.SceneObject.SetActive(false);
        Assert.False(held);
    }

    [Fact]
    public void Two_fingers_hold_two_controls_at_once()
    {
        using var kit = new UiTestKit();
        var gas = UIFactory.Button("Gas", kit.Canvas.Transform, "");
        gas.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(400, 0);
        var left = UIFactory.Button("Left", kit.Canvas.Transform, "");
        left.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-400, 0);
        // The first argument tells the fingers apart. Both are set before a single Step, so the
        // two presses reach the UI in the same frame.
        kit.Feed.SetTouch(1, UiTestKit.Center(gas), true);
        kit.Feed.SetTouch(2, UiTestKit.Center(left), true);
        kit.Step();
        Assert.True(gas.IsPressed);
        Assert.True(left.IsPressed);
        // Finger 1 is not set again: its state stays in the feed between frames, so gas must
        // remain pressed.
        kit.Feed.SetTouch(2, UiTestKit.Center(left), false);
        kit.Step();
        Assert.True(gas.IsPressed);
        Assert.False(left.IsPressed);
    }

    [Fact]
    public void A_trigger_reports_hover_over_its_area_and_its_children()
    {
        using var kit = new UiTestKit();
        // The area is transparent yet still catches the pointer. It spans 340..940 by 160..560, so
        // (400, 360) is inside it and clear of the child, which covers 590..690 across.
        var area = UIFactory.Image("Orbit Area", kit.Canvas.Transform, Color.Clear, new Vector2(600, 400));
        var trigger = area.SceneObject.AddComponent<PointerEventTrigger>();
        var child = UIFactory.Button("Child", area.Transform, "x", new Vector2(100, 100));
        var hover = new List<bool>();
        trigger.HoverChanged.AddListener(hover.Add);
        int clicks = 0;
        trigger.Clicked.AddListener(() => clicks++);

        kit.MoveTo(new Vector2(400, 360));     // over the area
        kit.MoveTo(UiTestKit.Center(child));   // over its child: still inside
        kit.Click(UiTestKit.Center(child));    // the child button takes the click
        kit.MoveTo(new Vector2(10, 10));       // outside
        kit.Click(new Vector2(400, 360));      // back in and clicked
        // Moving onto the child adds no false, which would show here as an extra pair of entries.
        // The last true comes from the final click, which brings the pointer back in.
        Assert.Equal(new[] { true, false, true }, hover);
        Assert.Equal(1, clicks);
        Assert.True(kit.Engine.UI.IsPointerOverUI);
    }
}
