using System.Globalization;
using Korvex.Engine;
using Korvex.Engine.UI;

namespace Korvex;

public sealed partial class MenuManager
{
    /// <summary>The race types as players read them, in <see cref="RaceManager.RaceType"/> order.</summary>
    public static readonly string[] RaceTypeTitles = ["Circuit", "Lap Knockout", "Time Trial", "Speed Trap", "Checkpoints", "Elimination", "Drift"];
    /// <summary>The difficulties as stored and as players read them.</summary>
    public static readonly string[] DifficultyNames = ["Easy", "Meduim", "Hard"];
    public static readonly string[] DifficultyTitles = ["Easy", "Medium", "Hard"];
    public const int MaxSetupLaps = 10;

    public Dropdown? setupRaceType, setupTrack, setupDifficulty;
    public Slider? setupLaps, setupOpponents;
    public Label? setupLapsValue, setupOpponentsValue;
    /// <summary>A small map of the chosen track's shape (when there is a track choice).</summary>
    public Image? setupTrackMap;
    private Texture?[] _trackMaps = Array.Empty<Texture?>();
    /// <summary>The tracks offered, by file name (the choice shows once there is more than one).</summary>
    public string[] setupTracks = Array.Empty<string>();
    /// <summary>What the set-up shows of each track (name, lock, how to open it), in <see cref="setupTracks"/> order.</summary>
    public TrackInfo[] setupTrackInfo = Array.Empty<TrackInfo>();
    /// <summary>Most opponents each track's grid holds, in <see cref="setupTracks"/> order.</summary>
    public int[] setupTrackOpponents = Array.Empty<int>();

    /// <summary>Opens the race set-up panel.</summary>
    public void RaceSetupOpen() => ChangePanel(mainPanel, State.RaceSetup);

    /// <summary>The set-up widgets show the stored choices (a choice the store does not hold, or cannot use, shows the default).</summary>
    private void LoadRaceSetup()
    {
        setupRaceType?.SetValueWithoutNotify((int)Enum.Parse<RaceManager.RaceType>(PreferenceKeys.RaceType.Get()));
        setupDifficulty?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DifficultyNames, PreferenceKeys.AiDifficulty.Get())));
        int track = Math.Max(0, Array.IndexOf(setupTracks, PreferenceKeys.Track.Get()));
        setupTrack?.SetValueWithoutNotify(track);
        ShowTrackMap(track);
        FitOpponents(track);
        setupLaps?.SetValueWithoutNotify(Math.Clamp(PreferenceKeys.Laps.Get(), 1, MaxSetupLaps));
        setupOpponents?.SetValueWithoutNotify(PreferenceKeys.Opponents.Get());
        ShowSetupNumbers();
    }

    /// <summary>Every choice is kept the moment it changes.</summary>
    private void AttachRaceSetupListeners()
    {
        setupRaceType?.OnValueChanged.AddListener(i => PreferenceKeys.RaceType.Set(((RaceManager.RaceType)i).ToString()));
        setupDifficulty?.OnValueChanged.AddListener(i => PreferenceKeys.AiDifficulty.Set(DifficultyNames[Math.Clamp(i, 0, 2)]));
        setupTrack?.OnValueChanged.AddListener(i =>
        {
            if (i < 0 || i >= setupTracks.Length) return;
            PreferenceKeys.Track.Set(setupTracks[i]);
            ShowTrackMap(i);
            FitOpponents(i);
            if (setupOpponents != null) PreferenceKeys.Opponents.Set((int)setupOpponents.Value);
            ShowSetupNumbers();
        });
        setupLaps?.OnValueChanged.AddListener(v =>
        {
            PreferenceKeys.Laps.Set((int)v);
            ShowSetupNumbers();
        });
        setupOpponents?.OnValueChanged.AddListener(v =>
        {
            PreferenceKeys.Opponents.Set((int)v);
            ShowSetupNumbers();
        });
    }

    /// <summary>Shows the map of track <paramref name="track"/>, drawn the first time it is shown.</summary>
    private void ShowTrackMap(int track)
    {
        if (setupTrackMap == null || track < 0 || track >= setupTrackInfo.Length) return;
        if (_trackMaps.Length != setupTrackInfo.Length) _trackMaps = new Texture?[setupTrackInfo.Length];
        var info = setupTrackInfo[track];
        _trackMaps[track] ??= TrackCatalogue.MapTexture(info, 96, info.locked ? new Color32(150, 150, 160) : new Color32(255, 140, 30), new Color32(20, 24, 36));
        setupTrackMap.Texture = _trackMaps[track];
    }

    private void FitOpponents(int track)
    {
        if (setupOpponents == null) return;
        int max = track < setupTrackOpponents.Length ? setupTrackOpponents[track] : PreferenceKeys.MaxOpponents;
        setupOpponents.MaxValue = Math.Max(1, max);
        setupOpponents.SetValueWithoutNotify(Math.Min(setupOpponents.Value, setupOpponents.MaxValue));
        setupOpponents.UpdateVisuals();
    }

    private void ShowSetupNumbers()
    {
        if (setupLapsValue != null && setupLaps != null) setupLapsValue.Text = ((int)setupLaps.Value).ToString(CultureInfo.InvariantCulture);
        if (setupOpponentsValue != null && setupOpponents != null) setupOpponentsValue.Text = ((int)setupOpponents.Value).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts the race chosen on the set-up panel in the chosen vehicle.</summary>
    public void StartRace()
    {
        if (_changing || _promptOpen || state != State.RaceSetup) return;
        int track = setupTrack?.Value ?? 0;
        if (track < setupTrackInfo.Length && setupTrackInfo[track].locked)
        {
            ButtonSFX();
            SetPromptAnswers(ClosePromptPanel, null, "OK");
            CreatePromptPanel(setupTrackInfo[track].displayName + " is locked. " + setupTrackInfo[track].unlockHint + " to open it.");
            return;
        }
        raceType = setupRaceType != null ? (RaceManager.RaceType)setupRaceType.Value : RaceManager.RaceType.Circuit;
        aiDifficulty = (OpponentControl.AiDifficulty)(1 + (setupDifficulty?.Value ?? 1));
        laps = setupLaps != null ? (int)setupLaps.Value : PreferenceKeys.Laps.Get();
        aiCount = setupOpponents != null ? (int)setupOpponents.Value : PreferenceKeys.Opponents.Get();
        if (setupTrack != null && setupTrack.Value < setupTracks.Length) PreferenceKeys.Track.Set(setupTracks[setupTrack.Value]);
        StoreRace(menuVehicles.Length > 0 ? menuVehicles[ChosenVehicleIndex()].resourceName : VehicleTemplates.DefaultVehicle);
        ChangePanel(raceSetupPanel, State.Loading, keepActive: true);
    }
}
