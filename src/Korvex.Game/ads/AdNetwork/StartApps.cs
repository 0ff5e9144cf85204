/*
 * Runs StartApp ads in a cycle per format: request, load, show, and request again after a close or
 * a failed show. Initialize copies the configuration, takes the engine's ad platform, registers
 * listeners and makes the first requests. Events of the ad and banner objects are posted to the
 * main thread and raised there on the format's handle. The handles outlive the ad objects, so a
 * listener added once also hears later ads.
 */
using AdManagers.AdNetwork.Interface;
using Korvex.Engine;
using Korvex.Engine.AdNetworks;

namespace AdManagers.AdNetwork;

/// <summary>
/// The StartApp network: an optional splash ad at start, an interstitial and a rewarded video object, and a
/// banner that counts as loaded once it has been shown. The network knows the app from its own set-up, so no unit
/// identifiers are taken from the configuration. Answers are posted to the main thread.
/// </summary>
public sealed class StartApps : Ads
{
    public bool enable;
    public string theme = "Ocean";
    public string orientation = "Landscape";
    public string adTittle = "Korvex";
    public bool useSplash;
    public AdScreenPosition bannerPosition = AdScreenPosition.Bottom;
    public string bannerType = "Standard";
    public StartAppAdHandle BannerAdHandle = new();
    public bool useBanner;
    /// <summary>
    /// Follows the banner handle: true after a show event, false after a failed load.
    /// </summary>
    public bool isBannerLoaded;
    public StartAppSdk.AdKind adType = StartAppSdk.AdKind.Automatic;
    public StartAppAdHandle InterstitialAdHandle = new();
    public bool useInterstitial;
    public StartAppAdHandle RewardedAdHandle = new();
    public bool useRewarded;
    public StandInBanner? bannerAd;
    public StandInAd? interstitialAd, rewardedAd;

    /// <summary>
    /// Null until Initialize runs with the network enabled. Code that uses Sdk tests this first,
    /// because the getter dereferences it.
    /// </summary>
    private AdNetworkPlatform? _platform;
    private StartAppSdk Sdk => _platform!.StartApp;

    /// <summary>
    /// Before the first request the ad is null, and null == true gives false, so no separate null
    /// test is needed.
    /// </summary>
    public bool InterstitialReady => useInterstitial && interstitialAd?.IsLoaded == true;
    public bool RewardedReady => useRewarded && rewardedAd?.IsLoaded == true;
    public bool BannerReady => useBanner && isBannerLoaded;

    public void Setup()
    {
        var c = AdManager.Configuration.application.ad.network.startapp;
        enable = c.enable;
        useSplash = c.splash_ad;
        useBanner = c.ad_type.banner.enable;
        useInterstitial = c.ad_type.interstitial.enable;
        useRewarded = c.ad_type.rewarded.enable;
    }

    public void Initialize()
    {
        Setup();
        if (!enable)
        {
            // With the flags cleared, the ready properties stay false and the show and request
            // methods do nothing.
            useBanner = useInterstitial = useRewarded = useSplash = false;
            return;
        }
        _platform = EngineContext.Current.AdNetworks;
        // Listeners are added before the first request so that no early answer is missed. Run
        // Initialize once per instance: another run would add them again.
        AddListener();
        ShowSplashAd();
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
        RequestBannerAd();
        // The banner starts hidden and waits for ShowBannerAd(true).
        if (useBanner) ShowBannerAd(false);
    }

    public void ShowSplashAd()
    {
        if (useSplash && _platform != null) Sdk.ShowSplash(theme, adTittle, orientation);
    }

    private void AddListener()
    {
        BannerAdHandle.RaiseAdFailedToLoaded.AddListener(() => isBannerLoaded = false);
        BannerAdHandle.RaiseAdShown.AddListener(() => isBannerLoaded = true);
        // An ad object serves one show; after a close or a failed show, a new one is created and
        // loaded.
        InterstitialAdHandle.RaiseAdClosed.AddListener(RequestAndLoadInterstitialAd);
        InterstitialAdHandle.RaiseAdFailedToShow.AddListener(_ => RequestAndLoadInterstitialAd());
        RewardedAdHandle.RaiseAdClosed.AddListener(RequestAndLoadRewardedAd);
        RewardedAdHandle.RaiseAdFailedToShow.AddListener(_ => RequestAndLoadRewardedAd());
    }

    public void RequestAndLoadInterstitialAd()
    {
        if (!useInterstitial || _platform == null) return;
        var ad = interstitialAd = Sdk.CreateInterstitial(adType);
        // Connected before LoadAd, so an answer that arrives during the call still reaches the
        // handle.
        Connect(ad, InterstitialAdHandle);
        Sdk.LoadAd(ad, adType);
    }

    public void RequestAndLoadRewardedAd()
    {
        if (!useRewarded || _platform == null) return;
        var ad = rewardedAd = Sdk.CreateInterstitial(StartAppSdk.AdKind.Rewarded);
        Connect(ad, RewardedAdHandle);
        Sdk.LoadAd(ad, StartAppSdk.AdKind.Rewarded);
    }

    private void Connect(StandInAd ad, StartAppAdHandle handle)
    {
        ad.Loaded += () => Post(handle.RaiseAdLoaded.Invoke);
        ad.LoadFailed += _ => Post(handle.RaiseAdFailedToLoaded.Invoke);
        ad.Opened += () => Post(handle.RaiseAdShown.Invoke);
        // The reward is reported apart from the close, so a view that ends without a reward raises
        // RaiseAdClosed but not RaiseAdVideoCompleted.
        ad.Rewarded += () => Post(handle.RaiseAdVideoCompleted.Invoke);
        ad.Finished += _ => Post(handle.RaiseAdClosed.Invoke);
        ad.ShowFailed += m => Post(() => handle.RaiseAdFailedToShow.Invoke(m));
    }

    public void RequestBannerAd()
    {
        if (!useBanner || _platform == null) return;
        // A repeated request replaces the banner; destroying the old one first keeps two from
        // existing together.
        bannerAd?.Destroy();
        var banner = bannerAd = Sdk.CreateBanner(bannerPosition);
        banner.LoadFailed += _ => Post(BannerAdHandle.RaiseAdFailedToLoaded.Invoke);
        banner.Shown += () => Post(BannerAdHandle.RaiseAdShown.Invoke);
        banner.Load();
    }

    public void ShowBannerAd(bool show)
    {
        if (!useBanner || bannerAd == null) return;
        if (show) bannerAd.Show();
        else bannerAd.Hide();
    }

    public void ShowInterstitialAd()
    {
        if (useInterstitial) interstitialAd?.Show();
    }

    public void ShowRewardedAd()
    {
        if (useRewarded) rewardedAd?.Show();
    }

    /// <summary>
    /// The platform is set whenever this runs: callbacks are attached only in request methods,
    /// after their null test.
    /// </summary>
    private void Post(Action a) => _platform!.Post(a);
}
