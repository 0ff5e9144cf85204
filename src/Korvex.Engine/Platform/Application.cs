namespace Korvex.Engine.Platform;

/// <summary>Application-level calls: quitting, opening a web address, the product's name and version.</summary>
public static class Application
{
    public const string ProductName = "Korvex";
    public static string Version => typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Ends the run after the current frame.</summary>
    public static void Quit() => EngineContext.Current.RequestQuit();

    /// <summary>Asks the desktop to open a web address (http and https only).</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        EngineContext.Current.RequestOpenUrl(uri.AbsoluteUri);
    }

    /// <summary>The persistent data folder of this run.</summary>
    public static string PersistentDataPath => EngineContext.Current.Paths.DataDirectory;
}
