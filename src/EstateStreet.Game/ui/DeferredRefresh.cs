using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// Folds a purchase menu's redraws within a frame into one, late in that frame and before anything is drawn: a full
/// street pays many times a frame (thirty times a second per estate under the Manager booster), and a full redraw
/// per payout costs more than the frame. Payouts come from routines, so theirs always wait; a change made by the
/// player's own click waits only while the lower menu is closed, so the rows a purchase leaves behind are redrawn
/// in the order the purchase expects. <paramref name="lowerMenu"/> gives the lower menu's animator when asked.
/// </summary>
public sealed class DeferredRefresh(Func<Animator?> lowerMenu)
{
    /// <summary>The lower menu animator's state while the menu is shut.</summary>
    public const string MenuClosedState = "Closed";

    private bool _due;

    /// <summary>True when the redraw was put off to late in this frame; false means redraw now.</summary>
    public bool Defer(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.InRoutines || (loop.InFrame && lowerMenu() is { CurrentState: MenuClosedState }))
        {
            _due = true;
            return true;
        }

        return false;
    }

    /// <summary>True (once) when a put-off redraw is due; call from late update.</summary>
    public bool TakeDue()
    {
        var due = _due;
        _due = false;
        return due;
    }
}
