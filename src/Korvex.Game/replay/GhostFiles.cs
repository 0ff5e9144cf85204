using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The best time-trial lap of each track and vehicle, kept in the data folder's "ghosts" folder, so that a time
/// trial races the best lap ever driven there, not only today's. File names come from the game's own track and
/// vehicle names, made safe; nothing read from a file decides where a file is written.
/// </summary>
public static class GhostFiles
{
    public const string FolderName = "ghosts";

    public static string? Folder => EngineContext.CurrentOrNull?.Paths is { } paths ? Path.Combine(paths.DataDirectory, FolderName) : null;

    /// <summary>The file of a track and vehicle, or null without a data folder.</summary>
    public static string? PathFor(string track, string vehicle)
        => Folder is { } folder ? Path.Combine(folder, ReplayLibrary.SafeName(track) + "--" + ReplayLibrary.SafeName(vehicle) + ReplayFile.GhostExtension) : null;

    /// <summary>The vehicle resource of a racer ("Hatchback"), from its object's name.</summary>
    public static string VehicleOf(SceneObject racer) => racer.Name.Replace("(Clone)", "", StringComparison.Ordinal);

    /// <summary>Keeps <paramref name="ghost"/>'s cached lap as the best of its track and vehicle when it beats the one on disk.</summary>
    public static void SaveBest(string track, GhostVehicle ghost, float lapTime)
    {
        var path = PathFor(track, VehicleOf(ghost.SceneObject));
        if (path == null || ghost.vehicleStateCache.Count < 2) return;
        if (TryLoad(path, track, VehicleOf(ghost.SceneObject), out var old, quiet: true) && old!.lapTime <= lapTime) return;
        var file = new ReplayFile
        {
            ghost = true, track = track, raceType = nameof(RaceManager.RaceType.TimeTrial), laps = 1, lapTime = lapTime,
            stepSeconds = Time.FixedDeltaTime,
        };
        var racer = new ReplayFile.Racer
        {
            name = "Ghost", vehicle = VehicleOf(ghost.SceneObject), isPlayer = true, motorbike = ghost.vehicle?.IsMotorbike ?? false,
            position = 1, status = "Finished", totalTime = lapTime, bestLap = lapTime,
            frames = new VehicleState[ghost.vehicleStateCache.Count],
        };
        for (int i = 0; i < racer.frames.Length; i++) racer.frames[i] = ghost.vehicleStateCache[i];
        if (ghost.motorbikeChassisStateCache.Count == racer.frames.Length)
        {
            racer.chassis = new MotorbikeChassisState[racer.frames.Length];
            for (int i = 0; i < racer.chassis.Length; i++) racer.chassis[i] = ghost.motorbikeChassisStateCache[i];
        }
        file.racers.Add(racer);
        try
        {
            file.Save(path);
            Debug.Log("Ghost: best lap of " + track + " in the " + racer.vehicle + " kept (" + RaceManager.FormatTime(lapTime) + ").");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Ghost: could not keep the best lap (" + e.Message + ").");
        }
    }

    /// <summary>
    /// Puts the best lap kept for <paramref name="track"/> and the ghost's vehicle into its cache, to be shown from
    /// the first lap on. A damaged file, one of another version or for another track or vehicle is left alone and
    /// said so in the log; the time trial then starts without a ghost.
    /// </summary>
    public static bool LoadBest(string track, GhostVehicle ghost)
    {
        var path = PathFor(track, VehicleOf(ghost.SceneObject));
        if (path == null || !TryLoad(path, track, VehicleOf(ghost.SceneObject), out var file, quiet: false)) return false;
        var racer = file!.racers[0];
        ghost.vehicleStateCache.Clear();
        foreach (var f in racer.frames) ghost.vehicleStateCache.Add(f);
        ghost.motorbikeChassisStateCache.Clear();
        foreach (var c in racer.chassis) ghost.motorbikeChassisStateCache.Add(c);
        ghost.cachedLapTime = file.lapTime;
        ghost.showCachedAtStart = true;
        return true;
    }

    /// <summary>The ghost file at <paramref name="path"/> when it is a usable lap of this track and vehicle.</summary>
    private static bool TryLoad(string path, string track, string vehicle, out ReplayFile? file, bool quiet)
    {
        file = null;
        if (!File.Exists(path)) return false;
        try
        {
            file = ReplayFile.Load(path, expectGhost: true);
        }
        catch (ReplayFileException e)
        {
            if (!quiet) Debug.LogWarning("Ghost: " + path + " cannot be used: " + e.Message + ". Racing without it.");
            return false;
        }
        if (file.racers.Count == 1 && file.track == track && file.racers[0].vehicle == vehicle && file.lapTime > 0f && file.racers[0].frames.Length >= 2) return true;
        if (!quiet) Debug.LogWarning("Ghost: " + path + " is not a lap of " + track + " in the " + vehicle + "; racing without it.");
        file = null;
        return false;
    }
}
