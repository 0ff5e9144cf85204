using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Owns one race from the grid to the results: takes the garage's race set-up, adjusts itself to the race type,
/// orients the route nodes, spawns and names the racers, runs the countdown, keeps the race state, pauses, puts
/// racers back on the route and closes the race. One per race scene, reached through <see cref="instance"/>.
/// </summary>
public sealed partial class RaceManager : Component
{
    public enum RaceType { Circuit = 0, LapKnockout = 1, TimeTrial = 2, SpeedTrap = 3, Checkpoints = 4, Elimination = 5, Drift = 6 }
    public enum RaceState { StartingGrid = 0, Racing = 1, Paused = 2, Complete = 3, KnockedOut = 4, Replay = 5 }
    public enum PlayerSpawnPosition { Randomized = 0, Selected = 1 }
    public enum TimerType { CountUp = 0, CountDown = 1 }
    public enum AISpawnType { Randomized = 0, Order = 1 }

    /// <summary>The race manager of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static RaceManager? instance;

    public OpponentControl.AiDifficulty aiDifficulty = OpponentControl.AiDifficulty.Custom;
    public RaceType _raceType = RaceType.Circuit;
    public RaceState _raceState = RaceState.StartingGrid;
    public PlayerSpawnPosition _playerSpawnPosition = PlayerSpawnPosition.Randomized;
    public AISpawnType _aiSpawnType = AISpawnType.Randomized;
    public TimerType timerType = TimerType.CountUp;
    public int totalLaps = 3;
    public int totalRacers = 4;
    public int playerStartRank = 4;
    public int countdownFrom = 3;
    public int currentCountdownTime;
    public float raceDistance;
    public float countdownDelay = 3f;
    public float countdownTimer = 1f;
    public float initialCheckpointTime = 10f;
    public float driftTimeLimit = 60f;
    public float eliminationTime = 30f;
    public float eliminationCounter;
    public float ghostAlpha = 0.3f;
    public float goldDriftPoints = 10000f;
    public float silverDriftPoints = 5000f;
    public float bronzeDriftPoints = 1000f;
    public SceneObject? pathContainer;
    public SceneObject? spawnpointContainer;
    public SceneObject? checkpointContainer;
    public SceneObject? timeTrialStartPoint;
    public SceneObject? playerCar;
    /// <summary>The track's file name: each track keeps its own best lap ("BestTime" + it); empty: the scene's name.</summary>
    public string trackName = "";
    public SceneObject? playerPointer;
    public SceneObject? opponentPointer;
    public SceneObject? racerName;
    public SceneObject? activeGhostCar;
    public List<SceneObject> opponentCars = new();
    public List<SceneObject> spawnpoints = new();
    public List<RaceRewards> raceRewards = new();
    /// <summary>Rewards of every race type on this track; when it holds the race's type, that table becomes <see cref="raceRewards"/>.</summary>
    public Dictionary<RaceType, List<RaceRewards>> raceRewardsByType = new();
    public List<string> opponentNamesList = new();
    public List<Statistics> eliminationList = new();
    public TextAsset? opponentNames;
    public StringReader? nameReader;
    public string playerName = "You";
    /// <summary>What the track's best lap and ghost are kept under: <see cref="trackName"/>, or the scene's name without one.</summary>
    public string TrackKey => trackName.Length > 0 ? trackName : SceneObject.Scene?.Name ?? "";
    /// <summary>Shader given to the ghost's own materials ("Transparent/Diffuse" when none is set).</summary>
    public Shader? ghostShader;
    /// <summary>Material given to every slot of the ghost's renderers when <see cref="useGhostMaterial"/> is set.</summary>
    public Material? ghostMaterial;
    public bool startCountdown;
    public bool continueAfterFinish = true;
    public bool showRacerNames = true;
    public bool showRacerPointers = true;
    public bool showRaceInfoMessages = true;
    public bool forceWrongwayRespawn;
    public bool raceStarted;
    public bool raceCompleted;
    /// <summary>How many racers have crossed the line for the last time (their finishing places).</summary>
    public int finishedRacers;
    public bool loadRacePreferences;
    public bool allowDuplicateRacers;
    public bool assignAiRacerNames = true;
    public bool assignPlayerName = true;
    public bool enableGhostVehicle = true;
    public bool useGhostMaterial;
    public bool enableReplay = true;
    public bool autoStartReplay;
    public bool showStartingGrid;
    public bool timeTrialAutoDrive = true;
    public bool timeLimit;
    /// <summary>A time trial ends after <see cref="totalLaps"/> laps like a circuit race (races run without a window); otherwise it never ends by itself.</summary>
    public bool timeTrialEndsAfterLaps;

    /// <summary>
    /// Run time: every speed the race shows (speed-trap readings, standings, messages) is in kilometres per hour,
    /// because the player's vehicle reads KPH; otherwise in miles per hour. Set when the player's vehicle is spawned.
    /// </summary>
    public bool speedInKph;
    /// <summary>The race's speed unit as shown after a number: "mph" or "kph".</summary>
    public string speedUnitText => speedInKph ? "kph" : "mph";

    /// <summary>Run time: respawns started in this race (for the results summary).</summary>
    public int respawnCount;

    protected override void OnCreate()
    {
        instance = this;
        if (!loadRacePreferences) return;
        var loader = SceneObject.FindFirst<DataLoader>();
        if (loader != null) loader.LoadRacePreferences();
        else Debug.LogWarning("Add a DataLoader component to your scene to load race preferences!");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        AdjustToRaceType();
        ConfigureNodes();
        // A saved replay is watched on the track it was raced on, with its own racers, instead of a race.
        if (ReplayManager.pending is { } saved && GetComponent<ReplayManager>() is { } replay)
        {
            _raceState = RaceState.Complete;
            if (!replay.StartSavedReplay(saved, this)) replay.ExitReplay();
            return;
        }
        SpawnRacers();
        // Room for every racer waiting for its collisions at once: a respawn then never grows the list.
        _collisionsBack.Capacity = Math.Max(_collisionsBack.Capacity, totalRacers);
    }

    protected override void OnUpdate()
    {
        if (_raceType == RaceType.Elimination) CalculateEliminationTime();
    }

    private void AdjustToRaceType()
    {
        if (raceRewardsByType.TryGetValue(_raceType, out var rewards)) raceRewards = new List<RaceRewards>(rewards);
        switch (_raceType)
        {
            case RaceType.Circuit:
                timerType = TimerType.CountUp;
                break;
            case RaceType.LapKnockout:
                if (totalRacers <= 1) totalRacers = 2;
                timerType = TimerType.CountUp;
                totalLaps = totalRacers - 1;
                break;
            case RaceType.TimeTrial:
                enableReplay = false;
                showStartingGrid = false;
                totalRacers = 1;
                timerType = TimerType.CountUp;
                var sound = SoundManager.instance;
                if (sound != null && sound.musicStart == SoundManager.MusicStart.BeforeCountdown) sound.musicStart = SoundManager.MusicStart.AfterCountdown;
                break;
            case RaceType.SpeedTrap:
                break;
            case RaceType.Checkpoints:
                timerType = TimerType.CountDown;
                break;
            case RaceType.Elimination:
                if (totalRacers <= 1) totalRacers = 2;
                timerType = TimerType.CountDown;
                eliminationCounter = eliminationTime;
                break;
            case RaceType.Drift:
                totalRacers = 1;
                showStartingGrid = false;
                timerType = timeLimit ? TimerType.CountDown : TimerType.CountUp;
                break;
        }
    }

    /// <summary>Every object under <paramref name="root"/>, depth first, parents before children, the root excluded.</summary>
    internal static void CollectDescendants(Transform root, List<SceneObject> into)
    {
        for (int k = 0; k < root.ChildCount; k++)
        {
            var child = root.GetChild(k);
            into.Add(child.SceneObject);
            CollectDescendants(child, into);
        }
    }

    private void ConfigureNodes()
    {
        if (pathContainer == null) return;
        var nodes = new List<SceneObject>();
        CollectDescendants(pathContainer.Transform, nodes);
        for (int k = 0; k < nodes.Count; k++)
        {
            var next = nodes[(k + 1) % nodes.Count];
            if (next != nodes[k]) nodes[k].Transform.LookAt(next.Transform.Position, MathEx.Up);
        }
        var circuit = pathContainer.GetComponent<WaypointCircuit>();
        if (circuit != null && circuit.distances.Length > 0) raceDistance = circuit.distances[^1];
    }

    private void SpawnRacers()
    {
        if (playerCar == null)
        {
            Debug.LogError("Please add a player vehicle!");
            return;
        }

        spawnpoints.Clear();
        if (spawnpointContainer != null) CollectDescendants(spawnpointContainer.Transform, spawnpoints);

        totalRacers = MathEx.Clamp(totalRacers, 1, spawnpoints.Count);
        // A lap knockout races one lap per racer but one, counted from the racers the grid actually holds (the
        // laps were first set from the racers asked for, and a race with fewer racers than laps never ends).
        if (_raceType == RaceType.LapKnockout && spawnpoints.Count >= 2) totalLaps = Math.Max(totalRacers, 2) - 1;
        playerStartRank = MathEx.Clamp(playerStartRank, 1, totalRacers);
        totalLaps = MathEx.Clamp(totalLaps, 1, 1000);

        // The last grid slot is never drawn for the player.
        if (_playerSpawnPosition == PlayerSpawnPosition.Randomized)
            playerStartRank = totalRacers > 1 ? Rand.RangeInclusive(1, totalRacers - 1) : 1;

        if (opponentCars.Count < totalRacers - 1)
        {
            _aiSpawnType = AISpawnType.Randomized;
            allowDuplicateRacers = true;
        }

        for (int slotIndex = 0; slotIndex < totalRacers && slotIndex < spawnpoints.Count; slotIndex++)
        {
            var slot = spawnpoints[slotIndex].Transform;
            if (slotIndex != playerStartRank - 1)
            {
                if (opponentCars.Count == 0) continue;
                if (_aiSpawnType == AISpawnType.Order)
                {
                    SceneObject.Instantiate(opponentCars[0], slot.Position, slot.Rotation);
                    opponentCars.RemoveAt(0);
                }
                else
                {
                    int k = Rand.Range(0, opponentCars.Count);
                    SceneObject.Instantiate(opponentCars[k], slot.Position, slot.Rotation);
                    if (!allowDuplicateRacers) opponentCars.RemoveAt(k);
                }
            }
            else
            {
                Vector3 position = slot.Position;
                Quaternion rotation = slot.Rotation;
                if (_raceType == RaceType.TimeTrial && timeTrialStartPoint != null)
                {
                    position = timeTrialStartPoint.Transform.Position;
                    rotation = timeTrialStartPoint.Transform.Rotation;
                }
                var player = SceneObject.Instantiate(playerCar, position, rotation);
                speedInKph = VehicleReadsKph(player);
                if (_raceType == RaceType.TimeTrial)
                {
                    player.AddComponent<TimeTrialConfig>();
                    if (enableGhostVehicle) GhostFiles.LoadBest(TrackKey, player.AddComponent<GhostVehicle>());
                }
                if (_raceType == RaceType.Drift && player.GetComponent<DriftPointController>() == null)
                    player.AddComponent<DriftPointController>();
            }
        }

        RankManager.instance?.RefreshRacerCount();
        RaceUI.instance?.RefreshInRaceStandings();
        SetRacerPreferences();

        if (showStartingGrid) CameraManager.instance?.ActivateStartingGridCamera();
        else StartRoutine(Countdown(countdownDelay));
    }

    /// <summary>Whether a vehicle's dial reads kilometres per hour.</summary>
    internal static bool VehicleReadsKph(SceneObject vehicle) => vehicle.GetComponent<IVehicleDrive>()?.ReadsKph ?? false;

    /// <summary>A speed shown on a dial in <paramref name="fromKph"/> units, in the race's unit (whole numbers).</summary>
    public float InRaceUnit(float speed, bool fromKph)
    {
        if (fromKph == speedInKph) return speed;
        return MathF.Round(speed * (speedInKph ? 3.6f / 2.237f : 2.237f / 3.6f));
    }

    private void SetRacerPreferences()
    {
        var racers = SceneObject.FindAll<Statistics>();
        if (opponentNamesList.Count == 0) LoadRacerNames();
        foreach (var racer in racers)
        {
            racer.SceneObject.Name = ReplaceString(racer.SceneObject.Name, "(Clone)");
            if (racer.CompareTag("Player"))
            {
                if (assignPlayerName) racer.racerDetails.racerName = playerName;
                if (showRacerPointers && playerPointer != null)
                {
                    var pointer = SceneObject.Instantiate(playerPointer).GetComponent<RacerPointer>();
                    if (pointer != null) pointer.target = racer.SceneObject;
                }
                continue;
            }

            // Names are dealt without repetition; once they run out, opponents keep their template names.
            if (assignAiRacerNames && opponentNamesList.Count > 0)
            {
                int k = Rand.Range(0, opponentNamesList.Count);
                racer.racerDetails.racerName = opponentNamesList[k];
                opponentNamesList.RemoveAt(k);
            }
            if (showRacerNames && racerName != null)
            {
                var tag = SceneObject.Instantiate(racerName).GetComponent<RacerName>();
                if (tag != null)
                {
                    tag.target = racer.SceneObject;
                    tag.Initialize();
                }
            }
            if (showRacerPointers && opponentPointer != null)
            {
                var pointer = SceneObject.Instantiate(opponentPointer).GetComponent<RacerPointer>();
                if (pointer != null) pointer.target = racer.SceneObject;
            }
            racer.GetComponent<OpponentControl>()?.SetDifficulty(aiDifficulty);
        }
    }

    /// <summary>Fills <see cref="opponentNamesList"/> from the text resource "RacerNames", one name per line.</summary>
    public void LoadRacerNames()
    {
        var text = EngineContext.Current.Resources.Load<TextAsset>("RacerNames");
        if (text == null)
        {
            Debug.Log("Names not found! Please add a .txt file named 'RacerNames' with a list of names to /Resources folder.");
            return;
        }
        opponentNames = text;
        nameReader = new StringReader(text.Text);
        int lineNumber = 0;
        string? line;
        // A list that already holds k names keeps them and receives lines k + 1 onwards.
        while ((line = nameReader.ReadLine()) != null)
        {
            lineNumber++;
            if (opponentNamesList.Count < lineNumber) opponentNamesList.Add(line);
        }
    }

    /// <summary>The countdown: state Racing at once, then "3", "2", "1", "GO!" and the release.</summary>
    public IEnumerator Countdown(float delay)
    {
        if (_raceType == RaceType.TimeTrial) yield break;
        SwitchRaceState(RaceState.Racing);
        CameraManager.instance?.ActivatePlayerCamera();
        var sound = SoundManager.instance;
        if (sound != null && sound.musicStart == SoundManager.MusicStart.BeforeCountdown) sound.StartMusic();
        RaceUI.instance?.racingUI.animCountdown?.SetBool("In", true);

        yield return Wait.Seconds(delay);

        startCountdown = true;
        currentCountdownTime = countdownFrom + 1;
        while (startCountdown)
        {
            countdownTimer -= Time.DeltaTime;
            if (currentCountdownTime < 1)
            {
                startCountdown = false;
                RaceUI.instance?.SetCountDownText("GO!");
                sound = SoundManager.instance;
                sound?.PlayDefaultSound(sound.defaultSounds.startRaceSound);
                StartRace();
                yield return Wait.Seconds(1f);
                RaceUI.instance?.SetCountDownText("");
                RaceUI.instance?.racingUI.animCountdown?.SetBool("In", false);
                yield break;
            }
            if (countdownTimer < 0.01f)
            {
                int v = currentCountdownTime;
                currentCountdownTime = v - 1;
                countdownTimer = 1f;
                if (v is 4 or 3 or 2)
                {
                    RaceUI.instance?.SetCountDownText((v - 1).ToString(CultureInfo.InvariantCulture));
                    SoundManager.instance?.PlaySound((v - 1).ToString(CultureInfo.InvariantCulture), true);
                }
            }
            yield return null;
        }
    }

    /// <summary>Releases every racer.</summary>
    public void StartRace()
    {
        var racers = SceneObject.FindAll<Statistics>();
        foreach (var racer in racers)
        {
            if (racer.GetComponent<IVehicleDrive>() is { } vehicle) vehicle.controllable = true;
            if (_raceType == RaceType.Elimination) eliminationList.Add(racer);
        }
        var replay = GetComponent<ReplayManager>();
        if (enableReplay && replay != null) replay.GetRacersAndStartRecording(racers);
        var sound = SoundManager.instance;
        if (sound != null && sound.musicStart == SoundManager.MusicStart.AfterCountdown) sound.StartMusic();
        raceStarted = true;
    }

    /// <summary>Closes the race when the player finishes in position <paramref name="rank"/>.</summary>
    public void EndRace(int rank)
    {
        StartRoutine(EndRaceRoutine());
        raceCompleted = true;
        CalculateRaceRewards(rank);
        ReplayManager.instance?.StopRecording();
    }

    private IEnumerator EndRaceRoutine()
    {
        var ui = RaceUI.instance;
        if (ui != null)
        {
            ui.DisableRacePanelChildren();
            ui.racingUI.animFinishTxt?.SetBool("In", true);
            ui.SetFinishedText("RACE COMPLETED");
        }

        yield return Wait.Seconds(3f);

        // No ad facade in the scene counts as no interstitial ready: the race still completes.
        var ads = AdManager.Instance;
        if (ads != null && ads.InterstitialAdReady())
        {
            ads.AdClosedEvent.RemoveAllListeners();
            ads.AdClosedEvent.AddListener(() => SwitchRaceState(RaceState.Complete));
            ads.ShowInterstitialAd();
        }
        else SwitchRaceState(RaceState.Complete);

        ui = RaceUI.instance;
        if (ui != null)
        {
            ui.SetFinishedText("");
            ui.racingUI.animFinishTxt?.SetBool("In", false);
        }
        if (autoStartReplay) AutoStartReplay();
    }

    /// <summary>Toggles pause; nothing on the grid or after the finish. Resuming always returns to Racing.</summary>
    public void PauseRace()
    {
        if (raceCompleted || _raceState == RaceState.StartingGrid) return;
        if (_raceState == RaceState.Paused)
        {
            SwitchRaceState(RaceState.Racing);
            Time.TimeScale = 1f;
            SoundManager.instance?.SetVolume();
        }
        else
        {
            SwitchRaceState(RaceState.Paused);
            Time.TimeScale = 0f;
            AudioListener.Volume = 0f;
        }
    }

    /// <summary>Puts a racer back on <paramref name="node"/>, passing through others for <paramref name="ignoreCollisionTime"/> s.</summary>
    public void RespawnRacer(SceneObject racer, SceneObject node, float ignoreCollisionTime)
    {
        if (!raceStarted) return;
        respawnCount++;
        var body = racer.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        racer.Transform.SetPositionAndRotation(node.Transform.Position + MathEx.Up * 0.1f, node.Transform.Rotation);
        ChangeLayer(racer, "IgnoreCollision");
        _collisionsBack.Add(new CollisionsBack(racer, Time.ElapsedPrecise + ignoreCollisionTime, Time.FrameCount));
    }

    /// <summary>A respawned racer whose collisions come back at <see cref="At"/> (game seconds), not in the frame it was put back in.</summary>
    private readonly record struct CollisionsBack(SceneObject Racer, double At, int Frame);

    /// <summary>
    /// Respawned racers waiting for their collisions, in the order they were put back. Kept by a timer that advances
    /// after every frame's updates, as a routine would, without allocating one: a 100-car field respawns a car every
    /// few seconds. A race manager switched off hands the waits left to routines, so that they still end on time.
    /// </summary>
    private readonly List<CollisionsBack> _collisionsBack = new();

    protected override void OnLateUpdate()
    {
        if (_collisionsBack.Count == 0) return;
        double now = Time.ElapsedPrecise;
        int frame = Time.FrameCount, kept = 0;
        for (int i = 0; i < _collisionsBack.Count; i++)
        {
            var wait = _collisionsBack[i];
            if (frame > wait.Frame && now >= wait.At - GameTime.Tolerance)
            {
                if (wait.Racer.Alive()) ChangeLayer(wait.Racer, "Default");
            }
            else _collisionsBack[kept++] = wait;
        }
        _collisionsBack.RemoveRange(kept, _collisionsBack.Count - kept);
    }

    protected override void OnDisable()
    {
        // Switched off as a whole (or destroyed) the waits stay: they go on when the race comes back, as a routine's would.
        if (_collisionsBack.Count == 0 || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        foreach (var wait in _collisionsBack) StartRoutine(CollisionsBackAfter(wait));
        _collisionsBack.Clear();
    }

    private IEnumerator CollisionsBackAfter(CollisionsBack wait)
    {
        if (Time.FrameCount <= wait.Frame) yield return null;
        float left = (float)(wait.At - Time.ElapsedPrecise);
        if (left > 0f) yield return Wait.Seconds(left);
        if (wait.Racer.Alive()) ChangeLayer(wait.Racer, "Default");
    }

    /// <summary>Moves every descendant of <paramref name="racer"/> (not the racer itself) to the named layer.</summary>
    public void ChangeLayer(SceneObject racer, string LayerName)
    {
        int layer = Layers.NameToLayer(LayerName);
        if (layer < 0) return;
        SetLayerBelow(racer.Transform, layer);
    }

    private static void SetLayerBelow(Transform t, int layer)
    {
        for (int k = 0; k < t.ChildCount; k++)
        {
            var child = t.GetChild(k);
            child.SceneObject.Layer = layer;
            SetLayerBelow(child, layer);
        }
    }

    /// <summary>Stops a racer's driver and marks it finished.</summary>
    public void DisableRacerInput(SceneObject racer)
    {
        var player = racer.GetComponent<PlayerControl>();
        if (player != null) player.Enabled = false;
        var ai = racer.GetComponent<OpponentControl>();
        if (ai != null) ai.Enabled = false;
        var stats = racer.GetComponent<Statistics>();
        if (stats != null) stats.finishedRace = true;
    }

    /// <summary>Sets the race state and lets the race UI show the panel of the new state.</summary>
    public void SwitchRaceState(RaceState state)
    {
        _raceState = state;
        RaceUI.instance?.UpdateUIPanels();
    }

    /// <summary>The name the best-lap keys are made from: the running race's track, else the active scene's name.</summary>
    public static string BestTimeKeyName()
    {
        var race = instance;
        if (race != null && !race.IsDestroyed && race.trackName.Length > 0) return race.trackName;
        return EngineContext.Current.Scenes.ActiveScene.Name;
    }

    /// <summary>Seconds as "minutes:seconds:hundredths" ("01:23:45" for 83.456).</summary>
    public static string FormatTime(float time)
    {
        int minutes = (int)MathF.Floor(time / 60f);
        int seconds = (int)time % 60;
        int hundredths = (int)(time * 100f) % 100;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}:{hundredths:00}");
    }

    private static string ReplaceString(string stringValue, string toRemove) => stringValue.Replace(toRemove, "", StringComparison.Ordinal);

    /// <summary>The racer in last place among those still in the race.</summary>
    public Statistics? GetLastPlace()
    {
        var ranks = RankManager.instance;
        if (ranks == null || ranks.currentRacers < 1) return null;
        var racer = ranks.racerRanks[ranks.currentRacers - 1].racer;
        return racer.Alive() ? racer!.GetComponent<Statistics>() : null;
    }

    private void AutoStartReplay()
    {
        var replay = ReplayManager.instance;
        if (replay == null || replay.TotalFrames < 1) return;
        _raceState = RaceState.Replay;
        replay.replayState = ReplayManager.ReplayState.Playing;
        CameraManager.instance?.ActivateCinematicCamera();
        foreach (var slot in replay.racers)
            if (slot.racer != null && slot.racer.SceneObject.Alive()) DisableRacerInput(slot.racer.SceneObject);
    }
}
