namespace Korvex.Engine;

/// <summary>Another running game holds the preference folder (see <see cref="DataFolderLock"/>).</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"Another Korvex is already running with the folder '{folder}'.")
{
    /// <summary>The folder that is held.</summary>
    public string Folder { get; } = folder;
}
