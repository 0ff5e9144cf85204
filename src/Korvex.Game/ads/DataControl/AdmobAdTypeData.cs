namespace AdManagers.DataControl;

/// <summary>The ad formats of the AdMob network.</summary>
[Serializable]
public sealed class AdmobAdTypeData
{
    public AdType banner = new();
    public AdType interstitial = new();
    public AdType rewarded = new();
}
