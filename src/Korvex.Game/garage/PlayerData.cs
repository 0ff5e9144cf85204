using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The only owner of the currency balance (Cr), mirrored in the preference key "Currency". Everything is
/// class-level; the balance is kept per engine thread so that engines side by side do not share it.
/// </summary>
public sealed class PlayerData : Component
{
    /// <summary>The balance a new player starts with.</summary>
    [ThreadStatic] public static int startingCurrency;
    /// <summary>The current balance in Cr.</summary>
    [ThreadStatic] public static int currency;

    /// <summary>Reads the stored balance; a store without one belongs to a new player and is wiped once.</summary>
    public static void LoadCurrency()
    {
        if (Preferences.HasKey("Currency")) currency = Preferences.GetInt("Currency", currency);
        else ClearData();
    }

    public static void SaveCurrency() => Preferences.SetInt("Currency", currency);

    /// <summary>Adds to the stored balance (not to a possibly stale copy) and stores the result.</summary>
    public static void AddCurrency(int amount)
    {
        currency = Preferences.GetInt("Currency", currency);
        currency += amount;
        SaveCurrency();
    }

    /// <summary>Takes <paramref name="amount"/> off a positive balance; callers check that the balance covers it.</summary>
    public static void DeductCurrency(int amount)
    {
        if (currency >= 1) currency -= amount;
        SaveCurrency();
    }

    /// <summary>Deletes every stored key and starts the balance afresh.</summary>
    public static void ClearData()
    {
        Preferences.DeleteAll();
        currency = startingCurrency;
        SaveCurrency();
        Debug.Log("Player data has been reset.");
    }

    public static void Unlock(string key) => Preferences.SetInt(key, 1);
}
