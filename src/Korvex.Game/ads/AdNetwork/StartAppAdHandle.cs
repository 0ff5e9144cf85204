using Korvex.Engine;

namespace AdManagers.AdNetwork;

/// <summary>
/// The StartApp network's events of one format, raised on the main thread. <see cref="RaiseAdFailedToShow"/> tells
/// that a show did not happen, so that nobody waits for a close that cannot come.
/// </summary>
public sealed class StartAppAdHandle
{
    public GameEvent RaiseAdLoaded = new();
    public GameEvent RaiseAdFailedToLoaded = new();
    public GameEvent RaiseAdShown = new();
    public GameEvent RaiseAdClosed = new();
    public GameEvent RaiseAdClicked = new();
    public GameEvent RaiseAdVideoCompleted = new();
    public GameEvent<string> RaiseAdFailedToShow = new();
}
