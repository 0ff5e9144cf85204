namespace AdManagers.DataControl;

/// <summary>The four ad networks, in their priority order, and the internal ad.</summary>
[Serializable]
public sealed class AdNetwork
{
    public AdmobData admob = new();
    public UnityAdsData unityads = new();
    public StartappData startapp = new();
    public AppLovinData applovin = new();
    public InternalAdData internalads = new();
}
