/*
 * Checks how raw key, pointer, scroll and tilt events become the per-frame state that game code
 * reads. Events go in through input.Feed, Step turns them into one frame's state, and the
 * assertions follow; what is fed between two Steps belongs to the same frame. Smoothed axes and
 * tilt build up over 0.02 s frames, so their expected values are a frame count times a rate.
 * KeyProbe checks the same state from inside a component's update.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Engine.Tests.Input;

public class InputStateTests
{
    private static TestEngine NewEngine() => new();

    [Fact]
    public void Key_press_and_release_are_seen_for_exactly_one_frame()
    {
        using var t = NewEngine();
        var input = t.Engine.Input;
        input.Feed.Press(Key.Space);
        t.Step();
        Assert.True(input.GetKey(Key.Space));
        Assert.True(input.GetKeyDown(Key.Space));
        Assert.True(input.AnyKeyDown);
        // Jump is bound to Space, so the named button must show the same edges as the key.
        Assert.True(input.GetButtonDown("Jump"));
        t.Step();
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.False(input.AnyKeyDown);
        input.Feed.Release(Key.Space);
        t.Step();
        Assert.False(input.GetKey(Key.Space));
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.True(input.GetButtonUp("Jump"));
        t.Step();
        Assert.False(input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_tap_within_one_frame_still_counts_as_pressed()
    {
        using var t = NewEngine();
        var input = t.Engine.Input;
        input.Feed.Press(Key.Return);
        // Both events fall before the Step, so the final key state alone would show nothing. Each
        // edge has to be remembered on its own, which is why down and up are both true while
        // GetKey is false.
        input.Feed.Release(Key.Return);
        t.Step();
        Assert.True(input.GetKeyDown(Key.Return));
        Assert.True(input.GetKeyUp(Key.Return));
        Assert.False(input.GetKey(Key.Return));
    }

    [Fact]
    public void A_key_seen_by_a_component_during_the_frame_it_was_pressed()
    {
        using var t = NewEngine();
        var probe = new SceneObject("probe").AddComponent<KeyProbe>();
        t.Step();
        t.Engine.Input.Feed.Press(Key.V);
        t.Step();
        t.Step();
        // One entry per Step. The true in the middle shows that input advances before components
        // update; the other way round, the press would show up a frame late.
        Assert.Equal(new[] { false, true, false }, probe.Seen);
    }

    private sealed class KeyProbe : Component
    {
        public readonly List<bool> Seen = new();
        /// <summary>
        /// Goes through EngineContext.Current, so the engine under test has to be the current one.
        /// </summary>
        protected override void OnUpdate() => Seen.Add(EngineContext.Current.Input.GetKeyDown(Key.V));
    }

    // Keys ramp up at sensitivity 3/s, fall back at gravity 3/s, and snap to 0 when reversing.
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 0.3f)]            // five 0.02 s frames held right: 5 × 0.06
    [InlineData(new[] { 1, 1, 1, 1, 1, 0, 0 }, 0.18f)]     // then released for two frames: 0.3 − 0.12
    [InlineData(new[] { 1, 1, 1, 1, 1, -1 }, -0.06f)]      // reversed: snaps to 0 then moves one step left
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, 1f)] // clamps at 1
    public void Horizontal_axis_is_smoothed_with_gravity_sensitivity_and_snap(int[] directions, float expected)
    {
        using var t = NewEngine();
        var input = t.Engine.Input;
        foreach (int d in directions)
        {
            // Both keys are set every frame, so 0 lets go of both and a change of sign releases
            // one key and presses the other in the same frame.
            input.Feed.SetKey(Key.RightArrow, d > 0);
            input.Feed.SetKey(Key.LeftArrow, d < 0);
            t.Step();
        }
        Assert.Equal(expected, input.GetAxis("Horizontal"), 4);
        // The raw axis has no ramp: it follows the last direction alone, so it is 0 right after
        // release while the smoothed value is still 0.18.
        Assert.Equal(Math.Sign(directions[^1]), input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Smoothing_counts_frames_nobody_read_and_runs_while_game_time_is_stopped()
    {
        using var t = NewEngine();
        // With game time stopped, a ramp driven by scaled time would stay at 0.
        t.Engine.Time.TimeScale = 0f;
        var input = t.Engine.Input;
        input.Feed.Press(Key.W);
        t.Step(4); // nobody reads the axis during these frames
        input.Feed.Release(Key.W);
        t.Step(1);
        // 4 frames up (0.24), 1 frame down (−0.06)
        Assert.Equal(0.18f, input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Unknown_axis_reads_zero_and_logs_once()
    {
        using var t = NewEngine();
        var input = t.Engine.Input;
        Assert.Equal(0f, input.GetAxis("Steering"));
        Assert.False(input.GetButton("Steering"));
        // An axis read and a button read of the same unknown name share one log line.
        Assert.Single(t.Engine.Log.Lines, l => l.Message.Contains("'Steering'"));
    }

    [Fact]
    public void Pointer_movement_feeds_mouse_axes_and_the_first_touch()
    {
        using var t = NewEngine();
        var input = t.Engine.Input;
        input.Feed.SetPointerPosition(new Vector2(100, 100));
        // This frame sets the starting position, so the next one measures a move of (10, -5) and
        // not the distance from the origin. With no button down there is no touch.
        t.Step();
        Assert.Equal(0, input.TouchCount);

        input.Feed.SetPointerButton(PointerButtons.Left, true);
        input.Feed.SetPointerPosition(new Vector2(110, 95));
        t.Step();
        Assert.True(input.GetButtonDown("Fire1"));
        // Mouse axes are scaled by 0.1 per pixel: 10 pixels give 1 and -5 give -0.5.
        Assert.Equal(1f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, input.GetAxis("Mouse Y"), 4);
        var touch = Assert.Single(input.Touches);
        Assert.Equal(TouchPhase.Began, touch.Phase);

        input.Feed.SetPointerPosition(new Vector2(130, 95));
        t.Step();
        // Touch movement stays in pixels, unscaled: 130 - 110 = 20.
        Assert.Equal(new Vector2(20, 0), input.GetTouch(0).DeltaPosition);
        Assert.Equal(TouchPhase.Moved, input.GetTouch(0).Phase);

        t.Step();
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);

        input.Feed.SetPointerButton(PointerButtons.Left, false);
        // The touch stays in the list for one frame as Ended, so that a reader can see the
        // release, and is gone in the next.
        t.Step();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        t.Step();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void Scroll_and_viewport_position()
    {
        using var t = NewEngine();
        t.Engine.ScreenWidth = 800;
        t.Engine.ScreenHeight = 400;
        var input = t.Engine.Input;
        input.Feed.SetPointerPosition(new Vector2(200, 300));
        input.Feed.AddScroll(new Vector2(0, 1));
        // Scrolls within one frame add up: (1 + 2) × 0.1 = 0.3.
        input.Feed.AddScroll(new Vector2(0, 2));
        t.Step();
        // Each coordinate is divided by the screen size: 200 / 800 and 300 / 400.
        Assert.Equal(new Vector2(0.25f, 0.75f), input.PointerViewportPosition);
        Assert.Equal(0.3f, input.GetAxis("Mouse ScrollWheel"), 4);
        t.Step();
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Accelerometer_is_emulated_by_the_tilt_keys_and_can_be_fed()
    {
        using var t = NewEngine();
        var input = t.Engine.Input;
        Assert.Equal(0f, input.Acceleration.X);
        input.Feed.Press(Key.Period);
        t.Step(10); // 0.2 s at 2 g/s
        Assert.Equal(0.4f, input.Acceleration.X, 4);
        input.Feed.Release(Key.Period);
        input.Feed.Press(Key.Comma);
        // 50 frames are 1 s, room for a change of 2 g; going from 0.4 to -1 takes 1.4, so the
        // value has reached its limit and stays there.
        t.Step(50);
        Assert.Equal(-1f, input.Acceleration.X, 4);
        // A fed reading takes over at once, without a Step and with Comma still held, and is not
        // limited to 1 as the keys are.
        input.Feed.SetAccelerometer(new Vector3(1.4f, 0, -0.2f));
        Assert.Equal(1.4f, input.Acceleration.X);
    }
}
