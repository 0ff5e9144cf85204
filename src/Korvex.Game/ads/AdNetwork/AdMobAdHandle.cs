using Korvex.Engine;

namespace AdManagers.AdNetwork;

/// <summary>The AdMob network's events of one format, raised on the main thread.</summary>
public sealed class AdMobAdHandle
{
    public GameEvent OnAdLoadedEvent = new();
    public GameEvent<string> OnAdFailedToLoadEvent = new();
    public GameEvent OnAdOpeningEvent = new();
    public GameEvent<string> OnAdFailedToShowEvent = new();
    public GameEvent OnUserEarnedRewardEvent = new();
    public GameEvent OnAdClosedEvent = new();
}
