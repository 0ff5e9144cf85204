/*
 * Connects the Unity Ads SDK to per-format handles and keeps interstitial and rewarded placements
 * loaded. Initialize reads the configuration, adds the listeners and starts the SDK; the first ad
 * requests wait for OnInitializationComplete. SDK callbacks are posted to the main thread, where
 * the placement name selects the handle, and the handle's listeners update the loaded flags and
 * request the next ad. Rewarded completions take their own path, because a skipped view must
 * reload without paying.
 */
using AdManagers.AdNetwork.Interface;
using Korvex.Engine;
using Korvex.Engine.AdNetworks;

namespace AdManagers.AdNetwork;

/// <summary>
/// The Unity Ads network: an interstitial and a rewarded placement and a banner placement. The network's listener
/// callbacks arrive on its own thread; each is posted to the main thread and routed by placement to the handle of
/// that format. A rewarded view pays only when it completes.
/// </summary>
public sealed class UnityAds : Ads, IAdsInitializationListener, IAdsLoadListener, IAdsShowListener
{
    public bool enable;
    public string gameId = "";
    public bool testMode;
    public AdScreenPosition bannerPosition = AdScreenPosition.BottomCenter;
    public UnityAdHandle BannerAdHandle = new();
    public bool useBanner;
    public string banner_placement = "";
    public UnityAdHandle InterstitialAdHandle = new();
    public bool useInterstitial;
    public string interstitial_placement = "";
    /// <summary>
    /// Set by a load event and cleared by a failed load, a failed show or the end of a view, so it
    /// tells whether the placement can be shown now.
    /// </summary>
    public bool isInterstitialLoaded;
    public UnityAdHandle RewardedAdHandle = new();
    public bool useRewarded;
    public string rewarded_placement = "";
    public bool isRewardedLoaded;
    /// <summary>Raised on the main thread when a rewarded view has ended in any way (completed, skipped, failed).</summary>
    public GameEvent RewardedViewEnded = new();

    /// <summary>
    /// Null until Initialize runs with the network enabled; methods reachable before that test it
    /// ahead of using Sdk.
    /// </summary>
    private AdNetworkPlatform? _platform;
    private UnityAdsSdk Sdk => _platform!.UnityAds;

    public bool InterstitialReady => useInterstitial && isInterstitialLoaded;
    public bool RewardedReady => useRewarded && isRewardedLoaded;
    /// <summary>
    /// Unlike the other two formats, the banner has no flag here; the SDK is asked directly.
    /// </summary>
    public bool BannerReady => useBanner && _platform != null && Sdk.IsBannerLoaded;

    public void Setup()
    {
        var c = AdManager.Configuration.application.ad.network.unityads;
        enable = c.enable;
        gameId = c.gameid;
        testMode = c.test_ad;
        useBanner = c.ad_type.banner.enable;
        banner_placement = c.ad_type.banner.adunit_id;
        useInterstitial = c.ad_type.interstitial.enable;
        interstitial_placement = c.ad_type.interstitial.adunit_id;
        useRewarded = c.ad_type.rewarded.enable;
        rewarded_placement = c.ad_type.rewarded.adunit_id;
    }

    public void Initialize()
    {
        Setup();
        if (!enable)
        {
            // Returning here leaves the platform null and the SDK unstarted, so later requests and
            // shows do nothing.
            useBanner = useInterstitial = useRewarded = false;
            return;
        }
        _platform = EngineContext.Current.AdNetworks;
        // Metadata is set before Sdk.Initialize so that it is in place when the SDK starts.
        Sdk.SetMetaData("privacy", "mode", "mixed");
        Sdk.SetMetaData("user", "nonbehavioral", "true");
        AddListener();
        // Comes last because it hands this object to the SDK as listener, and the callbacks need
        // the platform and the handle listeners in place.
        Sdk.Initialize(gameId.Trim(), testMode, this);
    }

    private void AddListener()
    {
        InterstitialAdHandle.OnUnityAdsAdLoaded.AddListener(() => isInterstitialLoaded = true);
        InterstitialAdHandle.OnUnityAdsFailedToLoad.AddListener(_ => isInterstitialLoaded = false);
        // The flag is cleared before the new request, so it reads false until that request's own
        // load event sets it again.
        InterstitialAdHandle.OnUnityAdsShowFailure.AddListener(_ => { isInterstitialLoaded = false; RequestAndLoadInterstitialAd(); });
        InterstitialAdHandle.OnUnityAdsShowComplete.AddListener(() => { isInterstitialLoaded = false; RequestAndLoadInterstitialAd(); });
        RewardedAdHandle.OnUnityAdsAdLoaded.AddListener(() => isRewardedLoaded = true);
        RewardedAdHandle.OnUnityAdsFailedToLoad.AddListener(_ => isRewardedLoaded = false);
        // Rewarded has no OnUnityAdsShowComplete listener for reloading: that event is raised only
        // for completed views, so the callback method clears the flag and reloads itself.
        RewardedAdHandle.OnUnityAdsShowFailure.AddListener(_ => { isRewardedLoaded = false; RequestAndLoadRewardedAd(); });
    }

    public void OnInitializationComplete() => Post(RequestAds);

    /// <summary>
    /// No ads are requested on this path, so the loaded flags stay false.
    /// </summary>
    public void OnInitializationFailed(string error, string message)
        => Post(() => EngineContext.Current.Log.Warning($"Unity Ads did not initialise ({error}: {message}); its ads stay off."));

    private void RequestAds()
    {
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
        RequestBannerAd();
        if (useBanner) ShowBannerAd(false);
    }

    public void RequestAndLoadInterstitialAd()
    {
        // A request made before the SDK is initialised is dropped, not queued; RequestAds makes
        // the first one once initialisation completes.
        if (useInterstitial && _platform != null && Sdk.Initialized) Sdk.Load(interstitial_placement.Trim(), this);
    }

    public void RequestAndLoadRewardedAd()
    {
        if (useRewarded && _platform != null && Sdk.Initialized) Sdk.Load(rewarded_placement.Trim(), this, AdFormat.Rewarded);
    }

    public void RequestBannerAd()
    {
        if (!useBanner || _platform == null) return;
        Sdk.SetBannerPosition(bannerPosition);
        Sdk.LoadBanner(banner_placement.Trim());
    }

    // ---- the network's callbacks (its thread), moved to the main thread and routed by placement ----

    public void OnUnityAdsAdLoaded(string placement) => Route(placement, h => h.OnUnityAdsAdLoaded.Invoke());
    public void OnUnityAdsFailedToLoad(string placement, string error, string message) => Route(placement, h => h.OnUnityAdsFailedToLoad.Invoke(message));
    public void OnUnityAdsShowFailure(string placement, string error, string message)
    {
        Route(placement, h => h.OnUnityAdsShowFailure.Invoke(message));
        // A failed show also counts as the end of a rewarded view, so whoever waits on
        // RewardedViewEnded is released.
        if (IsRewarded(placement)) Post(RewardedViewEnded.Invoke);
    }
    public void OnUnityAdsShowStart(string placement) => Route(placement, h => h.OnUnityAdsShowStart.Invoke());
    public void OnUnityAdsShowClick(string placement) => Route(placement, h => h.OnUnityAdsShowClick.Invoke());

    /// <summary>
    /// For a rewarded view that is skipped, state is not Completed: OnUnityAdsShowComplete is not
    /// raised, but the flag is cleared, the next ad is requested and RewardedViewEnded is raised. A
    /// completed view does the same after raising OnUnityAdsShowComplete first, so listeners learn
    /// of the reward before the end.
    /// </summary>
    public void OnUnityAdsShowComplete(string placement, AdShowCompletion state)
    {
        Post(() =>
        {
            if (placement == interstitial_placement.Trim()) InterstitialAdHandle.OnUnityAdsShowComplete.Invoke();
            if (placement == rewarded_placement.Trim())
            {
                if (state == AdShowCompletion.Completed) RewardedAdHandle.OnUnityAdsShowComplete.Invoke();
                // Every end of a view spends the placement, a skip included: the next one loads now.
                isRewardedLoaded = false;
                RequestAndLoadRewardedAd();
                RewardedViewEnded.Invoke();
            }
        });
    }

    private bool IsRewarded(string placement) => placement == rewarded_placement.Trim();

    /// <summary>
    /// Both sides of the match use the trimmed name, as the load and show calls do: a configured "
    /// Rewarded " is loaded as "Rewarded" and still matches when the callback returns it. A
    /// placement that matches neither name raises nothing.
    /// </summary>
    private void Route(string placement, Action<UnityAdHandle> raise) => Post(() =>
    {
        if (placement == interstitial_placement.Trim()) raise(InterstitialAdHandle);
        if (placement == rewarded_placement.Trim()) raise(RewardedAdHandle);
    });

    public void ShowBannerAd(bool show)
    {
        if (!useBanner || _platform == null) return;
        if (show) Sdk.ShowBanner(banner_placement.Trim());
        else Sdk.HideBanner();
    }

    public void ShowInterstitialAd()
    {
        // The loaded flag is not tested here; read InterstitialReady first to know whether an ad
        // is waiting.
        if (useInterstitial && _platform != null) Sdk.Show(interstitial_placement.Trim(), this);
    }

    public void ShowRewardedAd()
    {
        if (useRewarded && _platform != null) Sdk.Show(rewarded_placement.Trim(), this);
    }

    /// <summary>
    /// Callbacks can rely on the platform because Initialize sets it before giving this listener to
    /// the SDK.
    /// </summary>
    private void Post(Action a) => _platform!.Post(a);
}
