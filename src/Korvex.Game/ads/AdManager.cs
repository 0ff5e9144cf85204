using Korvex.Engine;

/// <summary>
/// The ad facade. Stand-in with the calls the race makes until the ad work lands: no interstitial is ever ready,
/// so every flow continues at once.
/// </summary>
public sealed class AdManager : Component
{
    [ThreadStatic] private static AdManager? s_instance;

    /// <summary>The ad facade of this run, or null when the scene was started without the splash.</summary>
    public static AdManager? Instance => s_instance;

    public GameEvent AdClosedEvent = new();
    /// <summary>Raised when a rewarded ad has paid out.</summary>
    public GameEvent AdRewardEvent = new();
    /// <summary>Stand-in setting: whether an interstitial is ready (none by default).</summary>
    public bool interstitialReady;
    /// <summary>Stand-in setting: whether a rewarded ad is ready (none: no ad network is configured).</summary>
    public bool rewardedReady;
    /// <summary>Stand-in record: interstitials and rewarded ads shown, and whether the banner is up.</summary>
    public int interstitialsShown, rewardedShown;
    public bool bannerShown;

    protected override void OnCreate() => s_instance ??= this;

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public bool InterstitialAdReady() => interstitialReady;
    public void ShowInterstitialAd() => interstitialsShown++;
    public bool RewardedAdReady() => rewardedReady;
    public void ShowRewardedAd() => rewardedShown++;
    public void ShowBannerAd(bool show) => bannerShown = show;
}
