using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// The frame loop, application and web client that the backend client's singletons (<see cref="MainThread"/>,
/// <see cref="NetWork"/>, <see cref="Kava"/>) are created in and hold on to for the life of the process.
/// The host binds one on its main thread before anything asks for them; it lives in the loop's
/// <see cref="LoopSingletons"/>, whose current registry flows to every thread and task started afterwards from that
/// thread (ad networks, downloads), so a worker can post to <see cref="MainThread"/>, while headless games stepped
/// side by side in tests each keep their own.
/// </summary>
public sealed class KavaRuntime
{
    private readonly int _loopThread;

    private KavaRuntime(EngineLoop loop, Application application, WebClient web)
    {
        Loop = loop;
        Application = application;
        Web = web;
        _loopThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The runtime bound to this thread's flow; throws when the host bound none.</summary>
    public static KavaRuntime Current =>
        LoopSingletons.Current?.Get<KavaRuntime>() ?? throw new InvalidOperationException("The backend client has no frame loop: the host calls KavaRuntime.Bind on its main thread first.");

    /// <summary>True when the host bound a runtime to this thread's flow (a game without a backend has none).</summary>
    public static bool IsBound => LoopSingletons.Current?.Get<KavaRuntime>() is not null;

    /// <summary>The frame loop the dispatchers and the client live in.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The application: version string and network reachability.</summary>
    public Application Application { get; }

    /// <summary>The engine's web client that carries every backend transfer.</summary>
    public WebClient Web { get; }

    /// <summary>True on the thread that steps <see cref="Loop"/> (the one that bound it).</summary>
    public bool IsLoopThread => Environment.CurrentManagedThreadId == _loopThread;

    internal MainThread? MainThreadInstance;

    internal NetWork? NetWorkInstance;

    internal Kava? KavaInstance;

    /// <summary>Binds a new runtime to the calling thread (the loop's) and everything it starts from now on.</summary>
    public static KavaRuntime Bind(EngineLoop loop, Application application, WebClient web)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(application);
        ArgumentNullException.ThrowIfNull(web);
        var runtime = new KavaRuntime(loop, application, web);
        LoopSingletons.Of(loop).Set(runtime);
        return runtime;
    }

    /// <summary>Runs <paramref name="action"/> now on the loop's thread, or hands it to the loop's next frame from any other.</summary>
    internal void OnLoopThread(Action action)
    {
        if (IsLoopThread)
        {
            action();
        }
        else
        {
            Loop.Post(action);
        }
    }
}
