/*
 * Checks the pay for time away at two levels: the arithmetic in OfflineEarnings alone, and the
 * reward dialog when the game scene starts. The rig tests either plant the seconds and the income
 * through onStart or store an earlier earning time before the rig is built. They then let the
 * scene run, read the dialog and click Collect to compare the balance. The dialog is reached
 * through a static instance, so it belongs to the rig built last.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Rewards;
using EstateStreet.Sound;

namespace EstateStreet.Game.Tests.Offline;

/// <summary>The time away, offered once in the reward dialog when the real game scene starts.</summary>
public sealed class OfflineEarningsTests
{
    // The rig's clock starts at 09:00 UTC.
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The instance is looked up on each use, not kept, so a test that builds a second rig reads
    /// that rig's dialog.
    /// </summary>
    private static DialogController Dialog => DialogController.Instance ?? throw new InvalidOperationException("no dialog");

    /// <summary>
    /// The amount is seconds x income x 0.4 x multiplier: 3600 x 100 x 0.4 gives 144,000, and a
    /// multiplier of 1.5 makes it 216,000. One second at 1 yields 0.4, which comes out as 0. A zero
    /// or negative time, no income, or a multiplier that is not a number also gives 0, while
    /// oversized results stop at 100,000,000.
    /// </summary>
    [Theory]
    [InlineData(3600L, 100UL, 1.0f, 144_000UL)]
    [InlineData(3600L, 100UL, 1.5f, 216_000UL)]
    [InlineData(1_000_000L, 1000UL, 1.0f, 100_000_000UL)]
    [InlineData(1L, 1UL, 1.0f, 0UL)]
    [InlineData(0L, 100UL, 1.0f, 0UL)]
    [InlineData(-3600L, 100UL, 1.0f, 0UL)]
    [InlineData(3600L, 0UL, 1.0f, 0UL)]
    // 2^32 seconds at 2^32 a second is exactly 2^64, which wraps to nothing; and the largest values past 64 bits.
    [InlineData(4_294_967_296L, 4_294_967_296UL, 1.0f, 100_000_000UL)]
    [InlineData(long.MaxValue, ulong.MaxValue, 1.0f, 100_000_000UL)]
    [InlineData(100L, 10UL, float.MaxValue, 100_000_000UL)]
    [InlineData(100L, 10UL, float.NaN, 0UL)]
    public void TheOfferIsFortyPercentTimesTheMultiplierCappedAndNeverWraps(long seconds, ulong revenueBase, float multiplier, ulong expected) =>
        Assert.Equal(expected, OfflineEarnings.Amount(seconds, revenueBase, multiplier));

    [Theory]
    [InlineData(1.0f, "144,000", "144000")]
    [InlineData(1.5f, "216,000", "216000")]
    public void StartUpOffersTheTimeAwayAndCollectingPaysItAsBonusCoins(float multiplier, string shown, string paid)
    {
        // The callback sets the figures during start-up, ahead of the offer. Managers answers 0
        // when asked with true, so the expected multiplier can only come from the call with false.
        using var rig = new EstateRig(onStart: r =>
        {
            r.Manager.lastTimeEarn = 3600;
            r.Manager.lastCoinEarn = 100;
            r.Controller.Managers = building => building ? 0f : multiplier;
        });
        rig.Host.RunFor(0.3);
        Assert.True(Dialog.IsOpen);
        Assert.Equal(OfflineEarnings.Title, Dialog.Title!.Content);
        Assert.Equal(shown, Dialog.TotalCoins!.Content);
        // Making the offer uses up the stored income, before the player has collected anything.
        Assert.Equal(0UL, rig.Manager.lastCoinEarn);
        Assert.Contains(SoundController.Instance!.audioClips[SoundController.SlotOf(OfflineEarnings.Sound)]!.Name, rig.Effects());

        // Balance and level progress are noted just before the click. Coins must rise by exactly
        // the amount paid, while progress stays put, because bonus coins do not count towards the
        // level.
        var coins = rig.Coins;
        var progress = rig.Manager.totalLevelProcess;
        rig.Click(Dialog.Collect!.GameObject);
        Assert.Equal(StringMath.Add(coins, paid), rig.Coins);
        Assert.Equal(progress, rig.Manager.totalLevelProcess);
    }

    // An uncapped and a capped absence: the receipt under the amount carries the figures the payment used.
    [Theory]
    [InlineData(3600L, 100UL, 1.5f, 216_000UL, "Away 1h 00m at $100 a second\nx 40 % offline share x 1.5 managers\n= 216,000")]
    [InlineData(1_000_000L, 1000UL, 1.0f, 100_000_000UL, "Away 277h 46m at $1,000 a second\nx 40 % offline share x 1 managers\n= 400,000M, capped at 100,000M")]
    [InlineData(95L, 7UL, 2.0f, 532UL, "Away 1m 35s at $7 a second\nx 40 % offline share x 2 managers\n= 532")]
    public void TheReceiptShowsTheFiguresThePaymentUsed(long seconds, ulong revenueBase, float multiplier, ulong paid, string receipt)
    {
        using var rig = new EstateRig(onStart: r =>
        {
            r.Manager.lastTimeEarn = seconds;
            r.Manager.lastCoinEarn = revenueBase;
            r.Controller.Managers = building => building ? 0f : multiplier;
        });
        rig.Host.RunFor(0.3);
        // Work is called with the same inputs as the scene, so its separate figures can be checked
        // beside the text. For the last row, 95 x 7 is 665, 40 % of that is 266, and two times
        // that is 532.
        var worked = OfflineEarnings.Work(seconds, revenueBase, multiplier);
        Assert.Equal((seconds, revenueBase, multiplier, paid), (worked.SecondsAway, worked.IncomePerSecond, worked.Multiplier, worked.Amount));
        // In these rows the capped flag must be set exactly when the payment equals the cap.
        Assert.Equal(paid == OfflineEarnings.Cap, worked.Capped);
        Assert.Equal(receipt, Dialog.Details!.Content);

        var coins = rig.Coins;
        rig.Click(Dialog.Collect!.GameObject);
        Assert.Equal(StringMath.Add(coins, paid.ToString(System.Globalization.CultureInfo.InvariantCulture)), rig.Coins);
    }

    [Fact]
    public void OtherRewardsOpenWithoutAReceipt()
    {
        using var rig = new EstateRig(onStart: r =>
        {
            r.Manager.lastTimeEarn = 3600;
            r.Manager.lastCoinEarn = 100;
        });
        rig.Host.RunFor(0.3);
        // The first dialog must carry a receipt; otherwise the empty text checked at the end would
        // not show that it had been cleared.
        Assert.NotEqual("", Dialog.Details!.Content);
        // Dialogs take turns: the next one opens once the receipt's dialog is collected.
        rig.Click(Dialog.Collect!.GameObject);
        rig.Host.RunFor(0.5);
        Dialog.OpenDialog("Level up", "500", null, AwardType.Glod, "level");
        rig.Host.RunFor(0.5);
        Assert.Equal("Level up", Dialog.Title!.Content);
        Assert.Equal("", Dialog.Details!.Content);
    }

    [Fact]
    public void ALongAbsenceIsOfferedAtTheCap()
    {
        // A million seconds at 1000 would give 400,000,000 at 40 %, four times what may be paid.
        // The dialog and the payment must both show the capped figure.
        using var rig = new EstateRig(onStart: r =>
        {
            r.Manager.lastTimeEarn = 1_000_000;
            r.Manager.lastCoinEarn = 1000;
        });
        rig.Host.RunFor(0.3);
        Assert.Equal("100,000M", Dialog.TotalCoins!.Content);

        var coins = rig.Coins;
        rig.Click(Dialog.Collect!.GameObject);
        Assert.Equal(StringMath.Add(coins, "100000000"), rig.Coins);
    }

    [Fact]
    public void ThePlacedEstatesMakeTheRevenueBase()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 3, 0, 0), (1, 2, 0, 1));
        // The time must be in the settings before the rig is built. One hour before the rig's
        // start gives the 3600 seconds used in the expected amount.
        StoreLastEarning(settings, Start.AddHours(-1));

        using var rig = new EstateRig(settings);
        var revenue = rig.House(0, 0).earnPerSeconds + rig.House(0, 1).earnPerSeconds;
        var expected = OfflineEarnings.Amount(3600, revenue, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // This keeps the test from passing on nothing: with zero income, both the expected and the
        // shown amount would be 0.
        Assert.NotEqual("0", expected);
        Assert.Equal(GameManager.StringToCurrentcy(expected, false), Dialog.TotalCoins!.Content);
        var coins = rig.Coins;
        rig.Click(Dialog.Collect!.GameObject);
        Assert.Equal(StringMath.Add(coins, expected), rig.Coins);
    }

    [Fact]
    public void ARestartBeforeAnyEstateEarnsAgainDoesNotOfferTheSameHourTwice()
    {
        var settings = new MemorySettings();
        StoreLastEarning(settings, Start.AddHours(-1));
        // The first rig is disposed at the end of this block, before the second opens on the same
        // settings. Only what was stored there carries over.
        using (var rig = new EstateRig(settings, onStart: r => r.Manager.lastCoinEarn = 100))
        {
            Assert.Equal("144,000", Dialog.TotalCoins!.Content);
            rig.Click(Dialog.Collect!.GameObject);
        }

        // The income is planted again, so a missing income cannot be the reason the dialog stays
        // shut. The stored time has to rule out the second offer.
        using var again = new EstateRig(settings, onStart: r => r.Manager.lastCoinEarn = 100);
        again.Host.RunFor(0.3);
        Assert.False(Dialog.IsOpen);
    }

    [Fact]
    public void NeitherAFloorUnlockNorRegainingFocusOffersTheTimeAgain()
    {
        using var rig = new EstateRig(onStart: r =>
        {
            r.Manager.lastTimeEarn = 3600;
            r.Manager.lastCoinEarn = 100;
        });
        rig.Host.RunFor(0.3);
        rig.Click(Dialog.Collect!.GameObject);
        rig.Host.RunFor(0.3);
        var coins = rig.Coins;

        // The first offer used up its figures, so they are set anew. A floor unlock that made an
        // offer would then have something to show.
        rig.Manager.lastTimeEarn = 3600;
        rig.Manager.lastCoinEarn = 100;
        rig.Controller.UnlockNewFloor();
        rig.Host.RunFor(0.5);
        Assert.False(Dialog.IsOpen);

        // The game runs on without focus, its estates earning; coming back must not pay those minutes twice.
        rig.Host.Loop.SetApplicationFocus(false);
        rig.Host.RunFor(1);
        // The clock jumps ten minutes while the game is out of focus, which would be a payable
        // absence if regaining focus were treated like a start.
        rig.Host.Clock.Advance(TimeSpan.FromMinutes(10));
        rig.Host.Loop.SetApplicationFocus(true);
        rig.Host.RunFor(1);
        Assert.False(Dialog.IsOpen);
        Assert.Equal(coins, rig.Coins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NoEarningYetOrAClockSetBackOffersNothing(bool clockBack)
    {
        var settings = new MemorySettings();
        // The estate provides an income, so only the time can hold back the offer: either none is
        // stored, or it lies five hours ahead of the rig's clock and makes the absence negative.
        EstateRig.Seed(settings, (0, 3, 0, 0));
        if (clockBack)
        {
            StoreLastEarning(settings, Start.AddHours(5));
        }

        using var rig = new EstateRig(settings);
        rig.Host.RunFor(0.3);
        Assert.False(Dialog.IsOpen);
        Assert.False(Dialog.Root!.ActiveSelf);
    }

    private static void StoreLastEarning(Settings settings, DateTimeOffset when)
    {
        // The time is encoded and then formatted as text, the form the game reads back at
        // start-up. Call this before building the rig.
        settings.SetString(GameManager.LastTimeEarnKey, StoredDateTime.Format(StoredDateTime.Encode(when)));
        settings.Save();
    }
}
