namespace AdManagers.DataControl;

/// <summary>The root of the downloaded configuration document.</summary>
[Serializable]
public sealed class TemplateData
{
    public ApplicationData application = new();
}
