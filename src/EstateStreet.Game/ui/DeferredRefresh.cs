using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.UI;

/// <summary>
/// Folds a purchase menu's redraws within a frame into one, late in that frame and before anything is drawn, while
/// the lower menu is closed: a full street pays many times a frame, and a full redraw per payout costs more than
/// the frame. An open menu redraws at once, so what the player acts on is always current.
/// </summary>
public sealed class DeferredRefresh
{
    private bool _due;

    /// <summary>True when the redraw was put off to late in this frame; false means redraw now.</summary>
    public bool Defer(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.InFrame && GameManager.Instance?.lowerAnim is { CurrentState: LowerMenuPanel.ClosedState })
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
