/*
 * Checks file storage below the data folder through PersistentData and, for the failed write,
 * through AtomicFile directly. Each test works in the directory of its own TestEngine, and those
 * that use PersistentData make that engine current first, because the static calls are given no
 * engine.
 */
namespace Korvex.Engine.Tests.Storage;

public class PersistentDataTests
{
    [Fact]
    public void Files_are_replaced_whole_in_a_folder_that_is_created_on_demand()
    {
        using var t = new TestEngine();
        t.Engine.MakeCurrent();
        Assert.False(PersistentData.Exists("cache/config.dat"));
        PersistentData.WriteAllText("cache/config.dat", "first, longer contents");
        // Shorter than the first text, so leftovers of the old contents would show at the end of
        // what is read back.
        PersistentData.WriteAllText("cache/config.dat", "ß ünd 🏎");
        Assert.Equal("ß ünd 🏎", PersistentData.ReadAllText("cache/config.dat"));
        string path = PersistentData.PathOf("cache/config.dat");
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "cache", "config.dat"), path);
        Assert.Equal([0xC3, 0x9F], File.ReadAllBytes(path)[..2]); // UTF-8 without a byte-order mark
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape.txt")]
    [InlineData("cache/../../escape.txt")]
    [InlineData("/etc/passwd")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        using var t = new TestEngine();
        t.Engine.MakeCurrent();
        // A look at the start of the name is not enough: "cache/../../escape.txt" begins inside
        // the folder and then climbs out of it.
        Assert.Throws<ArgumentException>(() => PersistentData.WriteAllText(name, "x"));
        Assert.False(File.Exists(Path.Combine(t.Directory, "escape.txt")));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_and_no_temporary_file()
    {
        using var t = new TestEngine();
        string dir = Path.Combine(t.Directory, "target");
        string path = Path.Combine(dir, "data.txt");
        AtomicFile.WriteAllText(path, "old");
        // A folder in the way of the rename: the write must fail without touching anything else.
        string blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        // GetFiles does not list folders, so blocked is absent here, while a leftover temporary
        // file in dir would show.
        Assert.Equal([path], Directory.GetFiles(dir));
    }
}
