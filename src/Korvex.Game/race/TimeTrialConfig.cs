using System.Collections;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The time-trial start on the player's vehicle. The race is under way at once (no countdown): the car is released
/// at the time-trial start point before the line and, with auto drive, the computer takes it up to the line. At the
/// first crossing "GO!" shows, the timers start, the ghost records its first lap and the player takes over; one
/// second later the component removes itself.
/// </summary>
public sealed class TimeTrialConfig : Component
{
    /// <summary>The start sequence at the line has begun.</summary>
    public bool runningRoutine;

    private PlayerControl? _human;
    private bool _autopilot;

    protected override void OnStart()
    {
        var race = RaceManager.instance;
        if (race == null) return;
        race.SwitchRaceState(RaceManager.RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        var stats = GetComponent<Statistics>();
        var ui = RaceUI.instance;
        if (race.timeTrialAutoDrive)
        {
            stats?.AIMode();
            if (ui != null) StartRoutine(AutoDriveMessage(ui));
        }
        else stats?.PlayerMode();
        SetControllable(SceneObject);
        ui?.racingUI.animCountdown?.SetBool("In", true);
        _human = GetComponent<PlayerControl>();
        _autopilot = SceneObject.FindFirst<Autopilot>() != null;
    }

    protected override void OnUpdate()
    {
        // While the computer drives up to the line the player's own driver, which reads the pause key, is off.
        if (!runningRoutine && !_autopilot && _human != null && !_human.Enabled) Autopilot.PauseKeys();
    }

    /// <summary>"Auto Drive..." on the race UI once its HUD is set up (setting it up clears the message line).</summary>
    private static IEnumerator AutoDriveMessage(RaceUI ui)
    {
        while (ui.Alive() && !ui.IsSetUp) yield return null;
        if (ui.Alive() && ui.IsActiveAndEnabled) ui.StartRoutine(ui.RaceInfo("Auto Drive...", 5f, Color.White));
    }

    internal static void SetControllable(SceneObject racer)
    {
        if (racer.GetComponent<IVehicleDrive>() is { } vehicle) vehicle.controllable = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (runningRoutine || !(other.CompareTag("FinishLine") || other.CompareTag("Finish"))) return;
        runningRoutine = true;
        StartRoutine(StartTimeTrial());
    }

    private IEnumerator StartTimeTrial()
    {
        runningRoutine = true;
        var ui = RaceUI.instance;
        ui?.SetCountDownText("GO!");
        var sound = SoundManager.instance;
        sound?.PlayDefaultSound(sound.defaultSounds.startRaceSound);
        RaceManager.instance?.StartRace();
        var ghost = GetComponent<GhostVehicle>();
        if (ghost != null) ghost.record = true;
        GetComponent<Statistics>()?.PlayerMode();
        yield return Wait.Seconds(1f);
        ui = RaceUI.instance;
        ui?.SetCountDownText("");
        ui?.racingUI.animCountdown?.SetBool("In", false);
        SceneObject.Destroy(this);
    }
}
