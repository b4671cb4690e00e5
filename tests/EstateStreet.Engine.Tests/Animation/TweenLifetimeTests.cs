/*
 * Checks how tweens end: by Kill, with or without completion, by the destruction or KillTweensOf
 * of their target, or by an error in their own code. Most tests run a frame or more so that the
 * tween stands partway, end it, then run on to show that the value no longer moves and callbacks
 * do not fire again. TweenRunner.For gives the runner of a loop, whose count and target queries
 * show what is still held.
 */
using EstateStreet.Engine.Tests.Core;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Animation;

public class TweenLifetimeTests
{
    [Fact]
    public void An_endless_loop_is_still_running_after_many_cycles_and_stops_when_killed()
    {
        using var host = new TestHost(1.0 / 60);
        var cell = new Cell();
        var killed = 0;
        var tween = cell.To(host.Loop, 1, 0.25f).SetLoops(-1, LoopType.Yoyo).OnKill(() => killed++);

        host.RunFor(60);
        Assert.True(tween.IsPlaying);
        // 60 s / 0.25 s is 240 cycles, but the added steps of 1/60 may fall just short of the last
        // end, so 239 is accepted.
        Assert.InRange(tween.CompletedLoops, 239, 240);
        Assert.Equal(1, TweenRunner.For(host.Loop).Count);

        tween.Kill();
        var frozen = cell.Value;
        // Counting the setter's calls also catches a dead tween that keeps writing the same value.
        var sets = cell.Sets;
        host.RunFor(1);

        Assert.Equal(frozen, cell.Value);
        Assert.Equal(sets, cell.Sets);
        Assert.Equal(1, killed);
        Assert.Equal(0, TweenRunner.For(host.Loop).Count);
    }

    [Fact]
    public void A_killed_tween_stops_where_it_is_without_completing()
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        var events = new List<string>();
        var tween = cell.To(host.Loop, 1, 1f).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        host.Step();

        tween.Kill();
        // A second kill does nothing, so the list below holds a single "kill".
        tween.Kill();
        host.RunFor(2);

        Assert.Equal(0.25f, cell.Value);
        Assert.Equal(["kill"], events);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    /// <summary>
    /// A cycle lasts 0.5 s. After 1.25 s the endless restart loop is halfway through its third
    /// cycle, which ends at 1; after 0.75 s the yoyo is halfway through its second, which runs back
    /// to 0.
    /// </summary>
    public static TheoryData<int, LoopType, float, float> CompletingKills => new()
    {
        // loops, type, seconds played before the kill, value after it
        { 1, LoopType.Restart, 0.25f, 1f },
        { 2, LoopType.Yoyo, 0.25f, 0f },     // an even number of yoyo cycles ends on the start value
        { 2, LoopType.Restart, 0f, 1f },     // not even started: reads its start, then jumps
        { -1, LoopType.Restart, 1.25f, 1f }, // endless: the end of the cycle it is in
        { -1, LoopType.Yoyo, 0.75f, 0f },    // endless yoyo in a backward cycle ends that cycle at the start
    };

    [Theory]
    [MemberData(nameof(CompletingKills))]
    public void A_completing_kill_jumps_to_the_end_and_fires_complete_once(int loops, LoopType type, float played, float expected)
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        var events = new List<string>();
        var tween = cell.To(host.Loop, 1, 0.5f).SetLoops(loops, type)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        // Zero seconds runs no frame, so in that row the kill itself has to read the start value.
        host.RunFor(played);

        tween.Kill(complete: true);
        host.RunFor(1);

        Assert.Equal(expected, cell.Value);
        // The complete callback comes before the kill callback, and the extra second repeats
        // neither.
        Assert.Equal(["complete", "kill"], events);
    }

    [Fact]
    public void A_tween_linked_to_an_object_stops_when_the_object_or_an_ancestor_is_destroyed()
    {
        using var host = new TestHost(0.25);
        var parent = new GameObject("panel", host.Loop);
        var child = new GameObject("coin", parent);
        var probe = child.AddComponent(new Probe());
        var byObject = new Cell();
        var byComponent = new Cell();
        var unlinked = new Cell();
        var killed = new List<string>();
        // One tween is linked to the object and one to a component on it; both must notice the end
        // of the parent, which neither names.
        byObject.To(host.Loop, 1, 1f).SetTarget(child).OnKill(() => killed.Add("object"));
        byComponent.To(host.Loop, 1, 1f).SetTarget(probe).OnKill(() => killed.Add("component"));
        unlinked.To(host.Loop, 1, 1f);
        host.Step();

        parent.Destroy();
        host.RunFor(1);

        // The values stay where the one frame before the destruction left them, so the linked
        // tweens stop before they move again.
        Assert.Equal(0.25f, byObject.Value);
        Assert.Equal(0.25f, byComponent.Value);
        Assert.Equal(1f, unlinked.Value);
        Assert.Equal(["object", "component"], killed);
    }

    [Fact]
    public void KillTweensOf_an_object_takes_the_tweens_of_its_components_too_and_leaves_the_rest()
    {
        using var host = new TestHost(0.25);
        var coin = new GameObject("coin", host.Loop);
        var probe = coin.AddComponent(new Probe());
        var other = new GameObject("other", host.Loop);
        var a = new Cell();
        var b = new Cell();
        var c = new Cell();
        var nested = new Cell();
        a.To(host.Loop, 1, 1f).SetTarget(coin);
        b.To(host.Loop, 1, 1f).SetTarget(probe);
        c.To(host.Loop, 1, 1f).SetTarget(other);
        // The nested tween also targets the component but is driven by its sequence. The interval
        // makes the timeline 2 s long, so it is still active when checked at 1.25 s.
        var sequence = Sequence.Create(host.Loop).Append(nested.To(host.Loop, 1, 1f).SetTarget(probe)).AppendInterval(1);
        var runner = TweenRunner.For(host.Loop);
        host.Step();
        Assert.True(runner.IsTweening(coin));

        // Counts a, b and the nested tween. The latter is taken although calling Kill on a
        // sequence's child directly is refused.
        Assert.Equal(3, runner.KillTweensOf(coin));
        host.RunFor(1);

        Assert.Equal((0.25f, 0.25f, 1f, 0.25f), (a.Value, b.Value, c.Value, nested.Value));
        Assert.False(runner.IsTweening(coin));
        Assert.True(sequence.IsActive); // its own timeline goes on without the killed child
        // Nothing is left to take, which gives 0 and no error.
        Assert.Equal(0, runner.KillTweensOf(coin));
    }

    [Fact]
    public void KillTweensOf_with_complete_puts_the_targets_on_their_end_values()
    {
        using var host = new TestHost(0.25);
        var coin = new GameObject("coin", host.Loop);
        var cell = new Cell();
        var completed = false;
        cell.To(host.Loop, 4, 1f).SetTarget(coin).OnComplete(() => completed = true);
        // The cell stands at 1 after this frame, so the 4 below can only come from the kill.
        host.Step();

        TweenRunner.For(host.Loop).KillTweensOf(coin, complete: true);

        Assert.Equal(4f, cell.Value);
        Assert.True(completed);
    }

    /// <summary>
    /// The names pick the part that fails and are also the text looked for in the logged error.
    /// </summary>
    public static TheoryData<string> FailingParts => ["getter", "setter", "OnStart", "OnUpdate"];

    [Theory]
    [MemberData(nameof(FailingParts))]
    public void A_throwing_getter_setter_or_callback_is_logged_and_kills_only_its_own_tween(string part)
    {
        using var host = new TestHost(0.25);
        var healthy = new Cell();
        var broken = 0f;
        var killed = false;
        // The thrown expressions sit inside the getter and setter, so they fail when the tween
        // runs them, not while it is being built.
        var tween = Tween.To(
                host.Loop,
                () => part == "getter" ? throw new InvalidOperationException("boom") : broken,
                v => broken = part == "setter" ? throw new InvalidOperationException("boom") : v,
                1f,
                1f)
            .OnStart(() => Throw(part == "OnStart"))
            .OnUpdate(() => Throw(part == "OnUpdate"))
            .OnKill(() => killed = true);
        healthy.To(host.Loop, 1, 1f);

        host.RunFor(1);

        Assert.False(tween.IsActive);
        Assert.True(killed);
        Assert.Equal(1f, healthy.Value);
        // Exactly one entry although four frames ran: the tween dies at its first failure and is
        // not tried again.
        var error = Assert.Single(host.Errors);
        Assert.Contains(part, error, StringComparison.Ordinal);
        Assert.Contains("boom", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Completing_a_tween_from_its_own_callback_is_refused_and_reported()
    {
        using var host = new TestHost(0.25);
        var cell = new Cell();
        Tweener<float>? tween = null;
        // The variable is declared beforehand so that the callback can reach its own tween.
        tween = cell.To(host.Loop, 1, 1f).OnUpdate(() => tween!.Kill(complete: true));

        host.RunFor(1);

        Assert.False(tween.IsActive);
        // The refusal is thrown inside OnUpdate, so it ends the tween like any failing callback:
        // it stays at the first frame's value and does not jump to 1.
        Assert.Equal(0.25f, cell.Value);
        Assert.Contains("own callbacks", Assert.Single(host.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_settings_are_clear_errors()
    {
        using var host = new TestHost();
        var cell = new Cell();

        Assert.Throws<ArgumentOutOfRangeException>(() => cell.To(host.Loop, 1, -1f));
        // NaN needs care in the check, as comparing it with < 0 is false and a plain test for
        // negatives would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.To(host.Loop, 1, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.To(host.Loop, 1, 1f).SetDelay(-0.1f));
        // -1 stands for endless; other negative counts such as this one are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => cell.To(host.Loop, 1, 1f).SetLoops(-2));

        var playing = cell.To(host.Loop, 1, 1f);
        // One frame starts the tween, after which its delay, loops and start value are fixed.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => playing.SetDelay(1));
        Assert.Throws<InvalidOperationException>(() => playing.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => playing.From(0));
    }

    /// <summary>
    /// Lets the test attach both callbacks in each row while only the named one fails.
    /// </summary>
    private static void Throw(bool really)
    {
        if (really)
        {
            throw new InvalidOperationException("boom");
        }
    }
}
