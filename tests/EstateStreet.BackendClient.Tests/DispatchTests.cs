/*
 * Fixes the timing rules of the two action queues. MainThread empties its queue within a frame,
 * including what is added meanwhile, while NetWork runs one action per frame and holds them while
 * offline. Each test posts actions that record themselves in a list, steps the harness by hand and
 * compares the list, often with frame numbers. Since frames advance only when stepped, the
 * expected numbers are exact.
 */
using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

public sealed class DispatchTests
{
    [Fact]
    public void NetWork_keeps_posts_made_offline_and_runs_them_one_a_frame_in_order_once_online()
    {
        using var harness = new ClientHarness();
        harness.Application.ReachabilityOverride = NetworkReachability.NotReachable;
        var network = NetWork.Instance;
        var ran = new List<(int Post, long Frame)>();
        for (var i = 1; i <= 5; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy every action
            // would report 6.
            var post = i;
            network.Execute(() => ran.Add((post, harness.Host.Loop.Time.FrameCount)));
        }

        harness.Host.RunFor(1.0);
        Assert.Empty(ran);
        Assert.Equal(5, network.Pending);

        harness.Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Taken before the first online step, so post 1 is expected at online + 1 and post 5 at
        // online + 5. The sixth step shows that nothing runs twice.
        var online = harness.Host.Loop.Time.FrameCount;
        for (var i = 0; i < 6; i++)
        {
            harness.Host.Step();
        }

        Assert.Equal([(1, online + 1), (2, online + 2), (3, online + 3), (4, online + 4), (5, online + 5)], ran);
    }

    [Fact]
    public void NetWork_logs_an_action_that_throws_and_runs_the_next_one_in_the_following_frame()
    {
        using var harness = new ClientHarness();
        var network = NetWork.Instance;
        var ran = new List<string>();
        network.Execute(() => throw new InvalidOperationException("request broke"));
        network.Execute(() => ran.Add("second"));

        harness.Host.Step();
        // The failing action used up this frame's single turn, so the second has to wait for the
        // next step.
        Assert.Empty(ran);
        Assert.Contains(harness.Host.Errors, e => e.Contains("request broke", StringComparison.Ordinal));

        harness.Host.Step();
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void MainThread_runs_three_actions_in_one_frame_and_a_throwing_second_one_does_not_stop_the_third()
    {
        using var harness = new ClientHarness();
        var main = MainThread.Instance;
        var ran = new List<string>();
        main.Execute(() => ran.Add("first"));
        main.Execute(() => throw new InvalidOperationException("second broke"));
        main.Execute(() => ran.Add("third"));

        harness.Host.Step();

        Assert.Equal(["first", "third"], ran);
        // One log entry for one failure; the actions around it add none.
        var error = Assert.Single(harness.Host.Errors);
        Assert.Contains("second broke", error, StringComparison.Ordinal);

        // Taken out is gone, thrown or not.
        harness.Host.Step();
        Assert.Equal(["first", "third"], ran);
        Assert.Single(harness.Host.Errors);
    }

    [Fact]
    public void An_action_posted_during_the_drain_runs_in_the_same_pass()
    {
        using var harness = new ClientHarness();
        var main = MainThread.Instance;
        var ran = new List<(string What, long Frame)>();
        main.Execute(() =>
        {
            ran.Add(("outer", harness.Host.Loop.Time.FrameCount));
            // Posted while the queue is being drained. Both entries carry frame 1, the first step
            // of a fresh harness; a drain limited to the actions present at its start would give
            // the inner one frame 2.
            main.Execute(() => ran.Add(("inner", harness.Host.Loop.Time.FrameCount)));
        });

        harness.Host.Step();

        Assert.Equal([("outer", 1L), ("inner", 1L)], ran);
    }

    [Fact]
    public void Delayed_posts_never_run_inside_the_call_and_wait_their_time_of_the_frame_clock()
    {
        using var harness = new ClientHarness();
        var main = MainThread.Instance;
        var network = NetWork.Instance;
        harness.Host.Step();
        var ran = new List<(string What, long Frame)>();
        // Expected frames are counted from here. With one step taken, start is 1 and the zero
        // wait's action is due in frame 3.
        var start = harness.Host.Loop.Time.FrameCount;

        main.Execute(() => ran.Add(("main 0", harness.Host.Loop.Time.FrameCount)), 0);
        network.Execute(() => ran.Add(("network 3", harness.Host.Loop.Time.FrameCount)), 3);
        Assert.Empty(ran);

        // At 60 frames a second the zero wait ends in the next frame and its action runs in the drain after it.
        harness.Host.Step();
        Assert.Empty(ran);
        harness.Host.Step();
        Assert.Equal([("main 0", start + 2)], ran);

        // Two steps plus 2.9 s at 60 frames a second come to about frame start + 176, short of the
        // 180 frames that 3 s takes. The next 0.2 s adds about 12 and passes it.
        harness.Host.RunFor(2.9);
        Assert.Single(ran);
        harness.Host.RunFor(0.2);
        Assert.Equal("network 3", ran[^1].What);
        Assert.InRange(ran[^1].Frame, start + 180, start + 182);
    }

    [Fact]
    public void Two_threads_asking_for_MainThread_at_once_get_one_instance_and_one_object()
    {
        using var harness = new ClientHarness();
        // Holds both threads until each is ready, so that their first requests for the instance
        // collide as closely as possible.
        using var ready = new Barrier(2);
        var got = new MainThread?[2];
        // ToList matters: a lazy sequence would build new threads on each pass, and the ones
        // joined would not be the ones started. The lambda's i is a parameter, so each thread
        // writes its own slot.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            ready.SignalAndWait();
            got[i] = MainThread.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        var instance = Assert.IsType<MainThread>(got[0]);
        Assert.Same(instance, got[1]);

        // A worker posts before the object has joined the tree; the post still runs on the main thread.
        var ranOn = -1;
        instance.Execute(() => ranOn = Environment.CurrentManagedThreadId);
        harness.Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // Two roots would mean that the losing thread had left an extra object behind, even if
        // both got the same instance.
        Assert.Single(harness.Host.Loop.Roots, r => r.Name == "MainThread");
        Assert.Same(instance, MainThread.Instance);
    }

    [Fact]
    public void The_dispatchers_survive_a_scene_change()
    {
        using var harness = new ClientHarness();
        var main = MainThread.Instance;
        var network = NetWork.Instance;
        harness.Host.Loop.Scenes.Register("Next", _ => { });
        harness.Host.Loop.Scenes.Load("Next");
        harness.Host.Step();

        // Posted only after the scene change, so this checks that the dispatchers still receive
        // frames, not just that the references are unchanged.
        var ran = new List<string>();
        main.Execute(() => ran.Add("main"));
        network.Execute(() => ran.Add("network"));
        harness.Host.Step();

        Assert.Equal(["main", "network"], ran.Order());
        Assert.Same(main, MainThread.Instance);
        Assert.Same(network, NetWork.Instance);
    }
}
