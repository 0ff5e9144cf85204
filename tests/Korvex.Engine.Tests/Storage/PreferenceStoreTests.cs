/*
 * Checks that PreferenceStore brings values back from its file after a restart, a damaged file or
 * a failed write. Most tests change values through the engine's store or the static Preferences,
 * then open a second PreferenceStore on the same path to see what really reached the disk. The
 * tests for damaged files put the contents in place before preferences are first used, then look
 * at the surviving keys, the copy set aside and the log. Passing the engine's log to the second
 * store lets a test prove that reopening adds no warning.
 */
namespace Korvex.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    private static string StorePath(TestEngine t) => Path.Combine(t.Engine.Paths.ConfigDirectory, PreferenceStore.FileName);

    /// <summary>
    /// Values that a line-based text file could easily lose: the ends of the int range, floats that
    /// need many digits or are not finite, and texts with line breaks, backslashes, equals signs or
    /// unpaired surrogates. The last two rows test the key instead, one containing the separator
    /// and a line break, the other empty.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Currency", 1500 },
        { "min", int.MinValue },
        { "max", int.MaxValue },
        { "MasterVolume", 0.1f },
        { "third", 1f / 3f },
        { "negzero", -0f },
        { "tiny", float.Epsilon },
        { "huge", float.MaxValue },
        { "nan", float.NaN },
        { "inf", float.NegativeInfinity },
        { "empty", "" },
        { "PlayerName", "Ann = Bob" },
        { "lines", "one\ntwo\r\nthree\r" },
        { "escapes", @"a\nb\\c\=d\" },
        { "unicode", "Zoë 🏎 速度" },
        { "controls", "\0\t\u001b\u007f" },
        { "lone surrogates", "\uD800x\uDC00" },
        { "key = with\nnewline\\", "v" },
        { "", "empty key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_type_survives_a_restart_without_an_explicit_save(string key, object value)
    {
        using var t = new TestEngine();
        var prefs = t.Engine.Prefs;
        // A second entry shows that an odd key or value does not spill over into its neighbour.
        prefs.SetInt("neighbour", 7);
        switch (value)
        {
            case int i: prefs.SetInt(key, i); break;
            case float f: prefs.SetFloat(key, f); break;
            case string s: prefs.SetString(key, s); break;
        }

        // A second store on the same file stands for the next run of the game.
        var reopened = new PreferenceStore(StorePath(t), t.Engine.Log);
        Assert.True(reopened.HasKey(key));
        switch (value)
        {
            // The fallback -1 is not among the stored ints, so a lost entry cannot pass for one
            // that was read.
            case int i: Assert.Equal(i, reopened.GetInt(key, -1)); break;
            // Compared bit by bit, because -0f equals 0f as a number and a lost sign would go
            // unnoticed.
            case float f: Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reopened.GetFloat(key, -1f))); break;
            case string s: Assert.Equal(s, reopened.GetString(key, "default")); break;
        }
        Assert.Equal(7, reopened.GetInt("neighbour"));
        Assert.Equal(2, reopened.Count);
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Fact]
    public void Absent_keys_and_wrong_types_read_as_the_default()
    {
        using var t = new TestEngine();
        t.Engine.MakeCurrent();
        Preferences.SetInt("Laps", 3);
        Preferences.SetFloat("MasterVolume", 0.5f);
        Preferences.SetString("PlayerName", "7");

        Assert.Equal((0, 0f, ""), (Preferences.GetInt("nothing"), Preferences.GetFloat("nothing"), Preferences.GetString("nothing")));
        // The stored int 3 is not converted to 3f, and below, the text "7" is not parsed as an
        // int: a read of another type gives the caller's default.
        Assert.Equal(1f, Preferences.GetFloat("Laps", 1f));
        Assert.Equal("x", Preferences.GetString("Laps", "x"));
        Assert.Equal(9, Preferences.GetInt("MasterVolume", 9));
        Assert.Equal(9, Preferences.GetInt("PlayerName", 9));
        // A key of another type still exists, and writing a new type replaces the old value.
        Assert.True(Preferences.HasKey("PlayerName"));
        Preferences.SetInt("PlayerName", 4);
        // A key holds one value, not one for each type, so the text "7" is gone once the int is
        // set.
        Assert.Equal("", Preferences.GetString("PlayerName"));
        Assert.Equal(4, new PreferenceStore(StorePath(t)).GetInt("PlayerName"));
    }

    [Fact]
    public void Deletes_reach_the_disk()
    {
        using var t = new TestEngine();
        var prefs = t.Engine.Prefs;
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.DeleteKey("a");
        // No Save call comes before this, so the deletion must already be in the file when
        // DeleteKey returns.
        var afterDelete = new PreferenceStore(StorePath(t));
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        prefs.DeleteAll();
        Assert.Equal(0, new PreferenceStore(StorePath(t)).Count);
        // A stored 0 equals what GetInt returns for an absent key, so only HasKey tells the two
        // apart.
        prefs.SetInt("Currency", 0);
        Assert.True(new PreferenceStore(StorePath(t)).HasKey("Currency"));
    }

    /// <summary>
    /// A header line, then one entry a line: type letter, space, key=value. The closing "end" line
    /// is left out so that each case can add its own tail.
    /// </summary>
    private const string Good = "korvex-preferences 1\ni Currency=1500\ni RoadsterUnlocked=1\ns PlayerName=Ann\n";

    /// <summary>
    /// Most damaged rows add one bad line after three good entries. A file that finishes with "end"
    /// but no line feed is still whole, while one broken off inside an entry is not.
    /// </summary>
    public static TheoryData<string, string, bool> DamagedFiles => new()
    {
        // what, file, whether the file counts as damaged (a copy kept, one warning)
        { "unknown type letter", Good + "x Other=1\nend\n", true },
        { "unknown escape", Good + "s Other=a\\qb\nend\n", true },
        { "integer out of range", Good + "i Other=99999999999\nend\n", true },
        { "not a float", Good + "f Other=loud\nend\n", true },
        { "no equals sign", Good + "s Other\nend\n", true },
        { "garbage line", Good + "\u0001\u0002PK\nend\n", true },
        { "no header line", Good["korvex-preferences 1\n".Length..] + "end\n", true },
        { "cut short in a line", Good + "s Other=An", true },
        { "CRLF line endings", (Good + "end\n").Replace("\n", "\r\n"), false },
        { "no final line feed", Good + "end", false },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_keeps_every_good_key_and_the_damaged_file_beside_it(string what, string contents, bool damaged)
    {
        _ = what;
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        // Must be written before the first use of Preferences below, which is expected to read it.
        File.WriteAllText(StorePath(t), contents);

        t.Engine.MakeCurrent();
        Assert.Equal((1500, 1, "Ann"), (Preferences.GetInt("Currency"), Preferences.GetInt("RoadsterUnlocked"), Preferences.GetString("PlayerName")));
        var asides = Directory.GetFiles(t.Engine.Paths.ConfigDirectory, "preferences.corrupt-*.txt");
        if (damaged)
        {
            var warning = Assert.Single(t.Engine.Log.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("damaged", warning.Message);
            Assert.Equal(contents, File.ReadAllText(Assert.Single(asides))); // the player's bytes are kept for rescue
        }
        else
        {
            Assert.Empty(t.Engine.Log.Lines);
            Assert.Empty(asides);
        }

        // The store reads cleanly from here on, and what could not be read did not cost the good keys.
        Preferences.SetInt("Currency", 10);
        // Uses the same log, so the count below would rise if the rewritten file were still found
        // damaged.
        var reopened = new PreferenceStore(StorePath(t), t.Engine.Log);
        Assert.Equal((10, 1, "Ann"), (reopened.GetInt("Currency"), reopened.GetInt("RoadsterUnlocked"), reopened.GetString("PlayerName")));
        Assert.Equal(damaged ? 1 : 0, t.Engine.Log.Lines.Count);
    }

    [Fact]
    public void A_damaged_value_keeps_its_key_so_a_balance_that_cannot_be_read_is_not_taken_for_a_new_player()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        File.WriteAllText(StorePath(t), "korvex-preferences 1\ni Currency=lots\ns PlayerName=Ann\nend\n");
        t.Engine.MakeCurrent();
        // Only the value "lots" is lost. HasKey still says yes while the int key falls back to its
        // default 7, so a caller can tell this from a first start.
        Assert.True(Preferences.HasKey("Currency"));
        Assert.Equal(7, new IntPreference("Currency", 7, 0).Get());
        Assert.Equal("Ann", Preferences.GetString("PlayerName"));
    }

    /// <summary>
    /// An empty file is not taken for an empty store: it lacks even the header, so it is set aside
    /// just like garbage.
    /// </summary>
    [Theory]
    [InlineData("empty file", "")]
    [InlineData("binary garbage", "\u0001\u0002PK\u0003garbage")]
    public void A_file_with_nothing_readable_is_kept_aside_and_the_game_starts_empty(string what, string contents)
    {
        _ = what;
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        File.WriteAllText(StorePath(t), contents);
        t.Engine.MakeCurrent();
        Assert.Equal(0, t.Engine.Prefs.Count);
        Assert.Equal(contents, File.ReadAllText(Assert.Single(Directory.GetFiles(t.Engine.Paths.ConfigDirectory, "preferences.corrupt-*.txt"))));
        Preferences.SetInt("Currency", 10);
        Assert.Equal(10, new PreferenceStore(StorePath(t)).GetInt("Currency"));
    }

    [Fact]
    public void A_value_too_large_to_read_back_is_refused_when_it_is_set()
    {
        using var t = new TestEngine();
        var prefs = t.Engine.Prefs;
        prefs.SetString("PlayerName", "Ann");
        // Control characters are written as six-byte escapes: 11.5 M of them would make a 69 MB file.
        string huge = new('\u0001', 11_500_000);
        var e = Assert.Throws<ArgumentException>(() => prefs.SetString("PlayerName", huge));
        Assert.Contains("too large", e.Message);
        // The refused call must leave the earlier value in place.
        Assert.Equal("Ann", prefs.GetString("PlayerName"));
        // Many values that add up to too much are refused the same way; what is kept can always be read back.
        string big = new('x', 20 * 1024 * 1024);
        // Three values of 20 MiB, 60 MiB together, still fit, but a fourth would make 80 MiB and
        // is refused. Once c is small, d is accepted because the total is back to about 60 MiB.
        prefs.SetString("a", big);
        prefs.SetString("b", big);
        prefs.SetString("c", big);
        Assert.Throws<ArgumentException>(() => prefs.SetString("d", big));
        prefs.SetString("c", "small");
        prefs.SetString("d", big);
        var reopened = new PreferenceStore(StorePath(t), t.Engine.Log);
        Assert.Equal((5, big.Length, "Ann"), (reopened.Count, reopened.GetString("d").Length, reopened.GetString("PlayerName")));
        Assert.Empty(t.Engine.Log.Lines);
    }

    [Fact]
    public void A_file_far_too_large_to_be_a_store_is_moved_aside_whole()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        // One byte past the limit; setting the length gives the file its size without building the
        // contents in memory.
        using (var f = File.Create(StorePath(t))) f.SetLength(PreferenceStore.MaxFileBytes + 1);
        t.Engine.MakeCurrent();
        Assert.Equal(0, t.Engine.Prefs.Count);
        Assert.Contains("moved to", Assert.Single(t.Engine.Log.Lines).Message);
        // The file is moved, not copied, so nothing remains under the store's name.
        Assert.False(File.Exists(StorePath(t)));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_replace_the_first_one_set_aside()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        File.WriteAllText(StorePath(t), "first");
        // Opening the store is enough to set the bad file aside; no value has to be read or
        // written.
        _ = new PreferenceStore(StorePath(t));
        File.WriteAllText(StorePath(t), "second");
        _ = new PreferenceStore(StorePath(t));
        // Sorted by contents, because the order in which GetFiles lists the kept files is not
        // guaranteed.
        var kept = Directory.GetFiles(t.Engine.Paths.ConfigDirectory, "preferences.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_values_in_memory_with_one_warning()
    {
        using var t = new TestEngine();
        // A file where the preference folder should be: every write fails.
        string folder = Path.Combine(t.Directory, "blocked");
        File.WriteAllText(folder, "in the way");
        string path = Path.Combine(folder, PreferenceStore.FileName);
        // The constructor does not throw although its folder cannot exist; the trouble is reported
        // when a value is to be saved.
        var prefs = new PreferenceStore(path, t.Engine.Log);
        prefs.SetInt("Currency", 5);
        // Fails like the first write but adds no second warning, and 6 still replaces 5 in memory.
        prefs.SetInt("Currency", 6);
        Assert.Equal(6, prefs.GetInt("Currency"));
        Assert.True(prefs.HasUnsavedChanges);
        Assert.Single(t.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Cannot save"));

        // Once the folder can be written again, Save stores what was kept.
        File.Delete(folder);
        // With the blocking file deleted, nothing exists at the folder's path, so Save has to
        // create the folder as well.
        prefs.Save();
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Equal(6, new PreferenceStore(path).GetInt("Currency"));
    }
}
