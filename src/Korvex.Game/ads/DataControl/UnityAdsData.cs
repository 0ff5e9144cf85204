namespace AdManagers.DataControl;

/// <summary>The Unity Ads network.</summary>
[Serializable]
public sealed class UnityAdsData
{
    public bool enable;
    /// <summary>The network's game identifier.</summary>
    public string gameid = "";
    /// <summary>Test mode.</summary>
    public bool test_ad;
    public UnityAdType ad_type = new();
}
