/*
 * Feeds controller state and typed text into the input system and checks what game code reads back
 * by name. Each test makes its own engine, feeds values through input.Feed, calls Step and then
 * reads, because fed values are looked at frame by frame. The controller tests connect the
 * controller before they feed it. Pressed and released edges need a second or third Step to show
 * that they end or begin.
 */
using Korvex.Engine;

namespace Korvex.Engine.Tests.Input;

public class ControllerFeedTests
{
    /// <summary>
    /// The strings are the names game code asks for and differ from the enum in places, as with LB
    /// and LeftBumper, so each row pins one binding.
    /// </summary>
    [Theory]
    [InlineData("A", ControllerButton.A)]
    [InlineData("B", ControllerButton.B)]
    [InlineData("Y", ControllerButton.Y)]
    [InlineData("Start", ControllerButton.Start)]
    [InlineData("Back", ControllerButton.Back)]
    [InlineData("LB", ControllerButton.LeftBumper)]
    [InlineData("RB", ControllerButton.RightBumper)]
    [InlineData("RightAnalogueClick", ControllerButton.RightStick)]
    public void Named_controller_buttons_follow_the_controller(string name, ControllerButton button)
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.Feed.SetControllerConnected(true);
        input.Feed.SetControllerButton(button, true);
        t.Step();
        Assert.True(input.GetButton(name));
        Assert.True(input.GetButtonDown(name));
        // The same button must also answer to its number, which is the enum value.
        Assert.True(input.GetControllerButton((int)button));
        Assert.False(input.AnyKeyDown); // controller buttons are not keys: the keyboard/controller switch relies on it
        // The button is still held here: GetButtonDown must drop after one frame without a
        // release.
        t.Step();
        Assert.False(input.GetButtonDown(name));
        input.Feed.SetControllerButton(button, false);
        t.Step();
        Assert.True(input.GetButtonUp(name));
    }

    // Sticks and triggers read exactly 0 inside the dead zone and keep their full range outside it.
    [Theory]
    [InlineData("LeftAnalogHorizontal", ControllerAxis.LeftStickX, 0.1f, 0f)]
    [InlineData("LeftAnalogHorizontal", ControllerAxis.LeftStickX, -1f, -1f)]
    [InlineData("LeftAnalogVertical", ControllerAxis.LeftStickY, 1f, 1f)]
    [InlineData("RightAnalogVertical", ControllerAxis.RightStickY, -0.595f, -0.5f)]
    [InlineData("RT", ControllerAxis.RightTrigger, 1f, 1f)]
    [InlineData("LT", ControllerAxis.LeftTrigger, 0.18f, 0f)]
    [InlineData("Triggers", ControllerAxis.RightTrigger, 0.595f, 0.5f)]
    [InlineData("Triggers", ControllerAxis.LeftTrigger, 1f, -1f)]
    [InlineData("Horizontal", ControllerAxis.LeftStickX, 1f, 1f)]
    public void Controller_axes_have_a_dead_zone_and_no_lag(string name, ControllerAxis axis, float raw, float expected)
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.Feed.SetControllerConnected(true);
        // The expected values fit a dead zone of 0.19 with the rest stretched to full range:
        // (0.595 - 0.19) / (1 - 0.19) = 0.5, while 0.18 gives 0. On the shared Triggers axis the
        // right trigger counts up and the left one down.
        input.Feed.SetControllerAxis(axis, raw);
        // A single frame must reach the full value, unlike the ramp that keys have.
        t.Step();
        Assert.Equal(expected, input.GetAxis(name), 3);
    }

    [Fact]
    public void Disconnecting_releases_buttons_and_centres_axes()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        input.Feed.SetControllerConnected(true, "Pad");
        input.Feed.SetControllerButton(ControllerButton.A, true);
        input.Feed.SetControllerAxis(ControllerAxis.LeftStickX, 0.9f);
        t.Step();
        // A is still held and the stick still pushed, so the release and the centring below come
        // from the disconnect alone.
        input.Feed.SetControllerConnected(false);
        t.Step();
        Assert.False(input.ControllerConnected);
        Assert.False(input.GetButton("A"));
        Assert.True(input.GetButtonUp("A"));
        Assert.Equal(0f, input.GetAxis("LeftAnalogHorizontal"));
    }

    [Fact]
    public void Typed_characters_are_seen_in_the_next_frame_only()
    {
        using var t = new TestEngine();
        var input = t.Engine.Input;
        // Accented letters, a symbol and a backspace must all come through, in order.
        input.Feed.Type("é°\b");
        t.Step();
        Assert.Equal("é°\b", input.InputString);
        t.Step();
        Assert.Equal("", input.InputString);
    }
}
