namespace EstateStreet.Ads;

/// <summary>
/// Whether an interstitial that falls due must wait: something holds it (<see cref="Hold"/>, for a spinning wheel
/// or a form), or one of the added checks says a dialog, an overlay or placing mode is open. Main thread.
/// </summary>
public sealed class AdBusy
{
    private readonly List<Func<bool>> _checks = [];

    /// <summary>How many holds are taken and not yet given back.</summary>
    public int Holds { get; private set; }

    public bool IsBusy => Holds > 0 || _checks.Exists(check => check());

    /// <summary>Keeps interstitials away until the returned handle is disposed (once; a second dispose does nothing).</summary>
    public IDisposable Hold()
    {
        Holds++;
        return new Handle(this);
    }

    /// <summary>Adds a check that is asked each time an interstitial is due; true keeps it waiting.</summary>
    public void Add(Func<bool> isBusy)
    {
        ArgumentNullException.ThrowIfNull(isBusy);
        _checks.Add(isBusy);
    }

    private sealed class Handle(AdBusy owner) : IDisposable
    {
        private bool _released;

        public void Dispose()
        {
            if (!_released)
            {
                _released = true;
                owner.Holds--;
            }
        }
    }
}
