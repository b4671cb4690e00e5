using System.Globalization;
using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Something that plays over game time: a <see cref="Tweener{T}"/> over one value, or a <see cref="Sequence"/> of them.
/// Lifecycle: made by a factory (<c>Tween.To</c>, <see cref="Sequence.Create"/>), it is advanced by the loop's
/// <see cref="TweenRunner"/> from the frame after the one it was made in; it waits out its delay, captures its start
/// values, plays its cycles and completes (OnComplete, then OnKill). <see cref="Kill"/>, a callback that throws, or
/// the destruction of its target ends it early (OnKill only).
/// </summary>
/// <remarks>
/// Timing follows the routine waits: a tween of d seconds made at game time s lands on its end value in the first
/// frame whose time is at least s + delay + d; overshoot is not carried into whatever its completion starts.
/// </remarks>
public abstract partial class Tween
{
    /// <summary>Slack for summed frame times (1/60 added 60 times is not exactly 1).</summary>
    internal const double Epsilon = 1e-6;

    private double _delay;
    private double _elapsed;
    private double _lastTo;
    private long _cycle;
    private double _cycleTime;
    private bool _rendered;
    private bool _busy;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    private protected Tween(TweenRunner runner)
    {
        Runner = runner;
        BornFrame = runner.Loop.Time.FrameCount;
        runner.Add(this);
    }

    /// <summary>Seconds waited before the first cycle begins.</summary>
    public float Delay => (float)_delay;

    /// <summary>Seconds of one cycle.</summary>
    public float Duration => (float)CycleDuration;

    /// <summary>Number of cycles: 1 or more, or -1 for endless.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How the next cycle begins.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>What the tween animates; a <see cref="GameObject"/> or <see cref="Component"/> here kills it when destroyed.</summary>
    public object? Target { get; private set; }

    /// <summary>True when the tween runs on real time, ignoring the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True until the tween completes (at top level) or is killed.</summary>
    public bool IsActive => !IsDead;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool IsPlaying => !IsDead && !IsPaused;

    /// <summary>True after <see cref="Pause"/> until <see cref="Play"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>True once the delay is over and the start values have been captured.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>True once the last cycle has ended.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Cycles played to their end so far.</summary>
    public long CompletedLoops => IsComplete ? (Loops > 0 ? Loops : _cycle + 1) : _cycle;

    /// <summary>True when the tween belongs to a sequence, which then drives and controls it.</summary>
    public bool IsNested => Parent is not null;

    internal TweenRunner Runner { get; }

    internal long BornFrame { get; }

    internal Sequence? Parent { get; set; }

    internal bool IsDead { get; private set; }

    /// <summary>Delay plus all cycles; infinite for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : _delay + (CycleDuration * Loops);

    internal bool HasBegun => IsStarted || _elapsed > 0 || (Parent?.HasBegun ?? false);

    internal bool TargetGone => Target switch
    {
        GameObject obj => obj.IsDestroyed,
        Component component => component.IsDestroyed,
        _ => false,
    };

    internal abstract double CycleDuration { get; }

    /// <summary>Tweens one float from its value when the tween starts to <paramref name="end"/>.</summary>
    public static Tweener<float> To(EngineLoop loop, Func<float> getter, Action<float> setter, float end, float duration) =>
        To(loop, getter, setter, end, duration, static (a, b, t) => a + ((b - a) * t));

    /// <summary>Tweens a 2D vector from its value when the tween starts to <paramref name="end"/>.</summary>
    public static Tweener<Vector2> To(EngineLoop loop, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(loop, getter, setter, end, duration, Vector2.Lerp);

    /// <summary>Tweens a colour (all four components) from its value when the tween starts to <paramref name="end"/>.</summary>
    public static Tweener<Color> To(EngineLoop loop, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(loop, getter, setter, end, duration, Color.Lerp);

    /// <summary>Tweens any value with the given blend (start, end, eased progress) to <paramref name="end"/>.</summary>
    public static Tweener<T> To<T>(EngineLoop loop, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return new Tweener<T>(TweenRunner.For(loop), getter, setter, end, duration, lerp);
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="seconds"/> of game time.</summary>
    public static Sequence DelayedCall(EngineLoop loop, float seconds, Action callback) =>
        Sequence.Create(loop).AppendInterval(seconds).AppendCallback(callback);

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end (an endless one to the end of its current cycle) and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        ThrowIfNested("killed");
        if (IsDead)
        {
            return;
        }

        if (complete)
        {
            if (_busy)
            {
                throw new InvalidOperationException("A tween cannot be completed from inside its own callbacks; call Kill() without completing there.");
            }

            CompleteNow();
        }

        Die();
    }

    /// <summary>Holds the tween where it is; its delay and cycles wait too.</summary>
    public void Pause()
    {
        ThrowIfNested("paused");
        IsPaused = true;
    }

    /// <summary>Resumes a paused tween.</summary>
    public void Play()
    {
        ThrowIfNested("played");
        IsPaused = false;
    }

    /// <summary>A routine wait that is over once the tween has completed or died (routines run before tweens, so it resumes the frame after).</summary>
    public Wait WaitForCompletion() => Wait.Until(() => IsComplete || IsDead);

    /// <inheritdoc/>
    public override string ToString()
    {
        var kind = this is Sequence ? "sequence" : "tween";
        return Target switch
        {
            GameObject obj => $"{kind} on '{obj}'",
            Component component => $"{kind} on {component.GetType().Name} '{component.GameObject}'",
            null => kind,
            _ => $"{kind} on {Target}",
        };
    }

    internal void AssignDelay(float seconds)
    {
        var delay = ToSeconds(seconds, nameof(seconds));
        EnsureEditable("delay");
        _delay = delay;
    }

    internal void AssignLoops(int count, LoopType type)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, -1);
        EnsureEditable("loops");
        Loops = count == 0 ? 1 : count;
        LoopType = type;
    }

    internal void AssignTarget(object? target) => Target = target;

    internal void AssignUnscaled(bool unscaled) => IsUnscaled = unscaled;

    internal void AssignOnStart(Action? action) => _onStart = action;

    internal void AssignOnUpdate(Action? action) => _onUpdate = action;

    internal void AssignOnStepComplete(Action? action) => _onStepComplete = action;

    internal void AssignOnComplete(Action? action) => _onComplete = action;

    internal void AssignOnKill(Action? action) => _onKill = action;

    /// <summary>Kills this tween (and matching nested ones) when it animates <paramref name="target"/>; returns how many died.</summary>
    internal virtual int KillMatching(object target, bool complete)
    {
        if (IsDead || !Matches(target))
        {
            return 0;
        }

        if (Parent is null)
        {
            Kill(complete);
        }
        else
        {
            if (complete)
            {
                GoTo(FullDuration);
            }

            Die();
        }

        return 1;
    }

    /// <summary>True when this live tween, or a live tween nested in it, animates <paramref name="target"/>.</summary>
    internal virtual bool Animates(object target) => !IsDead && Matches(target);

    internal bool Matches(object target) =>
        ReferenceEquals(Target, target) || (Target is Component component && ReferenceEquals(component.GameObject, target));

    /// <summary>Captures the start values; false when that failed and the tween died.</summary>
    internal abstract bool Startup();

    /// <summary>Shows the tween at <paramref name="head"/> seconds into a cycle (<paramref name="progress"/> 0..1 of it).</summary>
    /// <param name="head">seconds from the cycle's start, already mirrored for backward yoyo cycles</param>
    /// <param name="progress">head as a fraction of the cycle</param>
    /// <param name="fire">whether callbacks passed on the way fire (forward play only)</param>
    internal abstract void Render(double head, float progress, bool fire);

    /// <summary>A new cycle begins; <paramref name="forward"/> unless it is a backward yoyo cycle.</summary>
    internal virtual void BeginCycle(bool forward)
    {
    }

    internal virtual void OnDie()
    {
    }

    /// <summary>Runs a callback; one that throws is logged and kills this tween only. False when the tween is dead afterwards.</summary>
    internal bool Call(Action? action, string what)
    {
        if (action is not null)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Fail(what, ex);
            }
        }

        return !IsDead;
    }

    internal void Fail(string what, Exception ex)
    {
        Runner.Loop.Log.Error($"{this} {what} threw; the tween is killed", ex);
        Die();
    }

    internal void EnsureEditable(string what)
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException($"Set a tween's {what} before adding it to a sequence.");
        }

        if (HasBegun)
        {
            throw new InvalidOperationException($"A tween's {what} cannot change once it has begun playing.");
        }
    }

    /// <summary>Checks a time argument and widens it as written: 0.8f becomes 0.8, not 0.800000011920929.</summary>
    internal static double ToSeconds(float seconds, string name)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(name, seconds, "Seconds must be finite and not negative.");
        }

        // Float steps would drift off the frame grid: an endless 1.6 s loop would be a frame late after 40 cycles.
        return double.Parse(seconds.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    private void ThrowIfNested(string what)
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException($"A tween inside a sequence cannot be {what} on its own; control the sequence instead.");
        }
    }
}
