/*
 * Checks how keyboard, controller, touch and tilt input become vehicle inputs, camera requests,
 * respawns and pauses. Most tests build the same rig: input manager first, then an optional
 * camera, then a racer whose vehicle is switched off so that the received values can be read. They
 * feed key, button or pointer states, step the world and compare. The feed keeps a state until it
 * is changed, so a key stays held over the following frames, and the tests use this to tell a
 * fresh press from holding.
 */
using System.Numerics;
using Korvex.Engine;

namespace Korvex.Game.Tests.Control;

public class PlayerControlTests
{
    /// <summary>
    /// Either Car or Bike is filled, depending on the vehicle that was built, and Cam is null if
    /// the rig was made without a camera.
    /// </summary>
    private sealed class Rig
    {
        public required ControlWorld World;
        public required PlayerControl Control;
        public Car_Controller? Car;
        public Motorbike_Controller? Bike;
        public PlayerCamera? Cam;
    }

    /// <summary>An input manager, a camera and a car (or bike) driven by a player control of the given input type.</summary>
    private static Rig Drive(ControlWorld w, PlayerControl.InputTypes type, bool bike = false, bool camera = true,
        PlayerControl.InputController device = PlayerControl.InputController.Keyboard, bool autoDetect = false)
    {
        // The input manager has to exist before the player control runs its first frame; without
        // one the control logs a message and switches itself off.
        w.AddInputManager();
        PlayerCamera? cam = camera ? ControlWorld.Build("Camera", o => o.AddComponent<PlayerCamera>()).GetComponent<PlayerCamera>() : null;
        var racer = ControlWorld.Build("Player", o =>
        {
            o.Tag = "Player";
            // The vehicle itself is switched off (no wheels): the test reads the inputs it is given.
            if (bike) o.AddComponent<Motorbike_Controller>().Enabled = false; else o.AddComponent<Car_Controller>().Enabled = false;
            var pc = o.AddComponent<PlayerControl>();
            pc.inputType = type;
            pc.inputController = device;
            pc.autoDetect = autoDetect;
        });
        // Runs the first frame here, so that the tests feed their input to a control that is
        // already running. Anything it must find at the start, such as preferences and touch
        // buttons, has to be made before Drive is called.
        w.Step();
        return new Rig
        {
            World = w, Control = racer.GetComponent<PlayerControl>()!, Car = racer.GetComponent<Car_Controller>(),
            Bike = racer.GetComponent<Motorbike_Controller>(), Cam = cam,
        };
    }

    /// <summary>
    /// Columns: throttle and brake as given, then motor and brake as expected. There is no
    /// threshold: a brake of 0.001 already sets the motor to 0, while the brake itself is passed on
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.5f)]   // brake wins over throttle
    [InlineData(0.7f, 0f, 0.7f, 0f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(1f, 0.001f, 0f, 0.001f)]
    public void Any_brake_cuts_the_throttle_on_cars_and_bikes(float throttle, float brake, float motor, float brakeOut)
    {
        foreach (bool bike in new[] { false, true })
        {
            using var w = new ControlWorld();
            var r = Drive(w, PlayerControl.InputTypes.Desktop, bike);
            r.Control.Enabled = false; // only the direct call writes
            r.Control.SendInputs(throttle, brake, -0.25f, 0.8f, true);
            if (bike)
            {
                // The bike is compared without a handbrake value; steering and nitro arrive
                // unchanged, as on the car.
                Assert.Equal((motor, brakeOut, -0.25f, true), (r.Bike!.motorInput, r.Bike.brakeInput, r.Bike.steerInput, r.Bike.usingNitro));
            }
            else
            {
                Assert.Equal((motor, brakeOut, -0.25f, 0.8f, true),
                    (r.Car!.motorInput, r.Car.brakeInput, r.Car.steerInput, r.Car.handbrakeInput, r.Car.usingNitro));
            }
        }
    }

    [Fact]
    public void Controller_triggers_pulled_together_brake()
    {
        using var w = new ControlWorld();
        var r = Drive(w, PlayerControl.InputTypes.Desktop, device: PlayerControl.InputController.XboxController);
        w.Feed.SetControllerConnected(true);
        w.Feed.SetControllerAxis(ControllerAxis.RightTrigger, 1f);
        w.Feed.SetControllerAxis(ControllerAxis.LeftTrigger, 0.6f);
        w.Feed.SetControllerButton(ControllerButton.B, true);
        w.Step();
        Assert.Equal(0f, r.Car!.motorInput);
        // The rest of the trigger's travel is stretched over the full range: (0.6 − 0.19) / (1 −
        // 0.19) ≈ 0.506. The right trigger is fully pulled, yet the motor reads 0.
        Assert.InRange(r.Car.brakeInput, 0.5f, 0.52f); // 0.6 past the 0.19 dead zone
        Assert.Equal(1f, r.Car.handbrakeInput);
    }

    /// <summary>
    /// Only "True" with a capital letter turns auto acceleration on; "true" and an absent
    /// preference count as off. Each case runs for desktop and for touch, in a world of its own.
    /// </summary>
    [Theory]
    [InlineData("True", 1f)]
    [InlineData("true", 0f)]
    [InlineData("False", 0f)]
    [InlineData(null, 0f)]
    public void Auto_acceleration_only_for_the_exact_text_True_and_the_brake_still_cuts_it(string? stored, float idleMotor)
    {
        foreach (var type in new[] { PlayerControl.InputTypes.Desktop, PlayerControl.InputTypes.Mobile })
        {
            using var w = new ControlWorld();
            if (stored != null) w.Engine.Prefs.SetString("AutoAcceleration", stored);
            // The touch button is made before Drive, because the manager has to find it when it
            // collects its buttons.
            var brakeButton = type == PlayerControl.InputTypes.Mobile ? AddTouchButton(w, UIButton.ButtonAction.Brake) : null;
            var r = Drive(w, type);
            w.Step(2);
            Assert.Equal(idleMotor, r.Car!.motorInput);

            if (brakeButton != null) brakeButton.OnPointerDown(); else w.Feed.Press(Key.DownArrow);
            // Ten frames give the brake time to rise above 0, since keys and touch buttons build
            // up their value gradually.
            w.Step(10);
            Assert.Equal(0f, r.Car.motorInput);
            Assert.True(r.Car.brakeInput > 0f);
        }
    }

    /// <summary>
    /// Uses the manager that is already there, if any, so that several buttons of one test share
    /// it. The button becomes a child of the manager, which collects from its children. Call this
    /// before the first frame.
    /// </summary>
    private static UIButton AddTouchButton(ControlWorld w, UIButton.ButtonAction action)
    {
        var manager = MobileControlManager.instance ?? ControlWorld.Build("Mobile Controls", o => o.AddComponent<MobileControlManager>()).GetComponent<MobileControlManager>()!;
        return ControlWorld.Build(action.ToString(), o => o.AddComponent<UIButton>().buttonAction = action, manager.Transform).GetComponent<UIButton>()!;
    }

    /// <summary>
    /// Holding left and right together also asks for looking back, with both side flags still set.
    /// Moving backwards does the same from a velocity of -2 on, that value included; -1.9 is not
    /// enough. In the last row the C key has no effect, because the Automatic type does not read
    /// it.
    /// </summary>
    public static TheoryData<PlayerControl.InputTypes, PlayerControl.InputController, Key[], ControllerButton[], float, bool, bool, bool> LookCases => new()
    {
        // reader, device, keys held, controller buttons held, velocityDir.z → lookLeft, lookRight, lookBack
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.Keyboard, new[] { Key.Q }, new ControllerButton[0], 0f, true, false, false },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.Keyboard, new[] { Key.Q, Key.E }, new ControllerButton[0], 0f, true, true, true },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.Keyboard, new[] { Key.C }, new ControllerButton[0], 0f, false, false, true },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.Keyboard, new Key[0], new ControllerButton[0], -2f, false, false, true },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.Keyboard, new Key[0], new ControllerButton[0], -1.9f, false, false, false },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.XboxController, new Key[0], new[] { ControllerButton.LeftBumper, ControllerButton.RightBumper }, 0f, true, true, true },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.XboxController, new Key[0], new[] { ControllerButton.RightStick }, 0f, false, false, true },
        { PlayerControl.InputTypes.Desktop, PlayerControl.InputController.XboxController, new Key[0], new ControllerButton[0], -3f, false, false, true },
        { PlayerControl.InputTypes.Mobile, PlayerControl.InputController.Keyboard, new[] { Key.C }, new ControllerButton[0], -2.5f, false, false, true },
        { PlayerControl.InputTypes.Automatic, PlayerControl.InputController.Keyboard, new[] { Key.C }, new ControllerButton[0], -1f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void Look_requests_reach_the_camera(PlayerControl.InputTypes type, PlayerControl.InputController device, Key[] keys,
        ControllerButton[] buttons, float velocityZ, bool left, bool right, bool back)
    {
        using var w = new ControlWorld();
        var r = Drive(w, type, device: device);
        r.Cam!.velocityDir = new Vector3(0f, 0f, velocityZ);
        foreach (var k in keys) w.Feed.Press(k);
        w.Feed.SetControllerConnected(true);
        foreach (var b in buttons) w.Feed.SetControllerButton(b, true);
        w.Step();
        Assert.Equal((left, right, back), (r.Cam.lookLeft, r.Cam.lookRight, r.Cam.lookBack));

        // No frame is stepped between this and the check, and the keys are still held: switching
        // the control off clears the camera requests at once.
        r.Control.Enabled = false;
        Assert.Equal((false, false, false), (r.Cam.lookLeft, r.Cam.lookRight, r.Cam.lookBack));
    }

    [Fact]
    public void Camera_key_cycles_once_per_press_and_orbit_follows_the_mouse()
    {
        using var w = new ControlWorld();
        var r = Drive(w, PlayerControl.InputTypes.Desktop);
        r.Cam!.fixedCamPosition.Add(new SceneObject("Bonnet mount"));
        // The key stays down for three frames but the camera changes once. These frames also let
        // the pointer settle at (30, 0), so that only the next movement counts: 20 and 10 pixels
        // give 2 and 1.
        w.Feed.Press(Key.V);
        w.Feed.SetPointerPosition(new Vector2(30f, 0f));
        w.Step(3);
        Assert.Equal((0, 1), (r.Cam!.index, r.Cam.cycleCount));
        w.Feed.SetPointerPosition(new Vector2(50f, 10f));
        w.Step();
        Assert.Equal((2f, 1f), (r.Cam.orbitX, r.Cam.orbitY)); // 0.1 per pixel
    }

    /// <summary>
    /// The Return key and the Y button are both held in each row, so the count also shows that only
    /// the chosen device is read. Over five frames the button respawns five times, the key once.
    /// </summary>
    [Theory]
    [InlineData(PlayerControl.InputController.XboxController, 5)] // held: every frame
    [InlineData(PlayerControl.InputController.Keyboard, 1)]       // pressed: once
    public void Respawn_repeats_while_the_controller_button_is_held_but_not_the_key(PlayerControl.InputController device, int expected)
    {
        using var w = new ControlWorld();
        var race = w.AddStartedRace();
        var r = Drive(w, PlayerControl.InputTypes.Desktop, device: device);
        var node = new SceneObject("node");
        r.Control.SceneObject.AddComponent<Statistics>().lastPassedNode = node;
        w.Step();
        // Clears the count after the setup frame, so that only the five frames with input are
        // counted.
        race.respawnCount = 0;
        w.Feed.SetControllerConnected(true);
        w.Feed.Press(Key.Return);
        w.Feed.SetControllerButton(ControllerButton.Y, true);
        w.Step(5);
        Assert.Equal(expected, race.respawnCount);
    }

    /// <summary>
    /// The first step presses both keys with no race in the world, which must simply pass. The
    /// direct call then has a race but a racer without statistics, and so no node to go back to. An
    /// unchanged time scale shows that no pause took hold.
    /// </summary>
    [Fact]
    public void Respawn_and_pause_without_a_race_or_a_passed_node_do_nothing()
    {
        using var w = new ControlWorld();
        var r = Drive(w, PlayerControl.InputTypes.Desktop);
        w.Feed.Press(Key.Return);
        w.Feed.Press(Key.Escape);
        w.Step();
        var race = w.AddStartedRace();
        w.Step();
        r.Control.Respawn(); // a race but no statistics
        Assert.Equal(0, race.respawnCount);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Pause_key_pauses_the_race()
    {
        using var w = new ControlWorld();
        var race = w.AddStartedRace();
        Drive(w, PlayerControl.InputTypes.Desktop);
        w.Feed.Press(Key.Escape);
        w.Step();
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
    }

    [Fact]
    public void Escape_that_skips_an_ad_on_the_screen_does_not_pause_the_race()
    {
        using var w = new ControlWorld();
        var race = w.AddStartedRace();
        Drive(w, PlayerControl.InputTypes.Desktop);
        w.Engine.AdNetworks.Settings = Korvex.Engine.AdNetworks.AdNetworkSettings.Parse("latency=0");
        var ad = w.Engine.AdNetworks.AdMob.CreateRewarded("unit");
        ad.Load();
        Assert.True(w.SettleAds(() => ad.IsLoaded));
        ad.Show();
        w.Step();
        // This press is used up by closing the ad, so the race must still be running in the same
        // frame.
        w.Feed.Press(Key.Escape);
        w.Step();
        Assert.Null(w.Engine.AdNetworks.Screen.Current); // skipped
        Assert.Equal(RaceManager.RaceState.Racing, race._raceState);
        // Only a new press counts, so the key is released for one frame before it is pressed
        // again. With no ad in the way, the same key now pauses.
        w.Feed.Release(Key.Escape);
        w.Step();
        w.Feed.Press(Key.Escape);
        w.Step();
        Assert.Equal(RaceManager.RaceState.Paused, race._raceState);
    }

    /// <summary>
    /// Each row is a single sign of controller use: a button at either end of the numbers 0 to 19,
    /// or one axis moved halfway. Both signs occur among the sticks, so movement in the negative
    /// direction has to count as well.
    /// </summary>
    public static TheoryData<string, Action<InputFeed>> ControllerActivity => new()
    {
        { "button 0", f => f.SetControllerButton(0, true) },
        { "button 19", f => f.SetControllerButton(19, true) },
        { "left stick x", f => f.SetControllerAxis(ControllerAxis.LeftStickX, -0.5f) },
        { "left stick y", f => f.SetControllerAxis(ControllerAxis.LeftStickY, 0.5f) },
        { "a trigger", f => f.SetControllerAxis(ControllerAxis.LeftTrigger, 0.5f) },
        { "right stick x", f => f.SetControllerAxis(ControllerAxis.RightStickX, 0.5f) },
        { "right stick y", f => f.SetControllerAxis(ControllerAxis.RightStickY, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(ControllerActivity))]
    public void Auto_detection_switches_to_the_controller_and_back_to_the_keyboard(string what, Action<InputFeed> touch)
    {
        using var w = new ControlWorld();
        var r = Drive(w, PlayerControl.InputTypes.Desktop, autoDetect: true);
        w.Feed.SetControllerConnected(true);
        touch(w.Feed);
        w.Step();
        Assert.True(r.Control.inputController == PlayerControl.InputController.XboxController, what);
        Assert.True(w.Logged("Switched to Controller input"));

        w.Feed.Press(Key.W); // a key while the controller is still in use keeps the controller
        w.Step();
        Assert.Equal(PlayerControl.InputController.XboxController, r.Control.inputController);

        // W is still held from the step before, yet the control stays with the controller: a held
        // key does not switch it back, only the new press of A does.
        w.Feed.SetControllerConnected(false);
        w.Step();
        Assert.Equal(PlayerControl.InputController.XboxController, r.Control.inputController); // no key pressed yet
        w.Feed.Press(Key.A);
        w.Step();
        Assert.Equal(PlayerControl.InputController.Keyboard, r.Control.inputController);
        Assert.True(w.Logged("Switched to Keyboard input"));
    }

    [Fact]
    public void Without_auto_detection_the_device_never_changes()
    {
        using var w = new ControlWorld();
        var r = Drive(w, PlayerControl.InputTypes.Desktop, autoDetect: false);
        w.Feed.SetControllerConnected(true);
        w.Feed.SetControllerButton(ControllerButton.A, true);
        w.Step(3);
        Assert.Equal(PlayerControl.InputController.Keyboard, r.Control.inputController);
    }

    /// <summary>
    /// Built by hand instead of with Drive, because Drive adds an input manager. The up arrow is
    /// held for ten frames, so a control that was still running would have raised the motor input
    /// above 0.
    /// </summary>
    [Fact]
    public void Without_an_input_manager_the_driver_logs_and_switches_itself_off()
    {
        using var w = new ControlWorld();
        var racer = ControlWorld.Build("Player", o => { o.AddComponent<Car_Controller>().Enabled = false; o.AddComponent<PlayerControl>().inputType = PlayerControl.InputTypes.Desktop; });
        w.Feed.Press(Key.UpArrow);
        w.Step(10);
        Assert.True(w.Logged("No Input Manager Found! Please Create an Input Manager by going to Window/Korvex/RaceComponents"));
        Assert.False(racer.GetComponent<PlayerControl>()!.Enabled);
        Assert.Equal(0f, racer.GetComponent<Car_Controller>()!.motorInput);
    }

    [Fact]
    public void Keyboard_drives_with_arrows_and_letters_space_and_shift()
    {
        using var w = new ControlWorld();
        var r = Drive(w, PlayerControl.InputTypes.Desktop);
        // Mixes a letter for the throttle with an arrow for the steering, which covers both sets
        // of keys. The 25 frames are there to let the gradual values reach exactly 1 and -1.
        w.Feed.Press(Key.W);
        w.Feed.Press(Key.LeftArrow);
        w.Feed.Press(Key.Space);
        w.Feed.Press(Key.LeftShift);
        w.Step(25);
        Assert.Equal((1f, 0f, -1f, 1f, true), (r.Car!.motorInput, r.Car.brakeInput, r.Car.steerInput, r.Car.handbrakeInput, r.Car.usingNitro));
        w.Feed.Release(Key.W);
        w.Feed.Press(Key.DownArrow);
        w.Feed.Release(Key.LeftShift);
        w.Step(25);
        // Left arrow and space are still held, so steering and handbrake are left out of this
        // comparison.
        Assert.Equal((0f, 1f, false), (r.Car.motorInput, r.Car.brakeInput, r.Car.usingNitro));
    }

    [Fact]
    public void Touch_steering_ramps_in_and_out_and_tilt_is_passed_through_unclamped()
    {
        using var w = new ControlWorld();
        // Stored before the manager is built, so that its first frame chooses touch steering,
        // which is checked before any button is pressed.
        w.Engine.Prefs.SetString("MobileControlType", "Touch");
        var right = AddTouchButton(w, UIButton.ButtonAction.SteerRight);
        AddTouchButton(w, UIButton.ButtonAction.SteerLeft);
        AddTouchButton(w, UIButton.ButtonAction.Accelerate);
        var r = Drive(w, PlayerControl.InputTypes.Mobile);
        Assert.Equal(PlayerControl.MobileSteerType.TouchSteer, r.Control.mobileSteerType);

        right.OnPointerDown();
        // At 1.5 per second, a third of a second gives 0.5. Half a second more would give 1.25, so
        // the exact 1 shows the limit. The way back takes two thirds of a second, with 0.02 s
        // added as a margin.
        w.RunFor(1f / 3f);
        Assert.InRange(r.Car!.steerInput, 0.45f, 0.55f);   // 1.5 per second
        w.RunFor(0.5f);
        Assert.Equal(1f, r.Car.steerInput);
        right.OnPointerUp();
        w.RunFor(2f / 3f + 0.02f);
        Assert.Equal(0f, r.Car.steerInput);

        r.Control.mobileSteerType = PlayerControl.MobileSteerType.TiltToSteer;
        // The x value goes straight to the steering: 1.3 arrives in full and within one frame,
        // without the ramp or the limit of 1 that the buttons have.
        w.Feed.SetAccelerometer(new Vector3(1.3f, 0f, -0.2f));
        w.Step();
        Assert.Equal(1.3f, r.Car.steerInput);
        Assert.Equal((0f, 0f, false), (r.Car.handbrakeInput, r.Car.brakeInput, r.Car.usingNitro)); // missing buttons read released
    }
}
