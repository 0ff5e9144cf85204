using System.Globalization;
using Korvex.Engine;

namespace Korvex;

// The race-type rules: knockouts, the elimination timer and its end check, the rewards, and the time-trial ghost
// copy with its look.
public sealed partial class RaceManager
{
    /// <summary>Takes a racer out of the race: it drives on under computer control, passes through the others and stops counting.</summary>
    public void KnockoutRacer(Statistics racer)
    {
        racer.knockedOut = true;
        var ui = RaceUI.instance;
        if (racer.CompareTag("Player"))
        {
            SwitchRaceState(RaceState.KnockedOut);
            racer.AIMode();
            var (title, reason) = _raceType switch
            {
                RaceType.Elimination => ("ELIMINATED", "You were eliminated from the race."),
                RaceType.LapKnockout => ("KNOCKED OUT", "You were knocked out of the race."),
                _ => ("TIMED OUT", "You ran out of time."),
            };
            ui?.SetFailRace(title, reason);
            ReplayManager.instance?.StopRecording();
        }
        if (showRaceInfoMessages && ui != null)
        {
            string suffix = _raceType switch
            {
                RaceType.LapKnockout => " knocked out.",
                RaceType.Elimination => " eliminated.",
                _ => " timed out.",
            };
            ui.ShowRaceInfo(racer.racerDetails.racerName + suffix, 2f, Color.White);
        }
        ChangeLayer(racer.SceneObject, "IgnoreCollision");
        RankManager.instance?.RefreshRacerCount();
    }

    /// <summary>Every frame of an elimination race: the last racer drops out every <see cref="eliminationTime"/> seconds.</summary>
    public void CalculateEliminationTime()
    {
        if (!raceStarted || _raceState == RaceState.Complete) return;
        eliminationCounter -= Time.DeltaTime;
        if (eliminationCounter > 0f) return;
        eliminationCounter = eliminationTime;
        var ranks = RankManager.instance;
        if (ranks != null && ranks.currentRacers >= 2)
        {
            var last = GetLastPlace();
            if (last != null) KnockoutRacer(last);
        }
        AllOpponentsEliminated();
    }

    /// <summary>Ends an elimination race when the player is the only racer left.</summary>
    public void AllOpponentsEliminated()
    {
        eliminationList.RemoveAll(static s => s.knockedOut);
        if (eliminationList.Count == 1 && eliminationList[0].CompareTag("Player")) eliminationList[0].FinishRace();
    }

    /// <summary>Pays the reward of finishing position <paramref name="pos"/> (1-based).</summary>
    public void CalculateRaceRewards(int pos)
    {
        if (pos < 1 || raceRewards.Count < pos) return;
        var r = raceRewards[pos - 1];
        var ui = RaceUI.instance;
        if (r.currency >= 1)
        {
            PlayerData.AddCurrency(r.currency);
            ui?.SetRewardText(r.currency.ToString("N0", CultureInfo.CurrentCulture), "", "");
            Debug.Log("Reward Currency : " + r.currency.ToString(CultureInfo.InvariantCulture));
        }
        if (!string.IsNullOrEmpty(r.vehicleUnlock) && !PreferenceKeys.RewardUnlock(r.vehicleUnlock).IsSet)
        {
            PreferenceKeys.RewardUnlock(r.vehicleUnlock).Set(1);
            ui?.SetRewardText("", RaceRewardTables.DisplayName(r.vehicleUnlock), "");
            Debug.Log("Reward Vehicle : " + r.vehicleUnlock);
        }
        if (!string.IsNullOrEmpty(r.trackUnlock) && !PreferenceKeys.RewardUnlock(r.trackUnlock).IsSet)
        {
            PreferenceKeys.RewardUnlock(r.trackUnlock).Set(1);
            ui?.SetRewardText("", "", RaceRewardTables.DisplayName(r.trackUnlock));
            Debug.Log("Reward Track : " + r.trackUnlock);
        }
    }

    /// <summary>
    /// Replaces the time-trial ghost with a copy of <paramref name="racer"/>: named "Ghost", untagged, translucent,
    /// passing through everything and driven by nobody; its <see cref="GhostVehicle"/> then places it and plays the
    /// best lap back. The copy is no racer: it keeps no statistics, progress or drivers, so the ranking, the HUD and
    /// the results never count it.
    /// </summary>
    public void CreateGhostVehicle(SceneObject racer)
    {
        if (activeGhostCar.Alive()) SceneObject.Destroy(activeGhostCar);
        var copy = SceneObject.Instantiate(racer, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        copy.Name = "Ghost";
        copy.Tag = "Untagged";
        activeGhostCar = copy;
        ChangeLayer(copy, "IgnoreCollision");
        ChangeMaterial(copy);
        DisableRacerInput(copy);
        MakeGhostInert(copy);
        // Until the ghost plays its lap back it waits on the finish line, where the recorded lap began.
        var line = racer.GetComponent<Statistics>() is { path.Count: > 0 } stats ? stats.path[0].Transform : null;
        if (line != null) copy.Transform.SetPositionAndRotation(line.Position + MathEx.Up * 0.1f, line.Rotation);
        copy.GetComponent<GhostVehicle>()?.StartGhost();
    }

    /// <summary>A ghost touches nothing, makes no sound and is no racer.</summary>
    private static void MakeGhostInert(SceneObject ghost)
    {
        var body = ghost.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.AngularVelocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
        }
        if (ghost.GetComponent<IVehicleDrive>() is { } vehicle) vehicle.controllable = false;
        foreach (var collider in ghost.GetComponentsInChildren<Collider>(true)) collider.Enabled = false;
        foreach (var source in ghost.GetComponentsInChildren<AudioSource>(true)) source.Enabled = false;
        SceneObject.Destroy(ghost.GetComponent<OpponentControl>());
        SceneObject.Destroy(ghost.GetComponent<PlayerControl>());
        SceneObject.Destroy(ghost.GetComponent<TimeTrialConfig>());
        SceneObject.Destroy(ghost.GetComponent<ProgressTracker>());
        SceneObject.Destroy(ghost.GetComponent<Statistics>());
    }

    /// <summary>
    /// The ghost look on <paramref name="racer"/> and everything under it: <see cref="ghostMaterial"/> in every slot
    /// with <see cref="useGhostMaterial"/>; otherwise copies of its own materials with <see cref="ghostShader"/> (or
    /// "Transparent/Diffuse") and <see cref="ghostAlpha"/> as their colour's alpha. The copies keep the racer the
    /// ghost was made from as it was.
    /// </summary>
    public void ChangeMaterial(SceneObject racer)
    {
        var shader = ghostShader ?? Shader.Find("Transparent/Diffuse");
        foreach (var renderer in racer.GetComponentsInChildren<Renderer>(true))
        {
            var own = renderer.SharedMaterials;
            if (own.Length == 0) continue;
            var look = new Material[own.Length];
            for (int k = 0; k < own.Length; k++)
            {
                if (useGhostMaterial && ghostMaterial != null) { look[k] = ghostMaterial; continue; }
                var m = new Material(own[k]) { Name = own[k].Name + " (Ghost)" };
                if (shader != null) m.Shader = shader;
                var c = m.Color;
                m.Color = new Color(c.R, c.G, c.B, ghostAlpha);
                look[k] = m;
            }
            renderer.SharedMaterials = look;
        }
    }
}
