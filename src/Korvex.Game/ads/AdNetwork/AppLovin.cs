/*
 * Puts AppLovin behind the Ads interface without holding ad objects: each SDK call names a unit
 * identifier instead. Initialize copies the configuration, stops if the network is off, and
 * otherwise starts the SDK; handlers are connected and the first loads requested only when it
 * reports that it has initialised. From then on SDK callbacks are posted to the main thread and
 * raised on one handle per format, whose listeners keep the banner flag and request the next ad
 * after a show ends. _platform and the use flags gate the calls.
 */
using AdManagers.AdNetwork.Interface;
using Korvex.Engine;
using Korvex.Engine.AdNetworks;

namespace AdManagers.AdNetwork;

/// <summary>
/// The AppLovin network: ads addressed by unit, with the network's process-wide callbacks turned into handle
/// events on the main thread (the unit a callback names is not compared with this adapter's units). Unit
/// identifiers are passed as configured.
/// </summary>
public sealed class AppLovin : Ads
{
    /// <summary>The advertising identifiers registered as test devices.</summary>
    public static readonly IReadOnlyList<string> TestDevices = ["5B2E9C41-7A3D-4F08-9E61-2C7D8A0B3F94", "91917675DD7303B251D5B773364B9864"];

    public bool enable;
    public string sdkKey = "";
    /// <summary>
    /// Setup does not touch the position or the background colour; both are read when the banner is
    /// created, so a change takes effect at the next RequestBannerAd.
    /// </summary>
    public AdScreenPosition bannerPositions = AdScreenPosition.BottomCenter;
    public Color bannerBackColor = new(0f, 0f, 0f, 1f);
    public AppLovinAdHandle BannerAdHandle = new();
    public string bannerAdUnit = "";
    public bool useBanner;
    public bool isBannerLoaded;
    public AppLovinAdHandle InterstitialAdHandle = new();
    public bool useInterstitial;
    public string interstitialAdUnit = "";
    public AppLovinAdHandle RewardedAdHandle = new();
    public bool useRewarded;
    public string rewardedAdUnit = "";

    /// <summary>
    /// Set by Initialize only when the network is enabled. Sdk and Post dereference it unchecked,
    /// hence the null tests ahead of SDK calls.
    /// </summary>
    private AdNetworkPlatform? _platform;
    private AppLovinSdk Sdk => _platform!.AppLovin;

    /// <summary>
    /// The order of the tests matters: _platform must be known to be set before Sdk is read.
    /// Readiness is asked of the SDK afresh on each read, with no flag kept here.
    /// </summary>
    public bool InterstitialReady => useInterstitial && _platform != null && Sdk.IsInterstitialReady(interstitialAdUnit);
    public bool RewardedReady => useRewarded && _platform != null && Sdk.IsRewardedAdReady(rewardedAdUnit);
    public bool BannerReady => useBanner && isBannerLoaded;

    /// <summary>
    /// Only copies values. Initialize may lower the use flags afterwards, so running this again on
    /// a disabled network would raise them, and only the null _platform would then stop the calls.
    /// </summary>
    public void Setup()
    {
        var c = AdManager.Configuration.application.ad.network.applovin;
        enable = c.enable;
        sdkKey = c.sdk_key;
        bannerAdUnit = c.ad_type.banner.adunit_id;
        useBanner = c.ad_type.banner.enable;
        useInterstitial = c.ad_type.interstitial.enable;
        interstitialAdUnit = c.ad_type.interstitial.adunit_id;
        useRewarded = c.ad_type.rewarded.enable;
        rewardedAdUnit = c.ad_type.rewarded.adunit_id;
    }

    public void Initialize()
    {
        Setup();
        if (!enable)
        {
            useBanner = useInterstitial = useRewarded = false;
            return;
        }
        _platform = EngineContext.Current.AdNetworks;
        // Subscribed before InitializeSdk, so the signal cannot come too early to be heard. The
        // work is posted because it touches handles and flags that belong to the main thread.
        Sdk.OnSdkInitialized += () => Post(() =>
        {
            // Connected ahead of the first loads, so their answers reach the handles. Each run
            // adds another set of handlers, so it must happen once, or every event would be raised
            // twice.
            AddListener();
            RequestAndLoadInterstitialAd();
            RequestAndLoadRewardedAd();
            RequestBannerAd();
            ShowBannerAd(false);
        });
        // The test devices and the key are handed over before InitializeSdk starts the network.
        Sdk.SetTestDeviceAdvertisingIdentifiers(TestDevices);
        Sdk.SetSdkKey(sdkKey);
        Sdk.InitializeSdk();
    }

    private void AddListener()
    {
        BannerAdHandle.OnAdLoadedEvent.AddListener(() => isBannerLoaded = true);
        BannerAdHandle.OnAdLoadFailedEvent.AddListener(_ => isBannerLoaded = false);
        // The SDK's hidden and display-failed callbacks arrive here through the handles. The
        // facade listens to the same events to end its wait, while these listeners only fetch the
        // next ad.
        InterstitialAdHandle.OnAdHiddenEvent.AddListener(RequestAndLoadInterstitialAd);
        InterstitialAdHandle.OnAdFailedToDisplayEvent.AddListener(_ => RequestAndLoadInterstitialAd());
        RewardedAdHandle.OnAdHiddenEvent.AddListener(RequestAndLoadRewardedAd);
        RewardedAdHandle.OnAdFailedToDisplayEvent.AddListener(_ => RequestAndLoadRewardedAd());

        var sdk = Sdk;
        sdk.BannerLoaded += _ => Post(BannerAdHandle.OnAdLoadedEvent.Invoke);
        // The first argument, the unit, is dropped and only the message is passed on; the extra
        // lambda carries it to the main thread.
        sdk.BannerLoadFailed += (_, m) => Post(() => BannerAdHandle.OnAdLoadFailedEvent.Invoke(m));
        sdk.BannerExpanded += _ => Post(BannerAdHandle.OnAdDisplayedEvent.Invoke);
        sdk.BannerCollapsed += _ => Post(BannerAdHandle.OnAdHiddenEvent.Invoke);
        sdk.InterstitialLoaded += _ => Post(InterstitialAdHandle.OnAdLoadedEvent.Invoke);
        sdk.InterstitialLoadFailed += (_, m) => Post(() => InterstitialAdHandle.OnAdLoadFailedEvent.Invoke(m));
        sdk.InterstitialDisplayed += _ => Post(InterstitialAdHandle.OnAdDisplayedEvent.Invoke);
        sdk.InterstitialHidden += _ => Post(InterstitialAdHandle.OnAdHiddenEvent.Invoke);
        sdk.InterstitialDisplayFailed += (_, m) => Post(() => InterstitialAdHandle.OnAdFailedToDisplayEvent.Invoke(m));
        sdk.RewardedLoaded += _ => Post(RewardedAdHandle.OnAdLoadedEvent.Invoke);
        sdk.RewardedLoadFailed += (_, m) => Post(() => RewardedAdHandle.OnAdLoadFailedEvent.Invoke(m));
        sdk.RewardedDisplayed += _ => Post(RewardedAdHandle.OnAdDisplayedEvent.Invoke);
        // Revenue is a separate signal from the reward: the facade pays the player on
        // OnAdReceivedRewardEvent, not on this one.
        sdk.RewardedRevenuePaid += _ => Post(RewardedAdHandle.OnAdRevenuePaidEvent.Invoke);
        sdk.RewardedHidden += _ => Post(RewardedAdHandle.OnAdHiddenEvent.Invoke);
        sdk.RewardedDisplayFailed += (_, m) => Post(() => RewardedAdHandle.OnAdFailedToDisplayEvent.Invoke(m));
        // The label travels with the event, but the facade's listener ignores it and just marks
        // the show as paid.
        sdk.RewardedReceivedReward += (_, label) => Post(() => RewardedAdHandle.OnAdReceivedRewardEvent.Invoke(label));
    }

    public void RequestBannerAd()
    {
        if (!useBanner || _platform == null) return;
        // Lowered before the new banner is created, so BannerReady stays false until a load answer
        // is handled.
        isBannerLoaded = false;
        Sdk.CreateBanner(bannerAdUnit, bannerPositions);
        Sdk.SetBannerBackgroundColor(bannerAdUnit, bannerBackColor);
    }

    public void RequestAndLoadInterstitialAd()
    {
        // Called at start-up, after a show ends, and by the facade when it passes this network
        // over or finds no ad at all. As the last of four networks, it is reloaded by the facade
        // only in the second case.
        if (useInterstitial && _platform != null) Sdk.LoadInterstitial(interstitialAdUnit);
    }

    public void RequestAndLoadRewardedAd()
    {
        if (useRewarded && _platform != null) Sdk.LoadRewardedAd(rewardedAdUnit);
    }

    public void ShowBannerAd(bool show)
    {
        // Before Initialize, or with the network off, there is no platform to ask, so the call is
        // dropped and not remembered.
        if (!useBanner || _platform == null) return;
        if (show) Sdk.ShowBanner(bannerAdUnit);
        else Sdk.HideBanner(bannerAdUnit);
    }

    public void ShowInterstitialAd()
    {
        if (useInterstitial && _platform != null) Sdk.ShowInterstitial(interstitialAdUnit);
    }

    public void ShowRewardedAd()
    {
        if (useRewarded && _platform != null) Sdk.ShowRewardedAd(rewardedAdUnit);
    }

    /// <summary>
    /// Reached only from SDK handlers, which are attached after _platform is set.
    /// </summary>
    private void Post(Action a) => _platform!.Post(a);
}
