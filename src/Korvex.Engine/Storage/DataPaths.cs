namespace Korvex.Engine.Storage;

/// <summary>
/// Where the game's files go. By default the desktop conventions: the preference store under
/// <c>$XDG_CONFIG_HOME/korvex</c> (else <c>~/.config/korvex</c>) and the persistent data folder (caches, logs,
/// screenshots, replays) under <c>$XDG_DATA_HOME/korvex</c> (else <c>~/.local/share/korvex</c>). A data directory
/// given on the command line or in <c>KORVEX_DATA_DIR</c> puts both under it.
/// </summary>
public sealed class DataPaths
{
    public const string EnvironmentVariable = "KORVEX_DATA_DIR";

    /// <summary>The folder of the preference store.</summary>
    public string ConfigDirectory { get; }
    /// <summary>The per-app persistent data folder.</summary>
    public string DataDirectory { get; }
    public string LogDirectory => Path.Combine(DataDirectory, "logs");
    public string ScreenshotDirectory => Path.Combine(DataDirectory, "screenshots");

    public DataPaths(string configDirectory, string dataDirectory)
    {
        ConfigDirectory = Path.GetFullPath(configDirectory);
        DataDirectory = Path.GetFullPath(dataDirectory);
    }

    /// <summary>Both folders under one directory (tests, <c>--data-dir</c>).</summary>
    public static DataPaths Under(string directory)
        => new(Path.Combine(directory, "config"), Path.Combine(directory, "data"));

    /// <summary>The folders from <c>KORVEX_DATA_DIR</c> or the XDG variables, else the home-folder defaults.</summary>
    public static DataPaths FromEnvironment(string? overrideDirectory = null)
    {
        var dir = overrideDirectory ?? Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(dir)) return Under(dir);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        string data = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : Path.Combine(home, ".local", "share");
        return new DataPaths(Path.Combine(config, "korvex"), Path.Combine(data, "korvex"));
    }
}
