/*
 * Checks how keyboard, controller and mouse input move the UI selection between buttons and
 * trigger clicks. Each test builds its own Grid, feeds input through the UiTestKit and then reads
 * the engine's selected widget by name. Buttons are created in a set order at set positions, and
 * both matter: Tab follows the hierarchy, arrows follow the geometry. Moving or reordering a
 * button therefore changes the expected names.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class NavigationTests
{
    /// <summary>A 2×2 grid of buttons on a panel, plus a lone button on another panel far to the right.</summary>
    private sealed class Grid : IDisposable
    {
        public readonly UiTestKit Kit = new();
        public readonly Button TL, TR, BL, BR, Wide, Other;
        public readonly PanelAnimation Menu, Side;

        public Grid()
        {
            Menu = UIFactory.Panel("Menu", Kit.Canvas.Transform, size: new Vector2(600, 400));
            TL = At("TL", Menu, -150, 80);
            TR = At("TR", Menu, 150, 80);
            BL = At("BL", Menu, -150, -80);
            BR = At("BR", Menu, 150, -60); // a little out of line
            Wide = At("Wide", Menu, 0, -160, 500); // a wide one right below the bottom row
            Side = UIFactory.Panel("Side", Kit.Canvas.Transform, size: new Vector2(200, 200));
            Side.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500, 0);
            Other = At("Other", Side, 0, 0);
            Kit.Step();
        }

        /// <summary>
        /// The button's object name doubles as its label, and the tests compare against that name.
        /// All buttons are 60 high, so only centre distance and width decide the gaps between them.
        /// </summary>
        private static Button At(string name, PanelAnimation panel, float x, float y, float width = 200)
        {
            var b = UIFactory.Button(name, panel.Transform, name, new Vector2(width, 60));
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, y);
            return b;
        }

        public Selectable? Selected => Kit.Engine.UI.Selected;
        public void Dispose() => Kit.Dispose();
    }

    /// <summary>
    /// Example for Wide and the up arrow: the centre of BL lies 80 above that of Wide and BR's lies
    /// 100 above. With 60 taken off for two half heights, the gaps are 20 and 40, so BL is nearer.
    /// </summary>
    [Theory]
    [InlineData("TL", Key.RightArrow, "TR")]
    [InlineData("TL", Key.DownArrow, "BL")]
    [InlineData("TR", Key.DownArrow, "BR")]
    [InlineData("BR", Key.LeftArrow, "BL")]
    [InlineData("BL", Key.UpArrow, "TL")]
    [InlineData("TL", Key.LeftArrow, "TL")]  // nothing further left: stays
    [InlineData("BL", Key.DownArrow, "Wide")] // wide and off-centre, but nearest below
    [InlineData("Wide", Key.UpArrow, "BL")]
    [InlineData("Wide", Key.RightArrow, "Wide")] // BR above ends where Wide ends: not beyond it
    [InlineData("TR", Key.RightArrow, "TR")] // the side panel is another group: not reached
    public void Arrows_move_to_the_nearest_widget_of_the_same_panel(string from, Key key, string to)
    {
        using var g = new Grid();
        var start = new[] { g.TL, g.TR, g.BL, g.BR, g.Wide }.Single(b => b.Name == from);
        start.Select();
        g.Kit.Tap(key);
        Assert.Equal(to, g.Selected?.Name);
    }

    [Fact]
    public void Tab_walks_the_panel_in_hierarchy_order_and_wraps()
    {
        using var g = new Grid();
        var seen = new List<string?>();
        // The side panel holds a single button, so after the first Tab each further one wraps
        // around to the same button.
        for (int i = 0; i < 5; i++)
        {
            g.Kit.Tap(Key.Tab);
            seen.Add(g.Selected?.Name);
        }
        // Nothing selected: Tab starts in the top-most panel (the side panel, created last).
        Assert.Equal(new[] { "Other", "Other", "Other", "Other", "Other" }, seen);

        g.TL.Select();
        seen.Clear();
        for (int i = 0; i < 4; i++) { g.Kit.Tap(Key.Tab); seen.Add(g.Selected?.Name); }
        Assert.Equal(new[] { "TR", "BL", "BR", "Wide" }, seen);

        // Shift stays down until released and turns Tab backwards, from Wide to BR. After the
        // release, two taps go forward to Wide and then past the end to TL.
        g.Kit.Feed.Press(Key.LeftShift);
        g.Kit.Tap(Key.Tab);
        Assert.Equal("BR", g.Selected?.Name);
        g.Kit.Feed.Release(Key.LeftShift);
        g.Kit.Tap(Key.Tab);
        g.Kit.Tap(Key.Tab);
        Assert.Equal("TL", g.Selected?.Name); // wraps
    }

    [Fact]
    public void Keyboard_arrows_never_select_by_themselves_but_the_directional_pad_does()
    {
        using var g = new Grid();
        // With the side panel hidden, the menu is the only panel left to start in, so the first
        // press of the pad lands on its first button, TL.
        g.Side.SceneObject.SetActive(false);
        g.Kit.Tap(Key.DownArrow);
        Assert.Null(g.Selected);
        g.Kit.Feed.SetControllerConnected(true);
        g.Kit.Feed.SetControllerButton(ControllerButton.DPadDown, true);
        g.Kit.Step();
        Assert.Equal("TL", g.Selected?.Name);
    }

    [Fact]
    public void Held_direction_repeats_after_a_delay_on_real_time()
    {
        using var g = new Grid();
        // Game time stands still for the whole test, so a repeat timer that ran on it would never
        // fire and the selection would stay on TL.
        g.Kit.Engine.Time.TimeScale = 0f;
        g.Kit.Engine.UI.MoveRepeatDelay = 0.1f;
        g.Kit.Engine.UI.MoveRepeatInterval = 0.04f;
        g.BL.Select();
        g.TL.Navigation = NavigationMode.Explicit;
        g.TL.NavigateUp = g.BL; // a loop so that every repeat moves
        g.BL.Navigation = NavigationMode.Explicit;
        g.BL.NavigateUp = g.TL;
        // The key is pressed and not released, so it counts as held through all eight steps.
        g.Kit.Feed.Press(Key.UpArrow);
        var seen = new List<string?>();
        for (int i = 0; i < 8; i++) { g.Kit.Step(); seen.Add(g.Selected?.Name); }
        // Moves at 0, then at 0.1 s (frame 6), then every 0.04 s (frame 8).
        Assert.Equal(new[] { "TL", "TL", "TL", "TL", "TL", "BL", "BL", "TL" }, seen);
    }

    [Fact]
    public void Submit_clicks_the_selected_button_and_disabled_ones_are_skipped()
    {
        using var g = new Grid();
        int clicks = 0;
        g.TR.OnClick.AddListener(() => clicks++);
        g.TL.Select();
        // With TR out, BR is the remaining button to the right of TL, although it sits 140 units
        // lower.
        g.TR.Interactable = false;
        g.Kit.Tap(Key.RightArrow);
        Assert.Equal("BR", g.Selected?.Name); // the disabled one is passed over
        g.TR.Interactable = true;
        g.TL.Select();
        g.Kit.Tap(Key.RightArrow);
        g.Kit.Tap(Key.Return);
        g.Kit.Feed.SetControllerConnected(true);
        g.Kit.Feed.SetControllerButton(ControllerButton.A, true);
        g.Kit.Step();
        // One click comes from Return and one from the controller's A button, both on TR, which
        // stays selected in between.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_click_beside_the_widgets_keeps_the_focus_for_the_arrows_and_return()
    {
        using var g = new Grid();
        int clicks = 0;
        g.BL.OnClick.AddListener(() => clicks++);
        g.TR.Interactable = false;
        g.TL.Select();
        // Empty space on the panel, a disabled button, and outside every panel.
        var panelSpace = UiTestKit.Center(g.TL) + new Vector2(150, 0);
        // The centres of TL and TR are 300 apart and each button reaches 100 to its side, so the
        // point 150 right of TL is in the middle of a 100-wide gap.
        foreach (var spot in new[] { panelSpace, UiTestKit.Center(g.TR), new Vector2(5, 5) })
        {
            g.Kit.Click(spot);
            Assert.Equal("TL", g.Selected?.Name);
        }
        // A remembered name alone would not prove the focus works: the arrow must still move from
        // TL to BL, and Return must click BL exactly once.
        g.Kit.Tap(Key.DownArrow);
        g.Kit.Tap(Key.Return);
        Assert.Equal(("BL", 1), (g.Selected?.Name, clicks));
    }

    [Fact]
    public void Hiding_the_panel_drops_the_selection_and_the_intro_selects_its_first_widget()
    {
        using var g = new Grid();
        g.TR.Select();
        g.Menu.SceneObject.SetActive(false);
        g.Kit.Step();
        Assert.Null(g.Selected);
        g.Menu.SceneObject.SetActive(true);
        // BL is not the first button in the hierarchy, so its selection can come only from this
        // setting and not from a default order.
        g.Menu.FirstSelected = g.BL;
        g.Menu.Intro = new PanelMotion(PanelMotionKind.Fade, 0.04f);
        g.Menu.PlayIntro();
        // Three frames of 0.02 s outlast the 0.04 s intro.
        g.Kit.Step(3);
        Assert.Equal("BL", g.Selected?.Name);
    }
}
