/*
 * Pins down where the client and its two dispatchers come from and which threads may ask for them.
 * Constructing a ClientHarness binds a runtime to the test's flow, and the Instance properties
 * then resolve against that binding. The tests vary one condition at a time: a client already in
 * the scene, a second binding, a worker thread, or no binding at all.
 */
using EstateStreet.Engine;
using KavaSDK;

namespace EstateStreet.BackendClient.Tests;

public sealed class ClientObjectTests
{
    [Fact]
    public void The_client_placed_in_the_scene_is_the_instance_and_survives_scene_changes()
    {
        using var harness = new ClientHarness();
        // Placed before anything reads Kava.Instance, since the first read would otherwise create
        // a client of its own.
        var placed = new GameObject("Backend", harness.Host.Loop).AddComponent(new Kava());
        harness.Host.Loop.Scenes.Register("Game", _ => { });

        Assert.Same(placed, Kava.Instance);
        harness.Host.Loop.Scenes.Load("Game");
        harness.Host.Step();

        Assert.False(placed.IsDestroyed);
        Assert.Same(placed, Kava.Instance);
        // KavaSDK is the name of the object made on demand, so its absence shows that no second
        // client was created.
        Assert.DoesNotContain(harness.Host.Loop.Roots, r => r.Name == "KavaSDK");
    }

    [Fact]
    public void Without_one_in_the_scene_a_client_is_made_on_an_object_named_KavaSDK()
    {
        using var harness = new ClientHarness();

        var kava = Kava.Instance;

        Assert.Equal("KavaSDK", kava.GameObject.Name);
        Assert.True(kava.GameObject.IsPersistent);
        Assert.Same(kava, Kava.Instance);
        // Init runs only through harness.Client, which this test doesn't call, so the key is still
        // empty.
        Assert.Equal("", kava.appKey);
    }

    [Fact]
    public void Loops_bound_side_by_side_keep_their_own_dispatchers_and_client()
    {
        using var first = new ClientHarness();
        // Reading the properties here creates the objects under the first binding; read after the
        // second harness, they would belong to that one.
        var (main, network, kava) = (MainThread.Instance, NetWork.Instance, Kava.Instance);

        // A second game in the same flow replaces the binding; the first keeps what it made.
        using var second = new ClientHarness();
        Assert.NotSame(main, MainThread.Instance);
        Assert.NotSame(network, NetWork.Instance);
        Assert.NotSame(kava, Kava.Instance);
        Assert.Same(second.Host.Loop, MainThread.Instance.Loop);
    }

    [Fact]
    public void Asking_for_NetWork_or_the_client_first_from_a_worker_thread_is_refused_clearly()
    {
        using var harness = new ClientHarness();
        Exception? network = null, client = null;
        // A new thread inherits the execution context, so the binding is visible here and the
        // refusal comes from the thread alone.
        var worker = new Thread(() =>
        {
            network = Record.Exception(() => NetWork.Instance);
            client = Record.Exception(() => Kava.Instance);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.IsType<InvalidOperationException>(network);
        Assert.IsType<InvalidOperationException>(client);
    }

    [Fact]
    public void Without_a_bound_runtime_the_dispatchers_say_what_is_missing()
    {
        Exception? error = null;

        // A thread started without the test's flow sees no binding.
        using (ExecutionContext.SuppressFlow())
        {
            var worker = new Thread(() => error = Record.Exception(() => MainThread.Instance));
            worker.Start();
            Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        }

        Assert.Contains("KavaRuntime.Bind", Assert.IsType<InvalidOperationException>(error).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_worker_may_post_a_delayed_action_and_it_runs_on_the_main_thread_after_its_wait()
    {
        using var harness = new ClientHarness();
        // Both dispatchers are created on the test thread first, as a worker may not be the first
        // to ask for NetWork.
        var main = MainThread.Instance;
        var network = NetWork.Instance;
        var ran = new List<(string What, int Thread)>();
        var worker = new Thread(() =>
        {
            main.Execute(() => ran.Add(("main", Environment.CurrentManagedThreadId)), 0.5f);
            network.Execute(() => ran.Add(("network", Environment.CurrentManagedThreadId)), 0.5f);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        // 0.4 s is short of the 0.5 s wait, and the further 0.2 s takes it to 0.6 s.
        harness.Host.RunFor(0.4);
        Assert.Empty(ran);
        harness.Host.RunFor(0.2);

        // Sorted by name because the order between the two dispatchers isn't being checked.
        Assert.Equal([("main", Environment.CurrentManagedThreadId), ("network", Environment.CurrentManagedThreadId)], ran.OrderBy(r => r.What));
    }
}
