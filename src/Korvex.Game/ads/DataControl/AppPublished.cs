namespace AdManagers.DataControl;

/// <summary>Publishing settings; carried in the cache, not acted on.</summary>
[Serializable]
public sealed class AppPublished
{
    public bool enable;
    public string url = "";
}
