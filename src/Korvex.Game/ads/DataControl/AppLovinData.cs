namespace AdManagers.DataControl;

/// <summary>The AppLovin network.</summary>
[Serializable]
public sealed class AppLovinData
{
    public bool enable;
    /// <summary>The network's SDK key.</summary>
    public string sdk_key = "";
    public AppLovinAdType ad_type = new();
}
