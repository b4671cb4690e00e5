/*
 * Checks the money texts and the count of seconds that GameManager produces. StringToCurrentcy
 * works on strings of decimal digits; it gives a short form ending in M, B or T for large amounts,
 * or the full grouped number while an AmountStyle with Exact set is registered. NumberToString
 * takes a ulong and groups it by the current culture. Tests that change the registry or the
 * culture put it back in a finally block, because other tests read the same state.
 */
using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Game.Tests.Economy;

public class MoneyTextTests
{
    /// <summary>
    /// Digits are cut, not rounded. Seven to nine digits lose three and get M, ten to twelve lose
    /// six and get B, longer ones lose nine and get T: "1234567" leaves 1234, shown as "1,234M".
    /// Only one comma is set, so seventeen digits become "12345,678T".
    /// </summary>
    [Theory]
    [InlineData("0", false, "0")]
    [InlineData("000", false, "0")]
    [InlineData("", false, "0")]
    [InlineData("999", false, "999")]
    [InlineData("1000", false, "1,000")]
    [InlineData("0001000", false, "1,000")]
    [InlineData("123456", false, "123,456")]
    [InlineData("1234567", false, "1,234M")]
    [InlineData("1000000", true, "$1,000M")]
    [InlineData("12800000", false, "12,800M")]
    [InlineData("144000000", false, "144,000M")]
    [InlineData("999999999", false, "999,999M")]
    [InlineData("1000000000", false, "1,000B")]
    [InlineData("4000000000", false, "4,000B")]
    [InlineData("500000000000", false, "500,000B")]
    [InlineData("1234567890123", false, "1,234T")]
    [InlineData("12345678901234567", false, "12345,678T")]
    [InlineData("12345678901234567890", true, "$12345678,901T")]
    public void Short_money_text_truncates_to_its_suffix_and_groups_once(string coins, bool dollar, string expected) =>
        Assert.Equal(expected, GameManager.StringToCurrentcy(coins, dollar));

    [Theory]
    [InlineData("0", false, "0")]
    [InlineData("", true, "$0")]
    [InlineData("7", true, "$7")]
    [InlineData("999", false, "999")]
    [InlineData("0001000", false, "1,000")]
    [InlineData("12345", true, "$12,345")]
    [InlineData("123456", false, "123,456")]
    [InlineData("1234567", false, "1,234,567")]
    [InlineData("0012345678901234567890", true, "$12,345,678,901,234,567,890")]
    public void Exact_money_text_keeps_every_digit_grouped_by_threes(string coins, bool dollar, string expected)
    {
        // StringToCurrentcy is static and takes no style argument, so the test registers Exact
        // with the singletons of a newly built loop, where the call then finds it.
        var registry = LoopSingletons.Of(new EngineLoop(TimeProvider.System, new SystemRandom(), DebugLog.Silent));
        registry.Set(new AmountStyle { Exact = true });
        try
        {
            Assert.Equal(expected, GameManager.StringToCurrentcy(coins, dollar));
            // Grouped is given digits without leading zeros and returns no dollar sign. Trimming
            // turns "0" and "" alike into an empty text, which has to become "0" again.
            Assert.Equal(expected.TrimStart('$'), AmountStyle.Grouped(coins.TrimStart('0') is "" ? "0" : coins.TrimStart('0')));
        }
        finally
        {
            // Registering null removes the style, so later calls get the short form again.
            registry.Set<AmountStyle>(null);
        }
    }

    [Theory]
    [InlineData("en-US", 0UL, false, "0")]
    [InlineData("en-US", 999UL, false, "999")]
    [InlineData("en-US", 1234567UL, true, "$1,234,567")]
    [InlineData("en-US", ulong.MaxValue, false, "18,446,744,073,709,551,615")]
    [InlineData("de-DE", 1234567UL, false, "1.234.567")]
    public void Whole_money_text_groups_every_three_digits_with_the_cultures_separator(string culture, ulong number, bool dollar, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, GameManager.NumberToString(number, dollar));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// A second has 10,000,000 ticks, so 19,999,999 ticks are one whole second. Fractions drop
    /// toward zero on both sides: -9,999,999 ticks give 0, where rounding down would give -1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(19_999_999, 1)]
    [InlineData(-19_999_999, -1)]
    [InlineData(-9_999_999, 0)]
    [InlineData(600_000_000, 60)]
    [InlineData(-600_000_001, -60)]
    public void Whole_seconds_between_two_times_keep_the_sign_and_drop_the_fraction(long ticks, long seconds)
    {
        var from = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Local);

        Assert.Equal(seconds, GameManager.GetSeconds(from, from.AddTicks(ticks)));
    }

    [Fact]
    public void Seconds_are_counted_on_the_wall_clock_whatever_the_kinds()
    {
        var local = new DateTime(2026, 12, 23, 9, 0, 0, DateTimeKind.Local);
        var unspecified = new DateTime(2026, 12, 23, 9, 0, 30, DateTimeKind.Unspecified);

        // No conversion through the machine's zone: only the two wall-clock readings count.
        Assert.Equal(30, GameManager.GetSeconds(local, unspecified));
        Assert.Equal(-30, GameManager.GetSeconds(unspecified, local));
    }
}
