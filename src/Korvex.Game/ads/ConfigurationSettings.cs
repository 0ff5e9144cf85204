using System.Runtime.CompilerServices;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Where the start-up configuration comes from and how it is kept, as settings in the preference store
/// (<see cref="PreferenceKeys.ConfigUrl"/>, <see cref="PreferenceKeys.ConfigKey"/>, <see cref="PreferenceKeys.ConfigCache"/>):
/// <list type="bullet">
/// <item>"ConfigUrl" (string, default empty): the address of the configuration document. <c>--config-url URL</c> on the
/// command line and the environment variable <c>KORVEX_CONFIG_URL</c> override it, in that order. Empty: no download;
/// the game takes its cache (or the built-in configuration) at once.</item>
/// <item>"ConfigKey" (int, default <see cref="DefaultKey"/>, 1 to <see cref="MaxKey"/>): the scrambling key of the
/// server document and the cache.</item>
/// <item>"ConfigCache" (string, default <see cref="DefaultCacheName"/>): the cache's file name in the data folder.</item>
/// </list>
/// A stored value that cannot be used (a key out of range, a cache name that leaves the data folder) is logged
/// and the default is used instead.
/// </summary>
public static class ConfigurationSettings
{
    public const string UrlEnvironmentVariable = "KORVEX_CONFIG_URL";
    public const string DefaultCacheName = "configuration.dat";

    /// <summary>
    /// The scrambling key shared with whoever prepares the server document (<c>korvex config scramble</c> uses it):
    /// every UTF-16 code unit of the JSON text is XORed with the key (truncated to 16 bits). Keys run from 1 to
    /// <see cref="MaxKey"/>: such a key never turns a character into half of a surrogate pair or back, so any
    /// scrambled text is still text that survives being stored and sent as UTF-8 (a larger key would turn plain
    /// letters into lone surrogates that UTF-8 cannot carry, and the cache would come back corrupt).
    /// </summary>
    public const int DefaultKey = 0x2A7;
    /// <summary>The largest usable key (see <see cref="DefaultKey"/>).</summary>
    public const int MaxKey = 0x3FF;

    /// <summary>Request time-out of the download, seconds: connecting, waiting for the answer and reading it.</summary>
    public const float DownloadTimeoutSeconds = 5f;
    /// <summary>Largest configuration document taken, bytes; a larger answer is refused without being read whole.</summary>
    public const int MaxDocumentBytes = 1024 * 1024;

    private sealed class Override { public string? url; }
    private static readonly ConditionalWeakTable<EngineContext, Override> Overrides = new();

    /// <summary>Whether <paramref name="key"/> scrambles every text into text that survives UTF-8 (see <see cref="DefaultKey"/>).</summary>
    public static bool IsUsableKey(int key) => key is >= 1 and <= MaxKey;

    /// <summary>Sets the address for this run of the engine (the command line's <c>--config-url</c>); null forgets it.</summary>
    public static void OverrideUrl(EngineContext engine, string? url) => Overrides.GetOrCreateValue(engine).url = url;

    /// <summary>The address of this run: the command line's, else the environment's, else the stored setting.</summary>
    public static string Url()
        => ResolveUrl(Overrides.TryGetValue(EngineContext.Current, out var o) ? o.url : null,
            Environment.GetEnvironmentVariable(UrlEnvironmentVariable), PreferenceKeys.ConfigUrl.Get());

    /// <summary>The first address given: command line, environment, setting (blank counts as not given).</summary>
    public static string ResolveUrl(string? commandLine, string? environment, string? setting)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return commandLine.Trim();
        if (!string.IsNullOrWhiteSpace(environment)) return environment.Trim();
        return setting?.Trim() ?? "";
    }

    /// <summary>The stored key, or <see cref="DefaultKey"/> when none is stored or the stored one is unusable.</summary>
    public static int Key() => PreferenceKeys.ConfigKey.Get();

    /// <summary>The stored cache name, or <see cref="DefaultCacheName"/> when it is empty or leaves the data folder.</summary>
    public static string CacheName()
    {
        string name = PreferenceKeys.ConfigCache.Get();
        if (IsUsableCacheName(name)) return name;
        Debug.LogWarning($"The setting \"{PreferenceKeys.ConfigCache.Name}\" holds '{name}', which is no file name inside the data folder; using \"{DefaultCacheName}\" instead.");
        return DefaultCacheName;
    }

    internal static bool IsUsableCacheName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.EndsWith('/') || name.EndsWith('\\')) return false;
        try { PersistentData.PathOf(name); return true; }
        catch (ArgumentException) { return false; }
    }
}
