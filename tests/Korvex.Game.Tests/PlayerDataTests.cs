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
        Assert.Equal(GarageCatalog.StartingCurrency, Preferences.GetInt("Currency", -1));
        Assert.Equal(GarageCatalog.StartingCurrency, PlayerData.currency);
        Assert.Equal(1, t.LoggedCount("Player data has been reset."));

        Preferences.SetInt("Currency", 250);
        PlayerData.LoadCurrency();
        Assert.Equal(250, PlayerData.currency);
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
        Assert.Equal(expected, Preferences.GetInt("Currency", int.MinValue));
    }

    [Fact]
    public void AddCurrency_adds_to_the_stored_balance_not_a_stale_copy()
    {
        using var t = new GameTestEngine();
        Preferences.SetInt("Currency", 2000);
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
        using (var second = new GameTestEngine())
            Assert.Equal(0, PlayerData.currency);
        first.Engine.MakeCurrent();
        Assert.Equal(900, PlayerData.currency);
    }
}
