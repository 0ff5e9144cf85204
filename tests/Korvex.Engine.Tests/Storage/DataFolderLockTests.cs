namespace Korvex.Engine.Tests.Storage;

public class DataFolderLockTests
{
    private static EngineOptions On(string dir) => new() { Paths = DataPaths.Under(dir), LogToConsole = false, CaptureLog = true };

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_and_leaves_the_first_ones_files_alone()
    {
        using var t = new TestEngine();
        var first = t.Engine.Prefs;
        first.SetInt("Currency", 1);
        t.Engine.Log.Info("first run");
        string log = Log.PreviousRunPath(t.Engine.Paths, 0);

        for (int start = 0; start < 5; start++)
        {
            var e = Assert.Throws<DataFolderInUseException>(() => new EngineContext(On(t.Directory)));
            Assert.Equal(t.Engine.Paths.ConfigDirectory, e.Folder);
            first.SetInt("Currency", 2 + start); // the first game's saves go on
        }
        Assert.False(first.HasUnsavedChanges);
        Assert.Equal(6, new PreferenceStore(first.FilePath).GetInt("Currency"));
        Assert.Contains("first run", File.ReadAllText(log));            // its log was neither moved nor cut
        Assert.False(File.Exists(Log.PreviousRunPath(t.Engine.Paths, 1)));

        // Other folders are not affected, and the folder is free once the first game ends.
        using (var elsewhere = new TestEngine()) elsewhere.Engine.Prefs.SetInt("x", 1);
        t.Engine.MakeCurrent();
        t.Host.Dispose();
        using var next = new EngineContext(On(t.Directory));
        Assert.Equal(6, next.Prefs.GetInt("Currency"));
    }
}
