using System.Numerics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// The stand-in Unity Ads library: privacy metadata, initialisation with a listener, placements loaded and shown
/// with listeners (every answer on the network's thread), and one banner. Placements are named exactly: one with
/// blanks around it does not load; a game id with blanks does not initialise.
/// </summary>
public sealed class UnityAdsSdk
{
    private readonly AdNetworkPlatform _platform;
    private readonly Dictionary<string, StandInAd> _placements = new(StringComparer.Ordinal);
    private readonly List<(string Category, string Key, string Value)> _metaData = new();
    private StandInBanner? _banner;
    private AdScreenPosition _bannerPosition = AdScreenPosition.BottomCenter;

    internal UnityAdsSdk(AdNetworkPlatform platform) => _platform = platform;

    public bool Initialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    /// <summary>The metadata records set so far, in order.</summary>
    public IReadOnlyList<(string Category, string Key, string Value)> MetaData => _metaData;
    public bool IsBannerLoaded => _banner?.IsLoaded == true;

    public void SetMetaData(string category, string key, string value) => _metaData.Add((category, key, value));

    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        GameId = gameId;
        TestMode = testMode;
        bool usable = AdNetworkPlatform.IsUsableUnit(gameId);
        _platform.Thread.Schedule(_platform.Settings.For("unityads").Latency, () =>
        {
            if (!usable) { listener.OnInitializationFailed("INVALID_ARGUMENT", $"No game '{gameId}'"); return; }
            Initialized = true;
            listener.OnInitializationComplete();
        });
    }

    /// <summary>Loads <paramref name="placement"/>; a rewarded placement plays as a video with a skip control.</summary>
    public void Load(string placement, IAdsLoadListener listener, AdFormat format = AdFormat.Interstitial)
    {
        if (!Initialized)
        {
            _platform.Thread.Schedule(0f, () => listener.OnUnityAdsFailedToLoad(placement, "NOT_INITIALIZED", "Unity Ads is not initialised"));
            return;
        }
        var ad = _platform.CreateAd("unityads", placement, format);
        ad.Loaded += () => listener.OnUnityAdsAdLoaded(placement);
        ad.LoadFailed += message => listener.OnUnityAdsFailedToLoad(placement, "NO_FILL", message);
        lock (_placements)
        {
            if (_placements.TryGetValue(placement, out var old)) old.Destroy();
            _placements[placement] = ad;
        }
        ad.Load();
    }

    /// <summary>Shows <paramref name="placement"/> (main thread); a placement not loaded fails to show.</summary>
    public void Show(string placement, IAdsShowListener listener)
    {
        StandInAd? ad;
        lock (_placements) _placements.Remove(placement, out ad);
        if (ad == null)
        {
            _platform.Thread.Schedule(0f, () => listener.OnUnityAdsShowFailure(placement, "NOT_READY", "The placement is not loaded"));
            return;
        }
        ad.Opened += () => listener.OnUnityAdsShowStart(placement);
        ad.ShowFailed += message => listener.OnUnityAdsShowFailure(placement, "INTERNAL_ERROR", message);
        ad.Finished += ranToEnd => listener.OnUnityAdsShowComplete(placement, ranToEnd ? AdShowCompletion.Completed : AdShowCompletion.Skipped);
        ad.Show();
    }

    public void SetBannerPosition(AdScreenPosition position) => _bannerPosition = position;

    public void LoadBanner(string placement)
    {
        _banner?.Destroy();
        _banner = _platform.CreateBanner("unityads", placement, _bannerPosition, new Vector2(640f, 100f), new Color(0.1f, 0.1f, 0.12f, 0.95f));
        _banner.Load();
    }

    /// <summary>Shows the banner of <paramref name="placement"/>, loading it first when needed.</summary>
    public void ShowBanner(string placement)
    {
        if (_banner == null || _banner.Unit != placement) LoadBanner(placement);
        _banner!.Show();
    }

    public void HideBanner() => _banner?.Hide();
}
