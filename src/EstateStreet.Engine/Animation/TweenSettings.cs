namespace EstateStreet.Engine;

/// <summary>
/// Chainable settings for every kind of tween (<c>Tween.To(...).SetDelay(0.1f).OnComplete(...)</c>); each returns the
/// same tween with its own type. Timing settings (delay, loops) must be made before the tween begins and before it is
/// put in a sequence; callbacks and the target can change at any time. Setting a callback again replaces it.
/// </summary>
public static class TweenSettings
{
    /// <summary>Waits <paramref name="seconds"/> before the first cycle; start values are read when it is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="count"/> cycles (-1: endless; 0 counts as 1) of the given kind.</summary>
    public static T SetLoops<T>(this T tween, int count, LoopType type = LoopType.Restart)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignLoops(count, type);
        return tween;
    }

    /// <summary>Links the tween to what it animates: a destroyed <see cref="GameObject"/> or <see cref="Component"/> kills it.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignTarget(target);
        return tween;
    }

    /// <summary>Runs on real time, ignoring the time scale (for menus shown while the game is paused).</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignUnscaled(unscaled);
        return tween;
    }

    /// <summary>Called once, when the delay is over and the start values have been read.</summary>
    public static T OnStart<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignOnStart(action);
        return tween;
    }

    /// <summary>Called every frame in which the tween's values changed.</summary>
    public static T OnUpdate<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignOnUpdate(action);
        return tween;
    }

    /// <summary>Called at the end of every cycle, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignOnStepComplete(action);
        return tween;
    }

    /// <summary>Called once, when the last cycle ends (or on a completing kill).</summary>
    public static T OnComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignOnComplete(action);
        return tween;
    }

    /// <summary>Called once, when the tween ends for good: completed, killed, its target destroyed or a callback failed.</summary>
    public static T OnKill<T>(this T tween, Action? action)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.AssignOnKill(action);
        return tween;
    }
}
