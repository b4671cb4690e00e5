/*
 * Checks the Animator state machine: triggers, timed exits, direct Play calls, and the tweens that
 * states start on a Cell. The animator enters its first state and takes triggers during the loop's
 * late update, after that frame's tweens have moved, so a state's tween first advances one frame
 * after the state is entered. The expected values and times rest on this order and on the fixed
 * frame length given to each TestHost.
 */
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A dialog's machine: "Closed" and "Opened", "Open" from any state, "Close" from "Opened" only; each state scales the panel.</summary>
    private static (Animator Animator, Cell Scale, List<string> Entered) Dialog(TestHost host, float openSeconds = 0.5f)
    {
        var scale = new Cell();
        var entered = new List<string>();
        var animator = host.Spawn("dialog", new Animator());
        // The first state added becomes the default, since no DefaultState is set here; the tests
        // rely on starting in "Closed".
        animator.AddState("Closed").Animate(() => scale.To(host.Loop, 0, 0.25f));
        animator.AddState("Opened").Animate(() => scale.To(host.Loop, 1, openSeconds));
        animator.AddTransition("Open", "Opened").AddTransition("Opened", "Close", "Closed");
        animator.StateEntered += entered.Add;
        return (animator, scale, entered);
    }

    [Fact]
    public void Triggers_move_the_dialog_between_its_states_and_the_states_animate_it()
    {
        using var host = new TestHost(0.25);
        var (animator, scale, entered) = Dialog(host);
        // Nothing is entered until the first frame runs.
        Assert.Null(animator.CurrentState);

        host.Step();
        Assert.True(animator.IsInState("Closed"));

        animator.SetTrigger("Open");
        host.Step();
        Assert.Equal("Opened", animator.CurrentState);
        // Taking the transition uses up the trigger; left set, it would fire again.
        Assert.False(animator.IsTriggerSet("Open"));

        host.RunFor(0.5);
        Assert.Equal(1f, scale.Value);

        animator.SetTrigger("Close");
        // The first frame enters "Closed" and the second plays its 0.25 s tween to the end.
        host.RunFor(0.5);
        Assert.Equal("Closed", animator.CurrentState);
        Assert.Equal(0f, scale.Value);
        Assert.Equal(["Closed", "Opened", "Closed"], entered);
    }

    [Fact]
    public void A_trigger_no_transition_can_take_waits_until_one_can_and_reset_drops_it()
    {
        using var host = new TestHost(0.25);
        var (animator, _, entered) = Dialog(host);
        host.Step();

        animator.SetTrigger("Close"); // nothing leaves "Closed" on it
        host.RunFor(1);
        Assert.Equal("Closed", animator.CurrentState);
        Assert.True(animator.IsTriggerSet("Close"));

        // "Close" is still waiting when "Open" is set. This frame takes one transition only, to
        // "Opened", and the next uses the older trigger to go back.
        animator.SetTrigger("Open");
        host.Step();
        Assert.Equal("Opened", animator.CurrentState);
        host.Step();
        Assert.Equal("Closed", animator.CurrentState); // the waiting trigger is taken on the next frame

        animator.SetTrigger("Open");
        host.Step();
        animator.SetTrigger("Close");
        // Dropped before a frame could take it, so the dialog stays open although "Opened" has a
        // transition for it.
        animator.ResetTrigger("Close");
        host.RunFor(1);
        Assert.Equal("Opened", animator.CurrentState);
        Assert.Equal(["Closed", "Opened", "Closed", "Opened"], entered);
    }

    [Fact]
    public void Leaving_a_state_halfway_kills_its_animation_where_it_stands()
    {
        using var host = new TestHost(0.25);
        // A full second to open, so that "Close" arrives while the tween is still running.
        var (animator, scale, _) = Dialog(host, openSeconds: 1f);
        host.Step();
        animator.SetTrigger("Open");
        host.RunFor(0.5); // entered on the first of these frames, then a quarter open

        animator.SetTrigger("Close");
        host.Step(); // "Closed" is entered in the late update, after this frame's tweens
        Assert.Equal(0.5f, scale.Value);

        // One frame is the whole length of the closing tween. If the opening tween had lived on,
        // both would write the same cell, and the runner's count below would not be 0.
        host.RunFor(0.25);
        Assert.Equal(0f, scale.Value);
        Assert.Equal(0, TweenRunner.For(host.Loop).Count);
    }

    [Fact]
    public void A_timed_state_exits_on_the_first_late_update_at_or_after_its_duration()
    {
        using var host = new TestHost(0.1);
        var animator = host.Spawn("banner", new Animator());
        animator.AddState("Hidden");
        animator.AddState("Shown").ExitAfter(2.5f, "Hidden");
        animator.AddState("Popping").ExitAfter(0.5f, "Shown");
        animator.AddTransition("Pop", "Popping");
        var entered = new List<(string, double)>();
        // Rounded because adding up steps of 0.1 does not give exact decimals.
        animator.StateEntered += s => entered.Add((s, Math.Round(host.Loop.Time.Seconds, 2)));
        host.Step();

        animator.SetTrigger("Pop");
        host.RunFor(4);

        // Each duration counts from the entry before it: popped at 0.2, plus 0.5 gives 0.7, plus
        // 2.5 gives 3.2. "Hidden" has no exit time and stays.
        Assert.Equal([("Hidden", 0.1), ("Popping", 0.2), ("Shown", 0.7), ("Hidden", 3.2)], entered);
    }

    [Fact]
    public void Play_enters_a_state_at_once_and_a_failing_enter_action_is_logged_without_stopping_the_change()
    {
        using var host = new TestHost(0.25);
        var animator = host.Spawn("a", new Animator());
        var ran = new List<string>();
        animator.AddState("Idle").OnExit(() => ran.Add("idle exit"));
        animator.AddState("Broken").OnEnter(() => throw new InvalidOperationException("boom")).OnEnter(() => ran.Add("second enter"));
        animator.DefaultState = "Broken";
        // Called before the first frame, so it competes with the default state "Broken", whose
        // failing action would log an error if start entered it.
        animator.Play("Idle");

        host.Step(); // start keeps the state Play chose
        Assert.Equal("Idle", animator.CurrentState);

        animator.Play("Broken");
        Assert.Equal("Broken", animator.CurrentState);
        // The old state's exit action runs before the new state's enter actions, and the second
        // enter action runs although the first threw.
        Assert.Equal(["idle exit", "second enter"], ran);
        Assert.Contains("boom", Assert.Single(host.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_names_are_clear_errors()
    {
        using var host = new TestHost();
        var (animator, _, _) = Dialog(host);

        // Names are checked at the call, so a typing mistake fails there and not as a trigger that
        // silently never fires.
        Assert.Throws<ArgumentException>(() => animator.SetTrigger("Opne"));
        Assert.Throws<ArgumentException>(() => animator.ResetTrigger("Opne"));
        // "Open" is a trigger, not a state; the two kinds of name are kept apart.
        Assert.Throws<ArgumentException>(() => animator.IsInState("Open"));
        Assert.Throws<ArgumentException>(() => animator.Play("Shut"));
        Assert.Throws<ArgumentException>(() => animator.AddTransition("Close", "Shut"));
        Assert.Throws<ArgumentException>(() => animator.AddTransition("Shut", "Close", "Closed"));
        // Adding a state name twice is refused as well.
        Assert.Throws<ArgumentException>(() => animator.AddState("Opened"));
        Assert.Throws<ArgumentException>(() => animator.GetState("Opened").ExitAfter(1, "Shut"));
        Assert.Throws<ArgumentException>(() => animator.DefaultState = "Shut");
    }
}
