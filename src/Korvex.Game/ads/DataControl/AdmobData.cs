namespace AdManagers.DataControl;

/// <summary>The AdMob network.</summary>
[Serializable]
public sealed class AdmobData
{
    public bool enable;
    /// <summary>Carried, not acted on.</summary>
    public string appid = "";
    public AdmobAdTypeData ad_type = new();
}
