using Korvex.Engine;
using Korvex.Engine.Timing;

namespace Korvex;

/// <summary>
/// Builds the race scene: the scene-wide managers and the track generated from its track file. The race set-up
/// (type, laps, racers, difficulty, vehicle) comes from the preference store through the scene's
/// <see cref="DataLoader"/>; the track from the key "Track" (the first track when it is absent or unknown).
/// </summary>
public static class RaceSceneBuilder
{
    public static void Build(Scene scene)
    {
        // A saved replay is watched on its own track (the player's chosen track stays as it is).
        string name = ReplayManager.pending?.track ?? RaceSetup.Track();
        if (!TrackLibrary.Exists(name))
        {
            Debug.LogWarning("Track '" + name + "' not found; racing on " + TrackLibrary.DefaultTrack + ".");
            name = TrackLibrary.DefaultTrack;
        }
        TrackDefinition definition;
        try { definition = TrackLibrary.Load(name); }
        catch (FormatException e)
        {
            // A broken track is refused, not raced half-built: the race goes to the first track instead.
            Debug.LogError(e.Message + " Racing on " + TrackLibrary.DefaultTrack + " instead.");
            definition = TrackLibrary.Load(TrackLibrary.DefaultTrack);
            name = TrackLibrary.DefaultTrack;
        }
        StartTimeline.Mark("track_read");
        CarryOverSceneBest(name);
        // A field larger than the track's own grid gets more rows behind it.
        int? opponents = RaceSetup.CommandLine?.opponents ?? (PreferenceKeys.Opponents.IsSet ? PreferenceKeys.Opponents.Get() : null);
        Build(definition, opponents is int o ? o + 1 : 0, name);
    }

    /// <summary>
    /// Best laps used to be kept under the race scene's name, when Harbour Ring was the only track: the first race
    /// there after the change takes that record over, so no player loses a best lap.
    /// </summary>
    internal static void CarryOverSceneBest(string trackName)
    {
        if (trackName != TrackLibrary.DefaultTrack) return;
        var oldFloat = PreferenceKeys.BestTimeFloat(GameSetup.RaceSceneName);
        var newFloat = PreferenceKeys.BestTimeFloat(trackName);
        if (newFloat.IsSet || !oldFloat.TryGet(out float best)) return;
        newFloat.Set(best);
        PreferenceKeys.BestTime(trackName).Set(PreferenceKeys.BestTime(GameSetup.RaceSceneName).Get() is { Length: > 0 } text ? text : RaceManager.FormatTime(best));
        Preferences.Save();
        Debug.Log("Best lap of " + trackName + " carried over from the earlier record.");
    }

    /// <summary>
    /// Builds the managers and the track of <paramref name="definition"/> into the scene being built, with grid slots
    /// for at least <paramref name="racers"/> where the track holds them; <paramref name="trackName"/> is its file
    /// name, under which best laps are kept.
    /// </summary>
    public static RaceManager Build(TrackDefinition definition, int racers = 0, string trackName = "")
    {
        var resources = EngineContext.Current.Resources;

        // The loader comes first so that the race manager finds it on creation.
        new SceneObject("Data Loader").AddComponent<DataLoader>();
        var managerObject = new SceneObject("Race Manager");
        var race = managerObject.AddComponent<RaceManager>();
        managerObject.AddComponent<ReplayManager>();
        new SceneObject("Rank Manager").AddComponent<RankManager>();
        var ui = new SceneObject("Race UI").AddComponent<RaceUI>();
        new SceneObject("Input Manager").AddComponent<InputManager>();

        var track = TrackGenerator.Build(definition, racers);
        StartTimeline.Mark("track_generated");
        RacePresentation.Build(race, ui, track);
        StartTimeline.Mark("presentation");
        TrackSurfaces.Add(track);
        TrackScenery.Build(track);
        StartTimeline.Mark("scenery");
        RaceMarkerBuilder.Build(track);
        TrackSky.Apply(track);

        race.loadRacePreferences = true;
        // In the window the race opens on its grid: the racers, the grid camera's shot and the start control. Without
        // one (simulations, the headless command line) there is nobody to press it, and a race the autopilot drives
        // from the start (tests, benchmarks, a restart under the autopilot) goes straight to its countdown as well.
        race.showStartingGrid = !EngineContext.Current.IsHeadless && !Autopilot.IsEngaged;
        race.trackName = trackName;
        race.pathContainer = track.pathContainer;
        race.spawnpointContainer = track.spawnpointContainer;
        race.checkpointContainer = track.checkpointContainer;
        race.timeTrialStartPoint = track.timeTrialStartPoint;
        race.playerCar = resources.Load<SceneObject>(VehicleTemplates.PlayerFolder + VehicleTemplates.DefaultVehicle);
        // Keyboard and controller, or the on-screen touch and tilt controls when the player chose them.
        bool touch = MobileControlsLayout.MobileInputChosen;
        MobileControlsLayout.Build(shown: touch);
        foreach (var profile in VehicleTemplates.All)
        {
            var template = resources.Load<SceneObject>(VehicleTemplates.OpponentFolder + profile.resourceName);
            if (template != null) race.opponentCars.Add(template);
        }
        race.totalRacers = 8;
        // A checkpoint race needs time to reach the first time checkpoint; the track says how much.
        race.initialCheckpointTime = definition.checkpointStartTime;
        // Every race type's table of this track; the race picks its own once it knows its type.
        race.raceRewardsByType = RaceRewardTables.AllFor(definition);
        // A win here opens the next track.
        TrackCatalogue.AddUnlockRewards(race.raceRewardsByType, trackName);
        return race;
    }
}
