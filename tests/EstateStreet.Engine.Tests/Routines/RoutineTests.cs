/*
 * Checks when routines start, resume and stop, and what they can wait for. A routine is an
 * iterator started on a component: its code up to the first yield runs inside StartRoutine, and
 * later parts run as the host steps frames. Tests start small local iterators on a Probe, step the
 * host, and compare counters, journals or the handle's IsDone. The host's frame length decides the
 * moments at which a wait can end, so the expected times follow from it.
 */
using System.Collections;
using EstateStreet.Engine.Tests.Core;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>Resume times of a routine that waits <paramref name="waits"/> seconds one after another.</summary>
    private static List<double> ResumeTimes(double frameSeconds, double[] waits, double runFor)
    {
        using var host = new TestHost(frameSeconds);
        var resumed = new List<double>();
        var probe = host.Spawn("p", new Probe());
        // Started before any frame has run, so the first wait counts from time 0.
        probe.StartRoutine(Waits());
        host.RunFor(runFor);
        return resumed;

        IEnumerator Waits()
        {
            foreach (var w in waits)
            {
                yield return Wait.Seconds(w);
                // Rounding removes the tiny error of summed frames, so the times can be compared
                // exactly with the table.
                resumed.Add(Math.Round(probe.Time.Seconds, 6));
            }
        }
    }

    [Fact]
    public void The_loop_says_when_it_is_running_routines_and_only_then()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        var probe = host.Spawn("p", new Probe(onUpdate: p => seen.Add($"update {p.Loop.InRoutines}")));
        probe.StartRoutine(Twice());
        host.Step();
        host.Step();

        // Its first part runs where it was started, outside any frame; later parts run in the frame's routine pass.
        Assert.Equal(["routine False", "update False", "routine True", "update False"], seen);
        Assert.False(host.Loop.InRoutines);

        IEnumerator Twice()
        {
            seen.Add($"routine {probe.Loop.InRoutines}");
            yield return null;
            seen.Add($"routine {probe.Loop.InRoutines}");
        }
    }

    /// <summary>
    /// In the 0.4 row, frames fall at 0.4, 0.8 and 1.2, so the first 1 s wait ends at 1.2. The
    /// second counts from there to 2.2 and resumes at the next frame, 2.4.
    /// </summary>
    public static TheoryData<double, double[], double[]> TimingCases => new()
    {
        // frame, waits, expected resume times
        { 0.25, [1.0], [1.0] },                 // lands exactly on a frame
        { 0.4, [1.0, 1.0], [1.2, 2.4] },        // overshoot of 0.2 is not carried: not 2.0
        { 1.0 / 60, [1.0, 0.5], [1.0, 1.5] },   // summed 1/60 frames still count as exact
        { 0.1, [0.0, 0.0], [0.1, 0.2] },        // a zero wait still yields to the next frame
        { 0.5, [0.1f], [0.5] },                 // a float wait rounded up is not missed
    };

    [Theory]
    [MemberData(nameof(TimingCases))]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_end(double frame, double[] waits, double[] expected) =>
        Assert.Equal(expected, ResumeTimes(frame, waits, runFor: 3));

    [Fact]
    public void Game_time_waits_pause_with_the_time_scale_and_real_time_waits_do_not()
    {
        using var host = new TestHost(0.5);
        var probe = host.Spawn("p", new Probe());
        var game = probe.StartRoutine(Once(Wait.Seconds(1)));
        var real = probe.StartRoutine(Once(Wait.RealSeconds(1)));
        // Both waits are already under way when game time stops, so the pause has to affect a
        // running wait.
        host.Loop.Time.TimeScale = 0;

        // Frames keep running at scale 0: two seconds of them finish the real-time wait, while the
        // game-time wait makes no progress.
        host.RunFor(2);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);

        host.Loop.Time.TimeScale = 1;
        // The game-time wait still needs its full second, because none of it elapsed during the
        // pause.
        host.RunFor(1);
        Assert.True(game.IsDone);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_yield_and_then_once_per_frame()
    {
        using var host = new TestHost();
        var probe = host.Spawn("p", new Probe());
        var count = 0;
        probe.StartRoutine(Count());
        // No frame has run yet, so this first count comes from StartRoutine itself.
        Assert.Equal(1, count);

        host.Step();
        host.Step();
        Assert.Equal(3, count);

        IEnumerator Count()
        {
            while (true)
            {
                count++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("disable component")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("stop handle")]
    [InlineData("stop all")]
    public void A_routine_stops_with_its_component_or_its_handle(string how)
    {
        using var host = new TestHost();
        var parent = new GameObject("parent", host.Loop);
        var probe = new GameObject("child", parent).AddComponent(new Probe());
        var ticks = 0;
        var handle = probe.StartRoutine(Tick());
        host.Step();
        // One tick from starting and one from the frame. Any later tick would mean the routine
        // outlived its stop.
        Assert.Equal(2, ticks);

        switch (how)
        {
            case "disable component": probe.Enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": probe.GameObject.Destroy(); break;
            case "stop handle": probe.StopRoutine(handle); break;
            case "stop all": probe.StopAllRoutines(); break;
        }

        host.RunFor(1);
        Assert.Equal(2, ticks);
        // The handle must report done however the routine was stopped, or another routine waiting
        // for it could hang.
        Assert.True(handle.IsDone);

        // Coming back does not revive a stopped routine.
        probe.Enabled = true;
        parent.SetActive(true);
        host.Step();
        Assert.Equal(2, ticks);

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routines_wait_for_nested_routines_other_routines_tasks_and_conditions()
    {
        using var host = new TestHost(0.1);
        var probe = host.Spawn("p", new Probe());
        var journal = new List<string>();
        var gate = false;
        var task = new TaskCompletionSource();
        // Started before Main and due at 0.3 s. Nested finishes at 0.2 s, so Main really has to
        // wait for this one.
        var other = probe.StartRoutine(Once(Wait.Seconds(0.3)));

        probe.StartRoutine(Main());
        host.RunFor(1);
        // One second is ample for the timed waits, but the closed gate holds Main at its
        // condition.
        Assert.Equal(["nested", "after nested", "after other"], journal);

        gate = true;
        host.Step();
        Assert.Equal("after gate", journal[^1]);

        task.SetResult();
        // Completing the task does not resume the routine by itself; the next frame notices it.
        host.Step();
        Assert.Equal("after task", journal[^1]);

        IEnumerator Main()
        {
            yield return Nested();
            journal.Add("after nested");
            yield return other;
            journal.Add("after other");
            yield return Wait.Until(() => gate);
            journal.Add("after gate");
            yield return task.Task;
            journal.Add("after task");
        }

        IEnumerator Nested()
        {
            yield return Wait.Seconds(0.2);
            journal.Add("nested");
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_without_harming_others()
    {
        using var host = new TestHost();
        var probe = host.Spawn("p", new Probe());
        // It throws after its first yield, so the exception arises while a frame is running, not
        // inside StartRoutine.
        var bad = probe.StartRoutine(Throws());
        // Started after the failing routine, to show that the rest of the pass still goes on.
        var good = probe.StartRoutine(Once(Wait.Seconds(0.1)));

        host.RunFor(0.5);

        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Contains(host.Errors, e => e.Contains("broken routine", StringComparison.Ordinal));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var host = new TestHost();
        var probe = host.Spawn("p", new Probe());
        probe.GameObject.SetActive(false);

        var error = Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(Once(null)));
        Assert.Contains("inactive", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Yields a single wait and ends, so IsDone on its handle tells whether that wait is over. Null
    /// waits for one frame.
    /// </summary>
    private static IEnumerator Once(object? wait)
    {
        yield return wait;
    }
}
