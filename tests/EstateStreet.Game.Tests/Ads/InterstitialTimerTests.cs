/*
 * Checks when AdsManager shows interstitials: on its own timer, on an outside request, and not
 * while its Busy gate is closed. Installed gives a manager rules over scripted adapters and
 * watches the rig's journal, turning each interstitial line into a loop time; Run then steps
 * simulated frames. The last test uses a whole street instead and only samples Busy around each
 * screen that should close the gate.
 */
using EstateStreet.Ads;
using EstateStreet.Platform;
using static EstateStreet.Game.Tests.Ads.RotationRulesTests;

namespace EstateStreet.Game.Tests.Ads;

public class InterstitialTimerTests
{
    [Fact]
    public void Once_the_rules_are_in_interstitials_come_every_300_to_600_seconds_and_an_outside_request_shows_one_at_once_and_adds_a_chain()
    {
        using var rig = new RulesRig();
        var (ads, times) = Installed(rig);

        Run(rig, 3600);
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // The extra half second is one frame: a show due at 600 can fall on the step after it.
        // Between two shows the rounding may also shorten a gap, hence 299.5 below.
        Assert.InRange(times[0], 300, 600.5);
        Assert.All(gaps, g => Assert.InRange(g, 299.5, 600.5));
        // An hour holds 3600 / 600 = 6 shows at the longest gap and 3600 / 300 = 12 at the
        // shortest.
        Assert.InRange(times.Count, 6, 12);

        var before = times.Count;
        ads.ShowInterstitial();
        rig.Host.Step();
        // The request is served on the next frame, without waiting for the running timer.
        Assert.Equal(before + 1, times.Count);
        Run(rig, 3600);

        // Two chains side by side: about twice as many as in the first hour.
        Assert.InRange(times.Count - before - 1, 12, 24);
    }

    [Fact]
    public void A_due_interstitial_waits_while_anything_holds_it_or_a_check_says_busy_and_shows_when_the_last_lets_go()
    {
        using var rig = new RulesRig();
        var (ads, times) = Installed(rig);
        var dialogOpen = true;
        // The gate has two kinds of reasons: a check that is asked again each time, here reading
        // the local variable, and a hold that lasts until it is disposed.
        ads.Busy.Add(() => dialogOpen);
        var spin = ads.Busy.Hold();

        // 1300 seconds is more than two of the longest gaps, yet only one show follows the
        // release: waiting does not pile up further ones.
        Run(rig, 1300);
        Assert.Empty(times);

        dialogOpen = false;
        Run(rig, 5);
        Assert.Empty(times);

        spin.Dispose();
        // A second Dispose of the same hold must not count down again, or the count would fall to
        // -1 and cancel out someone else's hold.
        spin.Dispose();
        Assert.Equal(0, ads.Busy.Holds);
        rig.Host.Step();
        Assert.Single(times);

        // The outside request waits as well.
        using (ads.Busy.Hold())
        {
            ads.ShowInterstitial();
            rig.Host.Step();
            Assert.Single(times);
        }

        // The request was kept, not dropped, so the first frame after the hold ends brings the
        // second show.
        rig.Host.Step();
        Assert.Equal(2, times.Count);
    }

    [Fact]
    public void Without_rules_a_rewarded_request_is_refused_and_an_interstitial_request_shows_nothing()
    {
        using var rig = new RulesRig();
        var journal = new List<string>();
        var ads = rig.Host.Spawn("AdsManager", new AdsManager(new Journal(journal)));
        var rewards = 0;

        // Install was not called, so nothing can serve: the click is still reported, the failure
        // follows, and the reward callback does not run.
        ads.GetReward(() => rewards++);
        ads.ShowInterstitial();
        rig.Host.Step();

        Assert.Equal(0, rewards);
        Assert.Equal(["video_click", "video_fail"], journal);
        Assert.False(UnionAdsHelper.Of(rig.Host.Loop).IsRewardedVideoAvailable());
        Assert.DoesNotContain(rig.Journal, j => j.StartsWith("interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_street_the_reward_dialog_the_settings_dialog_move_mode_placing_mode_the_wheel_s_spin_and_the_exchange_form_each_keep_interstitials_waiting()
    {
        using var rig = new Estates.EstateRig();
        var busy = rig.Ads.Busy;
        Assert.False(busy.IsBusy);
        // Samples come in pairs, one with the screen active and one after it closes, so the
        // expected list alternates true and false over six screens.
        var states = new List<bool>();

        var dialog = EstateStreet.Rewards.DialogController.Instance!;
        dialog.OpenDialog("Reward", "10", null, EstateStreet.Rewards.AwardType.Glod, "test");
        states.Add(busy.IsBusy);
        dialog.Collect!.OnClick.Invoke();
        rig.Host.RunFor(1);
        states.Add(busy.IsBusy);

        // The wheel from its spin until the prize is collected.
        rig.Click(rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu/Lucky wheelButton")!);
        rig.Host.RunFor(0.4);
        rig.Click(rig.Host.Loop.FindRoot("Lottery")!.FindPath("Window/Panel/FreeButton")!);
        states.Add(busy.IsBusy);
        // Waits at most 600 x 0.05 = 30 seconds for the prize dialog, so a wheel that does not
        // finish ends in a failed test, not an endless loop.
        for (var i = 0; i < 600 && !dialog.IsOpen; i++)
        {
            rig.Host.RunFor(0.05);
        }
        rig.Host.RunFor(0.4);
        rig.Click(dialog.Collect!.GameObject);
        rig.Host.RunFor(1);
        states.Add(busy.IsBusy);

        var exchange = EstateStreet.Cashout.CashoutScreens.Instance!.Exchange!.Window!;
        exchange.SetActive(true);
        states.Add(busy.IsBusy);
        exchange.SetActive(false);
        states.Add(busy.IsBusy);

        // A closed dialog may be inactive, so the search through the roots has to include inactive
        // objects.
        var settings = rig.Host.Loop.Roots.Select(r => r.GetComponentInChildren<EstateStreet.Menus.SettingsDialog>(includeInactive: true)).First(d => d is not null)!;
        settings.Open();
        states.Add(busy.IsBusy);
        settings.Close();
        states.Add(busy.IsBusy);

        // ActiveMoveMode toggles: the first call enters the mode and the same call leaves it.
        EstateStreet.Estates.MoveMode.Instance!.ActiveMoveMode();
        states.Add(busy.IsBusy);
        EstateStreet.Estates.MoveMode.Instance.ActiveMoveMode();
        states.Add(busy.IsBusy);

        rig.Controller.EnableContruct(true, 0);
        states.Add(busy.IsBusy);
        rig.Controller.EnableContruct(false, -1);
        states.Add(busy.IsBusy);

        Assert.Equal([true, false, true, false, true, false, true, false, true, false, true, false], states);
    }

    private static (AdsManager Ads, List<double> Times) Installed(RulesRig rig)
    {
        rig.Host.FrameSeconds = 0.5;
        var ads = rig.Host.Spawn("AdsManager", new AdsManager(new Journal([])));
        var rules = rig.Rules("{\"AdsList\":[{\"Name\":\"A\",\"Type\":\"GoogleAds\"}]}");
        ads.Install(rules);
        var times = new List<double>();
        // Remembers how far the journal has been read, so each line is timed once, with the time
        // of the frame that wrote it.
        var seen = 0;
        rig.Host.Loop.AddSystem(Engine.FramePhase.EndOfFrame, () =>
        {
            for (; seen < rig.Journal.Count; seen++)
            {
                if (rig.Journal[seen].StartsWith("interstitial", StringComparison.Ordinal))
                {
                    times.Add(rig.Host.Loop.Time.Seconds);
                }
            }
        });
        return (ads, times);
    }

    private static void Run(RulesRig rig, double seconds)
    {
        for (var t = 0.0; t < seconds; t += rig.Host.FrameSeconds)
        {
            rig.Host.Step();
        }
    }

    /// <summary>
    /// Keeps event names only, in order; the values are dropped.
    /// </summary>
    private sealed class Journal(List<string> events) : IAnalytics
    {
        public bool Enabled { get; set; } = true;

        public void Start(string appKey, string channel)
        {
        }

        public void Event(string name, IReadOnlyDictionary<string, string>? values = null) => events.Add(name);
    }
}
