using System.Collections;
using System.Text.Json;
using AdManagers.DataControl;
using Korvex;
using Korvex.Engine;

/// <summary>
/// The start-up configuration: on creation it downloads the scrambled configuration document from
/// <see cref="remoteDataConfigUrl"/>, parses it into <see cref="data"/> and keeps it scrambled in the cache
/// <see cref="localDataConfig"/> in the data folder, so that a start without network uses the last good one.
/// <para>
/// Readers (the ad facade, the splash): wait while <see cref="loading"/> is set, then take <see cref="data"/> once.
/// <code>
/// while (DataController.Instance is { loading: true }) yield return null;
/// var ads = DataController.Instance?.data.application.ad ?? BuiltInConfiguration.Create().application.ad;
/// </code>
/// <see cref="loading"/> is cleared exactly once per run, when the fetch has ended however it ended (success, no
/// network, an error status, a time-out, a document that does not parse, a broken cache); <see cref="data"/> is then
/// the downloaded configuration, the cached one or the built-in one, and never changes again.
/// <see cref="LoadingFinished"/> is raised at that moment for readers that prefer a callback.
/// </para>
/// Everything runs on the main thread: the download's outcome arrives at the start of a frame.
/// </summary>
public sealed class DataController : Component
{
    [ThreadStatic] private static DataController? s_instance;

    /// <summary>The live controller of this run, or null when the game was started past the splash.</summary>
    public static DataController? Instance => s_instance.Alive() ? s_instance : null;

    /// <summary>Address of the configuration document; empty: no download.</summary>
    public string remoteDataConfigUrl = "";
    /// <summary>File name of the cache inside the data folder.</summary>
    public string localDataConfig = ConfigurationSettings.DefaultCacheName;
    /// <summary>The configuration is still being fetched; cleared once the fetch has ended, successfully or not.</summary>
    public bool loading = true;
    /// <summary>The configuration in use: the built-in one until the fetch ends.</summary>
    public TemplateData data = BuiltInConfiguration.Create();
    /// <summary>The scrambling key of the server document and the cache (see <see cref="ConfigurationSettings.DefaultKey"/>).</summary>
    public int KEY = ConfigurationSettings.DefaultKey;
    /// <summary>Time-out of the whole download, seconds.</summary>
    public float requestTimeout = ConfigurationSettings.DownloadTimeoutSeconds;

    /// <summary>Where <see cref="data"/> came from once loading has finished: "download", "cache" or "built-in".</summary>
    public string source = "built-in";
    /// <summary>Raised once, on the main thread, when <see cref="loading"/> has been cleared.</summary>
    public GameEvent LoadingFinished = new();

    private WebRequest? _request;

    protected override void OnCreate()
    {
        if (Instance != null && s_instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        if (!ConfigurationSettings.IsUsableCacheName(localDataConfig))
        {
            Debug.LogWarning($"'{localDataConfig}' is no file name inside the data folder: caching the configuration as {ConfigurationSettings.DefaultCacheName}.");
            localDataConfig = ConfigurationSettings.DefaultCacheName;
        }
        // A cache write cut short by a kill leaves its temporary file behind (never a torn cache): clear those.
        AtomicFile.DeleteLeftovers(PersistentData.PathOf(localDataConfig));
        StartRoutine(DataProcessing(remoteDataConfigUrl));
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        _request?.Dispose(); // a run that ends during the download stops it
    }

    /// <summary>The fetch routine: downloads, falls back to the cache, and clears <see cref="loading"/> at its end.</summary>
    public IEnumerator DataProcessing(string url)
    {
        loading = true;
        if (string.IsNullOrWhiteSpace(url))
        {
            GetLocalData("No configuration address is set", LogLevel.Info);
            Finish();
            yield break;
        }
        Debug.Log($"Fetching the configuration from {url}.");
        var request = _request = new WebRequest(url) { TimeoutSeconds = requestTimeout, MaxBodyBytes = ConfigurationSettings.MaxDocumentBytes };
        yield return request.Send();
        if (request.IsConnectionError || request.IsProtocolError)
            GetLocalData($"Configuration download from {url} failed: {request.Error}");
        else
        {
            try { GetOnlineData(request); }
            catch (Exception e) when (e is ConfigurationException or IOException or UnauthorizedAccessException)
            {
                GetLocalData($"Configuration from {url} not taken: {e.Message}");
            }
        }
        Finish();
        request.Dispose();
        _request = null;
    }

    private void Finish()
    {
        loading = false;
        LoadingFinished.Invoke();
    }

    /// <summary>Takes a finished download: unscrambles and parses it, and renews the cache if it differs.</summary>
    /// <exception cref="ConfigurationException">The answer is no configuration document scrambled with <see cref="KEY"/>.</exception>
    public void GetOnlineData(WebRequest request)
    {
        var parsed = ConfigurationDocument.Parse(ConfigurationDocument.DecodeUtf8(request.Data, "the answer"), KEY);
        data = parsed;
        source = "download";
        Debug.Log($"Configuration downloaded from {request.Url}.");
        string json = ConfigurationDocument.Serialize(data);
        string path = PersistentData.PathOf(localDataConfig);
        if (File.Exists(path) && TryReadCache(path, out string cached, out _) && XOREncryptDecrypt(cached, KEY) == json) return;
        WriteCache(json, "the downloaded configuration");
    }

    /// <summary>
    /// Takes the cache after a download that gave nothing usable, logging <paramref name="cause"/> in one line with
    /// what is used instead. No cache: the built-in configuration becomes the cache. A cache that cannot be read or
    /// parsed: the built-in configuration is used and the broken file is left for a good download to replace.
    /// </summary>
    /// <param name="level">The level of the line naming the cause (a missing cache or a broken one is always a warning).</param>
    public void GetLocalData(string cause = "Configuration not downloaded", LogLevel level = LogLevel.Warning)
    {
        string path = PersistentData.PathOf(localDataConfig);
        if (!File.Exists(path))
        {
            Log(level, $"{cause}; no cached configuration yet: using the built-in one.");
            source = "built-in";
            WriteCache(ConfigurationDocument.Serialize(data), "the built-in configuration");
            return;
        }
        if (!TryReadCache(path, out string scrambled, out string readError))
        {
            Debug.LogWarning($"{cause}; the cached configuration {localDataConfig} cannot be read ({readError}): using the built-in one.");
            source = "built-in";
            return;
        }
        try
        {
            data = ConfigurationDocument.Parse(scrambled, KEY);
            source = "cache";
            Log(level, $"{cause}; using the cached configuration.");
        }
        catch (ConfigurationException e)
        {
            Debug.LogWarning($"{cause}; the cached configuration {localDataConfig} is broken ({e.Message}): using the built-in one.");
            source = "built-in";
        }
    }

    private static void Log(LogLevel level, string line) => EngineContext.CurrentOrNull?.Log.Write(level, line);

    /// <summary>Scrambles or unscrambles: every UTF-16 code unit XOR <paramref name="key"/>, truncated to 16 bits. Its own inverse.</summary>
    public static string XOREncryptDecrypt(string text, int key)
    {
        ArgumentNullException.ThrowIfNull(text);
        return string.Create(text.Length, (text, key), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)(state.text[i] ^ state.key);
        });
    }

    private static bool TryReadCache(string path, out string text, out string error)
    {
        try
        {
            text = ConfigurationDocument.DecodeUtf8(File.ReadAllBytes(path), "the file");
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ConfigurationException)
        {
            text = "";
            error = e.Message;
            return false;
        }
    }

    // Atomic: a kill at any moment leaves the old cache or the new one, never a torn file.
    private void WriteCache(string json, string what)
    {
        try
        {
            AtomicFile.WriteAllText(PersistentData.PathOf(localDataConfig), XOREncryptDecrypt(json, KEY));
            Debug.Log($"Cached {what} as {localDataConfig}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"Cannot write the configuration cache {localDataConfig}: {e.Message}");
        }
    }
}
