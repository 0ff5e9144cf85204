namespace Korvex.Engine.RaylibBackend;

/// <summary>Finds files shipped with the game (the repository's assets folder, copied next to the program on build).</summary>
public static class ShippedFiles
{
    /// <summary>The full path of <paramref name="relative"/> under the assets folder ("fonts/DejaVuSans.ttf"), or null.</summary>
    public static string? Find(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "assets", relative);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
