/*
 * Checks that GemUI writes a gem balance to one label as a plain count and to the other as money,
 * at a rate set by its fields.
 */
using EstateStreet.Cashout;
using EstateStreet.Engine;
using EstateStreet.TestSupport;

namespace EstateStreet.Game.Tests.Cashout;

public class GemUITests
{
    /// <summary>
    /// The worth is truncated, not rounded: 12345 / 10000 = 1.2345 shows as 1.234 with three
    /// decimals. Zero is written without any decimals.
    /// </summary>
    [Theory]
    [InlineData(10000f, 1f, 3f, 12345, "12345", "$ 1.234")]
    [InlineData(100f, 1f, 2f, 1234, "1234", "$ 12.34")]
    [InlineData(100f, 1f, 2f, 5, "5", "$ 0.05")]
    [InlineData(100f, 1f, 2f, 999, "999", "$ 9.98")] // the single-precision 9.99 lies just below, and is cut
    [InlineData(10000f, 1f, 3f, 0, "0", "$ 0")]
    public void A_balance_shows_as_its_count_and_its_money_worth_cut_to_the_decimals(float gem, float money, float decimals, int balance, string count, string worth)
    {
        using var host = new TestHost();
        var root = new GameObject("Gems", host.Loop);
        var ui = root.AddComponent(new GemUI
        {
            GemLabel = new GameObject("Count", root).AddComponent(new Text()),
            MoneyLabel = new GameObject("Money", root).AddComponent(new Text()),
            Gem = gem,
            Money = money,
            Decimal = decimals,
        });

        ui.SetGem(balance);

        Assert.Equal((count, worth), (ui.GemLabel!.Content, ui.MoneyLabel!.Content));
    }
}
