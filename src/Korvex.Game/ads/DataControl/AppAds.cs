namespace AdManagers.DataControl;

/// <summary>The ad settings.</summary>
[Serializable]
public sealed class AppAds
{
    /// <summary>Master switch of all ads.</summary>
    public bool enable;
    public AdNetwork network = new();
}
