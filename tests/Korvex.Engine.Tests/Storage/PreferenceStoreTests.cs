namespace Korvex.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    private static string StorePath(TestEngine t) => Path.Combine(t.Engine.Paths.ConfigDirectory, PreferenceStore.FileName);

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
            case int i: Assert.Equal(i, reopened.GetInt(key, -1)); break;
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
        Assert.Equal(1f, Preferences.GetFloat("Laps", 1f));
        Assert.Equal("x", Preferences.GetString("Laps", "x"));
        Assert.Equal(9, Preferences.GetInt("MasterVolume", 9));
        Assert.Equal(9, Preferences.GetInt("PlayerName", 9));
        // A key of another type still exists, and writing a new type replaces the old value.
        Assert.True(Preferences.HasKey("PlayerName"));
        Preferences.SetInt("PlayerName", 4);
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
        var afterDelete = new PreferenceStore(StorePath(t));
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2, afterDelete.GetInt("b"));

        prefs.DeleteAll();
        Assert.Equal(0, new PreferenceStore(StorePath(t)).Count);
        prefs.SetInt("Currency", 0);
        Assert.True(new PreferenceStore(StorePath(t)).HasKey("Currency"));
    }

    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "empty file", "" },
        { "binary garbage", "\u0001\u0002PK\u0003garbage" },
        { "cut short", "korvex-preferences 1\ni Currency=1500\ns PlayerName=An" },
        { "bad integer", "korvex-preferences 1\ni Currency=lots\nend\n" },
        { "integer out of range", "korvex-preferences 1\ni Currency=99999999999\nend\n" },
        { "unknown escape", "korvex-preferences 1\ns PlayerName=a\\qb\nend\n" },
        { "no equals sign", "korvex-preferences 1\ns PlayerName\nend\n" },
        { "unknown type", "korvex-preferences 1\nx Currency=1\nend\n" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_store_is_set_aside_and_the_game_starts_empty(string what, string contents)
    {
        _ = what;
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        File.WriteAllText(StorePath(t), contents);

        t.Engine.MakeCurrent();
        Assert.False(Preferences.HasKey("Currency"));
        t.Step(3);

        var warning = Assert.Single(t.Engine.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("moved to", warning.Message);
        var aside = Assert.Single(Directory.GetFiles(t.Engine.Paths.ConfigDirectory, "preferences.corrupt-*.txt"));
        Assert.Equal(contents, File.ReadAllText(aside)); // the player's bytes are kept for rescue
        Assert.False(File.Exists(StorePath(t)));

        // The store works normally from here on.
        Preferences.SetInt("Currency", 10);
        Assert.Equal(10, new PreferenceStore(StorePath(t)).GetInt("Currency"));
    }

    [Fact]
    public void A_second_corrupt_file_in_the_same_second_does_not_replace_the_first_one_set_aside()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.Engine.Paths.ConfigDirectory);
        File.WriteAllText(StorePath(t), "first");
        _ = new PreferenceStore(StorePath(t));
        File.WriteAllText(StorePath(t), "second");
        _ = new PreferenceStore(StorePath(t));
        var kept = Directory.GetFiles(t.Engine.Paths.ConfigDirectory, "preferences.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_values_in_memory_with_one_warning()
    {
        using var t = new TestEngine();
        // A file where the preference folder should be: every write fails.
        Directory.CreateDirectory(Path.GetDirectoryName(t.Engine.Paths.ConfigDirectory)!);
        File.WriteAllText(t.Engine.Paths.ConfigDirectory, "in the way");
        var prefs = t.Engine.Prefs;
        prefs.SetInt("Currency", 5);
        prefs.SetInt("Currency", 6);
        Assert.Equal(6, prefs.GetInt("Currency"));
        Assert.Single(t.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Cannot save"));

        // Once the folder can be written again, Save stores what was kept.
        File.Delete(t.Engine.Paths.ConfigDirectory);
        prefs.Save();
        Assert.Equal(6, new PreferenceStore(StorePath(t)).GetInt("Currency"));
    }
}
