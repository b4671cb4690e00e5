using System.Collections;
using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// Runs actions posted from any thread on the main thread: every pending action, oldest first, once a frame.
/// Lifecycle: created on first use of <see cref="Instance"/> (from any thread) on an object named "MainThread" that
/// survives scene changes; lives as long as the process.
/// </summary>
public sealed class MainThread : Component
{
    // Guards creation only; never held while the queue's lock is taken.
    private static readonly object Locker = new();

    // Its own object is the lock for enqueue and drain; re-entrant, so an action that runs may post again.
    private readonly Queue<Action> _queue = new();

    private MainThread()
    {
    }

    /// <summary>The one dispatcher of the bound runtime, created on first use; safe from any thread.</summary>
    public static MainThread Instance
    {
        get
        {
            var runtime = KavaRuntime.Current;
            var instance = Volatile.Read(ref runtime.MainThreadInstance);
            if (instance is not null)
            {
                return instance;
            }

            lock (Locker)
            {
                if (runtime.MainThreadInstance is null)
                {
                    var created = new MainThread();

                    // The scene tree belongs to the loop's thread; from a worker the object joins it next frame,
                    // and posts made meanwhile wait in the queue.
                    runtime.OnLoopThread(() =>
                    {
                        var host = new GameObject("MainThread", runtime.Loop);
                        host.DontDestroyOnLoad();
                        host.AddComponent(created);
                    });
                    Volatile.Write(ref runtime.MainThreadInstance, created);
                }

                return runtime.MainThreadInstance;
            }
        }
    }

    /// <summary>Number of actions waiting for the next drain.</summary>
    public int Pending
    {
        get
        {
            lock (_queue)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="action"/> for the next per-frame drain; never runs it inside the call.</summary>
    public void Execute(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_queue)
        {
            _queue.Enqueue(action);
        }
    }

    /// <summary>Queues <paramref name="action"/> once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Execute(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        var runtime = KavaRuntime.Current;
        if (runtime.IsLoopThread && GameObject is not null)
        {
            StartRoutine(Delayed(action, delay));
        }
        else
        {
            runtime.Loop.Post(() => StartRoutine(Delayed(action, delay)));
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        lock (_queue)
        {
            // The count is read anew before each action: what an action posts runs in this same pass.
            while (_queue.Count > 0)
            {
                var action = _queue.Dequeue();
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Loop.Log.Error("MainThread action threw", ex);
                }
            }
        }
    }

    private IEnumerator Delayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        Execute(action);
    }
}
