using EstateStreet.Economy;

namespace EstateStreet.StreetLife;

/// <summary>
/// One special boat per five minutes across every boat lane, counted from the moment one is sent. Kept as the
/// game time at which the next may sail rather than as a timer, so a lane switched off meanwhile cannot lose the
/// reset and end the boats for good. Mirrors itself into <see cref="GameManager.canX5Profit"/>.
/// </summary>
public sealed class SpecialBoatRation
{
    public const double Interval = 300;

    private double _freeAt = double.NegativeInfinity;

    /// <summary>True when a special boat may be sent at <paramref name="now"/> (game seconds).</summary>
    public bool CanSend(double now)
    {
        var can = now + 1e-6 >= _freeAt;
        Mirror(can);
        return can;
    }

    /// <summary>Records a special boat sent at <paramref name="now"/>.</summary>
    public void Sent(double now)
    {
        _freeAt = now + Interval;
        Mirror(false);
    }

    private static void Mirror(bool can)
    {
        if (GameManager.Instance is { } manager)
        {
            manager.canX5Profit = can;
        }
    }
}
