/*
 * Covers the boosters from their figures to their behaviour in the running street: firing, effect,
 * reload, upgrade and what survives a restart. Tests put levels, coins or a last use into
 * MemorySettings, build an EstateRig on it, press buttons and let game time pass, then read the
 * manager's state, the widgets or the settings. Reusing one settings object for a second rig is
 * how a restart is played. The static helpers at the end map a booster name to its button,
 * countdown and upgrade row.
 */
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Menus;

namespace EstateStreet.Game.Tests.Boosters;

public class BoostersTests
{
    /// <summary>
    /// The first-start test gives the rig no start time yet computes its expected stamp from this
    /// value, so it must stay equal to the rig's default clock.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 12, 23, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The rows fit simple rules. Bills run 10 + level seconds and reload in 330.025 - 0.025 x
    /// level, so level 100 gives 110 s and 327.525 s. The TV pays (30,000 + 100 x level) x player
    /// level: level 2 at player level 10 gives 30,200 x 10 = 302,000. Bills cost 1,000 x seconds x
    /// level, hence 11,000,000 at level 100. Level 0 is a legal input, and an unknown name yields
    /// zeros, not an exception.
    /// </summary>
    [Theory]
    [InlineData(BossterData.UtilitiesBills, 1, 1, 11f, 330f, 11000UL, 3UL)]
    [InlineData(BossterData.Manager, 1, 1, 6f, 240f, 60000UL, 10UL)]
    [InlineData(BossterData.Manager, 5, 1, 10f, 239.9f, 500000UL, 11UL)]
    [InlineData(BossterData.TVAdvertisement, 1, 1, 5.125f, 180f, 25625UL, 30100UL)]
    [InlineData(BossterData.TVAdvertisement, 2, 10, 10.25f, 179.995f, 51250UL, 302000UL)]
    [InlineData(BossterData.UtilitiesBills, 0, 1, 10f, 330.025f, 0UL, 3UL)]
    [InlineData(BossterData.TVAdvertisement, 0, 1, 0f, 180.005f, 0UL, 30000UL)]
    [InlineData(BossterData.UtilitiesBills, 100, 1, 110f, 327.525f, 11000000UL, 3UL)]
    [InlineData("Lottery", 4, 1, 0f, 0f, 0UL, 0UL)]
    public void A_booster_s_figures_follow_its_level_and_the_player_level(string booster, int level, int playerLevel, float inTime, float reload, ulong price, ulong special)
    {
        var data = BossterData.Of(booster, level, playerLevel);
        Assert.Equal((price, special), (data.Price, data.Special));
        Assert.Equal(inTime, data.InTime, 3);
        Assert.Equal(reload, data.TimeReload, 3);
    }

    [Fact]
    public void On_a_first_start_every_booster_is_stamped_long_ago_and_ready()
    {
        var settings = new MemorySettings();
        using var rig = new EstateRig(settings);

        // The stamp lies NeverUsedSeconds before the start, so the ordinary reload check finds
        // each booster ready without a special case for a missing stamp.
        var longAgo = StoredDateTime.Format(StoredDateTime.Encode(Start.AddSeconds(-BoosterBoard.NeverUsedSeconds)));
        foreach (var name in BossterData.Names)
        {
            Assert.Equal(longAgo, settings.GetString(BossterData.LastUseKey(name)));
            Assert.False(TimeRemain(rig, name).ActiveSelf);
        }

        Assert.Equal("{\"Items\":[1,1,1]}", settings.GetString(BoosterBoard.LevelBossterKey));
        Assert.True(rig.Manager.State!.ActiveSelf);
    }

    [Fact]
    public void Utilities_bills_triples_payouts_for_11_seconds_and_reloads_for_five_and_a_half_minutes_refusing_to_fire_meanwhile()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (3, 10, 0, 0));
        using var rig = new EstateRig(settings);
        var house = rig.House(0, 0);

        rig.Click(Button(rig, BossterData.UtilitiesBills));

        Assert.Equal(3f, rig.Manager.bossterBill);
        Assert.Contains("whoosh", rig.Effects());
        Assert.True(rig.Manager.fxBossters[0].ActiveSelf);
        Assert.Equal("00:05:30", Countdown(rig, BossterData.UtilitiesBills));
        // Read after the press, so the difference holds just the tap's payout. The 3 passed to
        // Payout is the bills multiplier.
        var before = rig.Coins;
        house.OnClick(true);
        Assert.Equal(House.Payout(house.earnPerSeconds, 3, 1, 1).ToString(CultureInfo.InvariantCulture), StringMath.Sub(rig.Coins, before));

        rig.Host.RunFor(1.0);
        Assert.Equal("00:05:29", Countdown(rig, BossterData.UtilitiesBills));
        var slider = TimeRemain(rig, BossterData.UtilitiesBills).GetChild(1).GetComponent<Slider>()!;
        // The slider fills as the reload passes: one second of 330 gives 1 - 329/330, about 0.003.
        Assert.Equal(1 - (329f / 330f), slider.Value, 4);

        // Reloading: a second press changes nothing.
        var stamp = settings.GetString(BossterData.LastUseKey(BossterData.UtilitiesBills));
        // An unchanged stamp proves the reload was not restarted, and an unchanged sound count
        // that the refused press did not fire the effect again.
        var sounds = rig.Effects().Count;
        rig.Click(Button(rig, BossterData.UtilitiesBills));
        Assert.Equal(stamp, settings.GetString(BossterData.LastUseKey(BossterData.UtilitiesBills)));
        Assert.Equal(sounds, rig.Effects().Count);

        // With the second already run this makes 11.2 s, just past the 11 s effect. The countdown
        // must outlive the effect.
        rig.Host.RunFor(10.2);
        Assert.Equal(1f, rig.Manager.bossterBill);
        Assert.False(rig.Manager.fxBossters[0].ActiveSelf);
        Assert.True(TimeRemain(rig, BossterData.UtilitiesBills).ActiveSelf);

        rig.Host.FrameSeconds = 0.25;
        // The remainder of the 330 s reload, plus half a second because frames of 0.25 s may
        // overshoot or lag the exact end.
        rig.Host.RunFor(330 - 11.2 + 0.5);
        Assert.False(TimeRemain(rig, BossterData.UtilitiesBills).ActiveSelf);
    }

    [Fact]
    public void The_manager_booster_taps_every_estate_ten_times_a_second_for_six_seconds()
    {
        // Run 0 counts the payouts without the booster and run 1 with it. Estates may also pay by
        // themselves during the 8 seconds, so only the difference between two identically seeded
        // runs isolates the booster's taps.
        var payouts = new int[2];
        for (var run = 0; run < 2; run++)
        {
            var settings = new MemorySettings();
            EstateRig.Seed(settings, (0, 5, 0, 0), (1, 5, 0, 3), (2, 5, 1, 2));
            using var rig = new EstateRig(settings);
            var count = 0;
            rig.Manager.EstateMenuRefresh += () => count++;
            if (run == 1)
            {
                rig.Click(Button(rig, BossterData.Manager));
                Assert.True(rig.Manager.fxBossters[1].ActiveSelf);
            }
            else
            {
                // Two bare frames take the place of the press, to keep the game time of both runs
                // level before the shared 8 seconds.
                rig.Host.Step();
                rig.Host.Step();
            }

            rig.Host.RunFor(8);
            payouts[run] = count;
        }

        // Six seconds at a tenth of a second each, in 32-bit floats, leave a sliver above 0 after 60 taps: one more.
        Assert.Equal(3 * 61, payouts[1] - payouts[0]);
    }

    [Fact]
    public void Tv_advertisement_pays_its_coins_as_earned_income_growing_with_its_level_and_the_player_level()
    {
        var settings = new MemorySettings();
        using (var rig = new EstateRig(settings))
        {
            // The level progress has to grow by the same sum as the coins, which is what marks the
            // payment as earned income and not as a bonus.
            var (coins, progress) = (rig.Coins, rig.Manager.totalLevelProcess);
            rig.Click(Button(rig, BossterData.TVAdvertisement));
            Assert.Equal("30100", StringMath.Sub(rig.Coins, coins));
            Assert.Equal("30100", StringMath.Sub(rig.Manager.totalLevelProcess, progress));
        }

        settings = new MemorySettings();
        settings.SetInt(GameManager.CurrentLevelKey, 10);
        // The array follows the booster index order, so this puts the TV at level 2. Its row then
        // offers the next level at 51,250, the price computed from the current level.
        settings.SetString(BoosterBoard.LevelBossterKey, "{\"Items\":[1,1,2]}");
        settings.Save();
        using (var rig = new EstateRig(settings))
        {
            var coins = rig.Coins;
            rig.Click(Button(rig, BossterData.TVAdvertisement));
            Assert.Equal("302000", StringMath.Sub(rig.Coins, coins));
            Assert.Equal("Upgrade\n$51,250", Row(rig, BossterData.TVAdvertisement).t_Upgrade!.Content);
        }
    }

    [Fact]
    public void After_a_restart_the_countdowns_resume_from_the_stored_stamps_but_effects_are_over()
    {
        var settings = new MemorySettings();
        using (var rig = new EstateRig(settings, start: Start))
        {
            rig.Click(Button(rig, BossterData.UtilitiesBills));
            rig.Click(Button(rig, BossterData.Manager));
            Assert.Equal(3f, rig.Manager.bossterBill);
        }

        // 100 s after the first press (the second came a couple of frames later).
        using (var rig = new EstateRig(settings, start: Start.AddSeconds(100.2)))
        {
            Assert.Equal(1f, rig.Manager.bossterBill);
            // Bills have 330 - 100 = 230 s left and the manager 240 - 100 = 140 s.
            Assert.Equal("00:03:50", Countdown(rig, BossterData.UtilitiesBills));
            Assert.Equal("00:02:20", Countdown(rig, BossterData.Manager));
            Assert.False(TimeRemain(rig, BossterData.TVAdvertisement).ActiveSelf);
            Assert.False(rig.Manager.fxBossters[0].ActiveSelf);
        }

        // A clock put back before the last use shows the booster ready, but it fires only once the reload has passed.
        using (var rig = new EstateRig(settings, start: Start.AddSeconds(-60)))
        {
            Assert.False(TimeRemain(rig, BossterData.UtilitiesBills).ActiveSelf);
            rig.Click(Button(rig, BossterData.UtilitiesBills));
            Assert.Equal(1f, rig.Manager.bossterBill);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reload_all_makes_a_booster_fired_a_moment_ago_ready_again_only_for_a_watched_video(bool earned)
    {
        var settings = new MemorySettings();
        using var rig = new EstateRig(settings);
        rig.Ads.Videos = new Video(earned);
        rig.Click(Button(rig, BossterData.UtilitiesBills));
        rig.Host.RunFor(5);

        rig.Click(Button(rig, BossterData.ReloadAll));

        Assert.Equal(!earned, TimeRemain(rig, BossterData.UtilitiesBills).ActiveSelf);
        Assert.Equal(earned ? "" : AdsManager.NotReadyText, rig.ToastText);
        rig.Click(Button(rig, BossterData.UtilitiesBills));
        if (!earned)
        {
            // Roughly five of the 330 seconds have gone, so the text is in the 5:20s. The last
            // digit is left open because presses take frames too.
            Assert.StartsWith("00:05:2", Countdown(rig, BossterData.UtilitiesBills), StringComparison.Ordinal);
            return;
        }

        // Fired again: a full countdown and a full effect, which the first press's timer does not cut short.
        Assert.Equal("00:05:30", Countdown(rig, BossterData.UtilitiesBills));
        // The first press's effect would have ended at 11 s, and this point is about 13 s after
        // that press, so a leftover timer would already have reset the multiplier. The next 3.2 s
        // pass the second effect's own 11 s.
        rig.Host.RunFor(8);
        Assert.Equal(3f, rig.Manager.bossterBill);
        rig.Host.RunFor(3.2);
        Assert.Equal(1f, rig.Manager.bossterBill);
    }

    [Fact]
    public void Rows_show_the_stored_levels_sell_the_next_one_and_stop_at_level_100()
    {
        var settings = new MemorySettings();
        settings.SetString(GameManager.TotalCoinsKey, "100000");
        settings.SetString(BoosterBoard.LevelBossterKey, "{\"Items\":[100,4,1]}");
        settings.Save();
        using var rig = new EstateRig(settings);
        OpenBoosters(rig);

        var bills = Row(rig, BossterData.UtilitiesBills);
        Assert.Equal(("Level 100", "MAX", false), (bills.Level!.Content, bills.t_Upgrade!.Content, bills.Upgrade!.Interactable));
        Assert.Equal("Earned x3 in 01:50 seconds", bills.Description!.Content);
        var manager = Row(rig, BossterData.Manager);
        // Level 4 costs 9 s x 10,000 x 4 = 360,000, more than the 100,000 coins held, so the
        // button is off for lack of money. The bills row is off because it is at the top level.
        Assert.Equal(("Level 4", "10 tap/s for 00:09 seconds", "Upgrade\n$360,000", false), (manager.Level!.Content, manager.Description!.Content, manager.t_Upgrade!.Content, manager.Upgrade!.Interactable));

        var tv = Row(rig, BossterData.TVAdvertisement);
        Assert.Equal("$30,100 coins immediately", tv.Description!.Content);
        rig.Click(tv.Upgrade!.GameObject);

        // Upgrading from level 1 costs 25,625, which leaves 100,000 - 25,625 = 74,375.
        Assert.Equal("74375", rig.Coins);
        Assert.Equal(("Level 2", "Upgrade\n$51,250"), (tv.Level!.Content, tv.t_Upgrade!.Content));
        Assert.Equal("{\"Items\":[100,4,2]}", settings.Reload().GetString(BoosterBoard.LevelBossterKey));
    }

    /// <summary>
    /// Text that does not parse falls back to level 1 throughout. In [-4,3] the negative level is
    /// raised to 0, the 3 is kept and the missing third becomes 1. In both cases the stored text is
    /// preserved under UnreadableKey, while [0,100,7] is within range and passes unchanged with
    /// nothing set aside.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[2,", "{\"Items\":[1,1,1]}", true)]
    [InlineData("{\"Items\":[-4,3]}", "{\"Items\":[0,3,1]}", true)]
    [InlineData("{\"Items\":[0,100,7]}", "{\"Items\":[0,100,7]}", false)]
    public void Stored_levels_that_do_not_read_as_three_levels_keep_what_they_can(string stored, string levels, bool keptAside)
    {
        var settings = new MemorySettings();
        settings.SetString(BoosterBoard.LevelBossterKey, stored);
        settings.Save();
        using var rig = new EstateRig(settings);

        Assert.Equal(levels, JsonHelper.ToJson(rig.Manager.LevelBosster));
        Assert.Equal(keptAside ? stored : "", settings.GetString(BoosterBoard.UnreadableKey));
    }

    /// <summary>
    /// Slot 0 of bossters belongs to reload-all, which is not a booster with an index, so the
    /// others are shifted by one.
    /// </summary>
    private static GameObject Button(EstateRig rig, string booster) =>
        booster == BossterData.ReloadAll ? rig.Manager.bossters[0] : rig.Manager.bossters[BossterData.IndexOf(booster) + 1];

    private static GameObject TimeRemain(EstateRig rig, string booster) => Button(rig, booster).Find(BoosterBoard.TimeRemainName)!;

    /// <summary>
    /// Relies on the child order under the countdown object: the text comes first and the slider
    /// second.
    /// </summary>
    private static string Countdown(EstateRig rig, string booster) => TimeRemain(rig, booster).GetChild(0).GetComponent<Text>()!.Content;

    /// <summary>
    /// Unlike bossters, itemBossters has no leading reload-all entry, so the index is used
    /// unshifted.
    /// </summary>
    private static ItemBosster Row(EstateRig rig, string booster) =>
        rig.Manager.itemBossters[BossterData.IndexOf(booster)].GetComponent<ItemBosster>()!;

    /// <summary>
    /// The order matters: the panel needs its slide time, with 0.05 s to spare, before the tab is
    /// chosen, and one more frame lets the newly selected tab take effect.
    /// </summary>
    private static void OpenBoosters(EstateRig rig)
    {
        rig.Manager.EnableLowerMenu(true);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu")!.GetComponent<LowerMenuPanel>()!.SelectTab(2);
        rig.Host.Step();
    }

    /// <summary>
    /// Answers inside the call itself, so the outcome of a reload-all press is settled without
    /// waiting for a video.
    /// </summary>
    private sealed class Video(bool earned) : IRewardedVideoSource
    {
        public void ShowRewardedVideo(Action<bool> result) => result(earned);
    }
}
