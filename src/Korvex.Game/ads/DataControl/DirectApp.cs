namespace AdManagers.DataControl;

/// <summary>A redirect to another application; carried in the cache, not acted on.</summary>
[Serializable]
public sealed class DirectApp
{
    public bool enable;
    public string url = "";
    public string message = "";
}
