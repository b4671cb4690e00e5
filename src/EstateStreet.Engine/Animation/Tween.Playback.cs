namespace EstateStreet.Engine;

// The playhead: delay, cycles, completion and death; the settings and factories are in Tween.cs.
public abstract partial class Tween
{
    /// <summary>Advances a top-level tween by one frame's seconds.</summary>
    internal void Advance(double seconds)
    {
        _elapsed += seconds;
        GoTo(_elapsed);
    }

    /// <summary>Puts the tween at <paramref name="to"/> seconds from its beginning (delay included), firing what it passes.</summary>
    internal void GoTo(double to)
    {
        if (IsDead)
        {
            return;
        }

        if (TargetGone)
        {
            Die();
            return;
        }

        if (!IsStarted && to + Epsilon < _delay)
        {
            return;
        }

        _busy = true;
        try
        {
            if (!EnsureStarted())
            {
                return;
            }

            var (cycle, time, done) = Locate(to);
            if (_rendered && cycle == _cycle && time == _cycleTime && done == IsComplete)
            {
                _lastTo = to;
                return;
            }

            var forward = !_rendered || to >= _lastTo;
            _lastTo = to;
            if (!WalkTo(cycle))
            {
                return;
            }

            _rendered = true;
            _cycleTime = time;
            if (!RenderCycle(cycle, time, forward) || !Call(_onUpdate, "OnUpdate"))
            {
                return;
            }

            if (done && !IsComplete)
            {
                IsComplete = true;
                if (!Call(_onStepComplete, "OnStepComplete") || !Call(_onComplete, "OnComplete"))
                {
                    return;
                }

                if (Parent is null)
                {
                    Die();
                }
            }
            else if (!done)
            {
                IsComplete = false;
            }
        }
        finally
        {
            _busy = false;
        }
    }

    /// <summary>Ends the tween without completing it; fires OnKill once.</summary>
    internal void Die()
    {
        if (IsDead)
        {
            return;
        }

        IsDead = true;
        OnDie();
        if (_onKill is { } onKill)
        {
            try
            {
                onKill();
            }
            catch (Exception ex)
            {
                Runner.Loop.Log.Error($"{this} OnKill threw", ex);
            }
        }
    }

    private bool EnsureStarted()
    {
        if (IsStarted)
        {
            return true;
        }

        IsStarted = true;
        return Startup() && Call(_onStart, "OnStart");
    }

    /// <summary>The cycle, the seconds into it and whether the tween is over, at <paramref name="to"/>.</summary>
    private (long Cycle, double Time, bool Done) Locate(double to)
    {
        var duration = CycleDuration;
        var local = Math.Max(0, to - _delay);
        if (duration <= Epsilon)
        {
            // Zero-length cycles: an endless one plays one cycle per step forward, so a frame never spins.
            return Loops < 0
                ? (_rendered && to > _lastTo ? _cycle + 1 : _cycle, duration, false)
                : (Loops - 1, duration, true);
        }

        var whole = Math.Floor((local + Epsilon) / duration);
        if (Loops > 0 && whole >= Loops)
        {
            return (Loops - 1, duration, true);
        }

        return ((long)whole, Math.Max(0, local - (whole * duration)), false);
    }

    /// <summary>Plays out every cycle boundary between the current cycle and <paramref name="cycle"/>.</summary>
    private bool WalkTo(long cycle)
    {
        var duration = CycleDuration;
        while (_cycle < cycle)
        {
            if (!RenderCycle(_cycle, duration, fire: true) || !Call(_onStepComplete, "OnStepComplete"))
            {
                return false;
            }

            _cycle++;

            // The jump to the new cycle's start: a rewind for restarts, a no-op turn for yoyos.
            if (!RenderCycle(_cycle, 0, fire: false))
            {
                return false;
            }

            BeginCycle(!IsBackward(_cycle));
        }

        // Only a nested tween played backwards by its sequence steps back across cycles.
        while (_cycle > cycle)
        {
            if (!RenderCycle(_cycle, 0, fire: false))
            {
                return false;
            }

            _cycle--;
            if (!RenderCycle(_cycle, duration, fire: false))
            {
                return false;
            }
        }

        return true;
    }

    private bool RenderCycle(long cycle, double time, bool fire)
    {
        var duration = CycleDuration;
        var backward = IsBackward(cycle);
        var head = backward ? duration - time : time;
        var progress = duration > Epsilon ? (float)(head / duration) : (backward ? 0f : 1f);
        Render(head, progress, fire && !backward);
        return !IsDead;
    }

    private bool IsBackward(long cycle) => LoopType == LoopType.Yoyo && cycle % 2 == 1;

    private void CompleteNow()
    {
        if (Loops > 0)
        {
            _elapsed = FullDuration;
            GoTo(_elapsed);
            return;
        }

        // An endless tween has no end of its own: finish the cycle it is in.
        if (TargetGone)
        {
            return;
        }

        _busy = true;
        try
        {
            if (EnsureStarted() && RenderCycle(_cycle, CycleDuration, fire: true) && Call(_onUpdate, "OnUpdate"))
            {
                IsComplete = true;
                _ = Call(_onStepComplete, "OnStepComplete") && Call(_onComplete, "OnComplete");
            }
        }
        finally
        {
            _busy = false;
        }
    }
}
