/*
 * Turns calls addressed by unit into ad and banner objects made by the platform, and relays their
 * events as shared events that carry the unit. A game sets the key, calls InitializeSdk and waits
 * for OnSdkInitialized, because a load asked for earlier returns without any event. Loading files
 * the ad in a table, where the ready and show calls look it up by format and unit. Banners have
 * their own table, keyed by unit alone, and showing or hiding them reaches the ad screen, so those
 * calls belong on the main thread.
 */
using System.Numerics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// The stand-in AppLovin library: test devices, the SDK key, initialisation with an initialised event, ads addressed
/// by unit (load, ready, show) and banners by unit, and process-wide callbacks per format that carry the unit, all
/// raised on the network's thread. It initialises only with an SDK key.
/// </summary>
public sealed class AppLovinSdk
{
    private readonly AdNetworkPlatform _platform;
    private readonly Dictionary<string, StandInAd> _ads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StandInBanner> _banners = new(StringComparer.Ordinal);

    internal AppLovinSdk(AdNetworkPlatform platform) => _platform = platform;

    public IReadOnlyList<string> TestDevices { get; private set; } = [];
    public string SdkKey { get; private set; } = "";
    public bool Initialized { get; private set; }

    public event Action? OnSdkInitialized;
    public event Action<string>? InterstitialLoaded, InterstitialDisplayed, InterstitialHidden;
    public event Action<string, string>? InterstitialLoadFailed, InterstitialDisplayFailed;
    public event Action<string>? RewardedLoaded, RewardedDisplayed, RewardedHidden, RewardedRevenuePaid;
    public event Action<string, string>? RewardedLoadFailed, RewardedDisplayFailed;
    /// <summary>The unit and the reward's label.</summary>
    public event Action<string, string>? RewardedReceivedReward;
    public event Action<string>? BannerLoaded, BannerExpanded, BannerCollapsed;
    public event Action<string, string>? BannerLoadFailed;

    public void SetTestDeviceAdvertisingIdentifiers(IReadOnlyList<string> ids) => TestDevices = ids.ToArray();
    public void SetSdkKey(string key) => SdkKey = key;

    public void InitializeSdk()
    {
        if (string.IsNullOrWhiteSpace(SdkKey))
        {
            // Without a key only this warning results: Initialized stays false and
            // OnSdkInitialized is not raised.
            _platform.Thread.Schedule(0f, () => _platform.Post(() => EngineContext.CurrentOrNull?.Log.Warning("AppLovin: no SDK key, the network stays off.")));
            return;
        }
        _platform.Thread.Schedule(_platform.Settings.For("applovin").Latency, () =>
        {
            // Set before the event, so a handler of OnSdkInitialized can load ads straight away.
            Initialized = true;
            OnSdkInitialized?.Invoke();
        });
    }

    public void LoadInterstitial(string unit) => Load(unit, AdFormat.Interstitial);
    public void LoadRewardedAd(string unit) => Load(unit, AdFormat.Rewarded);
    public bool IsInterstitialReady(string unit) => IsReady(unit, AdFormat.Interstitial);
    public bool IsRewardedAdReady(string unit) => IsReady(unit, AdFormat.Rewarded);
    public void ShowInterstitial(string unit) => Show(unit, AdFormat.Interstitial);
    public void ShowRewardedAd(string unit) => Show(unit, AdFormat.Rewarded);

    /// <summary>
    /// The format is part of the key, so unit "home" can hold "Interstitial:home" and
    /// "Rewarded:home" side by side.
    /// </summary>
    private static string Key(string unit, AdFormat format) => format + ":" + unit;

    private void Load(string unit, AdFormat format)
    {
        if (!Initialized) return;
        var ad = _platform.CreateAd("applovin", unit, format);
        bool rewarded = format == AdFormat.Rewarded;
        // The event is picked when the answer arrives, so handlers added after the load call are
        // still told.
        ad.Loaded += () => (rewarded ? RewardedLoaded : InterstitialLoaded)?.Invoke(unit);
        ad.LoadFailed += m => (rewarded ? RewardedLoadFailed : InterstitialLoadFailed)?.Invoke(unit, m);
        ad.Opened += () => (rewarded ? RewardedDisplayed : InterstitialDisplayed)?.Invoke(unit);
        ad.ShowFailed += m => (rewarded ? RewardedDisplayFailed : InterstitialDisplayFailed)?.Invoke(unit, m);
        ad.Rewarded += () =>
        {
            RewardedRevenuePaid?.Invoke(unit);
            RewardedReceivedReward?.Invoke(unit, "Cr");
        };
        // A skipped video is reported as hidden too; only the reward events, raised before this
        // one, tell that it ran to its end.
        ad.Finished += _ => (rewarded ? RewardedHidden : InterstitialHidden)?.Invoke(unit);
        lock (_ads)
        {
            // Destroying the replaced ad drops its pending load answer, so a repeated load reports
            // only once for the newer request.
            if (_ads.TryGetValue(Key(unit, format), out var old)) old.Destroy();
            _ads[Key(unit, format)] = ad;
        }
        ad.Load();
    }

    private bool IsReady(string unit, AdFormat format)
    {
        lock (_ads) return _ads.TryGetValue(Key(unit, format), out var ad) && ad.IsLoaded;
    }

    private void Show(string unit, AdFormat format)
    {
        StandInAd? ad;
        // The ad stays in the table after it is shown; showing it again fails inside the ad, which
        // is spent until a new load replaces it.
        lock (_ads) _ads.TryGetValue(Key(unit, format), out ad);
        if (ad == null)
        {
            // Scheduled rather than raised here, so the failure arrives on the network's thread
            // like those the ad reports itself.
            _platform.Thread.Schedule(0f, () => (format == AdFormat.Rewarded ? RewardedDisplayFailed : InterstitialDisplayFailed)?.Invoke(unit, "The ad is not loaded"));
            return;
        }
        ad.Show();
    }

    public void CreateBanner(string unit, AdScreenPosition position)
    {
        // One banner per unit: the earlier one leaves the screen before its replacement is made.
        if (_banners.Remove(unit, out var old)) old.Destroy();
        var banner = _platform.CreateBanner("applovin", unit, position, new Vector2(640f, 100f), Color.Black);
        banner.Loaded += () => BannerLoaded?.Invoke(unit);
        banner.LoadFailed += m => BannerLoadFailed?.Invoke(unit, m);
        banner.Shown += () => BannerExpanded?.Invoke(unit);
        _banners[unit] = banner;
        if (Initialized) banner.Load();
    }

    public void SetBannerBackgroundColor(string unit, Color color)
    {
        // The colour is read when the strip is built, so a banner already on the screen keeps its
        // old one until it is hidden and shown again.
        if (_banners.TryGetValue(unit, out var b)) b.Background = color;
    }

    public void ShowBanner(string unit)
    {
        if (_banners.TryGetValue(unit, out var b)) b.Show();
    }

    public void HideBanner(string unit)
    {
        if (_banners.TryGetValue(unit, out var b))
        {
            b.Hide();
            // Raised directly within this call, on the caller's thread, even if the banner was not
            // on the screen.
            BannerCollapsed?.Invoke(unit);
        }
    }
}
