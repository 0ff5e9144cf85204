namespace AdManagers.DataControl;

/// <summary>The ad formats of the AppLovin network.</summary>
[Serializable]
public sealed class AppLovinAdType
{
    public AdType banner = new();
    public AdType interstitial = new();
    public AdType rewarded = new();
}
