using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// Folds a purchase menu's redraws within a frame into one, late in that frame and before anything is drawn: a full
/// street pays many times a frame (thirty times a second per estate under the Manager booster), and a full redraw
/// per payout costs more than the frame. Payouts come from routines, so theirs always wait; a change made by the
/// player's own click waits only while the lower menu is closed, so the rows a purchase leaves behind are redrawn
/// in the order the purchase expects. Redraws asked for by routines come at most every
/// <see cref="RoutineGapSeconds"/>: a full street's estates pay in different frames, forty times a second, and a
/// redraw of every row at each of them was most of what those frames cost. <paramref name="lowerMenu"/> gives the
/// lower menu's animator when asked.
/// </summary>
public sealed class DeferredRefresh(Func<Animator?> lowerMenu)
{
    /// <summary>The lower menu animator's state while the menu is shut.</summary>
    public const string MenuClosedState = "Closed";

    /// <summary>Shortest game time between two redraws that only routines (payouts, countdowns) asked for.</summary>
    public const double RoutineGapSeconds = 0.25;

    private bool _due;
    private bool _routineDue;
    private EngineLoop? _loop;
    private double _lastRedraw = double.NegativeInfinity;

    /// <summary>True when the redraw was put off to late in this frame; false means redraw now.</summary>
    public bool Defer(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.InRoutines)
        {
            _loop = loop;
            _routineDue = true;
            return true;
        }

        if (loop.InFrame && lowerMenu() is { CurrentState: MenuClosedState })
        {
            _loop = loop;
            _due = true;
            return true;
        }

        _lastRedraw = loop.Time.Seconds;
        return false;
    }

    /// <summary>True (once) when a put-off redraw is due, a routine's only once the gap since the last redraw has passed; call from late update every frame.</summary>
    public bool TakeDue()
    {
        var now = _loop?.Time.Seconds ?? 0;
        var due = _due || (_routineDue && now - _lastRedraw >= RoutineGapSeconds);
        if (due)
        {
            // One redraw serves both: whatever a routine changed meanwhile is drawn with it.
            _due = _routineDue = false;
            _lastRedraw = now;
        }

        return due;
    }
}
