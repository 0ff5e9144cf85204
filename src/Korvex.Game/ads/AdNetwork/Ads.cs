namespace AdManagers.AdNetwork.Interface;

/// <summary>
/// One ad network behind the ad facade: configures itself from the start-up configuration, initialises its
/// network, keeps an interstitial and a rewarded ad loaded, answers readiness, shows, and shows or hides its banner.
/// Every member is called on the main thread; every event the adapter raises is raised there too.
/// </summary>
public interface Ads
{
    bool InterstitialReady { get; }
    bool RewardedReady { get; }
    bool BannerReady { get; }
    void Initialize();
    void RequestBannerAd();
    void RequestAndLoadInterstitialAd();
    void RequestAndLoadRewardedAd();
    void ShowBannerAd(bool show);
    void ShowInterstitialAd();
    void ShowRewardedAd();
}
