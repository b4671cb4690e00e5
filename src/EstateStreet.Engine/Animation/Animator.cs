namespace EstateStreet.Engine;

/// <summary>
/// A small state machine for presentation: named states, triggers and instant transitions (from one state or from
/// any state), such as a dialog's "Closed" → "Opened" on "Open" and back on "Close".
/// A trigger stays set until a transition uses it or it is reset, so one fired while no transition can take it
/// waits for a state that can. Names are checked: an unknown state or trigger is an <see cref="ArgumentException"/>.
/// Lifecycle: configure states and transitions after adding the component; <see cref="Component.Start"/> enters the
/// default state (the first one added, unless set), then every late update (after tweens) takes at most one
/// transition: the first one, in the order added, whose trigger is set and which leaves the current state, else the
/// current state's timed exit once its time is up. Entering runs the state's enter actions and animations, then
/// raises <see cref="StateEntered"/>. A disabled animator holds its state and triggers; destroying it kills the
/// current state's animations.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = [];
    private readonly List<Transition> _transitions = [];
    private readonly HashSet<string> _triggers = [];
    private readonly HashSet<string> _set = [];
    private readonly List<Tween> _playing = [];
    private AnimatorState? _current;
    private double _enteredAt;

    /// <summary>Raised with the state's name each time a state is entered.</summary>
    public event Action<string>? StateEntered;

    /// <summary>The name of the current state; null before the first state is entered.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>The state entered at start; the first state added unless set.</summary>
    public string? DefaultState
    {
        get;
        set
        {
            if (value is not null)
            {
                ThrowIfUnknownState(value, nameof(value));
            }

            field = value;
        }
    }

    /// <summary>When true, state times run on real time, ignoring the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Seconds since the current state was entered (0 before any).</summary>
    public double TimeInState => _current is null ? 0 : Now - _enteredAt;

    private double Now => UnscaledTime ? Time.UnscaledSeconds : Time.Seconds;

    /// <summary>Adds a state; names are unique.</summary>
    public AnimatorState AddState(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.ContainsKey(name))
        {
            throw new ArgumentException($"The animator already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name);
        _states.Add(name, state);
        DefaultState ??= name;
        return state;
    }

    /// <summary>The state called <paramref name="name"/>.</summary>
    public AnimatorState GetState(string name)
    {
        ThrowIfUnknownState(name, nameof(name));
        return _states[name];
    }

    /// <summary>On <paramref name="trigger"/>, moves from any state to <paramref name="to"/> (entering it again if already there).</summary>
    public Animator AddTransition(string trigger, string to) => AddTransition(null, trigger, to);

    /// <summary>On <paramref name="trigger"/>, moves from <paramref name="from"/> (any state when null) to <paramref name="to"/>.</summary>
    public Animator AddTransition(string? from, string trigger, string to)
    {
        ArgumentException.ThrowIfNullOrEmpty(trigger);
        if (from is not null)
        {
            ThrowIfUnknownState(from, nameof(from));
        }

        ThrowIfUnknownState(to, nameof(to));
        _transitions.Add(new Transition(from, trigger, to));
        _triggers.Add(trigger);
        return this;
    }

    /// <summary>Sets a trigger; it waits until a transition uses it.</summary>
    public void SetTrigger(string trigger)
    {
        ThrowIfUnknownTrigger(trigger);
        _set.Add(trigger);
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string trigger)
    {
        ThrowIfUnknownTrigger(trigger);
        _set.Remove(trigger);
    }

    /// <summary>True while the trigger is set and waiting.</summary>
    public bool IsTriggerSet(string trigger)
    {
        ThrowIfUnknownTrigger(trigger);
        return _set.Contains(trigger);
    }

    /// <summary>True when the current state is <paramref name="state"/>.</summary>
    public bool IsInState(string state)
    {
        ThrowIfUnknownState(state, nameof(state));
        return _current?.Name == state;
    }

    /// <summary>Enters <paramref name="state"/> at once, without a trigger (leaving the current one first).</summary>
    public void Play(string state)
    {
        ThrowIfUnknownState(state, nameof(state));
        Enter(_states[state]);
    }

    internal void ThrowIfUnknownState(string state, string argument)
    {
        ArgumentNullException.ThrowIfNull(state, argument);
        if (!_states.ContainsKey(state))
        {
            throw new ArgumentException($"The animator on '{GameObject}' has no state '{state}'; add it first.", argument);
        }
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (_current is null && DefaultState is not null)
        {
            Enter(_states[DefaultState]);
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_current is null)
        {
            return;
        }

        foreach (var transition in _transitions)
        {
            if ((transition.From is null || transition.From == _current.Name) && _set.Remove(transition.Trigger))
            {
                Enter(_states[transition.To]);
                return;
            }
        }

        if (_current.ExitState is { } exit && TimeInState + Tween.Epsilon >= _current.ExitSeconds)
        {
            Enter(_states[exit]);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => StopAnimations();

    private void Enter(AnimatorState state)
    {
        if (_current is { } old)
        {
            StopAnimations();
            Run(old.ExitActions, old, "exit action");
        }

        _current = state;
        _enteredAt = Now;
        Run(state.EnterActions, state, "enter action");
        foreach (var play in state.Animations)
        {
            try
            {
                if (play() is { } tween)
                {
                    _playing.Add(tween);
                }
            }
            catch (Exception ex)
            {
                Loop.Log.Error($"Animator on '{GameObject}': animation of state '{state.Name}' threw", ex);
            }
        }

        try
        {
            StateEntered?.Invoke(state.Name);
        }
        catch (Exception ex)
        {
            Loop.Log.Error($"Animator on '{GameObject}': a StateEntered listener for '{state.Name}' threw", ex);
        }
    }

    private void Run(IReadOnlyList<Action> actions, AnimatorState state, string what)
    {
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                // One broken action must not leave the machine half way between states.
                Loop.Log.Error($"Animator on '{GameObject}': {what} of state '{state.Name}' threw", ex);
            }
        }
    }

    private void StopAnimations()
    {
        foreach (var tween in _playing)
        {
            if (tween.IsActive && !tween.IsNested)
            {
                tween.Kill();
            }
        }

        _playing.Clear();
    }

    private void ThrowIfUnknownTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (!_triggers.Contains(trigger))
        {
            throw new ArgumentException($"The animator on '{GameObject}' has no transition on trigger '{trigger}'.", nameof(trigger));
        }
    }

    private sealed record Transition(string? From, string Trigger, string To);
}
