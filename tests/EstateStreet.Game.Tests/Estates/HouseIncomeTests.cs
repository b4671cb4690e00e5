/*
 * Exercises the income and construction of a house by stepping a simulated game and comparing
 * balance, labels, sounds and saved data. A test either starts a construction through EstateRig or
 * seeds saved estates into MemorySettings, which must happen before the rig is created on them.
 * Seeds read as type, level, floor and column, with level -1 for an estate under construction.
 * Houses also pay by themselves as time runs, so TapScript and AutoTapScript play the same
 * timeline with and without taps, and their callers compare only the difference.
 */
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Engine;
using EstateStreet.Estates;

namespace EstateStreet.Game.Tests.Estates;

public class HouseIncomeTests
{
    /// <summary>
    /// The balance is kept as a decimal string, so it is parsed before any arithmetic. A balance
    /// above 18446744073709551615 would throw here, so these tests must stay below that.
    /// </summary>
    private static ulong Coins(EstateRig rig) => ulong.Parse(rig.Coins, CultureInfo.InvariantCulture);

    /// <summary>
    /// The expected income comes from Catalogue.Create() rather than from the rig's types, so it
    /// matches the game only while a test leaves the rig's revenue figures alone.
    /// </summary>
    private static ulong Payout(int type, int level) => House.EarnPerSeconds(Catalogue.Create()[type], level);

    [Fact]
    public void A_one_second_construction_steps_its_bar_ten_times_without_the_building_sound_then_succeeds_with_two_payouts_at_once()
    {
        using var rig = new EstateRig();
        // The construction time has to be in place before Build starts the construction that uses
        // it.
        rig.Controller.buidings[0].TimeBuilding = 1f;
        rig.Build(0, 0, 1);
        var house = rig.House(0, 1);
        var slider = house.AccBuidling!.GetComponentInChildren<Slider>()!;
        var before = Coins(rig);

        // The list starts with the full bar and takes a value only when it differs from the last
        // one, so it counts steps of the bar and not frames.
        var values = new List<float> { slider.Value };
        while (house.IsBuilding)
        {
            // The balance is compared before the step, because the step that ends construction
            // also pays and would break the comparison.
            Assert.Equal(before, Coins(rig));
            rig.Host.Step();
            // The value is ignored once construction has ended, so a final reset of the bar cannot
            // be counted as a step.
            if (house.IsBuilding && slider.Value != values[^1])
            {
                values.Add(slider.Value);
            }
        }

        // A bar that falls by a tenth each time reads 1.0, 0.9 and so on to 0.1, which makes ten
        // values. It is never seen at 0 while the house is still building.
        Assert.Equal(10, values.Count);
        Assert.Equal(1f, values[0]);
        Assert.Equal(0.1f, values[^1], 3);
        Assert.Equal(before + (2 * Payout(0, 1)), Coins(rig));
        // The whole list of effects is compared, so a single building sound during this short
        // construction would fail the test.
        Assert.Equal(["success"], rig.Effects());
        Assert.True(house.GFX!.GameObject.ActiveSelf);
        Assert.False(house.AccBuidling.ActiveSelf);
        Assert.Equal(1, rig.Controller.buidings[0].buidingDatas[0].CurrentLevel);

        // After the two payouts at the end, one more falls within the next 1.5 seconds, which
        // shows that the regular income has taken over.
        rig.Host.RunFor(1.5);
        Assert.Equal(before + (3 * Payout(0, 1)), Coins(rig));
    }

    [Fact]
    public void The_construction_bar_keeps_its_emptying_ratio_and_its_label_counts_the_seconds_left_down()
    {
        using var rig = new EstateRig();
        rig.Controller.buidings[0].TimeBuilding = 75f;
        rig.Build(0, 0, 1);
        var house = rig.House(0, 1);
        var slider = house.AccBuidling!.GetComponentInChildren<Slider>()!;
        var label = house.BuildTimeLeft!;
        Assert.True(label.GameObject.ActiveInHierarchy);

        var seen = new List<(float Ratio, string Left)> { (slider.Value, label.Content) };
        // The waits add up to 15, 25.05 and 74.95 seconds, leaving 60, 49.95 and 0.05 of the 75.
        foreach (var seconds in new[] { 15.0, 10.05, 49.9 })
        {
            rig.Host.RunFor(seconds);
            seen.Add((slider.Value, label.Content));
        }

        // The label rounds up to whole seconds: 49.95 reads 50s and 0.05 reads 1s, so it does not
        // show zero while work remains.
        Assert.Equal(["1m 15s", "1m 00s", "50s", "1s"], seen.Select(s => s.Left));
        var left = new[] { 75.0, 60.0, 49.95, 0.05 };
        for (var i = 0; i < left.Length; i++)
        {
            // The bar shows time left over total time, for example 60 / 75 = 0.8. The margin of
            // 0.01 allows for three quarters of a second of drift.
            Assert.InRange(seen[i].Ratio, (left[i] / 75) - 0.01, (left[i] / 75) + 0.01);
        }

        rig.Host.RunFor(0.5);
        Assert.False(house.IsBuilding);
    }

    /// <summary>
    /// The two largest units are shown and the rest is dropped. For 93784 seconds, 26 hours take
    /// 93600 and the remaining 184 seconds give 3 minutes, so the text is 26h 03m. Hours do not
    /// roll over into days.
    /// </summary>
    [Theory]
    [InlineData(0, "0s")]
    [InlineData(59, "59s")]
    [InlineData(60, "1m 00s")]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "1h 00m")]
    [InlineData(93784, "26h 03m")]
    public void Construction_time_left_reads_in_seconds_minutes_or_hours(int seconds, string text) =>
        Assert.Equal(text, House.TimeLeftText(seconds));

    [Fact]
    public void A_long_construction_plays_the_building_sound_at_most_every_3_5_s_and_not_in_its_last_3_s()
    {
        using var rig = new EstateRig();
        rig.Controller.buidings[0].TimeBuilding = 10f;
        rig.Build(0, 0, 0);
        var house = rig.House(0, 0);

        // The cap of 1000 frames makes a construction that never ends fail at the assertion below
        // instead of hanging the run.
        for (var frame = 0; house.IsBuilding && frame < 1000; frame++)
        {
            rig.Host.Step();
        }

        Assert.False(house.IsBuilding);

        // The building sound is the clip named click, and the times at which it was played give
        // the spacing.
        var building = ((HeadlessAudioBackend)rig.Host.Loop.GetAudioBackend()).Played.Where(p => p.Clip == "click").Select(p => p.Time).ToList();
        // At the start (9.9 s to go) and 3.6 s later (6.3 s to go); the next would fall in the last 3 s.
        Assert.Equal(2, building.Count);
        // The upper bound leaves room for the frame on which the sound can first repeat after 3.5
        // seconds.
        Assert.InRange(building[1] - building[0], 3.5, 3.7);
    }

    /// <summary>
    /// The quiet run earns the ordinary payouts too, so subtracting it leaves what the four taps
    /// added. Each tap pays one payout in coins but adds that amount plus one to the level
    /// progress.
    /// </summary>
    [Fact]
    public void Taps_pay_fill_the_level_by_one_more_each_count_and_knock_at_most_every_half_second()
    {
        var quiet = TapScript(taps: false);
        var tapped = TapScript(taps: true);
        var amount = Payout(0, 1);

        Assert.Equal(4 * amount, tapped.Coins - quiet.Coins);
        Assert.Equal(4 * (amount + 1), tapped.Level - quiet.Level);
        Assert.Equal((0, 0), (quiet.Knocks, quiet.Taps));
        // With pauses of 0.2, 0.6 and 0.1 seconds the taps fall at about 0, 0.2, 0.8 and 0.9. The
        // second and fourth come less than half a second after a knock, so two of the four are
        // heard.
        Assert.Equal((2, 4), (tapped.Knocks, tapped.Taps));
    }

    /// <summary>
    /// Ten seconds at five a second give 50 intervals, and a payout at both ends makes 51. A second
    /// call drops what is left of the first run and does not add to it, so the total is the payouts
    /// before the restart plus a fresh 51.
    /// </summary>
    [Fact]
    public void Auto_tap_for_10_s_at_5_a_second_pays_51_times_and_a_second_call_starts_the_count_again()
    {
        var none = AutoTapScript(first: false, again: false);
        var once = AutoTapScript(first: true, again: false);
        var twice = AutoTapScript(first: true, again: true);
        var amount = Payout(0, 1);

        Assert.Equal(51UL, (once.End - none.End) / amount);
        var beforeRestart = (twice.AtRestart - none.AtRestart) / amount;
        // The restart comes two seconds in, when about ten payouts are due. The range absorbs one
        // frame's difference at either end, and the exact check below uses the count actually
        // seen.
        Assert.InRange(beforeRestart, 9UL, 11UL);
        Assert.Equal(beforeRestart + 51, (twice.End - none.End) / amount);
    }

    [Fact]
    public void Auto_tap_needs_a_positive_rate()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0));
        using var rig = new EstateRig(settings);

        // A rate of zero is refused with an exception, on a finished estate, so the estate's state
        // cannot be the cause.
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.House(0, 0).AutoTap(10, 0));
    }

    [Fact]
    public void A_refused_video_leaves_construction_as_it_was_and_an_earned_one_ends_it_at_once()
    {
        var settings = new MemorySettings();
        using var rig = new EstateRig(settings);
        rig.Controller.buidings[0].TimeBuilding = 100f;
        rig.Build(0, 1, 0);
        rig.Host.RunFor(0.5);
        var house = rig.House(1, 0);
        var speedUp = house.AccBuidling!.Find("Accelerate")!;
        var before = Coins(rig);

        rig.Click(speedUp);
        // At this point no test video has been supplied, so the click ends in the not-ready
        // message and construction, balance and sounds must be untouched.
        Assert.Equal(AdsManager.NotReadyText, rig.ToastText);
        Assert.True(house.IsBuilding);
        Assert.Equal(before, Coins(rig));
        Assert.DoesNotContain("success", rig.Effects());

        // The source is replaced on the running rig, and the same button then succeeds, so only
        // the video's result differs between the two clicks.
        rig.Ads.Videos = new GrantingVideo();
        rig.Click(speedUp);
        Assert.False(house.IsBuilding);
        Assert.False(house.AccBuidling.ActiveSelf);
        Assert.Contains("success", rig.Effects());
        Assert.Equal(before + Payout(0, 1), Coins(rig));
        // The settings are reloaded, which proves the finished level was written to the store and
        // not just held in memory.
        Assert.Contains("\"CurrentLevel\":1", settings.Reload().GetString(HouseController.BuildingDatasKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_video_earned_after_construction_ended_leaves_the_estate_level_alone()
    {
        var settings = new MemorySettings();
        // A construction ends at level 1, so starting from level 7 makes an unwanted second ending
        // visible.
        EstateRig.Seed(settings, (0, 7, 0, 0));
        using var rig = new EstateRig(settings);
        rig.Ads.Videos = new GrantingVideo();

        rig.House(0, 0).Acceleration();

        Assert.Equal(7, rig.Controller.buidings[0].buidingDatas[0].CurrentLevel);
    }

    [Fact]
    public void An_estate_under_construction_whose_coefficient_exceeds_its_revenue_shows_and_earns_nothing()
    {
        using var rig = new EstateRig();
        var type = rig.Controller.buidings[0];
        (type.Revenue, type.RevenueCoefficient, type.TimeBuilding) = (1, 5, 100);
        var offlineBase = rig.Manager.lastCoinEarn;
        var coins = Coins(rig);

        rig.Build(0, 0, 2);
        var house = rig.House(0, 2);
        // Auto tapping is started as well, so both ways of earning are shown to add nothing during
        // construction.
        house.AutoTap(1, 5);
        rig.Host.RunFor(1.5);

        Assert.Equal(0UL, house.earnPerSeconds);
        Assert.Equal("+0", house.textEarn!.Content);
        Assert.Equal(offlineBase, rig.Manager.lastCoinEarn);
        Assert.Equal(coins, Coins(rig));
    }

    [Fact]
    public void Each_payout_floats_a_label_up_100_units_in_a_second_fading_and_then_gone()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0));
        using var rig = new EstateRig(settings);
        var house = rig.House(0, 0);
        // Half a second in, the first payout's label is still rising. The later checks follow the
        // same label to about 0.8 and 1.05 seconds of running time.
        rig.Host.RunFor(0.5);
        var floating = FloatingLabels(house);
        var label = Assert.Single(floating);
        Assert.Equal("+" + Payout(0, 1).ToString("#,##0", CultureInfo.CurrentCulture), label.Content);

        // Whole while it is read, fading only over the end of its rise.
        Assert.Equal(1f, label.Color.A);
        var startY = house.textEarn!.RectTransform.AnchoredPosition.Y;
        // The transform is kept in a variable because its final height is read after the label has
        // left the house's children.
        var rect = label.RectTransform;
        Assert.InRange(rect.AnchoredPosition.Y, startY, House.FloatHeight);
        rig.Host.RunFor(0.3);
        Assert.InRange(label.Color.A, 0.01f, 0.99f);

        rig.Host.RunFor(0.25);
        Assert.DoesNotContain(label, FloatingLabels(house));
        Assert.Equal(House.FloatHeight, rect.AnchoredPosition.Y, 3);
        Assert.False(house.textEarn.GameObject.ActiveSelf, "the income label itself is only the template");
    }

    [Fact]
    public void Fast_taps_add_up_in_one_young_label_and_the_next_labels_step_aside_with_a_thick_dark_outline()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0));
        using var rig = new EstateRig(settings);
        var house = rig.House(0, 0);
        // Between two automatic payouts, once the last one's label is too old to take more.
        rig.Host.RunFor(1.6);
        var each = Payout(0, 1);

        // Four taps 0.08 s apart: one label that counts them, not four on top of each other.
        var before = FloatingLabels(house).Count;
        for (var i = 0; i < 4; i++)
        {
            house.OnClick(true);
            rig.Host.RunFor(0.08);
        }

        var labels = FloatingLabels(house);
        // The merged label must be one more than those already floating, and its text must carry
        // the sum of the four taps.
        Assert.Equal(before + 1, labels.Count);
        Assert.Equal("+" + (4 * each).ToString("#,##0", CultureInfo.CurrentCulture), labels[^1].Content);

        // Tapping on past the merge age starts new labels, each beside the last, each with a thick dark outline.
        var seen = labels.ToHashSet();
        var xs = new List<float>();
        // Sixteen taps 0.08 seconds apart last about 1.3 seconds, long enough for merging to stop
        // and new labels to start more than once.
        for (var i = 0; i < 16; i++)
        {
            house.OnClick(true);
            rig.Host.RunFor(0.08);
            foreach (var label in FloatingLabels(house).Where(seen.Add))
            {
                xs.Add(label.RectTransform.AnchoredPosition.X);
                Assert.True(label.OutlineWidth >= 4 && label.OutlineColor.R < 0.3f, $"outline {label.OutlineWidth} {label.OutlineColor}");
            }
        }

        Assert.True(xs.Count >= 2, $"{xs.Count} new labels");
        for (var i = 1; i < xs.Count; i++)
        {
            Assert.NotEqual(xs[i - 1], xs[i]);
        }
    }

    [Fact]
    public void A_long_amount_over_an_end_slot_floats_whole_inside_the_street()
    {
        var settings = new MemorySettings();
        // A high level of a late type gives a long amount, and columns 0 and 3 are the ends of the
        // street, where a centred label would stick out first.
        EstateRig.Seed(settings, (12, 300, 0, 0), (12, 300, 0, 3));
        using var rig = new EstateRig(settings);
        foreach (var column in new[] { 0, 3 })
        {
            var house = rig.House(0, column);
            for (var i = 0; i < 6; i++)
            {
                house.OnClick(true);
                rig.Host.RunFor(0.6);
                foreach (var label in FloatingLabels(house))
                {
                    var centre = label.RectTransform.WorldRect.Center.X;
                    // Half the preferred width on either side of the centre gives the true extent
                    // of the text, which must stay within the street's 0 to 1080 units.
                    Assert.InRange(centre - (label.PreferredWidth / 2), 0, 1080);
                    Assert.InRange(centre + (label.PreferredWidth / 2), 0, 1080);
                }
            }
        }
    }

    [Fact]
    public void Regaining_focus_adds_built_estates_to_the_offline_base_and_not_those_under_construction()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 4, 0, 0), (1, -1, 0, 1));
        using var rig = new EstateRig(settings);
        // The base is read after loading, so only what the return of focus adds is measured.
        var before = rig.Manager.lastCoinEarn;

        rig.Host.Loop.SetApplicationFocus(false);
        rig.Host.Loop.SetApplicationFocus(true);

        Assert.Equal(before + Payout(0, 4), rig.Manager.lastCoinEarn);
    }

    [Fact]
    public void A_moved_estate_fills_its_new_slot_and_saves_the_slot_it_stands_in()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 1));
        using var rig = new EstateRig(settings);
        var house = rig.House(0, 1);

        // The house is put under its new slot first, because UpdatePosition saves the slot it
        // finds the house in.
        DragHandle.SetParentAndResetPosition(house.GameObject, rig.Slot(1, 2));
        house.UpdatePosition();

        Assert.Equal(rig.Slot(1, 2).GetComponent<RectTransform>()!.WorldRect, house.GetComponent<RectTransform>()!.WorldRect);
        var saved = EstateStreet.Economy.JsonHelper.FromJson<Buiding>(settings.Reload().GetString(HouseController.BuildingDatasKey));
        Assert.Equal((1f, 2f), (saved[0].buidingDatas[0].Position.x, saved[0].buidingDatas[0].Position.y));
    }

    /// <summary>
    /// Labels already marked for destruction are left out, so a label counts as gone from the
    /// moment its end is decided.
    /// </summary>
    private static List<Text> FloatingLabels(House house) =>
        [.. house.GameObject.Children.Where(c => c.Name == "EarnFloat" && !c.IsDestroying && !c.IsDestroyed).Select(c => c.GetComponent<Text>()!)];

    // The same frames in both runs, with or without four taps, so whatever differs is the taps' doing.
    private static (ulong Coins, ulong Level, int Knocks, int Taps) TapScript(bool taps)
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0));
        using var rig = new EstateRig(settings);
        var counted = 0;
        // The handler adds the reported count for taps only, so other achievements raised along
        // the way do not disturb the total.
        rig.Controller.Achievements = (kind, count) => counted += kind == HouseController.TapsAchievement ? count : 0;
        var gfx = rig.House(0, 0).GFX!.GameObject;
        rig.Host.RunFor(0.3);
        foreach (var pause in new[] { 0.2, 0.6, 0.1, 0.0 })
        {
            if (taps)
            {
                rig.Click(gfx);
            }
            else
            {
                // These two steps take the place of the frames a click uses, which keeps both
                // timelines equally long.
                rig.Host.Step();
                rig.Host.Step();
            }

            rig.Host.RunFor(pause);
        }

        var level = ulong.Parse(rig.Manager.totalLevelProcess, CultureInfo.InvariantCulture);
        return (Coins(rig), level, rig.Effects().Count(e => e == "knock"), counted);
    }

    private static (ulong AtRestart, ulong End) AutoTapScript(bool first, bool again)
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (0, 1, 0, 0));
        using var rig = new EstateRig(settings);
        var house = rig.House(0, 0);
        rig.Host.RunFor(0.25);
        if (first)
        {
            house.AutoTap(10, 5);
        }

        // Two seconds pass before the possible restart and twelve after it, so a ten-second run is
        // complete by the end whether or not it was restarted.
        rig.Host.RunFor(2);
        var atRestart = Coins(rig);
        if (again)
        {
            house.AutoTap(10, 5);
        }

        rig.Host.RunFor(12);
        return (atRestart, Coins(rig));
    }

    private sealed class GrantingVideo : IRewardedVideoSource
    {
        /// <summary>
        /// The result is reported before the call returns, so a test can check the outcome right
        /// after the click.
        /// </summary>
        public void ShowRewardedVideo(Action<bool> result) => result(true);
    }
}
