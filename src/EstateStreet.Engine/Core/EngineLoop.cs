using System.Collections.Concurrent;
using System.Reflection;

namespace EstateStreet.Engine;

/// <summary>
/// Owns the scene tree and drives it. One <see cref="Step"/> is one frame:
/// posted work → input → starts → updates → routines → animation → late updates → destroy queue → scene load → end of frame.
/// Everything here runs on the thread that calls <see cref="Step"/>; other threads hand work in through <see cref="Post"/>.
/// </summary>
public sealed class EngineLoop
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Overrides = new();

    private readonly List<GameObject> _roots = [];
    private readonly List<Component> _updating = [];
    private readonly List<Component> _lateUpdating = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _pendingAwake = [];
    private readonly List<object> _destroyQueue = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<FramePhase, List<Action>> _systems = [];
    private int _buildDepth;
    private bool _listsDirty;

    /// <summary>Creates a loop with its clock, randomness and log.</summary>
    public EngineLoop(TimeProvider clock, IRandom random, DebugLog log)
    {
        Clock = clock;
        Random = random;
        Log = log;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Singletons = new LoopSingletons(this);
    }

    /// <summary>The frame clock.</summary>
    public Time Time { get; } = new();

    /// <summary>The wall clock (local and UTC now, time zone).</summary>
    public TimeProvider Clock { get; }

    /// <summary>The randomness everything draws from.</summary>
    public IRandom Random { get; }

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; }

    /// <summary>The scene registry and loader.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The routine scheduler.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The loop's one-of-a-kind objects (see <see cref="LoopSingletons.Of"/>).</summary>
    internal LoopSingletons Singletons { get; }

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>True while <see cref="Step"/> is running.</summary>
    public bool InFrame { get; private set; }

    /// <summary>True while the frame advances its routines: work that runs on timers, not on the player's input.</summary>
    public bool InRoutines { get; private set; }

    /// <summary>Whether the application has focus, as last reported through <see cref="SetApplicationFocus"/>.</summary>
    public bool HasFocus { get; private set; } = true;

    internal List<GameObject> RootList => _roots;

    /// <summary>The first root object with this name, or null.</summary>
    public GameObject? FindRoot(string name) => _roots.Find(r => r.Name == name && !r.IsDestroyed);

    /// <summary>Queues work from any thread; it runs on the loop's thread at the start of the next frame.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Registers an engine system to run at a point of every frame, after those registered before it.</summary>
    public IDisposable AddSystem(FramePhase phase, Action run)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            _systems[phase] = list = [];
        }

        list.Add(run);
        return new Registration(() => list.Remove(run));
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(double deltaSeconds)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("Step cannot be called from inside a frame.");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(deltaSeconds);
        InFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            DrainPosted();
            RunSystems(FramePhase.Input);
            RunStarts();
            RunUpdates(_updating, static c => c.CallUpdate());
            InRoutines = true;
            try
            {
                Routines.Advance();
            }
            finally
            {
                InRoutines = false;
            }

            RunSystems(FramePhase.Animation);
            RunUpdates(_lateUpdating, static c => c.CallLateUpdate());
            FlushDestroyQueue();
        }
        finally
        {
            InFrame = false;
        }

        Scenes.RunPendingLoad();
        RunSystems(FramePhase.EndOfFrame);
    }

    /// <summary>
    /// Defers the created hooks of everything built until the returned scope closes, so that a whole tree
    /// is in place before any of it wakes. Scopes nest; the outermost one wakes the lot.
    /// </summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new Registration(EndBuild);
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void SetApplicationFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var component in AllComponents().Where(c => c.IsLive).ToList())
        {
            Invoke(component, hasFocus ? "OnApplicationFocus(true)" : "OnApplicationFocus(false)", c => c.CallOnApplicationFocus(hasFocus));
        }
    }

    /// <summary>Marks an object for destruction at the end of the frame (at once when no frame is running).</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroying || target.IsDestroyed)
        {
            return;
        }

        target.IsDestroying = true;
        _destroyQueue.Add(target);
        if (!InFrame && _buildDepth == 0)
        {
            FlushDestroyQueue();
        }
    }

    /// <summary>Marks a component for removal at the end of the frame (at once when no frame is running).</summary>
    public void Destroy(Component target)
    {
        if (target.IsDestroying || target.IsDestroyed)
        {
            return;
        }

        target.IsDestroying = true;
        RefreshEnabled(target);
        _destroyQueue.Add(target);
        if (!InFrame && _buildDepth == 0)
        {
            FlushDestroyQueue();
        }
    }

    /// <summary>Destroys an object and its subtree now, running their disable and destroy hooks.</summary>
    public void DestroyImmediate(GameObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        target.IsDestroying = true;
        var subtree = new List<GameObject>();
        CollectSubtree(target, subtree);
        foreach (var obj in subtree)
        {
            obj.IsDestroying = true;
            foreach (var component in obj.Components)
            {
                component.IsDestroying = true;
                RefreshEnabled(component);
            }
        }

        foreach (var obj in subtree)
        {
            foreach (var component in obj.Components.ToList())
            {
                FinishComponent(component);
            }
        }

        target.Detach();
        foreach (var obj in subtree)
        {
            if (obj != target)
            {
                obj.Detach();
            }
        }
    }

    internal void AddRoot(GameObject root) => _roots.Add(root);

    internal void OnComponentAdded(Component component)
    {
        if (_buildDepth > 0)
        {
            _pendingAwake.Add(component);
            return;
        }

        if (component.GameObject.ActiveInHierarchy)
        {
            Wake(component);
        }
    }

    internal void RefreshActive(GameObject root)
    {
        var parentActive = root.Parent?.ActiveInHierarchy ?? true;
        var subtree = new List<GameObject>();
        CollectSubtree(root, subtree);
        var wakes = new List<Component>();
        foreach (var obj in subtree)
        {
            var active = obj.ActiveSelf && (obj.Parent is null || obj == root ? parentActive : obj.Parent.ActiveInHierarchy);
            obj.SetActiveInHierarchy(active);
        }

        foreach (var obj in subtree)
        {
            foreach (var component in obj.Components)
            {
                // A component still waiting in a finishing build wakes now too: the build's pass may be past it.
                if (!component.IsAwake && obj.ActiveInHierarchy && _buildDepth == 0)
                {
                    wakes.Add(component);
                }
                else
                {
                    RefreshEnabled(component);
                }
            }
        }

        foreach (var component in wakes)
        {
            Wake(component);
        }
    }

    internal void RefreshEnabled(Component component)
    {
        var live = component.WantsLive;
        if (live == component.IsLive)
        {
            return;
        }

        component.IsLive = live;
        if (live)
        {
            Invoke(component, "OnEnable", static c => c.CallOnEnable());
            if (!component.IsStarted && !component.AwaitsStart && component.IsLive)
            {
                component.AwaitsStart = true;
                _pendingStart.Add(component);
            }
        }
        else
        {
            Routines.StopAll(component);
            Invoke(component, "OnDisable", static c => c.CallOnDisable());
        }
    }

    internal void RunStarts()
    {
        // Starts can add components whose own starts join the same pass, as they would in their first frame.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var component = _pendingStart[i];
            component.AwaitsStart = false;
            if (component.IsStarted || !component.IsLive)
            {
                continue;
            }

            component.IsStarted = true;
            Invoke(component, "Start", static c => c.CallStart());
            var (update, late) = Overrides.GetOrAdd(component.GetType(), FindOverrides);
            if (update)
            {
                _updating.Add(component);
            }

            if (late)
            {
                _lateUpdating.Add(component);
            }
        }

        _pendingStart.Clear();
    }

    internal void Invoke(Component component, string hook, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception ex)
        {
            // One faulty component must not stop the frame for everyone else.
            Log.Error($"{component.GetType().Name}.{hook} on '{component.GameObject}' threw", ex);
        }
    }

    private static (bool Update, bool LateUpdate) FindOverrides(Type type)
    {
        static bool Overridden(Type t, string name) =>
            t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Overridden(type, "Update"), Overridden(type, "LateUpdate"));
    }

    private static void CollectSubtree(GameObject root, List<GameObject> into)
    {
        into.Add(root);
        foreach (var child in root.Children)
        {
            CollectSubtree(child, into);
        }
    }

    private void Wake(Component component)
    {
        if (component.IsAwake || component.IsDestroyed)
        {
            return;
        }

        component.IsAwake = true;
        Invoke(component, "Awake", static c => c.CallAwake());
        RefreshEnabled(component);
    }

    private void EndBuild()
    {
        if (--_buildDepth > 0)
        {
            return;
        }

        // Wake in creation order; a component woken here may build more, which wakes in the same pass.
        for (var i = 0; i < _pendingAwake.Count; i++)
        {
            var component = _pendingAwake[i];
            if (component.GameObject.ActiveInHierarchy && !component.GameObject.IsDestroyed)
            {
                Wake(component);
            }
        }

        _pendingAwake.Clear();
        if (!InFrame)
        {
            FlushDestroyQueue();
        }
    }

    private void RunUpdates(List<Component> list, Action<Component> call)
    {
        var hook = ReferenceEquals(list, _updating) ? "Update" : "LateUpdate";

        // Components started during this pass join the list's end and update in this frame too.
        for (var i = 0; i < list.Count; i++)
        {
            var component = list[i];
            if (component.IsLive)
            {
                Invoke(component, hook, call);
            }
        }
    }

    private void DrainPosted()
    {
        // Only what was queued before the frame began runs now; work posted meanwhile waits for the next frame.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Error("posted action threw", ex);
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list))
        {
            return;
        }

        foreach (var run in list.ToArray())
        {
            try
            {
                run();
            }
            catch (Exception ex)
            {
                Log.Error($"engine system ({phase}) threw", ex);
            }
        }
    }

    private void FlushDestroyQueue()
    {
        // Destroy hooks may destroy more; those go in the same flush.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject obj:
                    DestroyImmediate(obj);
                    break;
                case Component component when !component.IsDestroyed:
                    FinishComponent(component);
                    break;
            }
        }

        _destroyQueue.Clear();
        if (_listsDirty)
        {
            _updating.RemoveAll(static c => c.IsDestroyed);
            _lateUpdating.RemoveAll(static c => c.IsDestroyed);
            _listsDirty = false;
        }
    }

    private void FinishComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroying = true;
        RefreshEnabled(component);
        Routines.StopAll(component);
        if (component.IsAwake)
        {
            Invoke(component, "OnDestroy", static c => c.CallOnDestroy());
        }

        component.IsDestroyed = true;
        component.GameObject.RemoveComponent(component);
        _listsDirty = true;
    }

    private IEnumerable<Component> AllComponents()
    {
        var stack = new Stack<GameObject>(_roots.AsEnumerable().Reverse());
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var component in obj.Components)
            {
                yield return component;
            }

            for (var i = obj.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(obj.GetChild(i));
            }
        }
    }

    private sealed class Registration(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
