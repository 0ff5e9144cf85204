namespace AdManagers.DataControl;

/// <summary>The internal ad, raised when no network has an interstitial.</summary>
[Serializable]
public sealed class InternalAdData
{
    public bool enable;
    /// <summary>Carried, not acted on.</summary>
    public float ad_break_time;
}
