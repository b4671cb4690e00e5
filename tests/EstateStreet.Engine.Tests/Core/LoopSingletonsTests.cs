/*
 * Checks the per-loop registry that holds one object per type, and how the current registry
 * follows the flow of execution. One test runs two games at once and reads the registry from their
 * own flows and from worker tasks; the other replaces and removes entries on one loop and looks at
 * a second loop for leaks.
 */
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Core;

public class LoopSingletonsTests
{
    private sealed class Marker(string name)
    {
        public string Name { get; } = name;
    }

    [Fact]
    public async Task Each_flow_sees_the_registry_it_wrote_to_and_so_do_the_threads_it_starts()
    {
        // Two games driven side by side, as parallel tests drive them; each flow also hands work to a worker.
        using var ready = new Barrier(2);
        (string?, string?) Game(string name)
        {
            using var host = new TestHost();
            LoopSingletons.Of(host.Loop).Set(new Marker(name));
            // Holds both games until the two markers are set. With a registry shared between
            // flows, one game would now read the other's name.
            ready.SignalAndWait(TimeSpan.FromSeconds(30));
            var own = LoopSingletons.Current?.Get<Marker>()?.Name;
            // The worker inherits the execution context of the flow that starts it.
            var worker = Task.Run(() => LoopSingletons.Current?.Get<Marker>()?.Name).GetAwaiter().GetResult();
            return (own, worker);
        }

        // LongRunning asks for dedicated threads, so blocking at the barrier does not depend on
        // free pool threads.
        var a = Task.Factory.StartNew(() => Game("a"), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Game("b"), TaskCreationOptions.LongRunning);
        Assert.Equal([("a", "a"), ("b", "b")], await Task.WhenAll(a, b));
    }

    [Fact]
    public void A_later_registration_replaces_the_earlier_and_null_removes_it_without_touching_other_types()
    {
        using var host = new TestHost();
        var singletons = LoopSingletons.Of(host.Loop);
        singletons.Set(new Marker("old"));
        singletons.Set("text");
        singletons.Set(new Marker("new"));
        Assert.Equal("new", singletons.Get<Marker>()?.Name);
        Assert.Same(singletons, LoopSingletons.Current);

        singletons.Set<Marker>(null);
        Assert.Null(singletons.Get<Marker>());
        Assert.Equal("text", singletons.Get<string>());
        using var other = new TestHost();
        Assert.Null(LoopSingletons.Of(other.Loop).Get<string>());
    }
}
