namespace AdManagers.DataControl;

/// <summary>Lock settings; carried in the cache, not acted on.</summary>
[Serializable]
public sealed class AppLock
{
    public bool enable;
    public DirectApp direct = new();
}
