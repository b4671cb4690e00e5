/*
 * Fixes the order in which game objects and components receive their hooks, through scene loads,
 * activation, destruction and the phases of a frame. Most checks follow one pattern: recorders
 * write "name:Hook" lines to a shared journal, probes act from inside a hook, and the journal is
 * compared with the exact sequence expected. The host is stepped by hand, so what a call does at
 * once can be told apart from what waits for a frame. Clearing the journal between actions limits
 * a comparison to the hooks raised since then.
 */
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_destroys_the_old_scene_then_wakes_everything_built_then_starts_it()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.Loop.Scenes.Register("A", loop =>
        {
            var root = new GameObject("a", loop);
            root.AddComponent(new Recorder(journal, "a"));
            var keeper = new GameObject("keeper", loop);
            keeper.AddComponent(new Recorder(journal, "keeper"));
            // Marks this root to survive the load of "B" below; "a" has no such mark and is torn
            // down.
            keeper.DontDestroyOnLoad();
        });
        host.Loop.Scenes.Register("B", loop =>
        {
            var root = new GameObject("b1", loop);
            root.AddComponent(new Recorder(journal, "b1"));
            journal.Add("building");
            new GameObject("b2", root).AddComponent(new Recorder(journal, "b2"));
        });

        host.Loop.Scenes.Load("A");
        // No frame has run yet: a load requested outside a frame completes within the call, starts
        // included. Awake and OnEnable come as a pair per component, and the starts follow once
        // both objects are awake.
        Assert.Equal(["a:Awake", "a:OnEnable", "keeper:Awake", "keeper:OnEnable", "a:Start", "keeper:Start"], journal);

        journal.Clear();
        host.Step();
        Assert.Equal(["a:Update", "keeper:Update", "a:LateUpdate", "keeper:LateUpdate"], journal);

        journal.Clear();
        host.Loop.Scenes.Load("B");
        // The old scene is gone before the builder runs. "building" is written after b1's recorder
        // was added but before it wakes, which shows that waking is held back until the builder
        // has returned.
        Assert.Equal(
            ["a:OnDisable", "a:OnDestroy", "building", "b1:Awake", "b1:OnEnable", "b2:Awake", "b2:OnEnable", "b1:Start", "b2:Start"],
            journal);
        // The surviving root keeps its place ahead of the new scene's root.
        Assert.Equal(["keeper", "b1"], host.Loop.Roots.Select(r => r.Name));
        Assert.Equal("B", host.Loop.Scenes.ActiveScene);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.Loop.Scenes.Register("next", loop => new GameObject("n", loop).AddComponent(new Recorder(journal, "n")));
        host.Spawn("loader", new Probe(onUpdate: p =>
        {
            journal.Add("loader:Update");
            p.Loop.Scenes.Load("next");
        }));

        host.Step();

        // The new scene wakes and starts within the same step but gets no update in it. The loader
        // was not marked to survive, so a single root is left.
        Assert.Equal(["loader:Update", "n:Awake", "n:OnEnable", "n:Start"], journal);
        Assert.Equal("n", Assert.Single(host.Loop.Roots).Name);
    }

    [Fact]
    public void A_load_asked_for_by_a_start_hook_waits_until_the_current_load_has_finished()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.Loop.Scenes.Register("router", loop =>
        {
            // This start hook runs while "router" is still loading. Replacing the scene right
            // there would tear down "second" before its own start.
            new GameObject("r", loop).AddComponent(new Probe(onStart: p => p.Loop.Scenes.Load("next")));
            new GameObject("second", loop).AddComponent(new Recorder(journal, "second"));
        });
        host.Loop.Scenes.Register("next", loop => new GameObject("n", loop).AddComponent(new Recorder(journal, "n")));

        host.Loop.Scenes.Load("router");

        // "second" goes through its start and is then disabled and destroyed, and only after that
        // is "next" built.
        Assert.Equal(
            ["second:Awake", "second:OnEnable", "second:Start", "second:OnDisable", "second:OnDestroy", "n:Awake", "n:OnEnable", "n:Start"],
            journal);
        Assert.Equal("next", host.Loop.Scenes.ActiveScene);
    }

    [Fact]
    public void Components_on_inactive_objects_wake_when_first_shown_and_start_once()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var parent = new GameObject("parent", host.Loop);
        // Hidden before the child exists, so the child is inactive through its parent although its
        // own flag stays set.
        parent.SetActive(false);
        var child = new GameObject("child", parent);
        child.AddComponent(new Recorder(journal, "c"));
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        // Showing the parent wakes the component within the call, while Start waits for the next
        // frame.
        Assert.Equal(["c:Awake", "c:OnEnable"], journal);
        host.Step();
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();

        // The second showing repeats OnEnable but neither Awake nor Start, as those happen once in
        // a component's life.
        Assert.Equal(
            ["c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate", "c:OnDisable", "c:OnEnable", "c:Update", "c:LateUpdate"],
            journal);
        Assert.True(child.ActiveSelf && child.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_hidden_while_built_and_shown_again_by_a_component_waking_after_it_still_wakes()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.Loop.Scenes.Register("s", loop =>
        {
            var button = new GameObject("button", loop);
            button.AddComponent(new Recorder(journal, "button"));
            // Hidden before the wake pass, which runs after the builder returns. The button comes
            // first in that pass and is inactive at its turn; the later object's Awake then shows
            // it, and it must still wake exactly once and start with the scene.
            button.SetActive(false);
            new GameObject("shower", loop).AddComponent(new Probe(onAwake: _ => button.SetActive(true)));
        });

        host.Loop.Scenes.Load("s");
        host.Step();

        Assert.Equal(["button:Awake", "button:OnEnable", "button:Start", "button:Update", "button:LateUpdate"], journal);
    }

    [Fact]
    public void A_disabled_component_waits_for_its_start_until_enabled_and_skips_updates()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var recorder = host.Spawn("r", new Recorder(journal, "r"));
        // Spawning has already woken and enabled the recorder, so this adds an OnDisable. Start
        // has not run yet and must stay pending rather than be lost.
        recorder.Enabled = false;
        host.Step();
        Assert.Equal(["r:Awake", "r:OnEnable", "r:OnDisable"], journal);

        journal.Clear();
        recorder.Enabled = true;
        host.Step();
        Assert.Equal(["r:OnEnable", "r:Start", "r:Update", "r:LateUpdate"], journal);
    }

    [Fact]
    public void Destroy_in_a_frame_takes_effect_at_its_end_children_included()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var root = new GameObject("root", host.Loop);
        var victim = new GameObject("victim", root);
        victim.AddComponent(new Recorder(journal, "v"));
        new GameObject("grandchild", victim).AddComponent(new Recorder(journal, "g"));
        GameObject? seenInFrame = null;
        // Spawned after the victim, so the victim and grandchild have had their updates by the
        // time it calls Destroy.
        host.Spawn("killer", new Probe(onUpdate: _ =>
        {
            victim.Destroy();
            // Looked up straight after Destroy: the object is still in the tree until the frame
            // ends.
            seenInFrame = root.Find("victim");
        }));
        journal.Clear();

        host.Step();

        Assert.Same(victim, seenInFrame);
        Assert.Null(root.Find("victim"));
        Assert.True(victim.IsDestroyed);
        // The subtree is disabled as a whole before any of it is destroyed, parents first.
        // LateUpdate lines are filtered out, so this comparison says nothing about whether they
        // occur.
        Assert.Equal(["v:Start", "g:Start", "v:Update", "g:Update", "v:OnDisable", "g:OnDisable", "v:OnDestroy", "g:OnDestroy"], journal.Where(l => !l.EndsWith(":LateUpdate", StringComparison.Ordinal)));
        journal.Clear();
        // The killer updates again and calls Destroy on the dead object a second time, which must
        // raise no further hooks.
        host.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Components_added_during_an_update_wake_at_once_and_start_next_frame()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        var added = false;
        host.Spawn("spawner", new Probe(onUpdate: p =>
        {
            if (!added)
            {
                added = true;
                // The recorder wakes inside AddComponent, so its two lines come before "added".
                // Its Start is left for the second step, just ahead of its first update.
                new GameObject("late", p.Loop).AddComponent(new Recorder(journal, "late"));
                journal.Add("added");
            }
        }));

        host.Step();
        host.Step();

        Assert.Equal(["late:Awake", "late:OnEnable", "added", "late:Start", "late:Update", "late:LateUpdate"], journal);
    }

    [Fact]
    public void Prefab_instances_are_built_whole_before_they_wake()
    {
        using var host = new TestHost();
        var parent = new GameObject("list", host.Loop);
        var template = new GameObject("template", parent);
        string? childSeenInAwake = null;
        var prefab = new Prefab("row", row =>
        {
            // Added before the label exists. The lookup in Awake can find the label only if waking
            // waits for the whole build function.
            row.AddComponent(new Probe(onAwake: p => childSeenInAwake = p.GameObject.Find("label")?.Name));
            new GameObject("label", row);
        });

        var copy = prefab.InstantiateBeside(template);

        Assert.Equal("label", childSeenInAwake);
        Assert.Same(parent, copy.Parent);
        // The template sits at index 0 of the list and the copy goes directly after it.
        Assert.Equal(1, copy.SiblingIndex);
        Assert.Equal("row", parent.GetChild(1).Name);
    }

    [Fact]
    public void Tree_queries_and_reparenting()
    {
        using var host = new TestHost();
        var root = new GameObject("root", host.Loop);
        var a = new GameObject("a", root);
        var b = new GameObject("b", root);
        var c = new GameObject("c", b);

        Assert.Same(c, root.FindPath("b/c"));
        Assert.Null(root.FindPath("b/x"));
        Assert.Null(root.Find("c")); // direct children only
        // Moving b to the front pushes a to index 1.
        b.SiblingIndex = 0;
        Assert.Equal(["b", "a"], root.Children.Select(x => x.Name));

        c.SetParent(a);
        Assert.Same(a, c.Parent);
        Assert.Equal(0, b.ChildCount);
        // After the move c lies under a, which lies under root, so this parent would close a
        // cycle.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(c));
        // Refused because a has a parent; the mark applies to roots.
        Assert.Throws<InvalidOperationException>(() => a.DontDestroyOnLoad());
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        // Spawned before "good", so the exception comes first and the later update shows that the
        // loop carried on.
        host.Spawn("bad", new Probe(onUpdate: _ => throw new InvalidOperationException("boom")));
        host.Spawn("good", new Recorder(journal, "good"));

        host.Step();

        Assert.Contains("good:Update", journal);
        // The log entry must name both the component type and the hook, so that a failure can be
        // traced to its place.
        Assert.Contains(host.Errors, e => e.Contains("Probe.Update", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_changes_reach_live_components_only()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        host.Spawn("on", new Recorder(journal, "on"));
        var hidden = new GameObject("hidden", host.Loop);
        hidden.AddComponent(new Recorder(journal, "off"));
        // The component has already woken here and is hidden afterwards, so it is skipped for
        // being inactive, not for never having been awake.
        hidden.SetActive(false);
        journal.Clear();

        host.Loop.SetApplicationFocus(false);

        Assert.Equal(["on:Focus(False)"], journal);
        Assert.False(host.Loop.HasFocus);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_loop_in_the_next_frame()
    {
        using var host = new TestHost();
        // Managed thread ids are positive, so −1 stands for "has not run".
        var ranOn = -1;
        await Task.Run(() => host.Loop.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);

        // Read after the await, since the test may continue on another thread than it began on;
        // the loop runs on whichever thread calls Step.
        var loopThread = Environment.CurrentManagedThreadId;
        host.Step();

        Assert.Equal(loopThread, ranOn);
    }

    [Fact]
    public void Frame_phases_run_in_order()
    {
        using var host = new TestHost();
        var journal = new List<string>();
        // Registered in the reverse of the order expected below, so the phase and not the
        // registration must decide.
        host.Loop.AddSystem(FramePhase.EndOfFrame, () => journal.Add("end"));
        host.Loop.AddSystem(FramePhase.Animation, () => journal.Add("animation"));
        using var input = host.Loop.AddSystem(FramePhase.Input, () => journal.Add("input"));
        host.Loop.Post(() => journal.Add("posted"));
        var probe = host.Spawn("p", new Probe(onUpdate: _ => journal.Add("update")));
        probe.StartRoutine(Each());

        host.Step();
        // Ends the input system after one frame. The using declaration disposes it again at the
        // end of the test, so a second Dispose has to be harmless.
        input.Dispose();
        host.Step();

        // The first "routine" comes from StartRoutine itself, which runs up to the first yield
        // before any frame. Posted work appears once, and the second frame has no "input" because
        // that system was disposed.
        Assert.Equal(
            ["routine", "posted", "input", "update", "routine", "animation", "end", "update", "routine", "animation", "end"],
            journal);

        System.Collections.IEnumerator Each()
        {
            while (true)
            {
                journal.Add("routine");
                yield return null;
            }
        }
    }
}
