using System.Globalization;
using Store = EstateStreet.Engine.Settings;

namespace EstateStreet.Benchmarks.Settings;

/// <summary>
/// The shape of one payout as the game stores it: three texts and a save. The texts are made up front so that
/// the measurements hold the store's cost, not number formatting; they change on every payout, as in play.
/// </summary>
internal sealed class PayoutValues
{
    private const int Count = 1024;

    private readonly string[] _coins = new string[Count];
    private readonly string[] _levels = new string[Count];
    private readonly string[] _stamps = new string[Count];
    private int _next;

    public PayoutValues()
    {
        for (var i = 0; i < Count; i++)
        {
            _coins[i] = (1_000_000_000_000L + (i * 7919L)).ToString(CultureInfo.InvariantCulture);
            _levels[i] = (i * 0.37).ToString("0.00", CultureInfo.InvariantCulture);
            _stamps[i] = new DateTime(2026, 12, 23, 11, 0, 0, DateTimeKind.Utc).AddSeconds(i).ToString("O", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The last values written under the three keys.</summary>
    public (string Coins, string Level, string Stamp) Last { get; private set; }

    /// <summary>Roughly the thirty keys a street keeps, so that a whole-file rewrite writes a realistic file.</summary>
    public static void Seed(Store store)
    {
        for (var i = 0; i < 27; i++)
        {
            store.SetString($"estate{i}Level", (i * 3).ToString(CultureInfo.InvariantCulture));
        }

        store.SetString("totalCoins", "0");
        store.SetString("totalLevelProcess", "0");
        store.SetString("lastTimeEarn", "");
        store.Save();
    }

    public void Pay(Store store)
    {
        var i = _next++ & (Count - 1);
        store.SetString("totalCoins", _coins[i]);
        store.SetString("totalLevelProcess", _levels[i]);
        store.SetString("lastTimeEarn", _stamps[i]);
        Last = (_coins[i], _levels[i], _stamps[i]);
    }
}
