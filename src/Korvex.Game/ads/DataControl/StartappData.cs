namespace AdManagers.DataControl;

/// <summary>The StartApp network.</summary>
[Serializable]
public sealed class StartappData
{
    public bool enable;
    /// <summary>Carried, not acted on.</summary>
    public string application_id = "";
    /// <summary>Carried, not acted on.</summary>
    public bool testAd;
    /// <summary>Show the network's splash ad.</summary>
    public bool splash_ad;
    /// <summary>Only each format's enable is used.</summary>
    public StartAppAdType ad_type = new();
}
