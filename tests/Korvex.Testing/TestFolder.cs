namespace Korvex.Testing;

/// <summary>
/// A fresh folder under the system's temporary folder for one test or benchmark, removed with everything in it on
/// <see cref="Dispose"/>. The folder itself is not created: the first writer creates it (the engine's data paths
/// and the command line's <c>--data-dir</c> both do).
/// </summary>
public sealed class TestFolder : IDisposable
{
    public string Path { get; }

    /// <param name="group">The folder under the temporary folder that groups runs of one kind ("korvex-tests" …).</param>
    public TestFolder(string group = "korvex-tests")
        => Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), group, Guid.NewGuid().ToString("N"));

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public override string ToString() => Path;

    /// <summary>The folder's path, so that a folder goes wherever a path is asked for (<c>"--data-dir", dir</c>).</summary>
    public static implicit operator string(TestFolder folder) => folder.Path;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
