namespace AdManagers.DataControl;

/// <summary>The ad formats of the Unity Ads network.</summary>
[Serializable]
public sealed class UnityAdType
{
    public AdType banner = new();
    public AdType interstitial = new();
    public AdType rewarded = new();
}
