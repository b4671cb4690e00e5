using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

/// <summary>The estate menu's planner: each row's payback time and the best-buy mark.</summary>
public sealed class PlannerTests
{
    /// <summary>Lemonade kiosk, Newsstand and Corner shop figures, so each row below earns only what it is given here.</summary>
    private static void Incomes(List<Buiding> types)
    {
        (types[1].Revenue, types[1].RevenueCoefficient, types[1].Price) = (26, 13, 2_800);
        (types[2].Revenue, types[2].RevenueCoefficient, types[2].Price) = (80, 40, 10_000);
        (types[3].Revenue, types[3].RevenueCoefficient, types[3].Price) = (180, 88, 26_000);
    }

    [Theory]
    // Not built: 2800 for the 26 + 13 a level-1 kiosk earns.
    [InlineData(1, 1f, 2800.0 / 39, "pays back in 1m 12s")]
    // Level 5 to 6: 10000 grown 3% five times with the float rounding is 11591, for 40 more a second.
    [InlineData(2, 1f, 11591.0 / 40, "pays back in 4m 50s")]
    // Level 1 to 2 under Utilities Bills (x3): 26780 for 3 x 88 more a second.
    [InlineData(3, 3f, 26780.0 / 264, "pays back in 1m 42s")]
    public void Payback_is_the_price_over_the_income_the_purchase_adds(int type, float bill, double seconds, string shown)
    {
        using var rig = new ItemHouseRig(estates: [(0, 1), (2, 5), (3, 1)], types: Incomes);
        rig.Manager.bossterBill = bill;
        rig.Controller.RefreshMenuHouse();

        var row = rig.Row(type);
        Assert.NotNull(row.PaybackSeconds);
        Assert.Equal(seconds, row.PaybackSeconds.Value, 6);
        Assert.Equal(shown, row.PaybackLabel!.Content);
    }

    [Fact]
    public void A_row_with_nothing_to_buy_shows_no_payback()
    {
        using var rig = new ItemHouseRig(level: 1, estates: [(0, 1), (1, -1)], types: types =>
        {
            Incomes(types);
            types[2].RequireLevel = 9;
        });

        Assert.Equal("", rig.Row(1).PaybackLabel!.Content);
        Assert.Null(rig.Row(1).PaybackSeconds);
        Assert.Equal("", rig.Row(2).PaybackLabel!.Content);
    }

    [Fact]
    public void Best_buy_marks_the_affordable_row_that_pays_back_soonest_and_moves_with_the_balance()
    {
        using var rig = new ItemHouseRig(coins: "11000", estates: [(0, 1)], types: types =>
        {
            Incomes(types);

            // Pays back in 20 s, but costs more than the wallet holds.
            (types[5].Revenue, types[5].RevenueCoefficient, types[5].Price) = (1_000, 0, 20_000);
        });

        Assert.Equal([1], Marked(rig));

        rig.Manager.AddCoins("20000", isBonus: true);
        Assert.Equal([5], Marked(rig));

        // Spent below every price: no row is marked.
        rig.Manager.AddCoins("30000", isMinus: true);
        Assert.Empty(Marked(rig));
    }

    [Theory]
    [InlineData(0.2, "1s")]
    [InlineData(59, "59s")]
    [InlineData(200, "3m 20s")]
    [InlineData(7_500, "2h 05m")]
    [InlineData(277_200, "3d 5h")]
    [InlineData(1e30, "999d+")]
    public void Durations_read_in_their_two_largest_units(double seconds, string text) => Assert.Equal(text, Payback.Duration(seconds));

    private static int[] Marked(ItemHouseRig rig) =>
        [.. Enumerable.Range(0, rig.Controller.itemHouses.Count).Where(i => rig.Row(i).BestBuy is { ActiveSelf: true })];
}
