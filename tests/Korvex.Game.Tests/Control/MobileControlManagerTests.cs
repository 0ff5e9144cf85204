/*
 * Checks how the stored control type and the on-screen buttons reach the player's driving inputs.
 * A scene is put together first: preference, input manager, control manager with two panels, then
 * the racer. Only then does a test step the world, since panels, steering type and collected
 * buttons are read after that first frame. Later tests press buttons through the pointer feed or
 * directly on the button, and read the result from the vehicle, the race, the camera or the button
 * itself.
 */
using System.Numerics;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex.Game.Tests.Control;

public class MobileControlManagerTests
{
    private sealed record Scene(MobileControlManager Manager, SceneObject Touch, SceneObject Tilt, PlayerControl Control);

    /// <summary>
    /// A null value leaves the preference unset, which is a different case from storing an empty
    /// string. The preference is written before the manager exists, and the panels are assigned
    /// after it is added, so callers must not step the world until this returns. The car controller
    /// is switched off, so the test can read back the inputs given to it.
    /// </summary>
    private static Scene Build(ControlWorld w, string? stored)
    {
        if (stored != null) w.Engine.Prefs.SetString("MobileControlType", stored);
        w.AddInputManager();
        var root = ControlWorld.Build("Mobile Controls", o => o.AddComponent<MobileControlManager>());
        var touch = new SceneObject("Touch Panel", root.Transform);
        var tilt = new SceneObject("Tilt Panel", root.Transform);
        var m = root.GetComponent<MobileControlManager>()!;
        m.touchPanel = touch;
        m.tiltPanel = tilt;
        var racer = ControlWorld.Build("Player", o => { o.AddComponent<Car_Controller>().Enabled = false; o.AddComponent<PlayerControl>(); });
        return new Scene(m, touch, tilt, racer.GetComponent<PlayerControl>()!);
    }

    /// <summary>
    /// Matching is exact: "touch" and the empty string leave both panels shown and the steering at
    /// TiltToSteer, the state the scene starts in.
    /// </summary>
    [Theory]
    [InlineData("Touch", true, false, PlayerControl.MobileSteerType.TouchSteer)]
    [InlineData("Tilt", false, true, PlayerControl.MobileSteerType.TiltToSteer)]
    [InlineData("touch", true, true, PlayerControl.MobileSteerType.TiltToSteer)] // unknown text: nothing changes
    [InlineData("", true, true, PlayerControl.MobileSteerType.TiltToSteer)]
    [InlineData(null, true, false, PlayerControl.MobileSteerType.TouchSteer)]    // absent: stored as "Touch" first
    public void The_stored_control_type_picks_the_panel_and_the_steering(string? stored, bool touchShown, bool tiltShown,
        PlayerControl.MobileSteerType steer)
    {
        using var w = new ControlWorld();
        var s = Build(w, stored);
        w.Step();
        Assert.Equal((touchShown, tiltShown, steer), (s.Touch.ActiveSelf, s.Tilt.ActiveSelf, s.Control.mobileSteerType));
        // Only the absent preference is written, as "Touch". Unknown text such as "touch" stays
        // stored as it was.
        Assert.Equal(stored ?? "Touch", w.Engine.Prefs.GetString("MobileControlType"));
    }

    [Fact]
    public void Buttons_are_collected_from_active_children_and_the_last_of_an_action_wins()
    {
        using var w = new ControlWorld();
        var s = Build(w, "Touch");
        UIButton Add(UIButton.ButtonAction a, SceneObject parent) =>
            ControlWorld.Build(a.ToString(), o => o.AddComponent<UIButton>().buttonAction = a, parent.Transform).GetComponent<UIButton>()!;
        // The parent is switched off before the first frame, so the nitro button is already hidden
        // when the manager collects its buttons and the nitro slot stays null.
        var hidden = new SceneObject("Hidden", s.Manager.Transform);
        var hiddenNitro = Add(UIButton.ButtonAction.Nitro, hidden);
        hidden.SetActive(false);
        var accel1 = Add(UIButton.ButtonAction.Accelerate, s.Touch);
        var accel2 = Add(UIButton.ButtonAction.Accelerate, s.Touch);
        var brake = Add(UIButton.ButtonAction.Brake, s.Touch);
        var hand = Add(UIButton.ButtonAction.Handbrake, s.Touch);
        var left = Add(UIButton.ButtonAction.SteerLeft, s.Touch);
        var right = Add(UIButton.ButtonAction.SteerRight, s.Touch);
        w.Step();
        var mobile = InputManager.instance!.mobileInput;
        // Both accelerate buttons are active children, so this depends on creation order: the
        // second replaces the first.
        Assert.Same(accel2, mobile.accelerate);
        Assert.NotSame(accel1, mobile.accelerate);
        Assert.Same(brake, mobile.brake);
        Assert.Same(hand, mobile.handBrake);
        Assert.Same(left, mobile.steerLeft);
        Assert.Same(right, mobile.steerRight);
        Assert.Null(mobile.nitro);
        Assert.NotNull(hiddenNitro);
    }

    [Fact]
    public void The_touch_controls_work_with_the_mouse()
    {
        using var w = new ControlWorld();
        w.Engine.ScreenWidth = 1280;
        w.Engine.ScreenHeight = 720;
        var race = w.AddStartedRace();
        ControlWorld.Build("Race UI", o => o.AddComponent<RaceUI>());
        var cam = ControlWorld.Build("Camera", o => o.AddComponent<PlayerCamera>()).GetComponent<PlayerCamera>()!;
        cam.fixedCamPosition.Add(new SceneObject("Bonnet mount"));
        var canvas = UIFactory.Canvas();
        var s = Build(w, "Touch");
        s.Manager.Transform.SetParent(canvas.Transform, false);
        s.Touch.AddComponent<RectTransform>();
        s.Control.SceneObject.AddComponent<Statistics>().lastPassedNode = new SceneObject("node");
        int slot = 0;
        // Places the buttons 150 units apart, at x = -500, -350, -200, -50 and 100, so that a
        // click meets just one of them. Returns the centre on the screen, which the pointer feed
        // takes as its position.
        Vector2 Add(UIButton.ButtonAction a)
        {
            var img = UIFactory.Image(a.ToString(), s.Touch.Transform, Korvex.Engine.Mathematics.Color.White, new Vector2(100, 100));
            img.RectTransform!.AnchoredPosition = new Vector2(-500 + 150 * slot++, 0);
            img.SceneObject.AddComponent<Button>();
            img.SceneObject.AddComponent<UIButton>().buttonAction = a;
            return img.RectTransform.ScreenRect.Center;
        }
        var accelerate = Add(UIButton.ButtonAction.Accelerate);
        Add(UIButton.ButtonAction.Brake);
        var respawn = Add(UIButton.ButtonAction.Respawn);
        var camera = Add(UIButton.ButtonAction.SwitchCamera);
        var pause = Add(UIButton.ButtonAction.Pause);
        w.Step();
        // Clears the count after the setup frame, so that the final count covers the clicks alone.
        race.respawnCount = 0;

        // Press and release get a frame each; set within one frame, the press would be gone before
        // the world was stepped. Passing releaseAt moves the pointer before the button is let go,
        // which makes a drag off the button.
        void Click(Vector2 p, Vector2? releaseAt = null)
        {
            w.Feed.SetPointerPosition(p);
            w.Feed.SetPointerButton(PointerButtons.Left, true);
            w.Step();
            w.Feed.SetPointerPosition(releaseAt ?? p);
            w.Feed.SetPointerButton(PointerButtons.Left, false);
            w.Step();
        }

        // Holds for a full second because a button needs two thirds of a second to reach 1; the
        // same wait after the release lets it fall back to exactly 0.
        w.Feed.SetPointerPosition(accelerate);
        w.Feed.SetPointerButton(PointerButtons.Left, true);
        w.RunFor(1f);
        var car = s.Control.GetComponent<Car_Controller>()!;
        Assert.Equal(1f, car.motorInput);
        w.Feed.SetPointerButton(PointerButtons.Left, false);
        w.RunFor(1f);
        Assert.Equal(0f, car.motorInput);

        Click(respawn);
        Click(camera, releaseAt: new Vector2(5, 5)); // slid off: no click
        Click(camera);
        Assert.Equal(1, race.respawnCount);
        // Two presses landed on the camera button but cycleCount is 1, so the one released at (5,
        // 5) did not count.
        Assert.Equal((0, 1), (cam.index, cam.cycleCount));
        Click(pause);
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
    }

    [Fact]
    public void A_button_glides_to_full_in_two_thirds_of_a_second_and_lets_go_when_hidden()
    {
        using var w = new ControlWorld();
        var b = ControlWorld.Build("b", o => o.AddComponent<UIButton>()).GetComponent<UIButton>()!;
        b.OnPointerDown();
        // At 1.5 per second, 0.64 s gives 0.96. Another 0.1 s would give 1.11, so the exact 1
        // below also shows the cap.
        w.RunFor(0.64f);
        Assert.InRange(b.inputValue, 0.94f, 0.99f);
        w.RunFor(0.1f);
        Assert.Equal(1f, b.inputValue);
        b.SceneObject.SetActive(false); // a panel hidden under a finger must not hold the control down
        b.SceneObject.SetActive(true);
        // 0.7 s is longer than the full glide, so a button still held would read 1 here and a
        // released one has had time to reach 0.
        w.RunFor(0.7f);
        Assert.Equal((false, 0f), (b.buttonPressed, b.inputValue));
    }
}
