using AdManagers.DataControl;
using Korvex.Engine;
using Korvex.Engine.AdNetworks;

namespace Korvex.Game.Tests.Ads;

/// <summary>
/// The ad facade on the headless host with a configuration of the test (the built-in one, changed by
/// <c>configure</c>) and stand-in networks set by an <c>--ads</c> text. The networks answer on their own thread;
/// <see cref="Settle"/> steps frames until what the test waits for has arrived.
/// </summary>
internal sealed class AdRun : GameTestEngine
{
    public AdManager Ads { get; }
    public DataController Config { get; }

    public AdRun(string ads = "latency=0", Action<TemplateData>? configure = null, bool start = true)
    {
        Engine.AdNetworks.Settings = AdNetworkSettings.Parse(ads);
        Engine.Scenes.Register(9, "AdTest", _ => { });
        Engine.Scenes.LoadScene("AdTest");
        Config = new SceneObject("Data Controller").AddComponent<DataController>();
        var data = BuiltInConfiguration.Create();
        configure?.Invoke(data);
        Config.data = data;
        Ads = new SceneObject("Ad Manager").AddComponent<AdManager>();
        if (start) Step(2);
    }

    public AdNetworkPlatform Networks => Engine.AdNetworks;
    public AdScreen Screen => Engine.AdNetworks.Screen;

    public bool Settle(Func<bool> done, int maxFrames = 300) => this.SettleAds(done, maxFrames);

    /// <summary>Steps until the networks have answered every load so far (a few frames with nothing new).</summary>
    public void SettleLoads()
    {
        for (int i = 0; i < 5; i++)
        {
            Networks.Thread.WaitIdle(TimeSpan.FromSeconds(5));
            Step();
        }
    }

    /// <summary>Interstitial loads asked of each network so far, in priority order.</summary>
    public int[] InterstitialLoads() => AdNetworkSettings.Networks.Select(n => Networks.LoadRequests(n, AdFormat.Interstitial)).ToArray();
}
