using System.Runtime.CompilerServices;

namespace EstateStreet.Engine;

/// <summary>
/// The engine system that plays tweens: one per loop, made on first use and run in the frame's
/// <see cref="FramePhase.Animation"/> phase (after routines, before late updates). Each frame it advances every live
/// top-level tween, in the order they were made, by the frame's game time (or real time for unscaled ones), and
/// kills those whose target object has been destroyed.
/// </summary>
public sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<EngineLoop, TweenRunner> Runners = new();

    private readonly List<Tween> _tweens = [];
    private double _lastSeconds;
    private double _lastUnscaledSeconds;

    private TweenRunner(EngineLoop loop)
    {
        Loop = loop;
        _lastSeconds = loop.Time.Seconds;
        _lastUnscaledSeconds = loop.Time.UnscaledSeconds;
        loop.AddSystem(FramePhase.Animation, Advance);
    }

    /// <summary>The loop this runner belongs to.</summary>
    public EngineLoop Loop { get; }

    /// <summary>Number of live top-level tweens and sequences.</summary>
    public int Count => _tweens.Count(static t => t.IsActive && !t.IsNested);

    /// <summary>The runner of <paramref name="loop"/>, made and registered on first use.</summary>
    public static TweenRunner For(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return Runners.GetValue(loop, static l => new TweenRunner(l));
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/> (or, for a game object, one of its components),
    /// nested ones included; with <paramref name="complete"/> they jump to their ends first. Returns how many died.
    /// </summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.Parent is null)
            {
                killed += tween.KillMatching(target, complete);
            }
        }

        return killed;
    }

    /// <summary>True when a live tween (nested ones included) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _tweens.Exists(t => t.Parent is null && t.Animates(target));
    }

    /// <summary>Kills every live top-level tween; with <paramref name="complete"/> each jumps to its end first.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.Parent is null)
            {
                tween.Kill(complete);
            }
        }
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    private void Advance()
    {
        var time = Loop.Time;
        var scaled = time.Seconds - _lastSeconds;
        var unscaled = time.UnscaledSeconds - _lastUnscaledSeconds;
        _lastSeconds = time.Seconds;
        _lastUnscaledSeconds = time.UnscaledSeconds;

        // Tweens made during this pass wait for the next frame, as do those made earlier in this frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsDead || tween.Parent is not null)
            {
                continue;
            }

            if (tween.TargetGone)
            {
                tween.Die();
            }
            else if (!tween.IsPaused && tween.BornFrame != time.FrameCount)
            {
                tween.Advance(tween.IsUnscaled ? unscaled : scaled);
            }
        }

        _tweens.RemoveAll(static t => t.IsDead || t.Parent is not null);
    }
}
