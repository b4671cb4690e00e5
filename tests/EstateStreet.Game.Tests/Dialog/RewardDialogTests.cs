/*
 * Drives the reward dialog from opening to payout and checks that a reward is paid once, whichever
 * buttons are pressed and whenever a video ends. Coins are read back from the rig, while gems go
 * through the DataUI.Change callback, which AttachBackend replaces with a recorder. HeldVideo
 * decides when and how a video is answered. Most tests let 0.3 s pass after OpenDialog before they
 * click, and the last one tests the flying icons of Fx without the dialog.
 */
using EstateStreet.Ads;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Rewards;

namespace EstateStreet.Game.Tests.Dialog;

/// <summary>The reward dialog in the real game scene, clicked through the event system.</summary>
public sealed class RewardDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees coins or an open dialog left by
    /// another.
    /// </summary>
    private readonly EstateRig _rig = new();

    private DialogController Dialog => DialogController.Instance ?? throw new InvalidOperationException("no dialog");

    private Fx Effects => Fx.Instance ?? throw new InvalidOperationException("no effects");

    [Theory]
    [InlineData("Collect")]
    [InlineData("Close")]
    public void CollectingOrClosingPaysThePlainRewardAsBonusCoins(string button)
    {
        var coins = _rig.Coins;
        var progress = _rig.Manager.totalLevelProcess;
        Dialog.OpenDialog("Earned\nwhile you were away", "1234567", null, AwardType.Glod, "");
        _rig.Host.RunFor(0.3);
        // The last three digits are cut, not rounded: 1,234,567 becomes 1,234M.
        Assert.Equal("1,234M", Dialog.TotalCoins!.Content);
        Assert.Equal("Earned\nwhile you were away", Dialog.Title!.Content);

        _rig.Click(Button(button));
        Assert.Equal(StringMath.Add(coins, "1234567"), _rig.Coins);
        // Dialog coins are a bonus, so they must leave the level progress alone.
        Assert.Equal(progress, _rig.Manager.totalLevelProcess);

        _rig.Host.RunFor(DialogController.AnimationSeconds + 0.05);
        Assert.False(Dialog.Root!.ActiveSelf);
    }

    [Theory]
    [InlineData(AwardType.Gem, "12345", "$ 1.234")]
    [InlineData(AwardType.Gem, "100", "$ 0.009")] // 100 / 10,000 in single precision lies just below 0.01, and is cut
    [InlineData(AwardType.Glod, "100", null)]
    public void AGemRewardShowsItsMoneyWorthAtTheGemCounterSRate(AwardType type, string amount, string? worth)
    {
        Dialog.OpenDialog("Level up bonus!", amount, null, type, "level5");
        _rig.Host.RunFor(0.3);

        var panel = Button("Money");
        Assert.Equal(worth is not null, panel.ActiveInHierarchy);
        if (worth is not null)
        {
            var counter = _rig.Host.Loop.FindRoot("Game")!.FindPath("TopBar/Gems")!.GetComponent<GemUI>()!;
            Assert.Equal(worth, panel.GetComponentInChildren<Text>()!.Content);
            // Compares with the top bar's own conversion, so the dialog and the counter cannot
            // drift apart in rate or in how they cut decimals.
            Assert.Equal("$ " + counter.GetMoney(int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture)).ToString("G7", System.Globalization.CultureInfo.InvariantCulture), worth);
        }
    }

    [Fact]
    public void ASecondClickWhileTheDialogAnimatesOutPaysNothingMore()
    {
        var coins = _rig.Coins;
        var after = 0;
        Dialog.OpenDialog("Lottery Completed", "500", () => after++, AwardType.Glod, "wheel");
        _rig.Host.RunFor(0.3);

        _rig.Click(Button("Collect"));
        // The first click has paid and started the closing animation. Neither a repeat nor the
        // other button may pay or run the callback again.
        _rig.Click(Button("Collect"));
        _rig.Click(Button("Close"));
        _rig.Host.RunFor(0.3);

        Assert.Equal(StringMath.Add(coins, "500"), _rig.Coins);
        Assert.Equal(1, after);
    }

    [Fact]
    public void AGrantedVideoPaysTwiceTheRewardOnceUnderTheDoubledSource()
    {
        var changes = AttachBackend(true);
        _rig.Ads.Videos = new HeldVideo(answerAtOnce: true);
        Dialog.OpenDialog("Level up bonus!", "100", null, AwardType.Gem, "level5");
        _rig.Host.RunFor(0.3);

        _rig.Click(Button("CollectX2"));
        _rig.Click(Button("CollectX2"));
        // One entry despite two clicks: 2 x 100 gems, with _Double appended to the source.
        Assert.Equal([(200f, "level5_Double")], changes);

        var coins = _rig.Coins;
        Dialog.OpenDialog("Earned\nwhile you were away", "1234567", null, AwardType.Glod, "");
        _rig.Host.RunFor(0.3);
        _rig.Click(Button("CollectX2"));
        // Twice 1,234,567 is 2,469,134.
        Assert.Equal(StringMath.Add(coins, "2469134"), _rig.Coins);
    }

    [Fact]
    public void ARefusedVideoLeavesThePlainRewardOpen()
    {
        _rig.Ads.Videos = new HeldVideo(answerAtOnce: false);
        var coins = _rig.Coins;
        Dialog.OpenDialog("Title", "300", null, AwardType.Glod, "");
        _rig.Host.RunFor(0.3);

        _rig.Click(Button("CollectX2"));
        _rig.Host.RunFor(0.3);
        Assert.Equal(coins, _rig.Coins);
        Assert.True(Dialog.Root!.ActiveSelf);
        Assert.Equal(AdsManager.NotReadyText, _rig.ToastText);

        // The refusal must not use up the reward, so the plain button still pays it in full.
        _rig.Click(Button("Collect"));
        Assert.Equal(StringMath.Add(coins, "300"), _rig.Coins);
    }

    [Fact]
    public void AVideoThatEndsAfterThePlainCollectPaysNothingAndALaterRewardWaitsForTheOpenOne()
    {
        var video = new HeldVideo(answerAtOnce: null);
        _rig.Ads.Videos = video;
        var coins = _rig.Coins;
        Dialog.OpenDialog("First", "300", null, AwardType.Glod, "");
        _rig.Host.RunFor(0.3);
        _rig.Click(Button("CollectX2"));
        _rig.Click(Button("Collect"));
        // The answer arrives after the reward was collected and has to be dropped, or 300 coins
        // would be paid with 600 on top.
        video.Answer(true);
        Assert.Equal(StringMath.Add(coins, "300"), _rig.Coins);

        // A reward asked for while one is open waits for it: the video still pays the one it was watched for.
        Dialog.OpenDialog("Second", "50", null, AwardType.Glod, "");
        _rig.Host.RunFor(0.3);
        _rig.Click(Button("CollectX2"));
        Dialog.OpenDialog("Third", "70", null, AwardType.Glod, "");
        _rig.Host.RunFor(0.3);
        Assert.Equal("Second", Dialog.Title!.Content);
        video.Answer(true);
        // 300 from the first reward plus twice the second's 50. Had the third replaced the second,
        // its 70 would have been doubled instead.
        Assert.Equal(StringMath.Add(coins, "400"), _rig.Coins);
        _rig.Host.RunFor(DialogController.AnimationSeconds + 0.1);
        Assert.Equal("Third", Dialog.Title!.Content);
        Assert.True(Dialog.IsOpen);
    }

    [Fact]
    public void GemsWithoutABackendAreNeitherPaidNorFakedAndFlyNothing()
    {
        var gems = _rig.Manager.totalGems;
        var coins = _rig.Coins;
        Dialog.OpenDialog("Level up bonus!", "100", null, AwardType.Gem, "level5");
        _rig.Host.RunFor(0.3);
        Assert.True(Dialog.money!.ActiveSelf);

        _rig.Click(Button("Collect"));
        _rig.Host.RunFor(1.5);

        Assert.Equal(gems, _rig.Manager.totalGems);
        Assert.Equal(gems, _rig.Settings.GetString("totalGems", "0"));
        Assert.Equal(coins, _rig.Coins);
        Assert.Equal(0, Effects.Created);
        // Starts at 0 so that the -1 proves the callback ran: without a backend the balance is
        // reported as unavailable, not as zero.
        var answer = 0;
        DataUI.Instance!.GetGem(g => answer = g);
        Assert.Equal(-1, answer);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void GemsGoToTheBackendAndFlyOnlyWhenItTakesThem(bool accepted, int flown)
    {
        var changes = AttachBackend(accepted);
        Dialog.OpenDialog("Level up bonus!", "100", null, AwardType.Gem, "level5");
        _rig.Host.RunFor(0.3);
        _rig.Click(Button("Close"));
        _rig.Host.RunFor(1.5);

        // The request is recorded in both cases, since a refusal is only known from the answer.
        // Icons that have finished flying return to the idle pool, so its size after 1.5 s tells
        // how many flew.
        Assert.Equal([(100f, "level5")], changes);
        Assert.Equal(flown, Effects.IdleGems);
        Assert.Equal(0, Effects.IdleCoins);
    }

    [Fact]
    public void AGemRewardPastThirtyTwoBitsIsNotSentAndSaysWhy()
    {
        var changes = AttachBackend(true);
        // Above 2,147,483,647, the largest signed 32-bit integer, so the amount cannot be sent as
        // an int. The error has to name it.
        Dialog.OpenDialog("Level up bonus!", "3000000000", null, AwardType.Gem, "level5");
        _rig.Host.RunFor(0.3);
        _rig.Click(Button("Collect"));

        Assert.Empty(changes);
        Assert.Contains(_rig.Host.Errors, e => e.Contains("3000000000", StringComparison.Ordinal));
    }

    [Fact]
    public void CoinsFlyIntoTheCoinCounterAndTheirPoolIsReused()
    {
        Effects.FxCoin(10);
        _rig.Host.Step();
        Effects.FxCoin(10);
        // One frame later the first ten are still in use, so the second burst must create ten
        // more.
        Assert.Equal(20, Effects.Created);

        // The last of ten pops at 0.6 s, waits 0.1 s and flies 0.5 s.
        _rig.Host.RunFor(1.5);
        Assert.Equal(20, Effects.IdleCoins);
        var target = Effects.CoinTarget!.WorldPosition;
        foreach (var icon in Effects.GameObject.Children)
        {
            Assert.False(icon.ActiveSelf);
            Assert.True(Vector2Near(target, icon.GetComponent<RectTransform>()!.WorldPosition), $"{icon.Name} ended away from the counter");
        }

        Effects.FxCoin(10);
        Effects.FxGem(3);
        // The ten coins come from the idle twenty and create nothing. Gems have a pool of their
        // own, still empty here, so three new icons bring 20 to 23 and ten coins stay idle.
        Assert.Equal(23, Effects.Created);
        Assert.Equal(10, Effects.IdleCoins);
    }

    public void Dispose() => _rig.Dispose();

    private static bool Vector2Near(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 0.5f;

    private GameObject Button(string name) => Dialog.Panel!.GameObject.Find(name) ?? throw new InvalidOperationException($"no {name}");

    /// <summary>
    /// Call it before the reward is collected. The returned list is live: it grows as the dialog
    /// sends changes, and the given answer is passed to done immediately, within the same call.
    /// </summary>
    private List<(float Gem, string Source)> AttachBackend(bool accepted)
    {
        var changes = new List<(float, string)>();
        DataUI.Instance!.Change = (gem, source, done) =>
        {
            changes.Add((gem, source));
            done(accepted);
        };
        return changes;
    }

    /// <summary>Answers each video at once (granted or refused), or holds it until <see cref="Answer"/>.</summary>
    private sealed class HeldVideo(bool? answerAtOnce) : IRewardedVideoSource
    {
        /// <summary>
        /// Held answers are given in the order the videos were asked for.
        /// </summary>
        private readonly Queue<Action<bool>> _waiting = new();

        public void ShowRewardedVideo(Action<bool> result)
        {
            // The pattern matches only a non-null value, so null is the setting that holds videos
            // back.
            if (answerAtOnce is { } earned)
            {
                result(earned);
            }
            else
            {
                _waiting.Enqueue(result);
            }
        }

        /// <summary>
        /// Throws if no video is waiting, which exposes a test whose click never reached the video
        /// source.
        /// </summary>
        public void Answer(bool earned) => _waiting.Dequeue()(earned);
    }
}
