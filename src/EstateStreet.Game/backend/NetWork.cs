using System.Collections;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// Runs backend requests on the main thread, at most one a frame and only while the service can be reached: always
/// when it is on this machine's loopback, else while the network is reachable; requests posted offline wait, in
/// order, until it returns.
/// Lifecycle: created on the main thread by the first <see cref="Instance"/> call, on an object named "NetWork" that
/// survives scene changes; lives as long as the process.
/// </summary>
public sealed class NetWork : Component
{
    private readonly object _locker = new();
    private readonly Queue<Action> _queue = new();
    private KavaRuntime _runtime = null!;
    private string? _checkedHost;
    private bool _hostIsLoopback;

    private NetWork()
    {
    }

    /// <summary>The one dispatcher of the bound runtime, created on first use, which must be on the main thread.</summary>
    public static NetWork Instance
    {
        get
        {
            var runtime = KavaRuntime.Current;
            var instance = Volatile.Read(ref runtime.NetWorkInstance);
            if (instance is not null)
            {
                return instance;
            }

            if (!runtime.IsLoopThread)
            {
                throw new InvalidOperationException("NetWork is created on the main thread; ask for it there before any worker posts to it.");
            }

            var created = new NetWork { _runtime = runtime };
            new GameObject("NetWork", runtime.Loop).AddComponent(created);
            Volatile.Write(ref runtime.NetWorkInstance, created);
            return created;
        }
    }

    /// <summary>Number of actions waiting to run.</summary>
    public int Pending
    {
        get
        {
            lock (_locker)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="action"/>; it runs in a later frame while the network is reachable. Safe from any thread.</summary>
    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_locker)
        {
            _queue.Enqueue(action);
        }
    }

    /// <summary>Queues <paramref name="action"/> once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Execute(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_runtime.IsLoopThread)
        {
            StartRoutine(Delayed(action, delay));
        }
        else
        {
            _runtime.Loop.Post(() => StartRoutine(Delayed(action, delay)));
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    /// <inheritdoc/>
    protected override void Update()
    {
        lock (_locker)
        {
            if (_queue.Count == 0 || !(ServiceOnLoopback() || IsReachable(_runtime.Application.InternetReachability)))
            {
                return;
            }

            var action = _queue.Dequeue();
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Loop.Log.Error("NetWork action threw", ex);
            }
        }
    }

    /// <summary>True when <paramref name="url"/> names this machine's loopback (localhost, 127.0.0.0/8, ::1).</summary>
    public static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback;

    // The game's own service answers on 127.0.0.1 with no network up at all; the interfaces say nothing about it.
    private bool ServiceOnLoopback()
    {
        var host = _runtime.KavaInstance?.apiHost;
        if (host is null)
        {
            return false;
        }

        if (!ReferenceEquals(host, _checkedHost))
        {
            _checkedHost = host;
            _hostIsLoopback = IsLoopback(host);
        }

        return _hostIsLoopback;
    }

    private static bool IsReachable(NetworkReachability reachability) =>
        reachability is NetworkReachability.ReachableViaLocalAreaNetwork or NetworkReachability.ReachableViaCarrierDataNetwork;

    private IEnumerator Delayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        Execute(action);
    }
}
