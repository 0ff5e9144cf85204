/*
 * Checks the player's currency balance, which exists both as PlayerData.currency and as the stored
 * Currency preference. The first class covers ordinary use: first run, clearing, spending, earning
 * and unlocking. The second covers very large balances and a disk that is full for a while. Both
 * copies belong to the current engine, so each test creates its GameTestEngine before touching
 * them.
 */
using Korvex.Engine;

namespace Korvex.Game.Tests;

public class PlayerDataTests
{
    [Fact]
    public void First_run_gives_the_starting_balance_once_and_keeps_the_other_keys()
    {
        using var t = new GameTestEngine();
        Preferences.SetString("PlayerName", "old");
        Preferences.SetInt("RoadsterUnlocked", 1);
        PlayerData.LoadCurrency();
        Assert.Equal(("old", 1), (Preferences.GetString("PlayerName"), Preferences.GetInt("RoadsterUnlocked")));
        // The fallback of -1 tells a missing key apart from a stored balance.
        Assert.Equal(GarageCatalog.StartingCurrency, Preferences.GetInt("Currency", -1));
        Assert.Equal(GarageCatalog.StartingCurrency, PlayerData.currency);
        Assert.Equal(1, t.LoggedCount("Player data has been reset."));

        Preferences.SetInt("Currency", 250);
        PlayerData.LoadCurrency();
        Assert.Equal(250, PlayerData.currency);
        // Still one message after the second load: a stored balance is read and does not set off
        // another reset.
        Assert.Equal(1, t.LoggedCount("Player data has been reset."));
    }

    [Fact]
    public void ClearData_deletes_every_key_and_starts_afresh()
    {
        using var t = new GameTestEngine();
        Preferences.SetString("PlayerName", "old");
        PlayerData.currency = 777;
        PlayerData.ClearData();
        Assert.False(Preferences.HasKey("PlayerName"));
        Assert.Equal(GarageCatalog.StartingCurrency, Preferences.GetInt("Currency", -1));
    }

    /// <summary>
    /// A balance of 0 is left alone, while any price is taken from a positive one even if it ends
    /// below zero: 500 - 800 gives -300. Callers must check that the player can afford the price.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(500, 800, -300)]
    [InlineData(1000, 300, 700)]
    public void DeductCurrency_takes_from_a_positive_balance_and_stores_it(int balance, int price, int expected)
    {
        using var t = new GameTestEngine();
        PlayerData.currency = balance;
        PlayerData.DeductCurrency(price);
        Assert.Equal(expected, PlayerData.currency);
        // The int.MinValue fallback makes a missing key fail, so the unchanged 0 has to be stored
        // as well.
        Assert.Equal(expected, Preferences.GetInt("Currency", int.MinValue));
    }

    [Fact]
    public void AddCurrency_adds_to_the_stored_balance_not_a_stale_copy()
    {
        using var t = new GameTestEngine();
        Preferences.SetInt("Currency", 2000);
        // A stale value in memory: adding to it would give 1005 instead of 3000.
        PlayerData.currency = 5;
        PlayerData.AddCurrency(1000);
        Assert.Equal(3000, PlayerData.currency);
        Assert.Equal(3000, Preferences.GetInt("Currency"));
    }

    [Fact]
    public void Unlock_stores_one()
    {
        using var t = new GameTestEngine();
        PlayerData.Unlock("Box RedUnlocked");
        Assert.Equal(1, Preferences.GetInt("Box RedUnlocked"));
    }

    [Fact]
    public void Each_engine_has_its_own_balance()
    {
        using var first = new GameTestEngine();
        PlayerData.currency = 900;
        // Creating the second engine makes it the current one, so the same static property now
        // reads that engine's balance.
        using (var second = new GameTestEngine())
            Assert.Equal(0, PlayerData.currency);
        // Needed once the second engine is disposed, so that the property reads the first engine's
        // balance again.
        first.Engine.MakeCurrent();
        Assert.Equal(900, PlayerData.currency);
    }
}

public class PlayerDataFaultTests
{
    /// <summary>
    /// 2,147,483,000 + 1000 would pass int.MaxValue, 2,147,483,647, so the sum stops there. There
    /// is no such floor at zero: a reward of -1000 on 100 gives -900.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 1000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(100, -1000, -900)]
    public void The_balance_stops_at_the_largest_value_instead_of_wrapping(int balance, int reward, int expected)
    {
        using var t = new GameTestEngine();
        Preferences.SetInt("Currency", balance);
        PlayerData.AddCurrency(reward);
        Assert.Equal((expected, expected), (PlayerData.currency, Preferences.GetInt("Currency")));
    }

    [Fact]
    public void A_reward_earned_on_a_full_disk_is_saved_once_the_disk_frees_up_and_the_game_runs_on()
    {
        var disk = new FullDisk();
        using var dir = new TestFolder();
        using (var t = new GameTestEngine(logToFile: true, wrapWrites: disk.Wrap, folder: dir))
        {
            Preferences.SetInt("Currency", 500);
            Debug.Log("before the disk filled up");
            disk.Full = true;
            PlayerData.AddCurrency(1000);              // the store's save fails, and so does the log's warning about it
            Debug.Log("a game log line on a full disk");
            t.RunFor(1f);
            Assert.Equal(1500, PlayerData.currency);
            // The reward is held in memory and marked as unsaved, so a later save can still write
            // it.
            Assert.True(t.Engine.Prefs.HasUnsavedChanges);
            disk.Full = false;                         // the disk frees up before the game ends
        }
        // A new engine on the same folder has only the files to go by, so reading 1500 here proves
        // that the first engine wrote the reward, at the latest when it closed.
        using var next = new GameTestEngine(folder: dir);
        Assert.Equal(1500, Preferences.GetInt("Currency"));
        Assert.Contains("before the disk filled up", File.ReadAllText(Log.PreviousRunPath(next.Engine.Paths, 0)));
    }

    [Fact]
    public void The_engine_saves_kept_changes_by_itself_when_the_disk_frees_up()
    {
        var disk = new FullDisk { Full = true };
        using var t = new GameTestEngine(logToFile: true, wrapWrites: disk.Wrap);
        PlayerData.AddCurrency(1000);
        t.RunFor(1f);
        Assert.True(t.Engine.Prefs.HasUnsavedChanges);
        disk.Full = false;
        // Waits one second longer than the retry interval, so at least one retry falls after the
        // disk has space again.
        t.RunFor((float)EngineContext.PreferenceRetrySeconds + 1f);
        Assert.False(t.Engine.Prefs.HasUnsavedChanges);
        // Reads the file through a separate store, because the engine's own store would return
        // 1000 from memory even if nothing had been written.
        Assert.Equal(1000, new PreferenceStore(t.Engine.Prefs.FilePath).GetInt("Currency"));
    }
}
