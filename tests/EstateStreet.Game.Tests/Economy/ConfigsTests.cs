/*
 * Pins the values in Configs.Data that set the price of floors and the prizes of the wheel. Floor
 * rows are looked up by the floor count as text, while the wheel is an ordered list. The last test
 * checks that neither table accepts additions, since all callers share the same data.
 */
using System.Globalization;
using EstateStreet.Economy;

namespace EstateStreet.Game.Tests.Economy;

public sealed class ConfigsTests
{
    [Theory]
    [InlineData(2, 14, "1000000")]
    [InlineData(3, 28, "12800000")]
    [InlineData(4, 50, "144000000")]
    [InlineData(5, 75, "700000000")]
    [InlineData(6, 150, "4000000000")]
    [InlineData(7, 200, "10000000000")]
    [InlineData(8, 300, "90000000000")]
    [InlineData(9, 500, "500000000000")]
    public void Each_floor_count_prices_the_next_floor(int floors, int level, string coins)
    {
        var row = Configs.Data.Unlockfloor[floors.ToString(CultureInfo.InvariantCulture)];
        // Floorcount is compared along with the price, so a row stored under another floor's key
        // is caught.
        Assert.Equal((floors, level, coins), (row.Floorcount, row.Nextrequire, row.Coinrequire));
    }

    [Fact]
    public void The_floor_table_has_rows_for_two_to_nine_floors_only()
    {
        Assert.Equal(["2", "3", "4", "5", "6", "7", "8", "9"], Configs.Data.Unlockfloor.Keys);
        // Keys match as text and not as numbers: "02" finds nothing although "2" exists.
        foreach (var absent in new[] { "10", "1", "0", "02", "" })
        {
            Assert.False(Configs.Data.Unlockfloor.TryGetValue(absent, out _), absent);
        }

        // Every price is a canonical digit text within 64 bits.
        foreach (var row in Configs.Data.Unlockfloor.Values)
        {
            // NumberStyles.None refuses signs, spaces and separators, and a value beyond 64 bits
            // throws. Writing the number back exposes leading zeros: "01000" would return as
            // "1000" and differ.
            Assert.Equal(row.Coinrequire, ulong.Parse(row.Coinrequire, NumberStyles.None, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void The_wheel_has_ten_equally_likely_coin_prizes_in_its_order()
    {
        var prizes = Configs.Data.Lottery;
        // The order matters because the list is compared position by position. Ten weights of 10
        // add up to 100, which gives each prize one chance in ten.
        Assert.Equal([128000, 118000, 108000, 98000, 88000, 138000, 148000, 158000, 115000, 125000], prizes.Select(p => p.Rewardweight));
        Assert.Equal(Enumerable.Repeat(10, 10), prizes.Select(p => p.Weight));
        Assert.All(prizes, p => Assert.Equal((0, ""), (p.Awardstype, p.Source)));

        // The prize paid scales with the player's level.
        Assert.Equal("384000", StringMath.Mult(prizes[0].Rewardweight.ToString(CultureInfo.InvariantCulture), "3"));
    }

    [Fact]
    public void The_tables_cannot_be_changed_through_their_members()
    {
        // Casting to the writable interface gets past the read-only type, so the collection itself
        // has to refuse. Key "10" is not in the table, so the exception cannot come from a
        // duplicate.
        Assert.Throws<NotSupportedException>(() => ((IDictionary<string, Configs.Unlockfloor>)Configs.Data.Unlockfloor).Add("10", new Configs.Unlockfloor()));
        Assert.Throws<NotSupportedException>(() => ((IList<Configs.Lottery>)Configs.Data.Lottery).Add(new Configs.Lottery()));
    }
}
