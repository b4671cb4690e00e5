using System.Collections.Concurrent;
using EstateStreet.Art;
using EstateStreet.Engine;

namespace EstateStreet.Platform.Ads;

/// <summary>
/// What the four simulated ad networks share: loads that take a latency on the game's frame clock and then fill or
/// fail by <see cref="Settings"/>, one worker thread on which every network reports (as real SDKs report on their
/// own threads), and the overlay that shows ads in the window.
/// Lifecycle: made by the host with its loop; ticks at the end of every frame; <see cref="Dispose"/> stops the worker.
/// </summary>
public sealed class AdSimulation : IDisposable
{
    private readonly List<Timer> _timers = [];
    private readonly Lock _lock = new();
    private readonly BlockingCollection<Action> _reports = [];
    private readonly Dictionary<(string, AdKind), int> _loads = [];
    private readonly Dictionary<(string, AdKind), int> _failures = [];
    private readonly Thread _worker;
    private readonly IDisposable _tick;
    private readonly ArtKit? _art;
    private int _pendingReports;
    private AdOverlay? _overlay;

    public AdSimulation(EngineLoop loop, AdNetworkSettings settings, ArtKit? art = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        Loop = loop;
        Settings = settings;
        _art = art;
        _tick = loop.AddSystem(FramePhase.EndOfFrame, Tick);
        _worker = new Thread(RunReports) { IsBackground = true, Name = "ad networks" };
        _worker.Start();
    }

    public EngineLoop Loop { get; }

    public AdNetworkSettings Settings { get; }

    /// <summary>The managed id of the thread the networks report on.</summary>
    public int ReportThreadId => _worker.ManagedThreadId;

    /// <summary>The window's ad overlay, made on first use; main thread.</summary>
    public AdOverlay Overlay => _overlay ??= AdOverlay.Of(Loop, _art);

    /// <summary>How many loads of <paramref name="kind"/> <paramref name="network"/> has begun.</summary>
    public int LoadCount(string network, AdKind kind)
    {
        lock (_lock)
        {
            return _loads.GetValueOrDefault((network, kind));
        }
    }

    /// <summary>How many loads of <paramref name="kind"/> <paramref name="network"/> has answered with a failure.</summary>
    public int FailureCount(string network, AdKind kind)
    {
        lock (_lock)
        {
            return _failures.GetValueOrDefault((network, kind));
        }
    }

    /// <summary>
    /// Begins a load. After the latency, on the report thread, <paramref name="loaded"/> runs when it filled and
    /// <paramref name="failed"/> with the network's message when not. An empty unit never fills; a test unit always does;
    /// <paramref name="refusal"/>, asked once the latency has passed, may name a reason of the network's own (not started, say).
    /// </summary>
    public void Load(string network, AdKind kind, string unitId, bool testUnit, Action loaded, Action<string> failed, Func<string?>? refusal = null)
    {
        ArgumentNullException.ThrowIfNull(loaded);
        ArgumentNullException.ThrowIfNull(failed);
        var fill = Settings.For(network, kind);
        lock (_lock)
        {
            _loads[(network, kind)] = _loads.GetValueOrDefault((network, kind)) + 1;
        }

        After(Draw(fill.MinLatencySeconds, fill.MaxLatencySeconds), () =>
        {
            var problem = refusal?.Invoke() ?? (string.IsNullOrEmpty(unitId) ? "Invalid request: the ad unit id is empty"
                : testUnit || Fills(fill.Fill) ? null
                : "No fill");
            if (problem is null)
            {
                Report(loaded);
                return;
            }

            lock (_lock)
            {
                _failures[(network, kind)] = _failures.GetValueOrDefault((network, kind)) + 1;
            }

            Report(() => failed(problem));
        });
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of frame time have passed.</summary>
    public Timer After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var timer = new Timer(Loop.Time.UnscaledSeconds + Math.Max(0, seconds), action);
        lock (_lock)
        {
            _timers.Add(timer);
        }

        return timer;
    }

    /// <summary>Hands <paramref name="report"/> to the report thread; reports run one at a time in the order handed.</summary>
    public void Report(Action report)
    {
        ArgumentNullException.ThrowIfNull(report);
        Interlocked.Increment(ref _pendingReports);
        if (!_reports.TryAdd(report))
        {
            Interlocked.Decrement(ref _pendingReports);
        }
    }

    /// <summary>Waits until every report handed so far has run; false after <paramref name="timeout"/>.</summary>
    public bool WaitForReports(TimeSpan timeout) => SpinWait.SpinUntil(() => Volatile.Read(ref _pendingReports) == 0, timeout);

    public void Dispose()
    {
        _tick.Dispose();
        _reports.CompleteAdding();
        if (Environment.CurrentManagedThreadId != _worker.ManagedThreadId)
        {
            _worker.Join(TimeSpan.FromSeconds(5));
        }

        _reports.Dispose();
    }

    /// <summary>The show length of a rewarded video of <paramref name="network"/>.</summary>
    public double VideoSeconds(string network) => Settings.For(network, AdKind.RewardedVideo).VideoSeconds;

    private bool Fills(double share) => share >= 1 || (share > 0 && Loop.Random.Range(0, 1) < share);

    private double Draw(double min, double max) => max <= min ? min : Loop.Random.Range((float)min, (float)max);

    private void Tick()
    {
        var now = Loop.Time.UnscaledSeconds;
        List<Timer> due;
        lock (_lock)
        {
            // Most frames nothing is due: those allocate nothing.
            if (!AnyDue(now))
            {
                return;
            }

            due = _timers.Where(t => t.Due <= now + 1e-9 || t.Cancelled).ToList();
            _timers.RemoveAll(due.Contains);
        }

        foreach (var timer in due.Where(t => !t.Cancelled).OrderBy(t => t.Due))
        {
            try
            {
                timer.Action();
            }
            catch (Exception ex)
            {
                Loop.Log.Error("ad network timer threw", ex);
            }
        }
    }

    private bool AnyDue(double now)
    {
        foreach (var t in _timers)
        {
            if (t.Due <= now + 1e-9 || t.Cancelled)
            {
                return true;
            }
        }

        return false;
    }

    private void RunReports()
    {
        foreach (var report in _reports.GetConsumingEnumerable())
        {
            try
            {
                report();
            }
            catch (Exception ex)
            {
                Loop.Log.Error("ad network report threw", ex);
            }
            finally
            {
                Interlocked.Decrement(ref _pendingReports);
            }
        }
    }

    /// <summary>A wait on the frame clock; <see cref="Cancel"/> drops it.</summary>
    public sealed class Timer(double due, Action action)
    {
        internal double Due { get; } = due;

        internal Action Action { get; } = action;

        internal bool Cancelled { get; private set; }

        public void Cancel() => Cancelled = true;
    }
}
