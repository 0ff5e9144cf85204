using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The human driver. Every frame it reads the keyboard, a game controller or the on-screen touch and tilt controls,
/// turns them into throttle, brake, steering, handbrake and nitro and writes them into the vehicle controller
/// beside it; it also sends the camera's look and orbit requests, pauses the race and asks for respawns. With
/// <see cref="autoDetect"/> it switches between keyboard and controller by itself.
/// </summary>
public sealed class PlayerControl : Component
{
    /// <summary>Input source family; <see cref="Automatic"/> is read exactly like <see cref="Mobile"/>.</summary>
    public enum InputTypes { Desktop = 0, Mobile = 1, Automatic = 2 }
    /// <summary>The desktop device in use.</summary>
    public enum InputController { Keyboard = 0, XboxController = 1 }
    public enum MobileSteerType { TiltToSteer = 0, TouchSteer = 1 }

    public InputTypes inputType = InputTypes.Automatic;
    public Car_Controller? car_controller;
    public Motorbike_Controller? bike_controller;
    /// <summary>The vehicle this driver drives, whichever kind it is.</summary>
    public IVehicleDrive? vehicle;
    public InputController inputController = InputController.Keyboard;
    public bool autoDetect = true;
    public MobileSteerType mobileSteerType = MobileSteerType.TiltToSteer;
    /// <summary>Full throttle without pressing anything; read from the settings before the first frame.</summary>
    public bool autoAcceleration;
    public PlayerCamera? playerCam;

    /// <summary>The controller axes whose movement means the player picked up the controller, in test order.</summary>
    private static readonly string[] DetectAxes =
        { "LeftAnalogHorizontal", "LeftAnalogVertical", "Triggers", "RightAnalogHorizontal", "RightAnalogVertical" };

    protected override void OnCreate()
    {
        car_controller = GetComponent<Car_Controller>();
        bike_controller = GetComponent<Motorbike_Controller>();
        vehicle = GetComponent<IVehicleDrive>();
    }

    protected override void OnStart()
    {
        if (InputManager.instance == null)
        {
            Debug.LogError("No Input Manager Found! Please Create an Input Manager by going to Window/Korvex/RaceComponents");
            Enabled = false;
            return;
        }
        playerCam = SceneObject.FindFirst<PlayerCamera>();
        autoAcceleration = PreferenceKeys.AutoAcceleration.Get() == "True";
        if (inputType != InputTypes.Desktop && MobileControlManager.instance != null)
            MobileControlManager.instance.UpdateControls(this);
    }

    protected override void OnUpdate()
    {
        var manager = InputManager.instance;
        if (manager == null) return;
        if (inputType == InputTypes.Desktop)
        {
            if (inputController == InputController.Keyboard) KeyboardControl(manager.keyboardInput);
            else ControllerControl(manager.xboxControllerInput);
        }
        else MobileControl(manager.mobileInput);
    }

    protected override void OnFixedUpdate()
    {
        if (autoDetect) InputDeviceDetection();
    }

    protected override void OnDisable()
    {
        if (playerCam == null) return;
        playerCam.lookBack = false;
        playerCam.lookLeft = false;
        playerCam.lookRight = false;
    }

    /// <summary>Writes the driver's inputs into the vehicle; a pressed brake always cuts the throttle.</summary>
    public void SendInputs(float throttle, float brake, float steer, float handbrake, bool nitro)
    {
        if (vehicle == null) return;
        vehicle.motorInput = brake > 0f ? 0f : throttle;
        vehicle.brakeInput = brake;
        vehicle.steerInput = steer;
        vehicle.handbrakeInput = handbrake;
        vehicle.usingNitro = nitro;
    }

    /// <summary>Asks the race to put this racer back on the route at its last passed node.</summary>
    public void Respawn()
    {
        var race = RaceManager.instance;
        if (race == null) return;
        // Without statistics or a passed node there is nowhere to go back to.
        var node = GetComponent<Statistics>()?.lastPassedNode;
        if (node == null) return;
        race.RespawnRacer(SceneObject, node, 3f);
    }

    private void KeyboardControl(KeyboardInput keys)
    {
        float vertical = Input.GetAxis(keys.verticalAxis);
        float throttle = autoAcceleration ? 1f : MathEx.Clamp(vertical, 0f, 1f);
        float brake = MathEx.Clamp(-vertical, 0f, 1f);
        float handbrake = MathEx.Clamp(Input.GetAxis(keys.handbrakeAxis), 0f, 1f);
        float steer = MathEx.Clamp(Input.GetAxis(keys.horizontalAxis), -1f, 1f);
        SendInputs(throttle, brake, steer, handbrake, Input.GetKey(keys.nitroKey));

        if (playerCam != null)
            CameraRequests(Input.GetKeyDown(keys.switchCamera), Input.GetKey(keys.cameraLookLEFT),
                Input.GetKey(keys.cameraLookRIGHT), Input.GetKey(keys.cameraLookBACK), keys.orbitXaxis, keys.orbitYaxis);

        if (Input.GetKeyDown(keys.pauseKey) && !AdManager.AdOnScreen) RaceManager.instance?.PauseRace();
        if (Input.GetKeyDown(keys.respawnKey)) Respawn();
    }

    private void ControllerControl(XboxControllerInput pad)
    {
        float throttle = autoAcceleration ? 1f : MathEx.Clamp(Input.GetAxis(pad.verticalAxis), 0f, 1f);
        float brake = MathEx.Clamp(Input.GetAxis(pad.negativeVerticalAxis), 0f, 1f);
        float steer = MathEx.Clamp(Input.GetAxis(pad.horizontalAxis), -1f, 1f);
        float handbrake = Input.GetButton(pad.handbrakeButton) ? 1f : 0f;
        SendInputs(throttle, brake, steer, handbrake, Input.GetButton(pad.nitroButton));

        if (playerCam != null)
            CameraRequests(Input.GetButtonDown(pad.switchCamera), Input.GetButton(pad.cameraLookLEFT),
                Input.GetButton(pad.cameraLookRIGHT), Input.GetButton(pad.cameraLookBACK), pad.orbitXaxis, pad.orbitYaxis);

        if (Input.GetButtonDown(pad.pauseButton) && !AdManager.AdOnScreen) RaceManager.instance?.PauseRace();
        // Held, not pressed: the controller keeps asking while the button is down.
        if (Input.GetButton(pad.respawnButton)) Respawn();
    }

    private void CameraRequests(bool switchPressed, bool left, bool right, bool back, string orbitX, string orbitY)
    {
        var cam = playerCam!;
        if (switchPressed)
        {
            cam.index++;
            cam.CycleCameraPositions();
        }
        cam.lookLeft = left;
        cam.lookRight = right;
        // Rolling backwards faster than 2 m/s turns the view round by itself.
        cam.lookBack = (cam.lookLeft && cam.lookRight) || back || cam.velocityDir.Z <= -2f;
        cam.orbitX = Input.GetAxis(orbitX);
        cam.orbitY = Input.GetAxis(orbitY);
    }

    private void MobileControl(MobileInput mobile)
    {
        // Tilt is the raw sideways acceleration in g: beyond 1 g it exceeds full lock and the vehicle clamps it.
        float steer = mobileSteerType == MobileSteerType.TiltToSteer
            ? Input.Acceleration.X
            : Value(mobile.steerRight) - Value(mobile.steerLeft);
        float throttle = autoAcceleration ? 1f : Value(mobile.accelerate);
        float brake = Value(mobile.brake);
        float handbrake = Value(mobile.handBrake);
        bool nitro = mobile.nitro != null && mobile.nitro.buttonPressed;
        SendInputs(throttle, brake, steer, handbrake, nitro);

        if (playerCam != null) playerCam.lookBack = playerCam.velocityDir.Z <= -2f;
    }

    /// <summary>A missing on-screen control reads as released.</summary>
    private static float Value(UIButton? button) => button != null ? button.inputValue : 0f;

    private void InputDeviceDetection()
    {
        if (inputController == InputController.Keyboard && ControllerActive())
        {
            inputController = InputController.XboxController;
            Debug.Log("Switched to Controller input");
        }
        if (inputController == InputController.XboxController && !ControllerActive() && Input.AnyKeyDown)
        {
            inputController = InputController.Keyboard;
            Debug.Log("Switched to Keyboard input");
        }
    }

    /// <summary>Any of the first controller's 20 buttons is held or any stick or trigger is off exactly 0.</summary>
    private static bool ControllerActive()
    {
        for (int b = 0; b < 20; b++)
            if (Input.GetControllerButton(b)) return true;
        for (int i = 0; i < DetectAxes.Length; i++)
            if (Input.GetAxisRaw(DetectAxes[i]) != 0f) return true;
        return false;
    }
}
