using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

public class EstatePayoutTests
{
    [Theory]
    [InlineData(10UL, 2.0f, 5, 20UL)]
    [InlineData(10UL, 2.0f, -1, 8UL)] // under construction: revenue less one coefficient
    [InlineData(0UL, 0.5f, 3, 1UL)] // 1.5 truncated
    [InlineData(16777217UL, 0f, 1, 16777216UL)] // the revenue goes through a 32-bit float first
    [InlineData(1UL, 5f, -1, 0UL)] // negative: no unsigned value, so nothing
    [InlineData(3UL, 3f, -1, 0UL)]
    public void Revenue_per_second_is_coefficient_times_level_plus_revenue_in_floats_and_never_below_zero(ulong revenue, float coefficient, int level, ulong expected)
    {
        var type = new Buiding { Revenue = revenue, RevenueCoefficient = coefficient };

        Assert.Equal(expected, House.EarnPerSeconds(type, level));
    }

    [Theory]
    [InlineData(20UL, 1f, 3f, 1.5f, 90UL)]
    [InlineData(7UL, 2f, 1f, 1f, 14UL)]
    [InlineData(3UL, 1f, 1f, 1.3f, 3UL)] // 3.9 truncated
    [InlineData(0UL, 8f, 8f, 8f, 0UL)]
    [InlineData(16777217UL, 1f, 1f, 1f, 16777216UL)]
    [InlineData(10UL, 1f, 1f, -1f, 0UL)] // a broken factor pays nothing rather than wrapping round
    public void A_payout_multiplies_the_bills_profit_and_managers_factors_in_floats_and_truncates(ulong earn, float bill, float profit, float managers, ulong expected)
    {
        Assert.Equal(expected, House.Payout(earn, bill, profit, managers));
    }
}
