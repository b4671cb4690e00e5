/*
 * Pins down the timing of tweens: on which frame they start, end, call back, pause and loop, and
 * what value they show there. The tests animate a cell or a captured local through a host with a
 * fixed frame length, then check values after a known number of frames. Frame lengths such as 0.25
 * and 0.5 are exact in binary, so intermediate values can be compared without tolerance; 0.07,
 * 0.3, 0.4 and 1/60 are used where rounding or overshoot matters. Some tests also run routines
 * beside the tweens, because both must agree on when a duration is over.
 */
using System.Collections;
using System.Numerics;
using EstateStreet.Engine.Tests.Core;
using EstateStreet.TestSupport;
using static System.FormattableString;

namespace EstateStreet.Engine.Tests.Animation;

public class TweenTests
{
    /// <summary>
    /// The frame is the first whose summed time reaches delay plus duration. With 0.4 s frames the
    /// sums are 0.4, 0.8 and 1.2, so a 1 s tween ends on frame 3; with 0.25 s frames, 0.5 + 1 needs
    /// 1.5 / 0.25 = 6 frames.
    /// </summary>
    public static TheoryData<double, float, float, int> CompletionFrames => new()
    {
        // frame seconds, delay, duration, frame on which the end value lands
        { 0.25, 0f, 1f, 4 },
        { 0.25, 0.5f, 1f, 6 },
        { 1.0 / 60, 0f, 1f, 60 },      // summed 1/60 frames still land on frame 60, not 61
        { 1.0 / 60, 0.1f, 0.5f, 36 },
        { 0.4, 0f, 1f, 3 },            // overshoot: the end value, not a blend past it
        { 0.1, 0f, 0f, 1 },            // zero duration ends on the first frame
    };

    [Theory]
    [MemberData(nameof(CompletionFrames))]
    public void A_tween_lands_on_its_end_value_on_the_first_frame_at_or_after_delay_plus_duration(double frame, float delay, float duration, int expected)
    {
        using var host = new TestHost(frame);
        var cell = new Cell(2);
        // Frame counts start at 1 for the first step, so a 0 left here means the callback did not
        // run.
        long completedOn = 0;
        var tween = cell.To(host.Loop, 7, duration).SetDelay(delay).OnComplete(() => completedOn = host.Loop.Time.FrameCount);

        host.RunFor(3);

        Assert.Equal(expected, completedOn);
        Assert.Equal(7f, cell.Value);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_delayed_move_reads_its_start_when_the_delay_is_over_and_stops_setting_after_its_end()
    {
        using var host = new TestHost(0.25);
        var position = new Vector2(0, 0);
        var tween = Tween.To(host.Loop, () => position, v => position = v, new Vector2(100, -40), 1f).SetEase(Ease.Linear).SetDelay(0.5f);

        host.Step();
        Assert.False(tween.IsStarted);
        position = new Vector2(20, 0); // moved by something else while the tween still waits

        host.Step(); // 0.5: the delay is over
        // The start is the 20 written during the delay, not the 0 present when the tween was made.
        // Exactly 0.5 s has passed, so the move itself has used no time yet and the position is
        // unchanged.
        Assert.Equal(new Vector2(20, 0), tween.StartValue);
        Assert.Equal(new Vector2(20, 0), position);

        host.Step(); // 0.75: a quarter of the move
        Assert.Equal(new Vector2(40, -10), position);

        host.RunFor(0.75);
        Assert.Equal(new Vector2(100, -40), position);

        // The tween ended at 1.5 s. If it still called its setter, this value would be pulled back
        // to (100, -40).
        position = new Vector2(1, 1);
        host.RunFor(1);
        Assert.Equal(new Vector2(1, 1), position);
    }

    [Fact]
    public void Every_ease_ends_exactly_on_the_end_value_for_floats_vectors_and_colours()
    {
        // 0.5 s is no multiple of 0.07: frame 7 is at 0.49 and frame 8 at 0.56. The last frame
        // therefore overshoots, and the exact comparison passes only if the end value itself is
        // set rather than a computed blend.
        using var host = new TestHost(0.07);
        var ends = new List<(object Expected, Func<object> Actual)>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Declared inside the loop body so that the lambdas of one ease capture their own
            // variables. Declared outside, the tweens of different eases would write to the same
            // ones.
            var f = 0.1f;
            var v = new Vector2(0.1f, 3.3f);
            var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            Tween.To(host.Loop, () => f, x => f = x, 0.3f, 0.5f).SetEase(ease);
            Tween.To(host.Loop, () => v, x => v = x, new Vector2(-7.7f, 0.3f), 0.5f).SetEase(ease);
            Tween.To(host.Loop, () => c, x => c = x, new Color(0.7f, 0.9f, 0.01f, 0.123f), 0.5f).SetEase(ease);
            // The actual value is kept as a function because it must be read after the run;
            // storing it now would box the start value.
            ends.Add((0.3f, () => f));
            ends.Add((new Vector2(-7.7f, 0.3f), () => v));
            ends.Add((new Color(0.7f, 0.9f, 0.01f, 0.123f), () => c));
        }

        host.RunFor(1);

        Assert.All(ends, e => Assert.Equal(e.Expected, e.Actual()));
    }

    [Fact]
    public void From_gives_the_start_value_instead_of_reading_it()
    {
        using var host = new TestHost(0.5);
        var cell = new Cell(50);
        // Half of 0 to 10 is 5. Had the tween read the cell's 50 as its start, the halfway value
        // would be 30.
        cell.To(host.Loop, 10, 1f).From(0);

        host.Step();

        Assert.Equal(5f, cell.Value);
    }

    [Fact]
    public void A_tween_made_in_an_update_finishes_on_the_same_frame_as_an_equal_routine_wait()
    {
        using var host = new TestHost(0.3);
        TweenRunner.For(host.Loop); // already running, as in any scene with tweens
        long tweenDone = 0, waitDone = 0;
        var cell = new Cell();
        // The update hook runs on each frame, so this flag keeps the tween and the routine from
        // being made again.
        var started = false;
        var probe = host.Spawn("p", new Probe(p =>
        {
            if (started)
            {
                return;
            }

            started = true;
            // Both are made within frame 1, at 0.3 s. If the tween counted that frame's 0.3 s as
            // elapsed, it would reach 1.2 s on frame 4, one frame before the routine's wait ends.
            cell.To(p.Loop, 1, 1f).OnComplete(() => tweenDone = p.Time.FrameCount);
            p.StartRoutine(After(p));
        }));

        host.RunFor(3);

        Assert.Equal(5, waitDone); // made at 0.3, so due at 1.3: frame 5 (1.5)
        Assert.Equal(waitDone, tweenDone);

        IEnumerator After(Probe p)
        {
            yield return Wait.Seconds(1);
            waitDone = p.Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_the_frame_after_it_completes_or_is_killed()
    {
        using var host = new TestHost(0.25);
        var probe = host.Spawn("p", new Probe());
        var completing = new Cell().To(host.Loop, 1, 0.5f);
        var killed = new Cell().To(host.Loop, 1, 5f);
        var resumed = new List<string>();
        probe.StartRoutine(Await(completing, "completed"));
        probe.StartRoutine(Await(killed, "killed"));

        host.RunFor(0.5);
        // The first tween completes in the 0.5 s frame, yet its routine has not resumed by the end
        // of that frame.
        Assert.Empty(resumed);
        killed.Kill();
        host.Step();

        // One tween ended inside a frame and the other was killed between frames, but both
        // routines resume in the next one, in the order they were started.
        Assert.Equal(["completed at 0.75", "killed at 0.75"], resumed);

        IEnumerator Await(Tween tween, string what)
        {
            yield return tween.WaitForCompletion();
            // Invariant formatting keeps the decimal point in "0.75" under cultures that write a
            // comma.
            resumed.Add(Invariant($"{what} at {probe.Time.Seconds}"));
        }
    }

    [Fact]
    public void Game_time_tweens_stop_with_the_time_scale_and_unscaled_ones_keep_going()
    {
        using var host = new TestHost(0.25);
        var game = new Cell();
        var real = new Cell();
        game.To(host.Loop, 1, 1f);
        real.To(host.Loop, 1, 1f).SetUnscaled();

        // Two frames at scale 0 add nothing to game time, while the unscaled tween gains 0.5 s. At
        // scale 2 the next 0.25 s frame counts as 0.5 s, which takes the game tween halfway.
        host.Loop.Time.TimeScale = 0;
        host.RunFor(0.5);
        Assert.Equal(0f, game.Value);
        Assert.Equal(0.5f, real.Value);

        host.Loop.Time.TimeScale = 2;
        host.Step();
        Assert.Equal(0.5f, game.Value);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_delay_and_resumes_where_it_was()
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        var tween = cell.To(host.Loop, 1, 1f).SetDelay(0.5f);
        host.Step();
        tween.Pause();

        host.RunFor(1);
        Assert.False(tween.IsStarted);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);

        tween.Play();
        // Before the pause 0.25 s of the delay was used up. The first 0.25 s here finishes the
        // delay and the other 0.5 s is half of the move; counting the paused second would have
        // completed it.
        host.RunFor(0.75);
        Assert.Equal(0.5f, cell.Value);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_and_yoyo_loops_come_back()
    {
        using var host = new TestHost(0.25);
        var restart = new Cell();
        var yoyo = new Cell();
        var steps = 0;
        var completes = 0;
        restart.To(host.Loop, 1, 0.5f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);
        yoyo.To(host.Loop, 1, 0.5f).SetLoops(2, LoopType.Yoyo);
        var seen = new List<(float Restart, float Yoyo)>();

        // A cycle is two frames long. Three restart cycles end on frame 6 and two yoyo cycles on
        // frame 4, so seven frames also show that both hold their last value.
        for (var i = 0; i < 7; i++)
        {
            host.Step();
            seen.Add((restart.Value, yoyo.Value));
        }

        // On a cycle boundary the restart tween already shows the next cycle's start; only the last cycle ends on 1.
        Assert.Equal([(0.5f, 0.5f), (0f, 1f), (0.5f, 0.5f), (0f, 0f), (0.5f, 0f), (1f, 0f), (1f, 0f)], seen);
        // The last cycle counts as a step too, so three loops give three step callbacks and one
        // completion.
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }
}
