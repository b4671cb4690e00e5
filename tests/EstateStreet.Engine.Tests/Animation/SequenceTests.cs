/*
 * Checks Sequence, a timeline of tweens, gaps and callbacks that the loop advances as one unit.
 * Tests build the timeline first, since it is closed to changes once it has played, then run
 * frames of a fixed length and compare values or a journal of events with times worked out by
 * hand. Cell.To gives linear tweens, so a value is simply the share of the time passed.
 */
using EstateStreet.TestSupport;
using static System.FormattableString;

namespace EstateStreet.Engine.Tests.Animation;

public class SequenceTests
{
    [Fact]
    public void Appended_steps_run_one_after_another_with_the_interval_and_callback_at_their_times()
    {
        using var host = new TestHost(0.25);
        var scale = new Cell();
        var height = new Cell();
        var journal = new List<string>();
        // Formatted invariantly, so that the decimal point does not depend on the machine's
        // culture.
        void Note(string what) => journal.Add(Invariant($"{host.Loop.Time.Seconds:0.00} {what}"));
        Sequence.Create(host.Loop)
            .Append(scale.To(host.Loop, 1, 0.5f).OnComplete(() => Note("popped")))
            .AppendInterval(0.5f)
            .AppendCallback(() => Note(Invariant($"callback sees height {height.Value}")))
            .Append(height.To(host.Loop, 10, 1f).OnStart(() => Note("rising")))
            .OnComplete(() => Note("done"));

        host.RunFor(3);

        // The interval ends at 0.5 + 0.5 = 1.00, where the callback and the start of the second
        // tween coincide; they run in the order appended, so the callback still sees height 0.
        Assert.Equal(["0.50 popped", "1.00 callback sees height 0", "1.00 rising", "2.00 done"], journal);
        Assert.Equal((1f, 10f), (scale.Value, height.Value));
    }

    [Fact]
    public void Callbacks_passed_in_one_frame_fire_in_time_order_and_see_the_children_at_their_own_time()
    {
        // A single frame as long as the whole sequence, so the three callbacks fall inside one
        // step.
        using var host = new TestHost(1.0);
        var cell = new Cell();
        var seen = new List<string>();
        Sequence.Create(host.Loop)
            .Append(cell.To(host.Loop, 1, 1f))
            .InsertCallback(0.5f, () => seen.Add(Invariant($"b {cell.Value}")))
            .InsertCallback(0.25f, () => seen.Add(Invariant($"a {cell.Value}")))
            .InsertCallback(0.5f, () => seen.Add(Invariant($"c {cell.Value}")));

        host.Step();

        // Each callback sees the cell at its own time, not at the frame's end. The two at 0.5 keep
        // the order in which they were added.
        Assert.Equal(["a 0.25", "b 0.5", "c 0.5"], seen);
        Assert.Equal(1f, cell.Value);
    }

    [Fact]
    public void Join_and_Insert_place_tweens_beside_and_inside_the_timeline()
    {
        using var host = new TestHost(0.25);
        var x = new Cell();
        var y = new Cell();
        var z = new Cell();
        // Join starts y together with x, the tween appended last, at 0.5. Insert counts from the
        // sequence's start, and the delay of z adds to it: 0.25 + 0.25 = 0.5.
        var sequence = Sequence.Create(host.Loop)
            .AppendInterval(0.5f)
            .Append(x.To(host.Loop, 1, 1f))
            .Join(y.To(host.Loop, 1, 0.5f))
            .Insert(0.25f, z.To(host.Loop, 1, 0.5f).SetDelay(0.25f));
        // The interval and x give 0.5 + 1; y and z both end at 1.0 and add nothing.
        Assert.Equal(1.5f, sequence.Duration);

        host.RunFor(1);

        Assert.Equal((0.5f, 1f, 1f), (x.Value, y.Value, z.Value));
    }

    [Fact]
    public void An_endless_blink_keeps_its_rhythm_for_many_cycles_and_stops_when_killed()
    {
        using var host = new TestHost(0.1);
        var shown = true;
        var toggles = new List<double>();
        var blink = Sequence.Create(host.Loop)
            .AppendCallback(() => Toggle(false))
            .AppendInterval(0.8f)
            .AppendCallback(() => Toggle(true))
            .AppendInterval(0.8f)
            .SetLoops(-1);

        host.RunFor(159.5);
        Assert.True(blink.IsPlaying);
        // A cycle lasts 1.6 s, so 99 cycles end at 158.4 and the hundredth would end at 160, after
        // the run.
        Assert.Equal(99, blink.CompletedLoops);

        // Its time 0 falls in the first frame (0.1); every later toggle lands 0.8 s after the one before.
        Assert.Equal([0.1, .. Enumerable.Range(1, 199).Select(i => Math.Round(i * 0.8, 1))], toggles);

        blink.Kill();
        host.RunFor(5);
        // Toggles 0 to 199 ran before the kill, the last at 159.2; five more seconds must add
        // none.
        Assert.Equal(200, toggles.Count);

        void Toggle(bool show)
        {
            // Fails if a toggle is skipped or repeated. The exception would end the sequence like
            // any failing callback, so it shows in the assertions after the run.
            Assert.NotEqual(shown, show);
            shown = show;
            toggles.Add(Math.Round(host.Loop.Time.Seconds, 1));
        }
    }

    [Fact]
    public void A_restart_loop_rewinds_its_children_to_their_first_start_values()
    {
        using var host = new TestHost(0.25);
        // Starts away from 0, so that a rewind to the first start value differs from a rewind to
        // zero.
        var cell = new Cell(3);
        Sequence.Create(host.Loop)
            .Append(cell.To(host.Loop, 10, 0.5f))
            .Append(cell.To(host.Loop, 20, 0.5f))
            .SetLoops(2);
        var trace = new List<float>();

        for (var i = 0; i < 5; i++)
        {
            host.Step();
            trace.Add(cell.Value);
        }

        // The second tween starts from the 10 the first one reached. At 1.0 s the new cycle
        // begins, so the trace shows the start value 3 and not the 20 the old cycle ended on.
        Assert.Equal([6.5f, 10f, 15f, 3f, 6.5f], trace);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_children_backwards_without_firing_callbacks_again()
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        var calls = 0;
        Sequence.Create(host.Loop)
            .Append(cell.To(host.Loop, 1, 1f))
            .AppendCallback(() => calls++)
            .SetLoops(2, LoopType.Yoyo);

        host.RunFor(1.5);
        // Half a second into the backward cycle of one second.
        Assert.Equal(0.5f, cell.Value);

        host.RunFor(1);
        Assert.Equal(0f, cell.Value);
        // The callback sits at the turning point, yet going back past it does not count again.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_completing_kill_fires_the_remaining_callbacks_in_order_then_completes()
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        var journal = new List<string>();
        var sequence = Sequence.Create(host.Loop)
            .AppendCallback(() => journal.Add("first"))
            .Append(cell.To(host.Loop, 1, 1f))
            .AppendCallback(() => journal.Add("second"))
            .OnComplete(() => journal.Add("complete"));
        // Already fires "first", which lies at time 0, so the kill must add just the other two.
        host.Step();

        sequence.Kill(complete: true);

        Assert.Equal(["first", "second", "complete"], journal);
        Assert.Equal(1f, cell.Value);
    }

    [Fact]
    public void A_failing_child_dies_alone_and_a_failing_callback_ends_the_sequence()
    {
        using var host = new TestHost(0.25);
        var good = new Cell();
        var reached = new List<string>();
        // The child's setter throws on purpose. The child is dropped, but its place in the
        // timeline stays, so the joined tween and the later callback still run.
        var survives = Sequence.Create(host.Loop)
            .Append(Tween.To(host.Loop, () => 0f, _ => throw new InvalidOperationException("bad setter"), 1f, 0.5f))
            .Join(good.To(host.Loop, 1, 0.5f))
            .AppendCallback(() => reached.Add("after child"));
        var broken = Sequence.Create(host.Loop)
            .AppendCallback(() => throw new InvalidOperationException("bad callback"))
            .AppendInterval(1)
            .AppendCallback(() => reached.Add("after broken callback"));

        host.RunFor(2);

        Assert.Equal(1f, good.Value);
        Assert.Equal(["after child"], reached);
        Assert.False(survives.IsActive);
        // Losing a child does not keep a sequence from completing, whereas a failing callback ends
        // it as not complete.
        Assert.True(survives.IsComplete);
        Assert.False(broken.IsActive);
        Assert.False(broken.IsComplete);
        // One error for the setter and one for the callback: a dead child or sequence does not
        // fail again in later frames.
        Assert.Equal(2, host.Errors.Count);
    }

    [Fact]
    public void Children_are_driven_by_their_sequence_only()
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        var child = cell.To(host.Loop, 1, 1f);
        var sequence = Sequence.Create(host.Loop).Append(child);

        // Once appended, the child takes no orders of its own; stopping or shifting it would break
        // the timeline its sequence has worked out.
        Assert.Throws<InvalidOperationException>(() => child.Kill());
        Assert.Throws<InvalidOperationException>(child.Pause);
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1));
        // A tween has one place in one sequence: adding it again is refused here and in another
        // sequence.
        Assert.Throws<ArgumentException>(() => sequence.Append(child));
        Assert.Throws<ArgumentException>(() => Sequence.Create(host.Loop).Append(child));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        // An endless child has no end, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => sequence.Append(cell.To(host.Loop, 1, 1f).SetLoops(-1)));

        using var otherHost = new TestHost();
        // Both hosts step their own loop, and a child must belong to the loop of its sequence.
        Assert.Throws<ArgumentException>(() => sequence.Append(cell.To(otherHost.Loop, 1, 1f)));

        // Left outside a sequence, this tween is played by the loop itself, and after one frame it
        // is too late to append it.
        var late = cell.To(host.Loop, 1, 1f);
        host.Step();
        Assert.Throws<ArgumentException>(() => Sequence.Create(host.Loop).Append(late));
        // The same frame started the sequence, which closes its timeline.
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1));
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_time()
    {
        using var host = new TestHost(0.25);
        var calls = new List<double>();
        Tween.DelayedCall(host.Loop, 1, () => calls.Add(host.Loop.Time.Seconds));

        host.RunFor(3);

        // The list holds the time of each call, so one entry shows both the right moment and no
        // repeat.
        Assert.Equal([1.0], calls);
    }
}
