using System.Collections;

namespace EstateStreet.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>.
/// Lifecycle, in order: <see cref="Awake"/> once, when the object is first active (after the whole tree of a scene
/// or prefab is built); <see cref="OnEnable"/> each time it becomes enabled and active; <see cref="Start"/> once,
/// before its first <see cref="Update"/>; <see cref="Update"/> and <see cref="LateUpdate"/> every frame while enabled;
/// <see cref="OnDisable"/> each time it stops being enabled and active (its routines stop then);
/// <see cref="OnDestroy"/> once, at the end of the frame in which it or its object was destroyed.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; private set; } = null!;

    /// <summary>The loop driving this component.</summary>
    public EngineLoop Loop => GameObject.Loop;

    /// <summary>The frame clock.</summary>
    public Time Time => GameObject.Loop.Time;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (GameObject is not null)
            {
                Loop.RefreshEnabled(this);
            }
        }
    }

    /// <summary>True while the component is enabled, awake, not destroyed and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsLive { get; set; }

    internal bool AwaitsStart { get; set; }

    internal bool IsDestroying { get; set; }

    internal bool WantsLive => _enabled && !IsDestroyed && !IsDestroying && IsAwake && GameObject.ActiveInHierarchy;

    internal bool CanRunRoutines => _enabled && !IsDestroyed && !IsDestroying && GameObject.ActiveInHierarchy;

    /// <summary>Starts a routine on this component; it runs at once up to its first yield.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Loop.Routines.Start(this, routine);

    /// <summary>Stops a routine started on this component; null or finished handles are ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null && handle.Owner == this)
        {
            handle.Stop();
        }
    }

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => Loop.Routines.StopAll(this);

    /// <summary>The first component of <typeparamref name="T"/> on the same object, or null.</summary>
    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Loop.Destroy(this);

    /// <summary>Called once when the component is created and its object is active (the "created" hook).</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called once, before the first update.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled and active.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame after routines and tweens, while enabled and active.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called each time the component stops being enabled and active.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the component is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Called on live components when the application gains or loses focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus)
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    internal void Attach(GameObject owner)
    {
        if (GameObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{GameObject.Name}'.");
        }

        GameObject = owner;
    }
}
