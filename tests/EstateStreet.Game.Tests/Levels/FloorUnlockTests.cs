/*
 * Exercises the button that sells the next floor, through its locked state, the purchase, its
 * position on the roof and a restart. LevelRig sets up the level and floor count, the button's
 * text comes from rig.Levels, and the resulting street is read from rig.Controller. A purchase
 * needs both the required level and the coins, and it must change the floor count, the balance and
 * the saved settings together.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Estates;

namespace EstateStreet.Game.Tests.Levels;

public sealed class FloorUnlockTests
{
    /// <summary>
    /// The first two cases sit one level below the requirement, 13 for 14 and 27 for 28. From ten
    /// floors on there is nothing left to sell, so even level 800 reads MAX.
    /// </summary>
    [Theory]
    [InlineData(2, 13, "14")]
    [InlineData(3, 27, "28")]
    [InlineData(9, 1, "500")]
    [InlineData(10, 800, "MAX")]
    [InlineData(12, 1, "MAX")]
    public void BelowTheRequiredLevelOrPastTheLastFloorTheButtonShowsALevel(int floors, int level, string shown)
    {
        using var rig = new LevelRig(level: level, floors: floors);

        // A stored count past the tallest street reads as the tallest.
        Assert.Equal(Math.Min(floors, HouseController.MaxFloorCount), rig.Controller.floorCount);
        Assert.Equal("Require level ", rig.Levels.Title!.Content);
        Assert.True(rig.Shown(rig.Levels.Level));
        Assert.Equal(shown, rig.Levels.LevelText!.Content);

        // Locked looks locked: the grey face, a padlock by the level, and no press.
        Assert.Same(rig.Levels.LockedFace, rig.Levels.FloorFace!.Texture);
        Assert.True(rig.Shown(rig.Levels.Level!.Find("Lock")));
        Assert.False(rig.Levels.RequireLevel!.Interactable);
    }

    [Fact]
    public void BuyingAFloorPaysItsPriceAddsTheFloorAndShowsTheNextRow()
    {
        var settings = new MemorySettings();
        // One coin below the price of 1000000, so that a single added coin decides the purchase
        // later on.
        settings.SetString(GameManager.TotalCoinsKey, "999999");
        using var rig = new LevelRig(settings, level: 13, floors: 2);
        var button = rig.FloorButton.Find("RequireLevel")!;
        Assert.Equal("14", rig.Levels.LevelText!.Content);

        // Too low a level: the button only tells the level.
        rig.Click(button);
        Assert.Equal(2, rig.Controller.floorCount);

        // The level is set directly, so UpdateForNextLevel is called to bring the button up to
        // date with it.
        rig.Manager.currentLevel = 14;
        rig.Manager.UpdateForNextLevel();
        Assert.Equal("Unlock with\n$1,000M coin(s)", rig.Levels.Title!.Content);
        Assert.False(rig.Shown(rig.Levels.Level));
        Assert.Same(rig.Levels.UnlockFace, rig.Levels.FloorFace!.Texture);
        Assert.True(rig.Levels.RequireLevel!.Interactable);

        // One coin short: nothing happens, and the offer stays.
        rig.Click(button);
        Assert.Equal((2, "999999"), (rig.Controller.floorCount, rig.Manager.totalCoins));
        Assert.Equal("Unlock with\n$1,000M coin(s)", rig.Levels.Title.Content);

        rig.Manager.AddCoins("1", isBonus: true);
        rig.Click(button);
        rig.Host.RunFor(0.05);

        // The full price is taken, 999999 + 1 - 1000000 = 0, for exactly one floor.
        Assert.Equal((3, "0"), (rig.Controller.floorCount, rig.Manager.totalCoins));
        // Floor count and balance are both read back from the store, as saving only one would give
        // a free floor or a lost payment after a restart.
        Assert.Equal(3, rig.Settings.Reload().GetInt(HouseController.FloorCountKey));
        Assert.Equal("0", rig.Settings.Reload().GetString(GameManager.TotalCoinsKey));
        // Level 14 is enough for the third floor but not for the fourth, so the button locks again
        // at 28.
        Assert.Equal(("Require level ", "28"), (rig.Levels.Title.Content, rig.Levels.LevelText.Content));
        Assert.True(rig.Shown(rig.Levels.Level));
        Assert.Equal("fanfare", rig.Effects()[^1]);

        // A second press on the shown level buys nothing more.
        rig.Manager.AddCoins("999999999999", isBonus: true);
        // The wallet is now full, so only the level can be what stops this press.
        rig.Click(button);
        Assert.Equal(3, rig.Controller.floorCount);
    }

    [Fact]
    public void TheButtonStandsOnTheTopFloorsRoofAndRisesWithANewFloor()
    {
        var settings = new MemorySettings();
        settings.SetString(GameManager.TotalCoinsKey, "5000000");
        using var rig = new LevelRig(settings, level: 14, floors: 2);

        // Measured before and after the purchase, since a button that stayed put would pass only
        // the first check.
        AssertOnRoof(rig);
        rig.Click(rig.FloorButton.Find("RequireLevel")!);
        rig.Host.RunFor(0.05);

        Assert.Equal(3, rig.Controller.floorCount);
        AssertOnRoof(rig);
    }

    [Fact]
    public void AFloorUnlockRebuildsTheStreetWithEveryEstateInItsSlot()
    {
        var settings = new MemorySettings();
        // Each tuple starts with the type and ends with row and column, matching the triples
        // checked below.
        EstateRig.Seed(settings, (0, 3, 0, 0), (1, 2, 1, 3), (2, 1, 0, 2));
        settings.SetString(GameManager.TotalCoinsKey, "1000000");
        using var rig = new LevelRig(settings, level: 14, floors: 2);

        rig.Click(rig.FloorButton.Find("RequireLevel")!);
        rig.Host.RunFor(0.05);

        // The first dimension of pointers is the floor, so it must grow along with floorCount.
        Assert.Equal(3, rig.Controller.pointers.GetLength(0));
        foreach (var (type, row, column) in new[] { (0, 0, 0), (1, 1, 3), (2, 0, 2) })
        {
            var house = rig.Controller.HouseAt(row, column);
            Assert.NotNull(house);
            Assert.Equal(type, house.homeIndex);
        }

        // The new top floor, row 2, starts empty: no estate was moved or copied onto it.
        Assert.Null(rig.Controller.HouseAt(2, 0));
    }

    [Fact]
    public void AfterARestartTheButtonReadsTheSavedFloorCount()
    {
        var settings = new MemorySettings();
        settings.SetString(GameManager.TotalCoinsKey, "1000000");
        // Declared outside the block because it must outlive the first rig.
        MemorySettings saved;
        using (var rig = new LevelRig(settings, level: 14, floors: 2))
        {
            rig.Click(rig.FloorButton.Find("RequireLevel")!);
            rig.Host.RunFor(0.05);
            saved = rig.Settings.Reload();
        }

        // With the default two floors the button would offer the third; it must ask for level 28 instead.
        using var again = new LevelRig(saved);
        Assert.Equal(3, again.Controller.floorCount);
        Assert.Equal(("Require level ", "28"), (again.Levels.Title!.Content, again.Levels.LevelText!.Content));
        AssertOnRoof(again);
    }

    /// <summary>
    /// The button's lower edge must lie between 0 and 60 units above the top of the controller's
    /// rectangle. A negative difference would mean that it overlaps the top floor.
    /// </summary>
    private static void AssertOnRoof(LevelRig rig)
    {
        var floors = rig.Controller.GetComponent<RectTransform>()!.WorldRect;
        var button = rig.FloorButton.GetComponent<RectTransform>()!.WorldRect;
        Assert.InRange(button.Y - floors.YMax, 0, 60);
    }
}
