namespace EstateStreet.Engine;

/// <summary>
/// A timeline of tweens and callbacks played as one tween: appended one after another, joined to run together,
/// or inserted at a time. The sequence drives its children; they cannot be killed, paused or changed on their own.
/// Lifecycle: as <see cref="Tween"/>; it is built in the frame it is made (before it begins) and fixed after that.
/// Callbacks fire in time order, also when one frame passes several of them, before tweens that begin at the same
/// time, and on forward play only (not on the backward half of a yoyo). A restart loop rewinds every child to its start values.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(double At, Tween Tween)> _children = [];
    private readonly List<Cue> _cues = [];
    private double _end;
    private double _lastStart;
    private double _head;

    private Sequence(TweenRunner runner)
        : base(runner)
    {
    }

    internal override double CycleDuration => _end;

    /// <summary>Makes an empty sequence on the loop's tween runner.</summary>
    public static Sequence Create(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return new Sequence(TweenRunner.For(loop));
    }

    /// <summary>Adds <paramref name="tween"/> at the current end, so it plays after everything before it.</summary>
    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        return Place(_end, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at the start time of the item added last, so the two play together.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        return Place(_lastStart, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds from the sequence's start.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        var time = ToSeconds(at, nameof(at));
        Adopt(tween);
        return Place(time, tween);
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> at the current end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var interval = ToSeconds(seconds, nameof(seconds));
        EnsureEditable("content");
        _lastStart = _end;
        _end += interval;
        return this;
    }

    /// <summary>Adds a callback at the current end.</summary>
    public Sequence AppendCallback(Action callback) => AddCue(_end, callback);

    /// <summary>Adds a callback at <paramref name="at"/> seconds from the sequence's start.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        return AddCue(ToSeconds(at, nameof(at)), callback);
    }

    internal override bool Startup() => true;

    internal override void Render(double head, float progress, bool fire)
    {
        if (fire && head >= _head)
        {
            foreach (var cue in _cues)
            {
                if (cue.Fired || cue.At > head + Epsilon)
                {
                    continue;
                }

                // Children already under way first reach the cue's time, so what it sees matches its moment;
                // those beginning at that very time begin after it.
                if (!MoveChildren(cue.At, onlyBefore: true))
                {
                    return;
                }

                cue.Fired = true;
                if (!Call(cue.Action, "callback"))
                {
                    return;
                }
            }
        }

        MoveChildren(head);
    }

    internal override void BeginCycle(bool forward)
    {
        if (forward)
        {
            foreach (var cue in _cues)
            {
                cue.Fired = false;
            }
        }
    }

    internal override void OnDie()
    {
        foreach (var (_, child) in _children)
        {
            child.Die();
        }
    }

    internal override int KillMatching(object target, bool complete)
    {
        if (IsDead)
        {
            return 0;
        }

        if (Matches(target))
        {
            return base.KillMatching(target, complete);
        }

        var killed = 0;
        foreach (var (_, child) in _children)
        {
            killed += child.KillMatching(target, complete);
        }

        return killed;
    }

    internal override bool Animates(object target) =>
        !IsDead && (Matches(target) || _children.Exists(c => c.Tween.Animates(target)));

    private bool MoveChildren(double head, bool onlyBefore = false)
    {
        var backward = head < _head;
        _head = head;

        // Backwards, later children rewind first, so a value tweened twice ends on its first tween's start.
        for (var n = 0; n < _children.Count && !IsDead; n++)
        {
            var (at, child) = _children[backward ? _children.Count - 1 - n : n];
            if (!onlyBefore || at + Epsilon < head)
            {
                child.GoTo(head - at);
            }
        }

        return !IsDead;
    }

    private Sequence Place(double at, Tween tween)
    {
        _children.Add((at, tween));
        _lastStart = at;
        _end = Math.Max(_end, at + tween.FullDuration);
        return this;
    }

    private Sequence AddCue(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable("content");

        // Kept in time order; cues at the same time keep the order they were added in.
        var index = _cues.FindLastIndex(c => c.At <= at) + 1;
        _cues.Insert(index, new Cue(at, callback));
        _lastStart = at;
        _end = Math.Max(_end, at);
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable("content");
        for (Tween? p = this; p is not null; p = p.Parent)
        {
            if (p == tween)
            {
                throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
            }
        }

        if (tween.Runner != Runner)
        {
            throw new ArgumentException("The tween belongs to another loop.", nameof(tween));
        }

        if (tween.Parent is not null)
        {
            throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        }

        if (tween.IsDead || tween.HasBegun)
        {
            throw new ArgumentException("Only a fresh tween (not begun, not killed) can join a sequence.", nameof(tween));
        }

        if (tween.Loops < 0)
        {
            throw new ArgumentException("A tween with endless loops cannot be part of a sequence.", nameof(tween));
        }

        tween.Parent = this;
    }

    private sealed class Cue(double at, Action action)
    {
        public double At { get; } = at;

        public Action Action { get; } = action;

        public bool Fired { get; set; }
    }
}
