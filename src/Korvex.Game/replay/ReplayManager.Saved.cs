using Korvex.Engine;

namespace Korvex;

// Saving the race when the player's race ends, and watching a saved replay in a race scene built for it.
public sealed partial class ReplayManager
{
    /// <summary>A saved replay to watch in the next race scene instead of racing (set before the scene loads).</summary>
    [ThreadStatic] public static ReplayFile? pending;

    /// <summary>Save every race when the player's race ends.</summary>
    public bool saveReplays = true;
    /// <summary>The replay being watched came from a file: leaving it goes to the garage, not to results.</summary>
    public ReplayFile? watchingFile;
    /// <summary>The save of this race (its result is the path, or null when it could not be written).</summary>
    public Task<string?>? saving;

    /// <summary>This race as a file: the header from the race and the racers, and every slot's frames.</summary>
    public ReplayFile ToFile()
    {
        var race = RaceManager.instance;
        var file = new ReplayFile
        {
            track = race?.TrackKey ?? "",
            raceType = race != null ? race._raceType.ToString() : "",
            laps = race?.totalLaps ?? 0,
            stepSeconds = Time.FixedDeltaTime,
        };
        int frames = GetTotalFrames();
        foreach (var slot in racers)
        {
            if (slot.racer == null || slot.vehicleState.Count != frames) continue;
            var o = slot.racer.SceneObject;
            var stats = o.GetComponent<Statistics>();
            var r = new ReplayFile.Racer
            {
                name = stats?.racerDetails.racerName ?? o.Name,
                vehicle = GhostFiles.VehicleOf(o),
                paint = PaintOf(o),
                isPlayer = o.CompareTag("Player"),
                motorbike = slot.drive?.IsMotorbike ?? false,
                position = stats?.rank ?? 0,
                status = stats == null ? "" : stats.knockedOut ? "Knocked out" : stats.finishedRace ? "Finished" : "Racing",
                totalTime = stats?.totalTimeCounter ?? 0f,
                bestLap = stats?.bestLapCounter ?? 0f,
                frames = new VehicleState[frames],
            };
            for (int i = 0; i < frames; i++) r.frames[i] = slot.vehicleState[i];
            if (slot.motorbikeChassisState.Count == frames && frames > 0)
            {
                r.chassis = new MotorbikeChassisState[frames];
                for (int i = 0; i < frames; i++) r.chassis[i] = slot.motorbikeChassisState[i];
            }
            file.racers.Add(r);
        }
        return file;
    }

    private static uint PaintOf(SceneObject vehicle)
    {
        foreach (var renderer in vehicle.GetComponentsInChildren<Renderer>(true))
            foreach (var m in renderer.SharedMaterials)
                if (m.Name == "Paint")
                    return (uint)(Byte(m.Color.R) << 24 | Byte(m.Color.G) << 16 | Byte(m.Color.B) << 8 | Byte(m.Color.A));
        return 0;
    }

    private static int Byte(float v) => (int)MathF.Round(MathEx.Clamp01(v) * 255f);

    /// <summary>The vehicle's paint from a saved RGBA value, on copies of its materials (the template keeps its own).</summary>
    private static void Paint(SceneObject vehicle, uint rgba)
    {
        var paint = new Color((rgba >> 24 & 255) / 255f, (rgba >> 16 & 255) / 255f, (rgba >> 8 & 255) / 255f, (rgba & 255) / 255f);
        foreach (var renderer in vehicle.GetComponentsInChildren<Renderer>(true))
        {
            var own = renderer.SharedMaterials;
            bool painted = false;
            var look = new Material[own.Length];
            for (int k = 0; k < own.Length; k++)
            {
                look[k] = own[k];
                if (own[k].Name != "Paint") continue;
                look[k] = new Material(own[k]) { Name = "Paint", Color = paint };
                painted = true;
            }
            if (painted) renderer.SharedMaterials = look;
        }
    }

    private void SaveRace()
    {
        if (!saveReplays || watchingFile != null || TotalFrames < 2) return;
        saving = ReplayLibrary.SaveInBackground(ToFile());
    }

    /// <summary>
    /// Builds the racers of the pending saved replay on the track and plays it. The racers are the vehicles the
    /// file names, nobody drives them, and they are no longer timed. A vehicle the game no longer has cannot be
    /// shown: the replay is refused with the reason, and the caller leaves the scene.
    /// </summary>
    public bool StartSavedReplay(ReplayFile file, RaceManager race)
    {
        pending = null;
        watchingFile = file;
        var resources = EngineContext.Current.Resources;
        var templates = new List<SceneObject>();
        foreach (var r in file.racers)
        {
            var template = resources.Load<SceneObject>((r.isPlayer ? VehicleTemplates.PlayerFolder : VehicleTemplates.OpponentFolder) + r.vehicle);
            if (template == null)
            {
                Debug.LogError("Replay: the vehicle '" + r.vehicle + "' is not in this game; the replay cannot be shown.");
                return false;
            }
            templates.Add(template);
        }
        race.enableReplay = false;
        var stats = new Statistics[file.racers.Count];
        for (int i = 0; i < file.racers.Count; i++)
        {
            var r = file.racers[i];
            var first = r.frames.Length > 0 ? r.frames[0] : default;
            var o = SceneObject.Instantiate(templates[i], first.Position, first.Rotation);
            o.Name = r.vehicle;
            if (r.paint != 0) Paint(o, r.paint);
            stats[i] = o.GetComponent<Statistics>()!;
            if (stats[i] != null) stats[i].racerDetails.racerName = r.name;
            if (o.GetComponent<IVehicleDrive>() is { } vehicle) vehicle.controllable = true;
        }
        GetRacersAndStartRecording(stats);
        replayState = ReplayState.NONE;
        for (int i = 0; i < racers.Count; i++)
        {
            var r = file.racers[i];
            foreach (var f in r.frames) racers[i].vehicleState.Add(f);
            foreach (var c in r.chassis) racers[i].motorbikeChassisState.Add(c);
        }
        TotalFrames = GetTotalFrames();
        race.raceStarted = true;
        race.raceCompleted = true;
        CurrentFrame = 0;
        ViewReplay();
        return true;
    }
}
