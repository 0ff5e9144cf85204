using System.Globalization;
using Korvex.Engine;

namespace Korvex;

// The race-type rules: knockouts, the elimination timer and its end check, and the rewards. The time-trial ghost
// is only a stand-in until the ghost playback lands.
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
            ui?.SetRewardText("", r.vehicleUnlock, "");
            Debug.Log("Reward Vehicle : " + r.vehicleUnlock);
        }
        if (!string.IsNullOrEmpty(r.trackUnlock) && !PreferenceKeys.RewardUnlock(r.trackUnlock).IsSet)
        {
            PreferenceKeys.RewardUnlock(r.trackUnlock).Set(1);
            ui?.SetRewardText("", "", r.trackUnlock);
            Debug.Log("Reward Track : " + r.trackUnlock);
        }
    }

    /// <summary>
    /// Starts a ghost of the best lap in a time trial. Stand-in: the ghost copy, its look and its playback come with
    /// the ghost work; until then no copy is made.
    /// </summary>
    public void CreateGhostVehicle(SceneObject racer)
    {
    }
}
