/*
 * Follows the lifetime statistics from game events to the stored record and on to the screen.
 * ItemHouseRig supplies a running game in which tests upgrade estates, pay coins and fire
 * boosters, while Of fetches the Statistics object belonging to that game's loop. The record is
 * kept as JSON text under Statistics.Key and is read back either by a second game on the same
 * settings or directly from the store. Coin amounts are strings, so they are added and subtracted
 * through StringMath.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Menus;
using EstateStreet.Stats;

namespace EstateStreet.Game.Tests.Stats;

/// <summary>The lifetime statistics: counted once per event where the achievements count, kept across a restart.</summary>
public sealed class StatisticsTests
{
    private static Statistics Of(SceneFixture game) => LoopSingletons.Of(game.Host.Loop).Get<Statistics>()!;

    [Fact]
    public void AnUpgradeByTenCountsTenLevelsAndOnePurchaseAndEveryFigureSurvivesARestart()
    {
        // Declared outside the using block because the second game needs both after the first has
        // been disposed.
        MemorySettings settings;
        StatisticsData before;
        using (var rig = new ItemHouseRig(coins: "1000000", estates: [(1, 1)], types: t => t[1].Price = 1000))
        {
            var stats = Of(rig.Game);
            Assert.Equal(1, stats.Data.DaysPlayed);
            rig.OpenMenu();
            var start = rig.Coins;
            rig.Click(rig.Row(1).Upgrade!);
            Assert.True(rig.Row(1).IsX10Offered);
            rig.Click(rig.Row(1).UpgradeX10!);
            // One single upgrade and one upgrade by ten take the estate from level 1 to 12. That
            // makes two purchases but eleven levels, the difference the next two figures depend
            // on.
            Assert.Equal(12, rig.LevelOf(1));

            Assert.Equal(2, stats.Data.EstateUpgrades);
            Assert.Equal(11, stats.Data.EstateLevelsUpgraded);
            // Compared before any coins are paid in, while the drop in the balance is still
            // exactly what was spent.
            Assert.Equal(StringMath.Sub(start, rig.Coins), stats.Data.CoinsSpent);

            rig.Manager.AddCoins("1234");
            rig.Controller.Achievements!("Taps", 1);
            rig.Controller.Achievements!("ReachLevel", 4);
            // A lower level reported after a higher one must not pull the record down, so the
            // figure stays at 4.
            rig.Controller.Achievements!("ReachLevel", 3);
            rig.Manager.Bosster(BossterData.TVAdvertisement);
            rig.Manager.Bosster(BossterData.TVAdvertisement); // still reloading: not fired again
            Assert.Equal(1, stats.Data.BoostersFired);
            // The payouts are the 1234 and the booster's own amount, counted once. The starting
            // balance of 1000000 is not income.
            Assert.Equal(StringMath.Add("1234", rig.Manager.GetData(BossterData.TVAdvertisement).Special.ToString(System.Globalization.CultureInfo.InvariantCulture)), stats.Data.CoinsEarned);
            Assert.Equal(1, stats.Data.Taps);
            Assert.Equal(4, stats.Data.HighestLevel);
            rig.Host.RunFor(3);
            // The clicks before the three seconds also ran frames, so a little more than 3 is
            // allowed.
            Assert.InRange(stats.Data.PlaySeconds, 3, 3.5);
            // Going through JSON makes a separate copy, since stats.Data is the live object and
            // would go on changing with the game.
            before = JsonRecord.FromJson<StatisticsData>(JsonRecord.ToJson(stats.Data));
            settings = rig.Settings;
        }

        using var again = new SceneFixture(settings: settings.Reload());
        again.Host.Loop.Scenes.Load(EstateStreet.Scenes.SceneNames.Game);
        again.Host.RunFor(0.05);
        var after = Of(again).Data;
        Assert.Equal(before.EstateUpgrades, after.EstateUpgrades);
        Assert.Equal(before.EstateLevelsUpgraded, after.EstateLevelsUpgraded);
        Assert.Equal(before.CoinsSpent, after.CoinsSpent);
        // Comparing the whole text covers the fields not listed one by one, and shows that the
        // store held these very figures when the first game ended.
        Assert.Equal(JsonRecord.ToJson(before), settings.Reload().GetString(Statistics.Key));
        // There is no numeric comparison for these strings, so a difference without a minus sign
        // stands for "not less than before".
        Assert.DoesNotContain('-', StringMath.Sub(after.CoinsEarned, before.CoinsEarned)); // the new start may pay the time away on top
        Assert.Equal(before.Taps, after.Taps);
        Assert.Equal(before.HighestLevel, after.HighestLevel);
        Assert.Equal(before.BoostersFired, after.BoostersFired);
        Assert.Equal(before.FirstStart, after.FirstStart);
        Assert.True(after.PlaySeconds >= before.PlaySeconds);
        Assert.Equal(1, after.DaysPlayed); // the same day again is not a second day
    }

    [Fact]
    public void APayoutCostsNoSaveOfItsOwnAndTheFiguresRideOnTheGamesSave()
    {
        using var rig = new ItemHouseRig(coins: "0");
        var stats = Of(rig.Game);
        // Counts the saves made during one payout. The wait comes first so that a pending write of
        // the statistics is due at that moment, which is when a payout would be most likely to
        // trigger an extra save.
        int SavesOfAPayout()
        {
            rig.Host.RunFor(1.5); // the statistics' write is due
            var saves = rig.Settings.SaveCount;
            rig.Manager.AddCoins("700");
            return rig.Settings.SaveCount - saves;
        }

        // Detaching the statistics gives the number of saves a payout costs without them; they are
        // attached again for the second measurement, which must match.
        rig.Manager.CoinsChanged -= stats.CoinsChanged;
        var without = SavesOfAPayout();
        rig.Manager.CoinsChanged += stats.CoinsChanged;
        Assert.Equal(without, SavesOfAPayout());
        // Two payouts of 700 were made, but the first came while the statistics were detached, so
        // the total is 700 and not 1400.
        Assert.Equal("700", stats.Data.CoinsEarned);

        // the stored text went out with the payout's own save
        var stored = JsonRecord.FromJson<StatisticsData>(rig.Settings.Reload().GetString(Statistics.Key));
        Assert.Equal("700", stored.CoinsEarned);
    }

    [Fact]
    public void TheScreenFromTheSettingsShowsTheFigures()
    {
        using var rig = new ItemHouseRig(coins: "5000");
        rig.Manager.AddCoins("2500000");
        rig.Controller.Achievements!("BuildEstate", 1);
        rig.Game.Click("Game/SettingsButton");
        // Each dialog is given its opening time before it is clicked or read, as the Statistics
        // button sits on a panel that is still growing until then.
        rig.Host.RunFor(SettingsDialog.OpenSeconds);
        rig.Game.Click("Settings/Window/Panel/Statistics");
        rig.Host.RunFor(SettingsDialog.OpenSeconds);
        string Value(string line) => rig.Game.Find($"Statistics/Window/Panel/{line}/Value").GetComponent<Text>()!.Content;
        // The expected text comes from the game's own formatter, and the starting 5000 is not part
        // of it because it was not earned.
        Assert.Equal(GameManager.StringToCurrentcy("2500000", true), Value("CoinsEarned"));
        Assert.Equal("1", Value("EstatesBuilt"));
        Assert.Equal("1", Value("DaysPlayed"));
        Assert.True(rig.Game.Find("Statistics/Window").ActiveSelf);
    }

    /// <summary>
    /// Smaller units are cut off, not rounded: 61 seconds lose their last second and become "1
    /// min". 11100 seconds are 3 hours and 5 minutes, while 187260 are 2 days, 4 hours and 1
    /// minute, of which the minute is dropped because two units are the limit.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59, "59 s")]
    [InlineData(61, "1 min")]
    [InlineData(3 * 3600 + 300, "3 h 5 min")]
    [InlineData(2 * 86400 + 4 * 3600 + 60, "2 d 4 h")]
    public void DurationsAreWrittenInTheLargestUnits(int seconds, string text) =>
        Assert.Equal(text, StatisticsScreen.Duration(TimeSpan.FromSeconds(seconds)));
}
