using Korvex.Engine;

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
        string name = ReplayManager.pending?.track ?? PreferenceKeys.Track.Get();
        if (!TrackLibrary.Exists(name))
        {
            Debug.LogWarning("Track '" + name + "' not found; racing on " + TrackLibrary.DefaultTrack + ".");
            name = TrackLibrary.DefaultTrack;
        }
        // A field larger than the track's own grid gets more rows behind it.
        Build(TrackLibrary.Load(name), PreferenceKeys.Opponents.IsSet ? PreferenceKeys.Opponents.Get() + 1 : 0).trackName = name;
    }

    /// <summary>
    /// Builds the managers and the track of <paramref name="definition"/> into the scene being built, with grid slots
    /// for at least <paramref name="racers"/> where the track holds them.
    /// </summary>
    public static RaceManager Build(TrackDefinition definition, int racers = 0)
    {
        var resources = EngineContext.Current.Resources;

        // The loader comes first so that the race manager finds it on creation.
        new SceneObject("Data Loader").AddComponent<DataLoader>();
        var managerObject = new SceneObject("Race Manager");
        var race = managerObject.AddComponent<RaceManager>();
        managerObject.AddComponent<ReplayManager>();
        new SceneObject("Rank Manager").AddComponent<RankManager>();
        var ui = new SceneObject("Race UI").AddComponent<RaceUI>();
        ui.racingUI.animCountdown = new UIAnimator();
        ui.racingUI.animFinishTxt = new UIAnimator();
        new SceneObject("Input Manager").AddComponent<InputManager>();

        var track = TrackGenerator.Build(definition, racers);
        RacePresentation.Build(race, ui, track);
        TrackSurfaces.Add(track);
        TrackScenery.Build(track);
        RaceMarkerBuilder.Build(track);

        race.loadRacePreferences = true;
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
        return race;
    }
}
