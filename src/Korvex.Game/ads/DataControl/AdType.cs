namespace AdManagers.DataControl;

/// <summary>One ad format on one network.</summary>
[Serializable]
public sealed class AdType
{
    /// <summary>This format is used on this network.</summary>
    public bool enable;
    /// <summary>The ad unit (AdMob, AppLovin) or placement (Unity Ads) identifier; unused on StartApp.</summary>
    public string adunit_id = "";
    /// <summary>Carried, not acted on.</summary>
    public float ad_break_time;
}
