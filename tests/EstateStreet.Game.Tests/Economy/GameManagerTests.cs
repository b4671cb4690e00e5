/*
 * Tests the wallet kept by GameManager: paying in and out, loading stored values, the time since
 * the last earning, and delayed actions. Most tests fill a MemorySettings, hand it to a WalletRig
 * that creates the manager on it, then compare the manager's fields, the labels and the saved
 * keys. Two recording fakes write into one shared list, so the order of calls across level bar,
 * boosters and menus can be checked. Without stored values the rig starts with 10000 coins and no
 * progress.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Game.Tests.Economy;

public class GameManagerTests
{
    /// <summary>
    /// Stored before a payment so that an untouched stamp can be told from a new one: payments that
    /// do not count as earnings must leave exactly this text.
    /// </summary>
    private const string OldStamp = "-8584292584854775808";

    /// <summary>
    /// Only a payment with both flags false adds to the progress and stamps the time. isMinus
    /// outweighs isBonus, so the two rows with 400 end alike. Spending 1000 from 999 stops at 0 and
    /// does not go negative, and the last row carries into a 21st digit, beyond what 64 bits hold.
    /// </summary>
    public static TheoryData<bool, bool, string, string, string, string, bool> Payments => new()
    {
        // isMinus, isBonus, start balance, amount, balance after, progress after, stamps the last earning
        { false, false, "10000", "500", "10500", "500", true },
        { false, true, "10000", "500", "10500", "0", false },
        { true, false, "10000", "400", "9600", "0", false },
        { true, true, "10000", "400", "9600", "0", false },
        { true, false, "999", "1000", "0", "0", false },
        { true, false, "999", "999", "0", "0", false },
        { false, false, "99999999999999999999", "1", "100000000000000000000", "1", true },
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void Each_payment_kind_changes_and_stores_only_its_own_keys(bool isMinus, bool isBonus, string start, string add, string balance, string progress, bool stamps)
    {
        var settings = new MemorySettings();
        settings.SetString("totalCoins", start);
        settings.SetString("lastTimeEarn", OldStamp);
        settings.Save();
        using var rig = new WalletRig(settings);
        rig.Host.RunFor(2);

        rig.Manager.AddCoins(add, isMinus, isBonus);

        var saved = rig.Saved;
        Assert.Equal(balance, rig.Manager.totalCoins);
        Assert.Equal(balance, saved.GetString("totalCoins"));
        Assert.Equal(progress, rig.Manager.totalLevelProcess);
        Assert.Equal(progress, saved.GetString("totalLevelProcess", "0"));
        // No frame runs between the payment and this line, so the expected stamp can be built from
        // the rig's current clock.
        var expectedStamp = stamps ? StoredDateTime.Format(StoredDateTime.Now(rig.Host.Clock)) : OldStamp;
        Assert.Equal(expectedStamp, saved.GetString("lastTimeEarn"));
        Assert.Equal(GameManager.StringToCurrentcy(balance, false), rig.Coins.Content);
        // AddCoins has to save by itself; nothing else in this test does so after the payment.
        Assert.False(rig.Settings.HasUnsavedChanges);
    }

    [Fact]
    public void Earnings_add_up_in_the_progress_and_the_menus_see_the_new_balance_in_order()
    {
        var calls = new List<string>();
        var levels = new RecordingLevels(calls);
        var boosters = new RecordingBoosters(calls);
        using var rig = new WalletRig(configure: m =>
        {
            m.Levels = levels;
            m.Boosters = boosters;
            m.EstateMenuRefresh += () => calls.Add("estates " + m.totalCoins);
            m.ManagerMenuRefresh += () => calls.Add("managers " + m.totalCoins);
        });
        // Creating the manager already calls the level bar and the boosters, so those entries are
        // dropped before the payments begin.
        calls.Clear();

        rig.Manager.AddCoins("250");
        rig.Manager.AddCoins(750UL);
        rig.Manager.AddCoins("100", isMinus: false, isBonus: true);
        rig.Manager.AddCoins("1000", isMinus: true, isBonus: false);

        // Only the first two payments count as progress: 250 + 750 = 1000. The bonus of 100 and
        // the spending of 1000 change the balance alone, which is why their groups below have no
        // "level bar" entry.
        Assert.Equal("1000", rig.Manager.totalLevelProcess);
        // The balance in each entry is read at the moment of the call, so this also shows that the
        // menus are refreshed after the new total is set: 10250, 11000, 11100, then 10100.
        Assert.Equal(
        [
            "level bar", "estates 10250", "managers 10250", "boosters",
            "level bar", "estates 11000", "managers 11000", "boosters",
            "estates 11100", "managers 11100", "boosters",
            "estates 10100", "managers 10100", "boosters",
        ],
            calls);
    }

    [Fact]
    public void Creation_and_scene_start_hand_their_steps_to_the_level_bar_boosters_shop_and_hints_in_order()
    {
        var calls = new List<string>();
        GameObject? shopEntry = null;
        using var rig = new WalletRig(configure: m =>
        {
            // The object must live in the rig's own loop, which is not reachable from outside
            // until the constructor returns, so the loop is taken from the coin label already
            // wired to the manager.
            shopEntry = new GameObject("ItemIAP", m.valueCoins!.GameObject.Loop);
            m.itemIAP = shopEntry;
            m.Levels = new RecordingLevels(calls);
            m.Boosters = new RecordingBoosters(calls);
            m.CoinShopBuild += () => calls.Add("coin shop");
            m.ShowTutorial = step => calls.Add($"tutorial {step}");
        });

        Assert.Equal(["level bar", "special buttons", "floor button", "read boosters True", "booster ''", "coin shop", "tutorial 0"], calls);
        // A new object is expected to be active, so the manager must have hidden the shop entry
        // while starting.
        Assert.False(shopEntry!.ActiveSelf);
    }

    [Theory]
    [InlineData("12a4")]
    [InlineData("-5")]
    [InlineData("1,000")]
    public void An_amount_that_is_not_digits_is_refused_before_anything_changes(string add)
    {
        using var rig = new WalletRig();
        // Starting may save too, so the count is taken after creation and compared with itself
        // later.
        var saves = rig.Settings.SaveCount;

        Assert.Throws<FormatException>(() => rig.Manager.AddCoins(add));
        // Spending checks its amount just as earning does. Even "1,000", the way the counter shows
        // it, is refused, because amounts are plain digits.
        Assert.Throws<FormatException>(() => rig.Manager.AddCoins(add, isMinus: true));

        Assert.Equal("10000", rig.Manager.totalCoins);
        Assert.Equal("0", rig.Manager.totalLevelProcess);
        Assert.Equal(saves, rig.Settings.SaveCount);
        // The opening 10000 exists only in memory until a payment stores it, so a refused payment
        // leaves the key absent.
        Assert.False(rig.Settings.Has("totalCoins"));
    }

    /// <summary>
    /// A missing key and an empty text differ: the first gives the starting 10000, the second 0.
    /// Leading zeros are stripped, "000120" becoming "120", and none of these texts counts as
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData(null, "10000", "10,000")]
    [InlineData("", "0", "0")]
    [InlineData("0000", "0", "0")]
    [InlineData("000120", "120", "120")]
    public void A_stored_balance_loads_canonical_and_never_negative(string? stored, string balance, string shown)
    {
        var settings = new MemorySettings();
        if (stored is not null)
        {
            settings.SetString("totalCoins", stored);
        }

        using var rig = new WalletRig(settings);

        Assert.Equal(balance, rig.Manager.totalCoins);
        Assert.Equal(shown, rig.Coins.Content);
        Assert.Empty(rig.Host.Errors);
        Assert.False(rig.Settings.Has("totalCoins.unreadable"));
    }

    [Theory]
    [InlineData("totalCoins", "12a4")]
    [InlineData("totalCoins", " 12")]
    [InlineData("totalCoins", "-500")]
    [InlineData("totalCoins", "-")]
    [InlineData("totalLevelProcess", "1.5")]
    public void An_unreadable_stored_number_starts_from_zero_keeps_its_text_and_the_game_plays_on(string key, string stored)
    {
        var settings = new MemorySettings();
        settings.SetString(key, stored);
        settings.Save();

        using var rig = new WalletRig(settings);

        // The bad value is replaced by "0" in the saved data already at loading, while its text
        // moves to a key ending in ".unreadable" and the logged error names both key and text.
        Assert.Equal("0", rig.Saved.GetString(key));
        Assert.Equal(stored, rig.Saved.GetString(key + ".unreadable"));
        Assert.Contains(rig.Host.Errors, e => e.Contains(key, StringComparison.Ordinal) && e.Contains(stored, StringComparison.Ordinal));

        rig.Manager.AddCoins("5");

        // Only the damaged number restarts from zero. With a bad balance the result is 0 + 5 = 5;
        // with bad progress the balance still has its starting value, giving 10005.
        Assert.Equal(key == "totalCoins" ? "5" : "10005", rig.Saved.GetString("totalCoins"));
        Assert.Equal("5", rig.Saved.GetString("totalLevelProcess"));
    }

    [Fact]
    public void The_top_bar_shows_the_stored_wallet_gems_and_level()
    {
        var settings = new MemorySettings();
        settings.SetString("totalCoins", "1234567");
        settings.SetString("totalGems", "0042");
        settings.SetInt("currentLevel", 7);
        settings.SetString("totalLevelProcess", "900");

        using var rig = new WalletRig(settings);

        Assert.Equal("1,234M", rig.Coins.Content);
        // Gems are shown exactly as stored, leading zeros included, whereas coins go through the
        // short form: 1234567 loses its last three digits and reads "1,234M".
        Assert.Equal("0042", rig.Gems.Content);
        Assert.Equal("Level 7", rig.Level.Content);
        Assert.Equal(7, rig.Manager.currentLevel);
        Assert.Equal("900", rig.Manager.totalLevelProcess);
    }

    [Theory]
    [InlineData(-60, 60)]
    [InlineData(90, -90)]
    [InlineData(0, 0)]
    public void The_time_since_the_last_earning_is_counted_in_whole_seconds_and_goes_negative_when_the_clock_went_back(int offsetSeconds, long expected)
    {
        // This clock only supplies the instant for the stamp and is not handed to the rig, so its
        // start has to be kept equal to the rig's.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        var settings = new MemorySettings();
        // The extra 400 milliseconds push the stamp further from now, to test the dropped
        // fraction. A stamp 60.4 seconds old gives 60, and one 90.4 seconds ahead gives -90, where
        // rounding down would give -91.
        settings.SetString("lastTimeEarn", StoredDateTime.Format(StoredDateTime.Encode(clock.GetUtcNow().AddSeconds(offsetSeconds).AddMilliseconds(offsetSeconds < 0 ? -400 : 400))));

        // The rig's clock starts at the same instant, and the manager wakes at it.
        using var rig = new WalletRig(settings);

        Assert.Equal(expected, rig.Manager.lastTimeEarn);
    }

    /// <summary>
    /// No stored stamp gives exactly 0 and logs nothing. An unusable one is logged and the time
    /// counts from DateTime.MinValue. Of the two, only "not a time" is kept under the ".unreadable"
    /// key.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("not a time", true)]
    [InlineData("-5764607523034234880", true)]
    public void Without_a_readable_last_earning_the_time_since_is_none_or_from_the_earliest_time(string? stored, bool logged)
    {
        var settings = new MemorySettings();
        if (stored is not null)
        {
            settings.SetString("lastTimeEarn", stored);
        }

        using var rig = new WalletRig(settings);

        var sinceEarliest = GameManager.GetSeconds(DateTime.MinValue, StoredDateTime.LocalNow(rig.Host.Clock));
        // The manager took its time on waking, a little before sinceEarliest is worked out, so one
        // second less is accepted.
        Assert.InRange(rig.Manager.lastTimeEarn, stored is null ? 0 : sinceEarliest - 1, stored is null ? 0 : sinceEarliest);
        Assert.Equal(logged, rig.Host.Errors.Any(e => e.Contains("lastTimeEarn", StringComparison.Ordinal)));
        Assert.Equal(stored == "not a time" ? stored : "", settings.GetString("lastTimeEarn.unreadable"));
    }

    [Fact]
    public void A_delayed_action_runs_once_when_its_game_time_is_up_and_not_at_all_when_stopped()
    {
        using var rig = new WalletRig();
        var runs = 0;
        var stopped = 0;
        rig.Manager.DelayAction(0.5f, () => runs++);
        var handle = rig.Manager.DelayAction(0.5f, () => stopped++);
        // A null action must be accepted: its time runs out during the test and no error may be
        // logged.
        rig.Manager.DelayAction(0.1f, null);
        rig.Manager.StopRoutine(handle);

        // At 60 frames a second, 29 frames make about 0.483 seconds, just short of 0.5. The single
        // step that follows is the thirtieth frame, on which the action is due.
        rig.Host.RunFor(29.0 / 60);
        Assert.Equal(0, runs);
        rig.Host.Step();
        Assert.Equal(1, runs);
        // Two more seconds would reveal an action that repeats, or the stopped one running late.
        rig.Host.RunFor(2);
        Assert.Equal(1, runs);
        Assert.Equal(0, stopped);
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>
    /// Takes the list from the test so that its entries mix with those of the other recorder and
    /// the menu handlers in the order they happen.
    /// </summary>
    private sealed class RecordingLevels(List<string> calls) : ILevelProgression
    {
        public void UpdateLevelProcess() => calls.Add("level bar");

        public void CheckSpecialButton() => calls.Add("special buttons");

        public void UpdateForNextLevel() => calls.Add("floor button");
    }

    private sealed class RecordingBoosters(List<string> calls) : IBoosters
    {
        public void ReadSaveBosster(bool isRead) => calls.Add($"read boosters {isRead}");

        /// <summary>
        /// The quotes make an empty type visible in the list, as in the "booster ''" entry expected
        /// at scene start.
        /// </summary>
        public void Bosster(string type) => calls.Add($"booster '{type}'");

        public void RefreshBosster() => calls.Add("boosters");
    }
}
