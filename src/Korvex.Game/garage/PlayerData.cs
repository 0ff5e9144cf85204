using System.Runtime.CompilerServices;
using Korvex.Engine;

namespace Korvex;

/// <summary>
/// The only owner of the currency balance (Cr), mirrored in the preference key "Currency". Everything is
/// class-level; the balance is kept per engine (one per run of the game) so that engines side by side in tests do
/// not share it.
/// </summary>
public sealed class PlayerData : Component
{
    private sealed class Balance
    {
        public int startingCurrency = GarageCatalog.StartingCurrency;
        public int currency;
    }

    private static readonly ConditionalWeakTable<EngineContext, Balance> Balances = new();
    private static Balance Current => Balances.GetValue(EngineContext.Current, static _ => new Balance());

    /// <summary>The balance a new player starts with.</summary>
    public static int startingCurrency { get => Current.startingCurrency; set => Current.startingCurrency = value; }
    /// <summary>The current balance in Cr.</summary>
    public static int currency { get => Current.currency; set => Current.currency = value; }

    /// <summary>
    /// Reads the stored balance. A store without one belongs to a new player, who gets the starting balance; the
    /// store's other keys (settings, best times, anything won in a race started from the command line) are kept,
    /// so nothing the player has is lost. A balance that cannot be used (not a whole number, negative) is logged
    /// once and read as 0 until the next change stores a good one.
    /// </summary>
    public static void LoadCurrency()
    {
        if (PreferenceKeys.Currency.IsSet) currency = PreferenceKeys.Currency.Get();
        else
        {
            currency = startingCurrency;
            SaveCurrency();
            Debug.Log("Player data has been reset.");
        }
    }

    public static void SaveCurrency() => PreferenceKeys.Currency.Set(currency);

    /// <summary>
    /// Adds to the stored balance (not to a possibly stale copy) and stores the result. The balance stops at the
    /// largest (and smallest) 32-bit value instead of wrapping round.
    /// </summary>
    public static void AddCurrency(int amount)
    {
        if (PreferenceKeys.Currency.TryGet(out int stored)) currency = stored;
        currency = Saturate((long)currency + amount);
        SaveCurrency();
    }

    private static int Saturate(long balance) => (int)Math.Clamp(balance, int.MinValue, int.MaxValue);

    /// <summary>Takes <paramref name="amount"/> off a positive balance; callers check that the balance covers it.</summary>
    public static void DeductCurrency(int amount)
    {
        if (currency >= 1) currency = Saturate((long)currency - amount);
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

    public static void Unlock(string key) => PreferenceKeys.RewardUnlock(key).Set(1);
}
