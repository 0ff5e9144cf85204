/*
 * Drives toggles, sliders, dropdowns, input fields and labels through UiTestKit and checks their
 * values, their visible parts and the events they raise. Listeners are attached after the widget
 * is set up, so their lists hold just what the gestures cause. Within a test the steps build on
 * each other: focus, value and collected events carry over from one gesture to the next.
 */
using System.Numerics;
using Korvex.Engine.UI;

namespace Korvex.Engine.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Toggle_flips_on_click_and_a_group_keeps_one_on()
    {
        using var kit = new UiTestKit();
        var group = kit.Canvas.SceneObject.AddComponent<ToggleGroup>();
        var touch = UIFactory.Toggle("Touch", kit.Canvas.Transform, "Touch", isOn: true);
        var tilt = UIFactory.Toggle("Tilt", kit.Canvas.Transform, "Tilt");
        // Moved 60 down so that the two toggles do not overlap and the click hits the intended
        // one.
        tilt.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -60);
        touch.Group = group;
        tilt.Group = group;
        kit.Step();
        var log = new List<string>();
        touch.OnValueChanged.AddListener(v => log.Add($"touch {v}"));
        tilt.OnValueChanged.AddListener(v => log.Add($"tilt {v}"));

        kit.Click(UiTestKit.Center(tilt));
        // The group switches the old toggle off before the new one reports being on, so a listener
        // on "tilt" finds a single toggle on.
        Assert.Equal(new[] { "touch False", "tilt True" }, log);
        Assert.False(touch.Graphic!.Enabled);
        Assert.True(tilt.Graphic!.Enabled);

        kit.Click(UiTestKit.Center(tilt)); // the only one on cannot be clicked off
        Assert.True(tilt.IsOn);

        log.Clear();
        // The group still turns tilt off, but quietly: neither toggle raises an event.
        touch.SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.False(tilt.IsOn);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_the_arrows_and_clamps()
    {
        using var kit = new UiTestKit();
        var slider = UIFactory.Slider("Volume", kit.Canvas.Transform, 0f, 1f, 1f, new Vector2(320, 30));
        kit.Step();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The handle's parent is the stretch the handle travels along, so a quarter of its width
        // stands for a quarter of the value range.
        var area = slider.HandleRect!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var y = area.Center.Y;
        kit.Press(new Vector2(area.Min.X + area.Width * 0.25f, y));
        Assert.Equal(0.25f, slider.Value, 3);
        // Just the position changes. The button set by Press stays down in the feed, which makes
        // this a drag.
        kit.Feed.SetPointerPosition(new Vector2(area.Max.X + 200, y)); // dragged past the end
        kit.Step();
        Assert.Equal(1f, slider.Value, 3);
        kit.Release(new Vector2(area.Max.X + 200, y));
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X, 3);

        // The slider has the focus from the press, so the arrow key goes to it. One tap takes off
        // 0.1, a tenth of the range 0..1.
        kit.Tap(Key.LeftArrow);
        Assert.Equal(0.9f, slider.Value, 3);
        // Three entries in all: releasing at the end of the drag leaves the value at 1 and raises
        // nothing.
        Assert.Equal(new[] { 0.25f, 1f, 0.9f }, values.Select(v => MathF.Round(v, 3)));

        slider.WholeNumbers = true;
        slider.MaxValue = 10;
        slider.Value = 3.6f;
        // 3.6 is rounded to the nearest whole number within the new range 0..10.
        Assert.Equal(4f, slider.Value);
        slider.Value = float.NaN;
        // NaN falls back to the lower end of the range.
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Dropdown_opens_a_list_over_everything_and_a_choice_changes_the_value()
    {
        using var kit = new UiTestKit();
        var quality = UIFactory.Dropdown("Quality", kit.Canvas.Transform, new[] { "Low", "Medium", "High" }, 1);
        var below = UIFactory.Button("Below", kit.Canvas.Transform, "Below");
        below.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -60);
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        kit.Step();
        Assert.Equal("Medium", quality.CaptionText!.Text);
        var values = new List<int>();
        quality.OnValueChanged.AddListener(values.Add);

        kit.Click(UiTestKit.Center(quality));
        Assert.True(quality.IsExpanded);
        // The list covers the button below; its third row is "High".
        var rows = kit.Engine.UI.Selected!.Transform.Parent!;
        // Opening the list moves the selection to one of its rows, so the parent of the selected
        // object holds all of them.
        Assert.Equal(3, rows.ChildCount);
        // Child indexes match option values, so child 2 is "High" and becomes the value 2.
        kit.Click(UiTestKit.Center(rows.GetChild(2).SceneObject.GetComponent<Button>()!));
        Assert.False(quality.IsExpanded);
        Assert.Equal(2, quality.Value);
        Assert.Equal("High", quality.CaptionText.Text);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal(0, belowClicks);

        // Opened and closed by a click outside: nothing changes, the click does not reach what is under the list.
        kit.Click(UiTestKit.Center(quality));
        kit.Click(new Vector2(20, 20));
        kit.Step();
        Assert.False(quality.IsExpanded);
        Assert.Equal(new[] { 2 }, values);

        // Past the last index the value is clamped to 2, which is also what it already was.
        quality.Value = 99;
        Assert.Equal(2, quality.Value);
    }

    [Fact]
    public void Dropdown_near_the_bottom_opens_upwards()
    {
        using var kit = new UiTestKit();
        var d = UIFactory.Dropdown("Low", kit.Canvas.Transform, new[] { "a", "b", "c", "d" });
        d.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(200, 40));
        kit.Step();
        kit.Click(UiTestKit.Center(d));
        var list = kit.Engine.UI.Selected!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The closed dropdown starts 10 above the bottom edge and is 40 high, so its top is at 10
        // + 40 = 50. The list stands on that edge, and with y pointing up it grows towards 720.
        Assert.Equal(50, list.Min.Y, 1);
        Assert.True(list.Max.Y <= 720);
    }

    [Fact]
    public void Input_field_takes_typing_and_reports_the_end_of_editing()
    {
        using var kit = new UiTestKit();
        var name = UIFactory.InputField("Name", kit.Canvas.Transform);
        name.CharacterLimit = 6;
        name.ContentType = InputContentType.Name;
        kit.Step();
        var changes = new List<string>();
        var ends = new List<string>();
        name.OnValueChanged.AddListener(changes.Add);
        name.OnEndEdit.AddListener(ends.Add);

        kit.Click(UiTestKit.Center(name));
        Assert.True(name.IsFocused);
        Assert.False(name.Placeholder!.Enabled);
        kit.Feed.Type("Zoé_!x");
        kit.Step();
        Assert.Equal("Zoéx", name.Text); // '_' and '!' are not name characters
        // The backspace removes the "x", leaving three characters, and "ine" brings it to six.
        // "33" comes after the limit is reached and is dropped.
        kit.Feed.Type("\bine33");
        kit.Step();
        Assert.Equal("Zoéine", name.Text); // six at most
        Assert.Equal("Zoéine", name.TextComponent!.Text);
        // Typing does not raise OnEndEdit; that waits until the focus is given up.
        Assert.Empty(ends);

        kit.Tap(Key.Return);
        Assert.False(name.IsFocused);
        Assert.Equal(new[] { "Zoéine" }, ends);

        // Escape restores what was there before editing.
        kit.Click(UiTestKit.Center(name));
        // Leaves "Zoéi", so Escape has something to restore.
        kit.Feed.Type("\b\b");
        kit.Step();
        kit.Tap(Key.Escape);
        Assert.Equal("Zoéine", name.Text);
        // Cancelling with Escape counts as an end of editing too, even though the text is put
        // back.
        Assert.Equal(2, ends.Count);

        // A click elsewhere ends editing too.
        kit.Click(UiTestKit.Center(name));
        kit.Click(new Vector2(10, 10));
        Assert.False(name.IsFocused);
        Assert.Equal(3, ends.Count);
    }

    [Fact]
    public void A_label_set_from_characters_reads_back_the_text_and_makes_no_garbage_while_unread()
    {
        using var kit = new UiTestKit();
        var label = new SceneObject("Clock", kit.Canvas.Transform).AddComponent<Label>();
        label.Text = "Lap 1/3";
        label.SetText("Lap 1/3".AsSpan());
        Assert.Equal("Lap 1/3", label.Text);
        label.SetText("00:01:25".AsSpan());
        label.SetText("00:01:2".AsSpan()); // shorter: the old tail must not show
        Assert.Equal("00:01:2", label.Text);
        // The string made on the first read is kept until the text changes, so reading twice
        // returns the same instance.
        Assert.Same(label.Text, label.Text);
        label.SetText("a longer text than any before, to grow the buffer".AsSpan());
        Assert.Equal("a longer text than any before, to grow the buffer", label.Text);
        label.SetText("x".AsSpan());
        label.Text = "set as a string wins";
        Assert.Equal("set as a string wins", label.Text);

        // On the stack, so the buffer itself adds nothing to the count below.
        Span<char> buffer = stackalloc char[16];
        label.SetText("00:00:00".AsSpan());
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Text is not read inside the loop, because a read after SetText has to make a string. The
        // buffer has already grown for the long text above, so these short numbers fit.
        for (int i = 0; i < 1000; i++)
        {
            i.TryFormat(buffer, out int n);
            label.SetText(buffer[..n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("999", label.Text);
    }
}
