namespace EstateStreet.Engine;

/// <summary>
/// One named state of an <see cref="Animator"/>: what happens on entering and leaving it, and optionally how long it
/// lasts before the animator moves on by itself. Made by <see cref="Animator.AddState"/>; configure it before use.
/// </summary>
public sealed class AnimatorState
{
    private readonly Animator _owner;
    private readonly List<Action> _enter = [];
    private readonly List<Action> _exit = [];
    private readonly List<Func<Tween?>> _animations = [];

    internal AnimatorState(Animator owner, string name)
    {
        _owner = owner;
        Name = name;
    }

    /// <summary>The state's name.</summary>
    public string Name { get; }

    /// <summary>Seconds after entering at which the animator moves to <see cref="ExitState"/>; null: it stays.</summary>
    public float? Duration { get; private set; }

    /// <summary>The state the animator moves to when <see cref="Duration"/> is over.</summary>
    public string? ExitState { get; private set; }

    internal double ExitSeconds { get; private set; }

    internal IReadOnlyList<Action> EnterActions => _enter;

    internal IReadOnlyList<Action> ExitActions => _exit;

    internal IReadOnlyList<Func<Tween?>> Animations => _animations;

    /// <summary>Runs <paramref name="action"/> each time the state is entered, after the ones added before it.</summary>
    public AnimatorState OnEnter(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _enter.Add(action);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> each time the state is left.</summary>
    public AnimatorState OnExit(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _exit.Add(action);
        return this;
    }

    /// <summary>Starts the returned tween on each entry; leaving the state kills it where it stands.</summary>
    public AnimatorState Animate(Func<Tween?> play)
    {
        ArgumentNullException.ThrowIfNull(play);
        _animations.Add(play);
        return this;
    }

    /// <summary>Moves to <paramref name="state"/> (already added) <paramref name="seconds"/> after each entry.</summary>
    public AnimatorState ExitAfter(float seconds, string state)
    {
        var exitSeconds = Tween.ToSeconds(seconds, nameof(seconds));
        _owner.ThrowIfUnknownState(state, nameof(state));
        Duration = seconds;
        ExitSeconds = exitSeconds;
        ExitState = state;
        return this;
    }
}
