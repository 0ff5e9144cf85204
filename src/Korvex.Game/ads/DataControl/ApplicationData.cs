namespace AdManagers.DataControl;

/// <summary>The application's entry: its identity, publishing and lock settings, and its ads.</summary>
[Serializable]
public sealed class ApplicationData
{
    public string version = "";
    public string package = "";
    public string names = "";
    public AppPublished publish = new();
    /// <summary>The ads; the only part the game acts on.</summary>
    public AppAds ad = new();
    public AppLock locked = new();
}
