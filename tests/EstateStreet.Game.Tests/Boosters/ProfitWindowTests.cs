/*
 * Checks the timed income multiplier: an x3 window and an x5 window that last 300 seconds each and
 * add up while both are open. Rig builds a street with quarter-second frames and videos that are
 * granted at once, so starting a window takes a single call. Sample then steps the game frame by
 * frame and records the multiplier, and At looks it up at chosen moments on either side of an
 * expected change. HeldVideo can instead keep its answer back until a test gives it.
 */
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Boosters;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;

namespace EstateStreet.Game.Tests.Boosters;

public class ProfitWindowTests
{
    [Fact]
    public void X3_alone_triples_for_300_seconds_with_its_timer_from_05_00_to_00_01_then_the_button_face_returns()
    {
        using var rig = Rig(out var windows);
        var face = windows.x3Profit!.GetChild(1);
        Assert.True(face.ActiveSelf);

        rig.Click(windows.x3Profit);
        var t0 = rig.Host.Loop.Time.Seconds;
        Assert.Equal("05:00", Timer(windows.x3Profit));
        Assert.False(face.ActiveSelf);
        var texts = new List<string>();
        var factors = Sample(rig, t0, 301, () => texts.Add(Timer(windows.x3Profit)));

        // Checked half a second on either side of 300 s, because the press itself takes frames and
        // the exact ending frame is not the point.
        Assert.Equal([3f, 3f, 1f], new[] { 0.5, 299.5, 300.5 }.Select(t => At(factors, t)));
        // A text stays up for several frames, hence Distinct.
        Assert.Equal(["04:59", "00:01"], texts.Where(t => t is "04:59" or "00:01").Distinct());
        Assert.DoesNotContain("00:00", texts);
        Assert.True(face.ActiveSelf);
        Assert.False(windows.IsX3Running);
    }

    [Fact]
    public void X3_then_x5_a_hundred_seconds_later_gives_3_then_8_then_5_then_1_and_the_x5_panel_shows_only_in_its_window()
    {
        using var rig = Rig(out var windows);
        var panel = new List<bool>();
        var t0 = rig.Host.Loop.Time.Seconds;
        windows.EnableXProfit();
        var factors = Sample(rig, t0, 100, () => panel.Add(windows.x5Profit!.ActiveSelf));
        windows.EnableX5Profit(null);
        factors.AddRange(Sample(rig, t0, 301, () => panel.Add(windows.x5Profit!.ActiveSelf)));

        // The windows add, so the overlap gives 3 + 5 = 8. x3 covers 0 to 300 s and x5 covers 100
        // to 400 s, which leaves 5 alone for the last hundred.
        Assert.Equal([3f, 8f, 8f, 5f, 5f, 1f], new[] { 50, 100.5, 299.5, 300.5, 399.5, 400.5 }.Select(t => At(factors, t)));
        // Keeps only the first entry and those that differ from their predecessor, reducing
        // hundreds of frames to the sequence of changes.
        Assert.Equal([false, true, false], panel.Where((shown, i) => i == 0 || shown != panel[i - 1]));
        // The first hundred seconds fill indices 0 to 399, so the panel must show on the very
        // first frame after the x5 start.
        Assert.Equal(100 / 0.25, panel.IndexOf(true));
    }

    [Fact]
    public void X3_restarted_after_200_seconds_stays_3_shows_05_00_again_and_runs_300_seconds_from_the_restart()
    {
        using var rig = Rig(out var windows);
        var t0 = rig.Host.Loop.Time.Seconds;
        windows.EnableXProfit();
        var factors = Sample(rig, t0, 200);
        Assert.Equal("01:40", Timer(windows.x3Profit!));

        windows.EnableXProfit();
        Assert.Equal("05:00", Timer(windows.x3Profit!));
        factors.AddRange(Sample(rig, t0, 301));

        // At 300.5 s the first window's end has passed, so a timer left over from it would show
        // here. The restart at 200 s moves the end to 500 s.
        Assert.Equal([3f, 3f, 3f, 1f], new[] { 199.5, 300.5, 499.5, 500.75 }.Select(t => At(factors, t)));
    }

    [Fact]
    public void The_boat_gone_before_the_video_ends_still_starts_the_x5_window_and_a_boat_still_there_has_its_button_switched_off()
    {
        using var rig = Rig(out var windows);
        var video = new HeldVideo();
        rig.Ads.Videos = video;
        var gone = new GameObject("Boat", rig.Host.Loop);
        gone.AddComponent(new Button());
        var staying = new GameObject("Boat", rig.Host.Loop);
        var stayingButton = staying.AddComponent(new Button());

        windows.EnableX5Profit(gone);
        rig.Host.Loop.DestroyImmediate(gone);
        video.Answer(true);
        Assert.Equal(5, rig.Manager.xxProfit);

        windows.EnableX5Profit(staying);
        video.Answer(true);
        Assert.False(stayingButton.Interactable);
        // Still 5: a second x5 grant does not stack on the running one.
        Assert.Equal(5, rig.Manager.xxProfit);

        // A video closed early changes nothing.
        windows.EnableXProfit();
        video.Answer(false);
        Assert.Equal(5, rig.Manager.xxProfit);
        Assert.False(windows.IsX3Running);
    }

    [Fact]
    public void A_real_estate_pays_three_times_in_an_x3_window_and_eight_times_with_x5_beside_it()
    {
        using var rig = Rig(out var windows);
        var house = rig.House(0, 0);
        var one = Paid(rig, house);

        windows.EnableXProfit();
        var three = Paid(rig, house);
        windows.EnableX5Profit(null);
        var eight = Paid(rig, house);

        // Without this, a payout of zero would satisfy the multiples below.
        Assert.True(one > 0);
        Assert.Equal((one * 3, one * 8), (three, eight));
    }

    private static EstateRig Rig(out ProfitWindows windows)
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (2, 5, 0, 0));
        var rig = new EstateRig(settings);
        rig.Host.FrameSeconds = 0.25;
        rig.Ads.Videos = new HeldVideo(answerAtOnce: true);
        windows = ProfitWindows.Instance ?? throw new InvalidOperationException("no profit windows in the street");
        return rig;
    }

    // One tap's payout without the tap's extras, as the income routine pays it.
    private static ulong Paid(EstateRig rig, EstateStreet.Estates.House house)
    {
        // No frame is stepped between the two readings, so no other income can slip into the
        // difference.
        var before = ulong.Parse(rig.Coins, CultureInfo.InvariantCulture);
        house.OnClick(false);
        return ulong.Parse(rig.Coins, CultureInfo.InvariantCulture) - before;
    }

    // The multiplier after each frame for seconds of game time, by time since t0.
    private static List<(double Time, float Factor)> Sample(EstateRig rig, double t0, double seconds, Action? each = null)
    {
        var samples = new List<(double, float)>();
        // A step of 0.25 is exact in binary, so the count is exact too: 100 seconds make 400
        // samples. Times are taken after each step, so the first sample lies one frame after the
        // start.
        for (var t = 0.0; t < seconds; t += rig.Host.FrameSeconds)
        {
            rig.Host.Step();
            samples.Add((rig.Host.Loop.Time.Seconds - t0, rig.Manager.xxProfit));
            each?.Invoke();
        }

        return samples;
    }

    /// <summary>
    /// Takes the latest frame not after the asked time. The small tolerance keeps a frame due
    /// exactly then from being missed through rounding, and Last throws if no sample is that early.
    /// </summary>
    private static float At(List<(double Time, float Factor)> samples, double time) => samples.Last(s => s.Time <= time + 1e-6).Factor;

    /// <summary>
    /// Inactive children are included so that the text can still be read once the window has
    /// closed.
    /// </summary>
    private static string Timer(GameObject screen) =>
        screen.GetChild(0).GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == ProfitWindows.TimerName).Content;

    private sealed class HeldVideo(bool answerAtOnce = false) : IRewardedVideoSource
    {
        private Action<bool>? _held;

        public void ShowRewardedVideo(Action<bool> result)
        {
            if (answerAtOnce)
            {
                result(true);
            }
            else
            {
                _held = result;
            }
        }

        public void Answer(bool earned)
        {
            // Cleared before the call, so a new video requested from inside the callback is not
            // wiped out.
            var held = _held!;
            _held = null;
            held(earned);
        }
    }
}
