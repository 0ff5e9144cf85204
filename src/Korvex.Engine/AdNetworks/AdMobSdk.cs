using System.Numerics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// The stand-in AdMob library: request configuration, initialisation with a completion callback (on the network's
/// thread), a way back to the main thread, and banner views, interstitials and rewarded ads (<see cref="StandInAd"/>,
/// <see cref="StandInBanner"/>). Unit identifiers must be exact: one with blanks around it does not load.
/// </summary>
public sealed class AdMobSdk
{
    /// <summary>Banner sizes in canvas units: the full-width adaptive banner and the standard one.</summary>
    public static readonly Vector2 SmartBannerSize = new(1280f, 64f), StandardBannerSize = new(640f, 100f);
    /// <summary>The marker that registers emulators as test devices.</summary>
    public const string EmulatorTestDevice = "EMULATOR";

    private readonly AdNetworkPlatform _platform;

    internal AdMobSdk(AdNetworkPlatform platform) => _platform = platform;

    /// <summary>The child-directed treatment of requests: null when unspecified.</summary>
    public bool? ChildDirected { get; private set; }
    public IReadOnlyList<string> TestDevices { get; private set; } = [];
    public bool Initialized { get; private set; }
    /// <summary>The keyword of the last ad request.</summary>
    public string LastRequestKeyword { get; private set; } = "";

    public void SetRequestConfiguration(bool? childDirected, IReadOnlyList<string> testDevices)
    {
        ChildDirected = childDirected;
        TestDevices = testDevices.ToArray();
    }

    /// <summary>Initialises; <paramref name="onComplete"/> runs on the network's thread.</summary>
    public void Initialize(Action onComplete)
    {
        _platform.Thread.Schedule(_platform.Settings.For("admob").Latency, () =>
        {
            Initialized = true;
            onComplete();
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread.</summary>
    public void RunOnMainThread(Action action) => _platform.Post(action);

    public StandInBanner CreateBannerView(string unit, Vector2 size, AdScreenPosition position)
        => _platform.CreateBanner("admob", unit, position, size, new Color(0.16f, 0.18f, 0.24f, 0.95f));

    public StandInAd CreateInterstitial(string unit) => _platform.CreateAd("admob", unit, AdFormat.Interstitial);
    public StandInAd CreateRewarded(string unit) => _platform.CreateAd("admob", unit, AdFormat.Rewarded);

    /// <summary>Loads <paramref name="ad"/> with a request carrying <paramref name="keyword"/>.</summary>
    public void Load(StandInAd ad, string keyword)
    {
        LastRequestKeyword = keyword;
        ad.Load();
    }

    public void Load(StandInBanner banner, string keyword)
    {
        LastRequestKeyword = keyword;
        banner.Load();
    }
}
