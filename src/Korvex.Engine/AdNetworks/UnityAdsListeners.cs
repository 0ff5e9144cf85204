namespace Korvex.Engine.AdNetworks;

/// <summary>How a Unity Ads view ended.</summary>
public enum AdShowCompletion { Completed, Skipped, Unknown }

/// <summary>Told how the Unity Ads initialisation went (on the network's thread).</summary>
public interface IAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(string error, string message);
}

/// <summary>Told how a Unity Ads placement load went (on the network's thread).</summary>
public interface IAdsLoadListener
{
    void OnUnityAdsAdLoaded(string placement);
    void OnUnityAdsFailedToLoad(string placement, string error, string message);
}

/// <summary>Told how a Unity Ads view goes (on the network's thread).</summary>
public interface IAdsShowListener
{
    void OnUnityAdsShowFailure(string placement, string error, string message);
    void OnUnityAdsShowStart(string placement);
    void OnUnityAdsShowClick(string placement);
    void OnUnityAdsShowComplete(string placement, AdShowCompletion state);
}
