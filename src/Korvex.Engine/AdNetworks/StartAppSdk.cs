using System.Numerics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// The stand-in StartApp library: a splash ad, interstitial objects loaded with an ad kind (the rewarded kind
/// plays as a video), and banners shown in a position. It needs no unit identifiers: the network knows the app from
/// its own set-up. Answers arrive on the network's thread.
/// </summary>
public sealed class StartAppSdk
{
    /// <summary>The kinds of ad an interstitial object loads.</summary>
    public enum AdKind { Automatic, FullScreen, OfferWall, Video, Rewarded }

    private readonly AdNetworkPlatform _platform;
    private readonly List<string> _calls = new();

    internal StartAppSdk(AdNetworkPlatform platform) => _platform = platform;

    /// <summary>What the game asked of the network, in order ("splash", "load Automatic", "banner"…), for tests.</summary>
    public IReadOnlyList<string> Calls { get { lock (_calls) return _calls.ToArray(); } }

    /// <summary>Shows the splash ad: a card with <paramref name="appName"/>, as soon as it has loaded.</summary>
    public void ShowSplash(string theme, string appName, string orientation)
    {
        Record("splash");
        var ad = _platform.CreateAd("startapp", null, AdFormat.Interstitial);
        ad.Loaded += () => _platform.Post(ad.Show);
        ad.Load();
    }

    public StandInAd CreateInterstitial(AdKind kind) => _platform.CreateAd("startapp", null, kind == AdKind.Rewarded ? AdFormat.Rewarded : AdFormat.Interstitial);

    public void LoadAd(StandInAd ad, AdKind kind)
    {
        Record("load " + kind);
        ad.Load();
    }

    public StandInBanner CreateBanner(AdScreenPosition position)
    {
        Record("banner");
        return _platform.CreateBanner("startapp", null, position, new Vector2(640f, 100f), new Color(0.05f, 0.2f, 0.35f, 0.95f));
    }

    private void Record(string call)
    {
        lock (_calls) _calls.Add(call);
    }
}
