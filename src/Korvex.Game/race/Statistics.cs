using System.Globalization;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// One racer's race: lap, route nodes and checkpoints passed, lap and race timers, best lap (kept between runs for
/// the player), speed-trap total, wrong-way and flip detection, finish and knockout. One per racer.
/// </summary>
public sealed class Statistics : Component
{
    public RacerDetails racerDetails = new();
    public int rank;
    /// <summary>1 for the first racer to finish, 2 for the next…; 0 while racing.</summary>
    public int finishOrder;
    public int lap;
    public int checkpoint;
    public string prevLapTime = "";
    public string bestLapTime = "";
    public float lapTimeCounter;
    public float totalTimeCounter;
    public float prevLapCounter;
    public float bestLapCounter;
    /// <summary>The race clock (<see cref="totalTimeCounter"/>) when the current lap began.</summary>
    public float lapStartTotal;
    public float registerDistance = 10f;
    public float reviveTimer;
    public float wrongwayTimer;
    public SceneObject? lastPassedNode;
    public SceneObject? target;
    public int currentNodeNumber;
    public List<SceneObject> path = new();
    public List<bool> passednodes = new();
    public List<SceneObject> checkpoints = new();
    public List<bool> passedcheckpoints = new();
    public bool finishedRace;
    public bool knockedOut;
    public bool goingWrongway;
    public bool passedAllNodes;
    public bool infiniteLaps;
    public float speedRecord;

    // The time texts are formatted when read, and only when the counter changed since the last read: formatting
    // two texts per racer every frame would allocate in the race loop while nothing but the HUD reads them.
    private float _currentLapFor = float.NaN, _totalFor = float.NaN;
    private string _currentLapText = "", _totalText = "";

    /// <summary><see cref="lapTimeCounter"/> as time text.</summary>
    public string currentLapTime
    {
        get
        {
            if (_currentLapFor != lapTimeCounter) { _currentLapFor = lapTimeCounter; _currentLapText = RaceManager.FormatTime(lapTimeCounter); }
            return _currentLapText;
        }
    }

    /// <summary><see cref="totalTimeCounter"/> as time text.</summary>
    public string totalRaceTime
    {
        get
        {
            if (_totalFor != totalTimeCounter) { _totalFor = totalTimeCounter; _totalText = RaceManager.FormatTime(totalTimeCounter); }
            return _totalText;
        }
    }

    private double _totalTime;
    private Rigidbody? _body;
    private IVehicleDrive? _vehicle;
    private readonly List<Checkpoint> _checkpointScratch = new();

    private bool IsPlayer => CompareTag("Player");

    protected override void OnStart()
    {
        var race = RaceManager.instance;
        if (race == null) { Enabled = false; return; }
        _body = GetComponent<Rigidbody>();
        _vehicle = GetComponent<IVehicleDrive>();

        if (race.pathContainer != null)
        {
            path.Clear();
            RaceManager.CollectDescendants(race.pathContainer.Transform, path);
            passednodes.Clear();
            for (int k = 0; k < path.Count; k++) passednodes.Add(false);
            if (path.Count > 0) lastPassedNode = path[0];
        }

        checkpoints.Clear();
        passedcheckpoints.Clear();
        if (race.checkpointContainer != null)
        {
            _checkpointScratch.Clear();
            race.checkpointContainer.GetComponentsInChildren(_checkpointScratch);
            foreach (var c in _checkpointScratch)
            {
                if (c.SceneObject == race.checkpointContainer) continue;
                bool take = race._raceType switch
                {
                    RaceManager.RaceType.SpeedTrap => c.checkpointType == Checkpoint.CheckpointType.Speedtrap,
                    RaceManager.RaceType.Checkpoints => c.checkpointType == Checkpoint.CheckpointType.TimeCheckpoint,
                    _ => false,
                };
                if (!take) continue;
                checkpoints.Add(c.SceneObject);
                passedcheckpoints.Add(false);
            }
        }

        lap = 1;
        if (race._raceType == RaceManager.RaceType.Checkpoints) lapTimeCounter = race.initialCheckpointTime;
        else if (race._raceType == RaceManager.RaceType.Elimination) lapTimeCounter = race.eliminationTime;
        else if (race._raceType == RaceManager.RaceType.Drift && race.timeLimit) lapTimeCounter = race.driftTimeLimit;
        infiniteLaps = race._raceType == RaceManager.RaceType.TimeTrial && !race.timeTrialEndsAfterLaps;
    }

    protected override void OnUpdate()
    {
        var race = RaceManager.instance;
        if (race == null) return;
        RegisterNodes();
        UpdateTimers(race);
        CheckWrongway();
        CheckRespawn(race);
    }

    private void RegisterNodes()
    {
        if (path.Count == 0 || target == null) return;
        if (currentNodeNumber >= path.Count) currentNodeNumber = 0;
        var node = path[currentNodeNumber];
        if (node.Alive() && System.Numerics.Vector3.Distance(target.Transform.Position, node.Transform.Position) <= registerDistance)
        {
            passednodes[currentNodeNumber] = true;
            lastPassedNode = currentNodeNumber == 0 ? path[^1] : path[currentNodeNumber - 1];
            currentNodeNumber++;
        }
        passedAllNodes = passednodes[^1];
        if (currentNodeNumber >= path.Count) currentNodeNumber = 0;
    }

    private void UpdateTimers(RaceManager race)
    {
        if (!race.raceStarted || knockedOut || finishedRace) return;
        float dt = Time.DeltaTime;
        if (race.timerType == RaceManager.TimerType.CountUp)
        {
            lapTimeCounter += dt;
        }
        else
        {
            lapTimeCounter -= dt;
            if (lapTimeCounter <= 0f)
            {
                if (race._raceType == RaceManager.RaceType.Checkpoints)
                {
                    knockedOut = true;
                    race.KnockoutRacer(this);
                }
                else if (race._raceType == RaceManager.RaceType.Drift)
                {
                    FinishRace();
                }
            }
        }
        // Summed in double: a float race clock gains 0.0195 s instead of 0.02 s per frame once past 8,192 s (2.3 %
        // slow). A value set from outside (a rule, a test) is taken over.
        if (totalTimeCounter != (float)_totalTime) _totalTime = totalTimeCounter;
        _totalTime += dt;
        totalTimeCounter = (float)_totalTime;
    }

    private void CheckWrongway()
    {
        if (target == null) return;
        float a = target.Transform.EulerAngles.Y;
        float b = Transform.EulerAngles.Y;
        // Headings are read back from rotations with float noise (230° comes back as 230.00002°): rounding to a
        // thousandth of a degree keeps the window's edges where they are meant to be.
        float d = MathF.Round(MathF.Abs(a - b), 3);
        goingWrongway = wrongwayTimer >= 1f;
        float bodySpeed = _body != null ? _body.Velocity.Length() : 0f;
        if (d >= 120f && d <= 230f && bodySpeed >= 5f) wrongwayTimer += Time.DeltaTime;
        else wrongwayTimer = 0f;
    }

    private void CheckRespawn(RaceManager race)
    {
        if (finishedRace && knockedOut) return;
        float roll = MathF.Round(Transform.LocalEulerAngles.Z, 3);
        bool flipped = roll > 80f && roll < 280f;
        if (flipped || (race.forceWrongwayRespawn && goingWrongway))
        {
            reviveTimer += Time.DeltaTime;
            if (reviveTimer >= 5f)
            {
                if (lastPassedNode != null) race.RespawnRacer(SceneObject, lastPassedNode, 3f);
                reviveTimer = 0f;
            }
        }
        else reviveTimer = 0f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if ((other.CompareTag("FinishLine") || other.CompareTag("Finish")) && passedAllNodes) NewLap();

        var cp = other.GetComponent<Checkpoint>();
        if (cp == null) return;
        int index = checkpoints.IndexOf(cp.SceneObject);
        if (index < 0 || passedcheckpoints[index]) return;
        // A racer waiting on the grid inside a checkpoint's volume (one placed just before the line) has not passed it.
        if (RaceManager.instance is not { raceStarted: true }) return;
        passedcheckpoints[index] = true;
        RegisterCheckpoint(cp.checkpointType, cp.timeToAdd);
    }

    /// <summary>Completes a lap: best-time check, clears the lap's nodes and checkpoints, final lap and finish.</summary>
    public void NewLap()
    {
        var race = RaceManager.instance;
        if (race == null || finishedRace || knockedOut) return;
        // A count-down timer holds the time left, not the lap's time: such laps are timed on the race clock.
        float lapTime = race.timerType == RaceManager.TimerType.CountDown ? totalTimeCounter - lapStartTotal : lapTimeCounter;
        lapStartTotal = totalTimeCounter;
        prevLapCounter = lapTime;
        prevLapTime = RaceManager.FormatTime(lapTime);
        CheckForBestTime(lapTime);
        for (int k = 0; k < passednodes.Count; k++) passednodes[k] = false;
        // A vehicle of several colliders enters the line once per collider in the same step: one lap only.
        passedAllNodes = false;
        for (int k = 0; k < passedcheckpoints.Count; k++) passedcheckpoints[k] = false;
        lap++;

        if (!infiniteLaps)
        {
            if (lap == race.totalLaps && race.showRaceInfoMessages && IsPlayer)
            {
                ShowMessage("Final Lap!", 2f);
                SoundManager.instance?.PlaySound("FinalLap", true);
            }
            if (lap > race.totalLaps && !knockedOut && !finishedRace) FinishRace();
        }

        if (race.timerType != RaceManager.TimerType.CountDown) lapTimeCounter = 0f;

        if (race._raceType == RaceManager.RaceType.LapKnockout)
        {
            var ranks = RankManager.instance;
            if (ranks != null && rank == ranks.currentRacers - 1)
            {
                var last = race.GetLastPlace();
                if (last != null) race.KnockoutRacer(last);
            }
        }
    }

    private void CheckForBestTime(float lapTime)
    {
        if (prevLapCounter != lapTime) return;
        if (bestLapCounter == 0f)
        {
            bestLapCounter = lapTime;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            GhostVehicleLogic(true, false, lapTime);
        }
        else if (prevLapCounter < bestLapCounter)
        {
            bestLapCounter = prevLapCounter;
            bestLapTime = RaceManager.FormatTime(bestLapCounter);
            GhostVehicleLogic(false, true, lapTime);
        }
        else if (prevLapCounter > bestLapCounter)
        {
            GhostVehicleLogic(false, false, lapTime);
        }

        if (!IsPlayer) return;
        var race = RaceManager.instance;
        string scene = RaceManager.BestTimeKeyName();
        // No usable stored best (absent, of another type, NaN): this lap is the best so far.
        var bestFloat = PreferenceKeys.BestTimeFloat(scene);
        if (!bestFloat.TryGet(out float best) || best > lapTime)
        {
            PreferenceKeys.BestTime(scene).Set(RaceManager.FormatTime(lapTime));
            bestFloat.Set(MathF.Abs(lapTime));
            if (race != null && race.showRaceInfoMessages) ShowMessage("New best time!", 2f);
        }
    }

    private void GhostVehicleLogic(bool firstLap, bool beatLastLap, float lapTime)
    {
        var race = RaceManager.instance;
        if (race == null || !race.enableGhostVehicle) return;
        var ghost = GetComponent<GhostVehicle>();
        if (ghost == null) return;
        // A lap is only the new ghost when it beats the lap cached so far, which may be the best ever lap from disk.
        bool best = (firstLap || beatLastLap) && (ghost.cachedLapTime <= 0f || lapTime < ghost.cachedLapTime);
        if (best)
        {
            ghost.CacheValues();
            ghost.cachedLapTime = lapTime;
            GhostFiles.SaveBest(race.TrackKey, ghost, lapTime);
        }
        else ghost.UseCachedValues();
        race.CreateGhostVehicle(SceneObject);
        ghost.ClearValues();
    }

    private void RegisterCheckpoint(Checkpoint.CheckpointType type, float timeAdd)
    {
        var race = RaceManager.instance;
        if (race == null || finishedRace || knockedOut) return;
        if (type == Checkpoint.CheckpointType.TimeCheckpoint)
        {
            checkpoint++;
            lapTimeCounter += timeAdd;
            if (IsPlayer)
            {
                var sound = SoundManager.instance;
                sound?.PlayDefaultSound(sound.defaultSounds.checkpointSound);
                if (race.showRaceInfoMessages) ShowMessage("+ " + RaceManager.FormatTime(timeAdd), 1f);
            }
        }
        else if (race._raceType == RaceManager.RaceType.SpeedTrap)
        {
            // Every reading is in the race's one unit (the player's dial's), whatever this racer's own dial reads.
            float speed = race.InRaceUnit(_vehicle?.currentSpeed ?? 0f, _vehicle?.ReadsKph ?? false);
            speedRecord += speed;
            if (IsPlayer)
            {
                var sound = SoundManager.instance;
                sound?.PlayDefaultSound(sound.defaultSounds.speedTrapSound);
                if (race.showRaceInfoMessages) ShowMessage("+ " + speed.ToString("G", CultureInfo.InvariantCulture) + " " + race.speedUnitText, 1f);
            }
        }
    }

    /// <summary>Finishes the racer: the player's finish ends the race; the racer drives on under computer control or stops.</summary>
    public void FinishRace()
    {
        if (finishedRace) return;
        finishedRace = true;
        var race = RaceManager.instance;
        if (race == null) return;
        finishOrder = ++race.finishedRacers;
        if (IsPlayer) race.EndRace(rank);
        if (race.continueAfterFinish) AIMode();
        else race.DisableRacerInput(SceneObject);
    }

    /// <summary>The computer takes over the racer.</summary>
    public void AIMode()
    {
        var player = GetComponent<PlayerControl>();
        if (player == null) return;
        player.Enabled = false;
        var ai = GetComponent<OpponentControl>();
        if (ai == null)
        {
            ai = SceneObject.AddComponent<OpponentControl>();
            // The computer drives the player's car (auto drive, after the finish, after a knockout) at the race's skill.
            var race = RaceManager.instance;
            if (race != null && race.aiDifficulty != OpponentControl.AiDifficulty.Custom) ai.difficulty = race.aiDifficulty;
        }
        ai.Enabled = true;
    }

    /// <summary>The player takes over the racer.</summary>
    public void PlayerMode()
    {
        var ai = GetComponent<OpponentControl>();
        if (ai == null) return;
        ai.Enabled = false;
        var player = GetComponent<PlayerControl>() ?? SceneObject.AddComponent<PlayerControl>();
        player.Enabled = true;
    }

    private void ShowMessage(string text, float seconds)
    {
        var ui = RaceUI.instance;
        if (ui != null && ui.IsActiveAndEnabled) ui.StartRoutine(ui.RaceInfo(text, seconds, Color.White));
    }
}
