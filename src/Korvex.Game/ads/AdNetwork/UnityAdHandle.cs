using Korvex.Engine;

namespace AdManagers.AdNetwork;

/// <summary>The Unity Ads network's events of one format, raised on the main thread.</summary>
public sealed class UnityAdHandle
{
    public GameEvent OnUnityAdsAdLoaded = new();
    public GameEvent<string> OnUnityAdsFailedToLoad = new();
    public GameEvent OnUnityAdsShowClick = new();
    public GameEvent OnUnityAdsShowComplete = new();
    public GameEvent<string> OnUnityAdsShowFailure = new();
    public GameEvent OnUnityAdsShowStart = new();
}
