namespace EstateStreet.Simulator.Tests;

/// <summary>The simulator on the real street: its CSV, and the balance of the shipped catalogue and roster.</summary>
public sealed class SimulatorTests
{
    private static RunResult Play(Strategy strategy, double hours, int seed = 1)
    {
        using var run = new StreetRun(strategy, seed);
        var result = run.Run(hours);
        Assert.Empty(run.Errors);
        Assert.Equal(0, result.BuyFailures);
        return result;
    }

    [Fact]
    public void One_game_hour_with_the_same_seed_writes_the_same_csv()
    {
        var first = Report.Csv([Play(Strategy.Greedy, 1)]);
        var second = Report.Csv([Play(Strategy.Greedy, 1)]);

        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Report.CsvHeader, lines[0]);
        Assert.Equal(61, lines.Length - 1);
        Assert.StartsWith("60,greedy,", lines[^1], StringComparison.Ordinal);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Greedy_reaches_level_5_within_the_first_game_hour_and_buys_through_the_menus()
    {
        var result = Play(Strategy.Greedy, 1);

        Assert.True(result.LevelTimes.TryGetValue(5, out var seconds) && seconds <= 3600, $"level 5 at {(result.LevelTimes.TryGetValue(5, out var s) ? Report.Clock(s) : "never")}");
        var end = result.Samples[^1];
        Assert.True(end.Estates >= 5 && end.Managers >= 1 && end.Purchases == result.Purchases, $"{end}");
        Assert.True(result.Samples.Zip(result.Samples.Skip(1)).All(p => p.Second.Level >= p.First.Level && p.Second.Purchases >= p.First.Purchases));
    }

    [Fact]
    public void Greedy_meets_no_dead_zone_over_30_minutes()
    {
        // The whole day is the simulator's own run (see the README); here the first eight game hours, in which greedy
        // reaches level 800 and buys the last floor and the last estate: after them only upgrades are left to wait for.
        var result = Play(Strategy.Greedy, 8);
        Assert.Equal(40, result.Samples[^1].Estates);

        var longest = result.DeadZones.Count == 0 ? 0 : result.DeadZones.Max(z => z.Seconds);
        Assert.True(longest <= 30 * 60, $"a dead zone of {longest:0} s");
    }

    [Fact]
    public void Idle_is_paid_for_its_time_away_on_its_return()
    {
        var result = Play(Strategy.Idle, 10.1);

        // Closed from 2 h to 10 h: the balance stands still and nothing is earned; the return pays the 8 hours, capped.
        var closed = result.Samples.Where(s => s.Minute is > 120 and < 600).ToList();
        Assert.All(closed, s => Assert.Equal(0UL, s.IncomePerSecond));
        Assert.Single(closed.Select(s => s.Coins).Distinct());
        var payment = Assert.Single(result.OfflinePayments);
        Assert.InRange(payment.Seconds, 10 * 3600, (10 * 3600) + 5);
        Assert.Equal("100000000", payment.Coins);
        Assert.True(result.Samples[^1].IncomePerSecond > 0);
    }

    [Theory]
    [InlineData("greedy,tapper,idle", new[] { Strategy.Greedy, Strategy.Tapper, Strategy.Idle })]
    [InlineData(" Cheapest , greedy,cheapest", new[] { Strategy.Cheapest, Strategy.Greedy })]
    public void Strategy_lists_parse(string text, Strategy[] expected)
    {
        Assert.True(Strategies.TryParse(text, out var parsed, out _));
        Assert.Equal(expected, parsed);
    }

    [Theory]
    [InlineData("greedy,lazy", "lazy")]
    [InlineData("1", "1")]
    public void Unknown_strategies_are_named(string text, string unknown)
    {
        Assert.False(Strategies.TryParse(text, out _, out var named));
        Assert.Equal(unknown, named);
    }
}
