using System.Numerics;

namespace Korvex.Engine.AdNetworks;

/// <summary>
/// The stand-in ad networks of one engine: their behaviour settings, the thread they answer on, the screen that
/// shows their ads, the house ads those ads advertise, and the four network libraries the game's adapters call.
/// </summary>
public sealed class AdNetworkPlatform : IDisposable
{
    private readonly EngineContext _engine;
    private AdSdkThread? _thread;
    private AdScreen? _screen;
    private AdMobSdk? _adMob;
    private UnityAdsSdk? _unityAds;
    private StartAppSdk? _startApp;
    private AppLovinSdk? _appLovin;

    internal AdNetworkPlatform(EngineContext engine) => _engine = engine;

    /// <summary>How each network behaves; replace or change before the ads load.</summary>
    public AdNetworkSettings Settings { get; set; } = new();
    /// <summary>What the stand-in ads advertise: a title and a line each, shown in turn.</summary>
    public IReadOnlyList<(string Title, string Line)> HouseAds { get; set; } = [];

    /// <summary>The networks' thread.</summary>
    public AdSdkThread Thread => _thread ??= new AdSdkThread(_engine.Log);

    /// <summary>The ad screen, created in the persistent scene when first needed. Main thread.</summary>
    public AdScreen Screen
    {
        get
        {
            if (_screen.Alive()) return _screen!;
            var o = new SceneObject("Ad Screen");
            SceneObject.DontDestroyOnLoad(o);
            return _screen = o.AddComponent<AdScreen>();
        }
    }

    /// <summary>A full-window ad is on the screen, or left it this frame: keys and buttons belong to it then. Main thread.</summary>
    public bool FullWindowAdShowing => _screen.Alive() && (_screen!.Current != null || _screen.EndedOnFrame == _engine.Time.FrameCount);

    public AdMobSdk AdMob => _adMob ??= new AdMobSdk(this);
    public UnityAdsSdk UnityAds => _unityAds ??= new UnityAdsSdk(this);
    public StartAppSdk StartApp => _startApp ??= new StartAppSdk(this);
    public AppLovinSdk AppLovin => _appLovin ??= new AppLovinSdk(this);

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => _engine.Post(action);

    /// <summary>The name a network's ads carry on the screen.</summary>
    public static string DisplayName(string network) => network switch
    {
        "admob" => "AdMob",
        "unityads" => "Unity Ads",
        "startapp" => "StartApp",
        "applovin" => "AppLovin",
        _ => network,
    };

    private readonly int[] _loads = new int[AdNetworkSettings.Networks.Count * 2];

    /// <summary>How many loads of <paramref name="format"/> ads <paramref name="network"/> has been asked for. Any thread.</summary>
    public int LoadRequests(string network, AdFormat format)
    {
        int i = AdNetworkSettings.IndexOf(network);
        return i < 0 ? 0 : Volatile.Read(ref _loads[i * 2 + (int)format]);
    }

    internal void CountLoad(string network, AdFormat format)
    {
        int i = AdNetworkSettings.IndexOf(network);
        if (i >= 0) Interlocked.Increment(ref _loads[i * 2 + (int)format]);
    }

    internal StandInAd CreateAd(string network, string? unit, AdFormat format) => new(this, network, unit, format);

    internal StandInBanner CreateBanner(string network, string? unit, AdScreenPosition position, Vector2 size, Color background)
        => new(this, network, unit, position, size, background);

    /// <summary>A unit identifier the networks accept: not empty, no blanks around it.</summary>
    internal static bool IsUsableUnit(string? unit) => unit == null || (unit.Length > 0 && unit.Trim().Length == unit.Length);

    public void Dispose() => _thread?.Dispose();
}
