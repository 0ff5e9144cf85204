using System.Collections;
using AdManagers.AdNetwork;
using AdManagers.AdNetwork.Interface;
using AdManagers.DataControl;
using Korvex;
using Korvex.Engine;

/// <summary>
/// The ad service the game sees: whether an interstitial or a rewarded ad can be shown now, showing one, the
/// banner, and the events <see cref="AdClosedEvent"/> (a shown interstitial has gone) and <see cref="AdRewardEvent"/>
/// (the player earned a reward). Behind it the four networks in their fixed priority: AdMob, Unity Ads, StartApp,
/// AppLovin. It lives in the splash scene and survives every scene load; it waits for the start-up configuration,
/// then, when ads are on, connects the networks' events and initialises them.
/// <para>
/// Every flow that waits on an ad asks readiness first, replaces the listeners of the event and shows:
/// <code>
/// if (ads.InterstitialAdReady()) { ads.AdClosedEvent.RemoveAllListeners(); ads.AdClosedEvent.AddListener(then); ads.ShowInterstitialAd(); }
/// else then();
/// </code>
/// A waiting flow is never left hanging: <see cref="AdClosedEvent"/> is raised exactly once for every interstitial
/// shown, when it closes, when its network cannot show it, or after <see cref="showTimeLimit"/> real seconds without
/// an end. <see cref="RewardedAdClosedEvent"/> is raised the same way once for every rewarded ad, after
/// <see cref="AdRewardEvent"/> when it paid. All events are raised on the main thread.
/// </para>
/// </summary>
public sealed class AdManager : Component
{
    [ThreadStatic] private static AdManager? s_instance;

    /// <summary>The ad facade of this run, or null when the scene was started without it.</summary>
    public static AdManager? Instance => s_instance.Alive() ? s_instance : null;

    /// <summary>The configuration the facade and the networks read: the controller's, or the built-in one when the run has none.</summary>
    public static TemplateData Configuration => DataController.Instance?.data ?? BuiltInConfiguration.Create();

    /// <summary>A full-window ad is on the screen: its close and skip keys are not the game's (no pause, no back).</summary>
    public static bool AdOnScreen => EngineContext.CurrentOrNull?.AdNetworks.FullWindowAdShowing == true;

    public AdMob admob = new();
    public UnityAds UnityAds = new();
    public StartApps startApps = new();
    public AppLovin appLovin = new();
    /// <summary>Raise <see cref="OnInternalAdShow"/> when an interstitial is asked for and no network has one.</summary>
    public bool isInternalAd;
    /// <summary>The player earned a reward on some network.</summary>
    public GameEvent AdRewardEvent = new();
    /// <summary>An interstitial was asked for, no network had one, and internal ads are on.</summary>
    public GameEvent OnInternalAdShow = new();
    /// <summary>A shown interstitial has gone (closed, failed to show, or timed out): once per show.</summary>
    public GameEvent AdClosedEvent = new();
    /// <summary>A shown rewarded ad has gone, however it ended: once per show, after <see cref="AdRewardEvent"/> when it paid.</summary>
    public GameEvent RewardedAdClosedEvent = new();
    /// <summary>Ads are on (the configuration's master switch); false until the configuration has arrived.</summary>
    public bool useAd;
    /// <summary>Real seconds a shown ad may take before the facade gives up waiting for its end.</summary>
    public float showTimeLimit = 60f;

    private Ads[] _networks = [];
    private Show _interstitial, _rewarded;

    /// <summary>One show the game is waiting on.</summary>
    private struct Show
    {
        public bool Pending;
        public float StartedAt;
        public bool Paid;
    }

    protected override void OnCreate()
    {
        if (Instance != null && s_instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnStart()
    {
        if (s_instance == this) StartRoutine(Initialise());
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    private IEnumerator Initialise()
    {
        while (DataController.Instance is { loading: true }) yield return null;
        useAd = Configuration.application.ad.enable;
        yield return Wait.EndOfFrame;
        if (!useAd)
        {
            Debug.Log("Ads are off in the configuration.");
            yield break;
        }
        Setup();
        admob.Initialize();
        UnityAds.Initialize();
        startApps.Initialize();
        appLovin.Initialize();
    }

    /// <summary>Connects the networks' events to the facade's and tells the stand-in networks what to advertise.</summary>
    public void Setup()
    {
        isInternalAd = Configuration.application.ad.network.internalads.enable;
        _networks = [admob, UnityAds, startApps, appLovin];
        EngineContext.Current.AdNetworks.HouseAds = HouseAds.All();

        admob.RewardedAdHandle.OnUserEarnedRewardEvent.AddListener(Rewarded);
        admob.InterstitialAdHandle.OnAdClosedEvent.AddListener(InterstitialEnded);
        UnityAds.RewardedAdHandle.OnUnityAdsShowComplete.AddListener(Rewarded);
        UnityAds.InterstitialAdHandle.OnUnityAdsShowComplete.AddListener(InterstitialEnded);
        startApps.RewardedAdHandle.RaiseAdVideoCompleted.AddListener(Rewarded);
        startApps.InterstitialAdHandle.RaiseAdClosed.AddListener(InterstitialEnded);
        appLovin.RewardedAdHandle.OnAdReceivedRewardEvent.AddListener(_ => Rewarded());
        appLovin.InterstitialAdHandle.OnAdHiddenEvent.AddListener(InterstitialEnded);

        // The ends that raise no close of their own: a show that failed, and the ends of rewarded ads.
        admob.InterstitialAdHandle.OnAdFailedToShowEvent.AddListener(InterstitialFailed);
        UnityAds.InterstitialAdHandle.OnUnityAdsShowFailure.AddListener(InterstitialFailed);
        startApps.InterstitialAdHandle.RaiseAdFailedToShow.AddListener(InterstitialFailed);
        appLovin.InterstitialAdHandle.OnAdFailedToDisplayEvent.AddListener(InterstitialFailed);
        admob.RewardedAdHandle.OnAdClosedEvent.AddListener(RewardedEnded);
        admob.RewardedAdHandle.OnAdFailedToShowEvent.AddListener(RewardedFailed);
        UnityAds.RewardedViewEnded.AddListener(RewardedEnded);
        startApps.RewardedAdHandle.RaiseAdClosed.AddListener(RewardedEnded);
        startApps.RewardedAdHandle.RaiseAdFailedToShow.AddListener(RewardedFailed);
        appLovin.RewardedAdHandle.OnAdHiddenEvent.AddListener(RewardedEnded);
        appLovin.RewardedAdHandle.OnAdFailedToDisplayEvent.AddListener(RewardedFailed);
    }

    /// <summary>Some network has an interstitial to show now (every network is asked).</summary>
    public bool InterstitialAdReady()
    {
        if (!useAd) return false;
        bool any = false;
        foreach (var n in _networks) any |= n.InterstitialReady;
        return any;
    }

    /// <summary>Some network has a rewarded ad to show now (every network is asked).</summary>
    public bool RewardedAdReady()
    {
        if (!useAd) return false;
        bool any = false;
        foreach (var n in _networks) any |= n.RewardedReady;
        return any;
    }

    /// <summary>
    /// Shows the interstitial of the first network that has one and asks the networks above it to load anew; with
    /// none ready, raises <see cref="OnInternalAdShow"/> (when internal ads are on) and asks all four to load.
    /// While one is on the screen a second request shows nothing: the one up ends the wait. A request that finds no
    /// ad raises <see cref="AdClosedEvent"/> at once, after the reloads.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (!useAd || _interstitial.Pending) return;
        int shown = -1;
        for (int i = 0; i < _networks.Length && shown < 0; i++)
            if (_networks[i].InterstitialReady) shown = i;
        if (shown < 0 && isInternalAd) OnInternalAdShow.Invoke();
        if (shown >= 0)
        {
            _interstitial = new Show { Pending = true, StartedAt = Time.RealElapsed };
            _networks[shown].ShowInterstitialAd();
        }
        int reloadUpTo = shown >= 0 ? shown : _networks.Length;
        for (int i = 0; i < reloadUpTo; i++) _networks[i].RequestAndLoadInterstitialAd();
        // Asked without a ready ad, the request ends at once: a flow waiting on it goes on.
        if (shown < 0) AdClosedEvent.Invoke();
    }

    /// <summary>The same as <see cref="ShowInterstitialAd"/> for rewarded ads (no internal ad); a request that finds none raises <see cref="RewardedAdClosedEvent"/> at once.</summary>
    public void ShowRewardedAd()
    {
        if (!useAd || _rewarded.Pending) return;
        int shown = -1;
        for (int i = 0; i < _networks.Length && shown < 0; i++)
            if (_networks[i].RewardedReady) shown = i;
        if (shown >= 0)
        {
            _rewarded = new Show { Pending = true, StartedAt = Time.RealElapsed };
            _networks[shown].ShowRewardedAd();
        }
        int reloadUpTo = shown >= 0 ? shown : _networks.Length;
        for (int i = 0; i < reloadUpTo; i++) _networks[i].RequestAndLoadRewardedAd();
        if (shown < 0) RewardedAdClosedEvent.Invoke();
    }

    /// <summary>Shows or hides the banner of every network that uses banners.</summary>
    public void ShowBannerAd(bool show)
    {
        if (!useAd) return;
        foreach (var n in _networks) n.ShowBannerAd(show);
    }

    /// <summary>An interstitial is on the screen and the game waits for its end.</summary>
    public bool InterstitialShowing => _interstitial.Pending;
    /// <summary>A rewarded ad is on the screen.</summary>
    public bool RewardedShowing => _rewarded.Pending;

    protected override void OnUpdate()
    {
        float now = Time.RealElapsed;
        if (_interstitial.Pending && now - _interstitial.StartedAt >= showTimeLimit)
        {
            Debug.LogWarning($"An interstitial gave no end within {showTimeLimit:0} s: the game goes on.");
            InterstitialEnded();
        }
        if (_rewarded.Pending && now - _rewarded.StartedAt >= showTimeLimit)
        {
            Debug.LogWarning($"A rewarded ad gave no end within {showTimeLimit:0} s: the game goes on.");
            RewardedEnded();
        }
    }

    private void InterstitialFailed(string message)
    {
        if (_interstitial.Pending) Debug.LogWarning($"An interstitial could not be shown ({message}): the game goes on.");
        InterstitialEnded();
    }

    // A close with no show waiting (a late one after the time limit, a splash ad) is no end of the game's wait.
    private void InterstitialEnded()
    {
        if (!_interstitial.Pending) return;
        _interstitial = default;
        AdClosedEvent.Invoke();
    }

    private void Rewarded()
    {
        if (!_rewarded.Pending || _rewarded.Paid) return;
        _rewarded.Paid = true;
        AdRewardEvent.Invoke();
    }

    private void RewardedFailed(string message)
    {
        if (_rewarded.Pending) Debug.LogWarning($"A rewarded ad could not be shown ({message}).");
        RewardedEnded();
    }

    private void RewardedEnded()
    {
        if (!_rewarded.Pending) return;
        _rewarded = default;
        RewardedAdClosedEvent.Invoke();
    }
}
