/*
 * Puts the AdMob network behind the Ads interface that the ad facade drives. Initialize copies the
 * configuration, stops there when the network is off, and otherwise wires the handles and starts
 * the first loads once the SDK has initialised. Each request builds a new ad object, connects its
 * callbacks to a long-lived handle and loads it. The callbacks are posted to the main thread,
 * where handle listeners keep the banner flag or request the next ad. The use flags, the current
 * ad objects and _platform decide whether a call does anything.
 */
using System.Numerics;
using AdManagers.AdNetwork.Interface;
using Korvex.Engine;
using Korvex.Engine.AdNetworks;

namespace AdManagers.AdNetwork;

/// <summary>
/// The AdMob network: an interstitial, a rewarded ad and a banner view, each reloaded after it closes. The
/// network answers on its own thread; every answer is posted to the main thread before a handle event is raised.
/// </summary>
public sealed class AdMob : Ads
{
    public enum BannerSize { SmartBanner = 0, banner = 1 }

    /// <summary>The identifiers registered as test devices: the emulator marker and two devices.</summary>
    public static readonly IReadOnlyList<string> TestDevices = [AdMobSdk.EmulatorTestDevice, "3FD647AC2CFE4C002499E43EDA13B491", "C7F76A031BBF96BCD89C689A81F9BB20"];
    /// <summary>The keyword every ad request carries.</summary>
    public const string RequestKeyword = "game";

    public bool enable;
    public AdScreenPosition bannerPosition = AdScreenPosition.Bottom;
    public BannerSize bannerType = BannerSize.SmartBanner;
    public AdMobAdHandle BannerAdHandle = new();
    public string bannerId = "";
    public bool useBanner;
    /// <summary>
    /// Cleared when a banner is requested, then set or cleared by the handle listeners as the load
    /// answers.
    /// </summary>
    public bool isBannerLoaded;
    public AdMobAdHandle InterstitialAdHandle = new();
    public bool useInterstitial;
    public string interstitialId = "";
    public AdMobAdHandle RewardedAdHandle = new();
    public string rewardedId = "";
    public bool useRewarded;
    public StandInBanner? bannerView;
    public Vector2 adSize = AdMobSdk.SmartBannerSize;
    public StandInAd? interstitialAd, rewardedAd;

    /// <summary>
    /// Null until Initialize runs with the network enabled. Sdk and Post dereference it unchecked,
    /// so the request methods test it before using either.
    /// </summary>
    private AdNetworkPlatform? _platform;
    private AdMobSdk Sdk => _platform!.AdMob;

    /// <summary>
    /// Comparing with true makes a missing ad count as not ready, so this is false before the first
    /// request.
    /// </summary>
    public bool InterstitialReady => useInterstitial && interstitialAd?.IsLoaded == true;
    public bool RewardedReady => useRewarded && rewardedAd?.IsLoaded == true;
    public bool BannerReady => useBanner && isBannerLoaded;

    /// <summary>Copies this network's part of the start-up configuration.</summary>
    public void Setup()
    {
        var c = AdManager.Configuration.application.ad.network.admob;
        enable = c.enable;
        bannerId = c.ad_type.banner.adunit_id;
        useBanner = c.ad_type.banner.enable;
        useInterstitial = c.ad_type.interstitial.enable;
        interstitialId = c.ad_type.interstitial.adunit_id;
        rewardedId = c.ad_type.rewarded.adunit_id;
        useRewarded = c.ad_type.rewarded.enable;
    }

    public void Initialize()
    {
        Setup();
        if (!enable)
        {
            // With the flags down, readiness is false and the request and show methods return
            // without effect, even though the facade still calls them.
            useBanner = useInterstitial = useRewarded = false;
            return;
        }
        _platform = EngineContext.Current.AdNetworks;
        // Listeners go on before any load starts, so the first answers find them. They sit on the
        // handles, which outlast single ads, so a second run would make each close request two
        // ads.
        AddListener();
        Sdk.SetRequestConfiguration(childDirected: null, TestDevices);
        Sdk.Initialize(() => Sdk.RunOnMainThread(() =>
        {
            RequestAndLoadInterstitialAd();
            RequestAndLoadRewardedAd();
            RequestBannerAd();
            // The request above has already created the view, so there is one to hide;
            // ShowBannerAd(true) brings it up later.
            ShowBannerAd(false);
        }));
    }

    private void AddListener()
    {
        BannerAdHandle.OnAdLoadedEvent.AddListener(() => isBannerLoaded = true);
        BannerAdHandle.OnAdFailedToLoadEvent.AddListener(_ => isBannerLoaded = false);
        BannerAdHandle.OnAdClosedEvent.AddListener(() =>
        {
            RequestBannerAd();
            ShowBannerAd(false);
        });
        // A show that closes or fails is followed by a request for the next ad. A failed load
        // requests nothing here; the next try then comes from the facade.
        InterstitialAdHandle.OnAdClosedEvent.AddListener(RequestAndLoadInterstitialAd);
        InterstitialAdHandle.OnAdFailedToShowEvent.AddListener(_ => RequestAndLoadInterstitialAd());
        RewardedAdHandle.OnAdClosedEvent.AddListener(RequestAndLoadRewardedAd);
        RewardedAdHandle.OnAdFailedToShowEvent.AddListener(_ => RequestAndLoadRewardedAd());
    }

    public void RequestBannerAd()
    {
        if (!useBanner || _platform == null) return;
        isBannerLoaded = false;
        bannerView?.Destroy();
        // A value outside the two named ones keeps the size already set.
        adSize = bannerType switch
        {
            BannerSize.SmartBanner => AdMobSdk.SmartBannerSize,
            BannerSize.banner => AdMobSdk.StandardBannerSize,
            _ => adSize,
        };
        var view = bannerView = Sdk.CreateBannerView(bannerId.Trim(), adSize, bannerPosition);
        view.Loaded += () => Post(BannerAdHandle.OnAdLoadedEvent.Invoke);
        view.LoadFailed += m => Post(() => BannerAdHandle.OnAdFailedToLoadEvent.Invoke(m));
        view.Shown += () => Post(BannerAdHandle.OnAdOpeningEvent.Invoke);
        Sdk.Load(view, RequestKeyword);
    }

    /// <summary>
    /// The facade also calls this for networks it passed over: if this one, at index 0, is not
    /// ready and the one at index 1 is, its reload loop runs for index 0 alone.
    /// </summary>
    public void RequestAndLoadInterstitialAd()
    {
        if (!useInterstitial || _platform == null) return;
        interstitialAd?.Destroy();
        var ad = interstitialAd = Sdk.CreateInterstitial(interstitialId.Trim());
        Connect(ad, InterstitialAdHandle);
        Sdk.Load(ad, RequestKeyword);
    }

    public void RequestAndLoadRewardedAd()
    {
        if (!useRewarded || _platform == null) return;
        var ad = rewardedAd = Sdk.CreateRewarded(rewardedId.Trim()); // the old one is dropped: it may still be on the screen
        Connect(ad, RewardedAdHandle);
        // Connect wires only the events both full-window formats share, so the reward is added
        // here, still before Load.
        ad.Rewarded += () => Post(RewardedAdHandle.OnUserEarnedRewardEvent.Invoke);
        Sdk.Load(ad, RequestKeyword);
    }

    /// <summary>
    /// Callbacks are bound to the handle and not to the current field, so a rewarded ad replaced
    /// while on the screen still reports its close to the same listeners.
    /// </summary>
    private void Connect(StandInAd ad, AdMobAdHandle handle)
    {
        ad.Loaded += () => Post(handle.OnAdLoadedEvent.Invoke);
        ad.LoadFailed += m => Post(() => handle.OnAdFailedToLoadEvent.Invoke(m));
        ad.Opened += () => Post(handle.OnAdOpeningEvent.Invoke);
        ad.ShowFailed += m => Post(() => handle.OnAdFailedToShowEvent.Invoke(m));
        ad.Finished += _ => Post(handle.OnAdClosedEvent.Invoke);
    }

    public void ShowBannerAd(bool show)
    {
        if (!useBanner || bannerView == null) return;
        if (show) bannerView.Show();
        else bannerView.Hide();
    }

    public void ShowInterstitialAd()
    {
        // Readiness is not tested here: the facade picks a network only after InterstitialReady
        // was true. With no ad object the call does nothing.
        if (useInterstitial) interstitialAd?.Show();
    }

    public void ShowRewardedAd()
    {
        if (useRewarded) rewardedAd?.Show();
    }

    private void Post(Action a) => _platform!.Post(a);
}
