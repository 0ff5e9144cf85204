using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Records every racer in every physics step of a race and plays the race back after the finish: the bodies follow
/// the recorded poses and velocities and the controllers get the recorded pedals and steering, so wheels, lights and
/// sounds react as they did. Playback runs at normal speed, faster, backwards or paused. One per race scene, on the
/// race manager's object, reached through <see cref="instance"/>.
/// </summary>
public sealed partial class ReplayManager : Component
{
    public enum ReplayState { Recording = 0, Playing = 1, NONE = 2 }

    /// <summary>Slots a race scene starts with; a bigger field gets a slot per racer.</summary>
    public const int DefaultSlots = 100;

    /// <summary>One recording slot: a racer, its controller and its frames.</summary>
    [Serializable]
    public sealed class Racer
    {
        public Transform? racer;
        public FrameList<VehicleState> vehicleState = new();
        public Car_Controller? carController;
        public Motorbike_Controller? motorbikeController;
        /// <summary>Run time: the racer's vehicle, whichever kind it is.</summary>
        [NonSerialized] public IVehicleDrive? drive;
        public Transform? motorbikeChassis;
        public FrameList<MotorbikeChassisState> motorbikeChassisState = new();
        /// <summary>Run time: the racer's body, looked up once.</summary>
        [NonSerialized] public Rigidbody? body;
    }

    /// <summary>The replay manager of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static ReplayManager? instance;

    public ReplayState replayState = ReplayState.NONE;
    public List<Racer> racers = NewSlots(DefaultSlots);
    /// <summary>Frame being played.</summary>
    public int CurrentFrame;
    /// <summary>Frames recorded, fixed when recording stops.</summary>
    public int TotalFrames;
    /// <summary><see cref="CurrentFrame"/> / <see cref="TotalFrames"/>, for the replay's progress bar.</summary>
    public float ReplayPercent;
    /// <summary>Frames advanced per physics step: 0 paused, negative backwards.</summary>
    public int PlaybackSpeed = 1;
    /// <summary>
    /// Most racer-frames a recording holds (about 70 bytes each in memory): 2.4 million is 40 minutes of 20 racers or
    /// 100 minutes of 8. A longer race keeps its first part as the replay instead of growing without end.
    /// </summary>
    public long maxRecordedRacerFrames = 2_400_000;
    private bool _recordingFull;

    private static List<Racer> NewSlots(int n)
    {
        var list = new List<Racer>(n);
        for (int i = 0; i < n; i++) list.Add(new Racer());
        return list;
    }

    protected override void OnCreate()
    {
        instance = this;
        replayState = ReplayState.NONE;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFixedUpdate()
    {
        switch (replayState)
        {
            case ReplayState.Recording: Record(); break;
            case ReplayState.Playing: Playback(); break;
        }
    }

    /// <summary>Gives each racer a slot, in the order given, and starts recording.</summary>
    public void GetRacersAndStartRecording(Statistics[] allRacers)
    {
        int n = allRacers.Length;
        if (n > racers.Count)
        {
            Debug.Log("Replay: " + n + " racers and " + racers.Count + " recording slots; adding a slot for each of the others.");
            while (racers.Count < n) racers.Add(new Racer());
        }
        if (racers.Count > n) racers.RemoveRange(n, racers.Count - n);
        _recordingFull = false;
        for (int i = 0; i < n; i++)
        {
            var slot = racers[i];
            var vehicle = allRacers[i];
            slot.racer = vehicle.Transform;
            slot.body = vehicle.GetComponent<Rigidbody>();
            slot.carController = vehicle.GetComponent<Car_Controller>();
            slot.motorbikeController = vehicle.GetComponent<Motorbike_Controller>();
            slot.drive = vehicle.GetComponent<IVehicleDrive>();
            slot.motorbikeChassis = slot.drive?.LeaningChassis?.Transform;
            slot.vehicleState.Clear();
            slot.motorbikeChassisState.Clear();
            // The first block of frames is made here rather than in the race's first step.
            slot.vehicleState.Reserve(1);
            if (slot.motorbikeController != null) slot.motorbikeChassisState.Reserve(1);
        }
        replayState = ReplayState.Recording;
    }

    /// <summary>Appends every slot's frame of this step.</summary>
    internal void Record()
    {
        if (_recordingFull) return;
        if ((long)GetTotalFrames() * racers.Count >= maxRecordedRacerFrames)
        {
            _recordingFull = true;
            Debug.Log("Replay: the recording is full after " + (GetTotalFrames() * Time.FixedDeltaTime / 60f).ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                + " min of racing; the replay keeps the race up to here.");
            return;
        }
        for (int i = 0; i < racers.Count; i++)
        {
            var slot = racers[i];
            if (slot.racer == null || slot.drive == null) continue;
            // A racer gone from the scene keeps its last frame, so every slot holds as many frames as the first.
            if (!slot.racer.SceneObject.Alive())
            {
                if (slot.vehicleState.Count > 0) slot.vehicleState.Add(slot.vehicleState[slot.vehicleState.Count - 1]);
                continue;
            }
            slot.vehicleState.Add(VehicleFrames.Capture(slot.racer, slot.body, slot.drive));
            if (slot.motorbikeChassis != null)
                slot.motorbikeChassisState.Add(new MotorbikeChassisState(slot.motorbikeChassis.LocalRotation));
        }
    }

    /// <summary>Stops recording and fixes <see cref="TotalFrames"/>.</summary>
    public void StopRecording()
    {
        if (replayState != ReplayState.Recording) return;
        replayState = ReplayState.NONE;
        TotalFrames = GetTotalFrames();
        SaveRace();
    }

    /// <summary>The first slot's frame count.</summary>
    private int GetTotalFrames() => racers.Count > 0 ? racers[0].vehicleState.Count : 0;

    /// <summary>Starts playback: the cinematic camera, the replay panel and the banner; from the start when near it.</summary>
    public void ViewReplay()
    {
        RaceUI.instance?.ButtonSFX();
        CameraManager.instance?.ActivateCinematicCamera();
        DisableInputs();
        RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Replay);
        replayState = ReplayState.Playing;
        if (CurrentFrame <= 2) ResetRaceValues();
        AdManager.Instance?.ShowBannerAd(true);
    }

    private void DisableInputs()
    {
        var race = RaceManager.instance;
        if (race == null) return;
        foreach (var slot in racers)
            if (slot.racer != null && slot.racer.SceneObject.Alive()) race.DisableRacerInput(slot.racer.SceneObject);
    }

    private static void ResetRaceValues() => SceneObject.FindFirst<Skidmark>()?.ClearSkidmarks();

    private void Playback()
    {
        // Speeds below -2 could step past frame 0: the index never goes below it.
        CurrentFrame = Math.Max(0, CurrentFrame + PlaybackSpeed);
        if (CurrentFrame <= 2) AdjustPlaybackSpeed(1);
        int total = GetTotalFrames();
        if (CurrentFrame < total - 1)
        {
            bool normalSpeed = PlaybackSpeed == 1;
            for (int i = 0; i < racers.Count; i++)
            {
                var slot = racers[i];
                if (slot.racer == null || slot.body == null || CurrentFrame >= slot.vehicleState.Count || !slot.racer.SceneObject.Alive()) continue;
                VehicleFrames.SetVehicleStateFromReplayFrame(slot.body, slot.vehicleState[CurrentFrame], normalSpeed, slot.drive);
                if (slot.motorbikeChassis != null && CurrentFrame < slot.motorbikeChassisState.Count)
                    VehicleFrames.SetMotorbikeChassisRotation(slot.motorbikeChassis, slot.motorbikeChassisState[CurrentFrame].chassisRot);
            }
        }
        else
        {
            ResetRaceValues();
            CurrentFrame = 0;
            ExitReplay();
        }
        ReplayPercent = TotalFrames > 0 ? (float)CurrentFrame / TotalFrames : 0f;
    }

    /// <summary>Plays at <paramref name="s"/> frames a step, or back at 1 when already at <paramref name="s"/>; leaves a pause.</summary>
    public void AdjustPlaybackSpeed(int s)
    {
        PlaybackSpeed = PlaybackSpeed == s ? 1 : s;
        if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }

    /// <summary>Pauses the replay, or goes on at normal speed when paused.</summary>
    public void PauseReplay()
    {
        RaceUI.instance?.ButtonSFX();
        if (PlaybackSpeed == 0)
        {
            PlaybackSpeed = 1;
            Time.TimeScale = 1f;
        }
        else
        {
            PlaybackSpeed = 0;
            Time.TimeScale = 0f;
        }
    }

    /// <summary>Plays the recording again from its start, at normal speed (EXIT is the way out of the replay).</summary>
    public void RestartReplay()
    {
        RaceUI.instance?.ButtonSFX();
        ResetRaceValues();
        CurrentFrame = 0;
        PlaybackSpeed = 1;
        if (Time.TimeScale < 1f) Time.TimeScale = 1f;
    }

    /// <summary>
    /// Leaves the replay for the results (after an interstitial when one is ready). Playback stops there: the next
    /// Watch Replay starts from the beginning.
    /// </summary>
    public void ExitReplay()
    {
        RaceUI.instance?.ButtonSFX();
        AdManager.Instance?.ShowBannerAd(false);
        replayState = ReplayState.NONE;
        CurrentFrame = 0;
        ReplayPercent = 0f;
        var panel = RaceUI.instance?.replayPanel;
        void Leave()
        {
            if (watchingFile != null)
            {
                // A saved replay has no results to go back to.
                panel?.SceneObject.SetActive(false);
                AdjustPlaybackSpeed(1);
                if (RaceUI.instance != null) RaceUI.instance.ExitToMenu();
                else EngineContext.Current.Scenes.LoadSceneAsync(GameSetup.MenuSceneName);
                return;
            }
            var ads = AdManager.Instance;
            if (ads != null && ads.InterstitialAdReady())
            {
                ads.AdClosedEvent.RemoveAllListeners();
                ads.AdClosedEvent.AddListener(() => RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Complete));
                ads.AdClosedEvent.AddListener(() => AdjustPlaybackSpeed(1));
                ads.ShowInterstitialAd();
            }
            else
            {
                RaceManager.instance?.SwitchRaceState(RaceManager.RaceState.Complete);
                AdjustPlaybackSpeed(1);
            }
            panel?.SceneObject.SetActive(false);
        }
        if (panel != null && panel.SceneObject.ActiveInHierarchy) panel.PlayOutro(Leave);
        else Leave();
    }
}
