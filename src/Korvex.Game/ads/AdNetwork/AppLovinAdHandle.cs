using Korvex.Engine;

namespace AdManagers.AdNetwork;

/// <summary>The AppLovin network's events of one format, raised on the main thread.</summary>
public sealed class AppLovinAdHandle
{
    public GameEvent OnAdLoadedEvent = new();
    public GameEvent<string> OnAdLoadFailedEvent = new();
    public GameEvent OnAdDisplayedEvent = new();
    public GameEvent<string> OnAdFailedToDisplayEvent = new();
    public GameEvent OnAdClickedEvent = new();
    public GameEvent OnAdHiddenEvent = new();
    public GameEvent OnAdRevenuePaidEvent = new();
    public GameEvent<string> OnAdReceivedRewardEvent = new();
}
