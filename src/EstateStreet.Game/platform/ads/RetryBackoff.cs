namespace EstateStreet.Platform.Ads;

/// <summary>
/// The wait before asking a network again after a failed load: 1 s, doubling with every failure in a row up to
/// 64 s, back to 1 s after a load succeeds. Networks throttle a game that asks again at once, and an empty network
/// asked every frame costs the player battery and data.
/// </summary>
public sealed class RetryBackoff
{
    public const float FirstSeconds = 1;
    public const float MaxSeconds = 64;

    private int _failures;

    /// <summary>Failed loads in a row since the last success.</summary>
    public int Failures => _failures;

    /// <summary>Counts a failure and gives the seconds to wait before the next try.</summary>
    public float NextDelay()
    {
        var delay = _failures >= 6 ? MaxSeconds : FirstSeconds * (1 << _failures);
        _failures++;
        return Math.Min(delay, MaxSeconds);
    }

    /// <summary>True while a retry is waiting: a load asked for meanwhile waits for it instead of going out now.</summary>
    public bool Waiting { get; set; }

    /// <summary>A load succeeded: the next failure waits the first delay again.</summary>
    public void Reset() => _failures = 0;

    /// <summary>The adapter stops: no retry waits, and a new start begins with the first delay.</summary>
    public void Cancel()
    {
        _failures = 0;
        Waiting = false;
    }
}
