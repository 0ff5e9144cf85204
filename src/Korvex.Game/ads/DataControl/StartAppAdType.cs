namespace AdManagers.DataControl;

/// <summary>The ad formats of the StartApp network.</summary>
[Serializable]
public sealed class StartAppAdType
{
    public AdType banner = new();
    public AdType interstitial = new();
    public AdType rewarded = new();
}
