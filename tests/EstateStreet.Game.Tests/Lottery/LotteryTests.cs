/*
 * Plays the lucky wheel through its buttons and checks the daily count, the weighted draw, where
 * the strip stops and how prizes are paid. The constructor makes a fresh EstateRig for each test,
 * and the helpers open the screen, click, step the virtual clock until the prize dialog is up, and
 * collect. Spins used and their day are kept in the settings under two keys, which tests seed
 * before opening the wheel. A test that needs a certain prize queues the random number before the
 * spin.
 */
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Rewards;
using EstateStreet.Scenes;
using Wheel = EstateStreet.Lottery.Lottery;

namespace EstateStreet.Game.Tests.Lottery;

/// <summary>The lucky wheel in the real game scene on the virtual clock, opened and spun through its buttons.</summary>
public sealed class LotteryTests : IDisposable
{
    /// <summary>
    /// Ten seconds before midnight, so moving the clock on by 20 s is sure to change the date from
    /// the 23rd to the 24th.
    /// </summary>
    private static readonly DateTimeOffset Evening = new(2026, 12, 23, 23, 59, 50, TimeSpan.Zero);
    /// <summary>
    /// Not readonly, because Restart replaces it; Dispose then releases whichever rig is current.
    /// </summary>
    private EstateRig _rig;

    public LotteryTests()
    {
        _rig = new EstateRig();
        // The passing cars and walkers draw from the same random source as the wheel; the draws these tests queue are
        // the wheel's.
        foreach (var spawner in _rig.Host.Loop.FindRoot("Game")!.GetComponentsInChildren<EstateStreet.StreetLife.StreetSpawner>(includeInactive: true))
        {
            spawner.Enabled = false;
        }
    }

    /// <summary>
    /// Asks for the instance at each use, as Restart and scene loads put a new wheel in its place.
    /// </summary>
    private static Wheel Wheel => Wheel.Instance ?? throw new InvalidOperationException("no wheel");

    private static DialogController Dialog => DialogController.Instance ?? throw new InvalidOperationException("no dialog");

    /// <summary>
    /// The settings count spins used, while the label shows 10 minus that number. After two spins
    /// it reads (8/10) and the free button gives way to the video button; after ten it reads (0/10)
    /// with the max sign.
    /// </summary>
    [Fact]
    public void The_counter_reads_ten_with_the_free_button_eight_with_the_video_button_and_zero_with_the_max_sign()
    {
        // From the third spin on a video is needed, so without this source the loop below would
        // stall there.
        _rig.Ads.Videos = new GrantedVideo();
        Open();
        AssertShows("(10/10)", "FreeButton");
        for (var spin = 1; spin <= 10; spin++)
        {
            SpinAndCollect();
            if (spin == 2)
            {
                AssertShows("(8/10)", "VideoButton");
            }
        }

        AssertShows("(0/10)", "MaxButton");
        Assert.Equal(10, _rig.Settings.GetInt(Wheel.LotteryCountKey));

        // Opened again the same day, still spent; the badge on the menu button is gone since the second spin.
        Close();
        Open();
        AssertShows("(0/10)", "MaxButton");
        Assert.False(Wheel.Badge!.ActiveSelf);
    }

    [Fact]
    public void A_spin_collected_after_midnight_counts_on_the_new_day()
    {
        // The start time can only be given when a rig is built, so the one from the constructor is
        // replaced.
        Restart(Evening);
        // The stored day matches the clock's, so the 5 used spins still hold when the wheel opens.
        _rig.Settings.SetString(Wheel.LotteryTimeKey, Ticks(Evening.Date));
        _rig.Settings.SetInt(Wheel.LotteryCountKey, 5);
        Open();
        AssertShows("(5/10)", "VideoButton");

        _rig.Ads.Videos = new GrantedVideo();
        Click("VideoButton");
        RunUntilDialog();
        _rig.Host.Clock.Advance(TimeSpan.FromSeconds(20)); // past midnight, dialog still open
        _rig.Click(Dialog.Collect!.GameObject);
        _rig.Host.RunFor(0.5);

        // A spin is booked on the day it is collected. The old 5 is dropped and this spin becomes
        // the first of the new day, which leaves 9, with the free button back.
        Assert.Equal(Ticks(Evening.Date.AddDays(1)), _rig.Settings.GetString(Wheel.LotteryTimeKey));
        Assert.Equal(1, _rig.Settings.GetInt(Wheel.LotteryCountKey));
        AssertShows("(9/10)", "FreeButton");
    }

    [Fact]
    public void A_clock_put_back_a_day_keeps_the_count_and_a_later_day_resets_it()
    {
        var today = _rig.Host.Clock.GetLocalNow().Date;
        // A stored day ahead of the clock is how a clock put back looks. The 7 used spins still
        // count, leaving 3, and the stored day isn't moved back.
        _rig.Settings.SetString(Wheel.LotteryTimeKey, Ticks(today.AddDays(1)));
        _rig.Settings.SetInt(Wheel.LotteryCountKey, 7);
        Open();
        AssertShows("(3/10)", "VideoButton");
        Assert.Equal(Ticks(today.AddDays(1)), _rig.Settings.GetString(Wheel.LotteryTimeKey));

        // Two days are needed: one would only bring the clock level with the stored day, which
        // keeps the count.
        _rig.Host.Clock.Advance(TimeSpan.FromDays(2));
        Close();
        Open();
        AssertShows("(10/10)", "FreeButton");
    }

    /// <summary>
    /// The weights 10, 0 and 30 add up to 40. Draws 0 to 9 fall to index 0 and 10 to 39 to index 2,
    /// so index 1 has no draw of its own.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 2)]
    [InlineData(25, 2)]
    [InlineData(39, 2)]
    public void A_zero_weight_prize_is_never_drawn(int draw, int picked)
    {
        _rig.Host.Random.QueueInts(draw);
        Assert.Equal(picked, Wheel.GettIndex([10, 0, 30]));
    }

    [Fact]
    public void The_draw_covers_only_the_weighted_prizes_and_an_empty_table_draws_nothing()
    {
        // Nothing is queued here, so the host's random source decides. With shares of a quarter
        // and three quarters, 400 rounds are ample to meet both indexes.
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++)
        {
            seen.Add(Wheel.GettIndex([10, 0, 30]));
        }

        Assert.Equal([0, 2], seen.Order());
        Assert.Equal(-1, Wheel.GettIndex([]));
        // When all weights are zero the last index comes back, unlike the -1 for an empty table.
        Assert.Equal(2, Wheel.GettIndex([0, 0, 0]));
    }

    [Fact]
    public void At_level_twelve_a_prize_of_98000_a_level_pays_1176000_coins_as_its_card_shows()
    {
        // The table is replaced before the wheel opens, so the single card is made from this
        // prize. With one entry, any draw picks it.
        Wheel.Table = [new Configs.Lottery { Awardstype = 0, Rewardweight = 98000, Weight = 10, Source = "wheel" }];
        _rig.Manager.currentLevel = 12;
        Open();
        Assert.Equal(GameManager.StringToCurrentcy("1176000", false), Wheel.list.Single().Count!.Content);
        // 98,000 × 12 = 1,176,000, shown in short form with a comma as the decimal mark.
        Assert.Equal("1,176M", Wheel.list.Single().Count!.Content);

        var coins = _rig.Coins;
        SpinAndCollect();
        Assert.Equal(StringMath.Add(coins, "1176000"), _rig.Coins);
    }

    [Fact]
    public void The_strip_stops_with_the_drawn_card_under_the_frame_and_then_opens_the_dialog()
    {
        Open();
        Assert.True(Wheel.Select!.ActiveInHierarchy);
        var frame = Wheel.Select.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(frame.Width > 250 && frame.Height > 300, frame.ToString());
        _rig.Host.RunFor(2.3); // idle scrolling moves the strip on a few cards
        _rig.Host.Random.QueueInts(73); // ten prizes of weight 10: 70 to 79 is the eighth
        Assert.Equal(1f, Faded(Wheel.FreeButton!));
        Click("FreeButton");
        Assert.True(Wheel.Spinning);
        // Stops half a second before the spin time is up, when the dialog must still be closed.
        _rig.Host.RunFor(Wheel.SpinSeconds - 0.5);
        Assert.False(Dialog.IsOpen);

        // The buttons that take no click while the strip runs look it.
        Assert.Equal([Wheel.DisabledAlpha, Wheel.DisabledAlpha], new[] { Faded(Wheel.FreeButton!), Faded(Wheel.CloseButton!) });

        // The strip has stopped when the loop is off, the eighth prize is the current one and
        // every card rests in its place. Waiting for the index alone could catch it still sliding.
        Assert.True(RunUntil(() => !Wheel.Loop && Wheel.CurrentIndex == 7 && Wheel.list.All(c => !IsMoving(c))));
        // Single also fails if two cards lie under the frame or none does.
        var under = Wheel.list.Single(c => MathF.Abs(X(c) - Wheel.FramePosition) < 0.01f);
        Assert.Same(Wheel.Table[7], under.Lottery);
        Assert.False(Dialog.IsOpen);

        RunUntilDialog();
        Assert.Equal(Wheel.RewardTitle, Dialog.Title!.Content);
        Assert.Equal(GameManager.StringToCurrentcy(Wheel.PrizeOf(Wheel.Table[7], 1), false), Dialog.TotalCoins!.Content);
    }

    private static float Faded(Button button) => CanvasGroup.GetAlpha(button.GameObject);

    [Fact]
    public void A_prize_whose_dialog_a_scene_change_closed_is_paid_once_at_the_next_start()
    {
        Open();
        var coins = _rig.Coins;
        // Draw 0 falls to the first prize, so the expected amount can be read from Table[0].
        _rig.Host.Random.QueueInts(0);
        Click("FreeButton");
        RunUntilDialog();
        var prize = Wheel.PrizeOf(Wheel.Table[0], 1);

        // Loading the scene drops the open dialog without a click on Collect. The next start pays
        // the prize and books the spin.
        _rig.Host.Loop.Scenes.Load(SceneNames.Game);
        _rig.Host.RunFor(0.2);
        Assert.Equal(StringMath.Add(coins, prize), _rig.Coins);
        Assert.Equal(1, _rig.Settings.GetInt(Wheel.LotteryCountKey));

        // A second load must change neither the coins nor the count, which shows that the pending
        // prize was cleared when it was paid.
        _rig.Host.Loop.Scenes.Load(SceneNames.Game);
        _rig.Host.RunFor(0.2);
        Assert.Equal(StringMath.Add(coins, prize), _rig.Coins);
        Assert.Equal(1, _rig.Settings.GetInt(Wheel.LotteryCountKey));
    }

    [Fact]
    public void A_refused_video_spins_nothing()
    {
        // Three spins used means the free ones are gone and the video button is showing.
        _rig.Settings.SetInt(Wheel.LotteryCountKey, 3);
        _rig.Settings.SetString(Wheel.LotteryTimeKey, Ticks(_rig.Host.Clock.GetLocalNow().Date));
        Open();
        // No video source has been set in this test, so the request is refused with the toast
        // checked below.
        Click("VideoButton");
        Assert.Equal(AdsManager.NotReadyText, _rig.ToastText);
        _rig.Host.RunFor(6);
        Assert.False(Wheel.Spinning);
        Assert.False(Dialog.IsOpen);
        AssertShows("(7/10)", "VideoButton");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Text form of the day's midnight in ticks, as the wheel stores it; the time of day is cut off
    /// and the culture is fixed.
    /// </summary>
    private static string Ticks(DateTime day) => day.Date.Ticks.ToString(CultureInfo.InvariantCulture);

    private static float X(EstateStreet.Lottery.LotteryItem card) => card.GetComponent<RectTransform>()!.AnchoredPosition.X;

    /// <summary>
    /// A card is at rest when its distance from the frame is a whole multiple of 310: 620 leaves 0,
    /// while 700 leaves 80 and counts as moving. The remainder keeps its sign in C#, so Abs covers
    /// cards left of the frame.
    /// </summary>
    private static bool IsMoving(EstateStreet.Lottery.LotteryItem card) => MathF.Abs((X(card) - Wheel.FramePosition) % 310f) > 0.01f;

    /// <summary>
    /// The new rig has its own settings, so values must be seeded after this call.
    /// </summary>
    private void Restart(DateTimeOffset start)
    {
        _rig.Dispose();
        _rig = new EstateRig(start: start);
    }

    private void Open()
    {
        _rig.Click(_rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu/Lucky wheelButton")!);
        _rig.Host.RunFor(0.4);
    }

    private void Close()
    {
        _rig.Click(Screen().FindPath("Window/Panel/Close")!);
        _rig.Host.RunFor(0.4);
    }

    private GameObject Screen() => _rig.Host.Loop.FindRoot("Lottery")!;

    private void Click(string button) => _rig.Click(Screen().FindPath("Window/Panel/" + button)!);

    /// <summary>
    /// Checks all three buttons, so a second one showing beside the expected one fails too.
    /// </summary>
    private void AssertShows(string count, string button)
    {
        Assert.Equal(count, Wheel.Count!.Content);
        foreach (var name in new[] { "FreeButton", "VideoButton", "MaxButton" })
        {
            Assert.Equal(name == button, Screen().FindPath("Window/Panel/" + name)!.ActiveSelf);
        }
    }

    private void SpinAndCollect()
    {
        // Single throws when neither button is active, so trying to spin a spent wheel ends the
        // test here.
        var button = new[] { "FreeButton", "VideoButton" }.Single(b => Screen().FindPath("Window/Panel/" + b)!.ActiveSelf);
        Click(button);
        RunUntilDialog();
        _rig.Click(Dialog.Collect!.GameObject);
        _rig.Host.RunFor(0.5);
    }

    private void RunUntilDialog()
    {
        Assert.True(RunUntil(() => Dialog.IsOpen), "the prize dialog did not open");
        _rig.Host.RunFor(0.4); // scaled in
    }

    /// <summary>
    /// Gives up after 1200 steps, so a condition that never comes true ends in a failed assertion,
    /// not an endless loop. A condition that already holds takes no step.
    /// </summary>
    private bool RunUntil(Func<bool> condition)
    {
        for (var i = 0; i < 1200 && !condition(); i++)
        {
            _rig.Host.Step();
        }

        return condition();
    }

    /// <summary>Every video watched to the end.</summary>
    private sealed class GrantedVideo : IRewardedVideoSource
    {
        /// <summary>
        /// Answers within the call itself, so the spin needn't wait for a video to play.
        /// </summary>
        public void ShowRewardedVideo(Action<bool> result) => result(true);
    }
}
