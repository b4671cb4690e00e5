namespace EstateStreet.Benchmarks.Street;

/// <summary>A wall clock that moves only when the benchmark steps a frame, so game time and wall time agree.</summary>
internal sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(double seconds) => _now += TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}
