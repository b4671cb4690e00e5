namespace EstateStreet.Engine;

/// <summary>The one source of randomness the game draws from, so tests can fix the draws.</summary>
public interface IRandom
{
    /// <summary>A uniform float in [min, max].</summary>
    float Range(float min, float max);

    /// <summary>A uniform integer in [0, count); count must be positive.</summary>
    int Next(int count);
}

/// <summary><see cref="IRandom"/> over <see cref="System.Random"/>; seeded for repeatable runs.</summary>
public sealed class SystemRandom : IRandom
{
    private readonly Random _random;

    /// <summary>A generator with a process-wide random seed.</summary>
    public SystemRandom() => _random = new Random(Random.Shared.Next());

    /// <summary>A generator that repeats the same draws for the same seed.</summary>
    public SystemRandom(int seed) => _random = new Random(seed);

    /// <inheritdoc/>
    public float Range(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }

        // NextDouble is in [0, 1); scaling to the float range and clamping keeps max reachable but never exceeded.
        var value = (float)(min + (_random.NextDouble() * ((double)max - min)));
        return Math.Clamp(value, min, max);
    }

    /// <inheritdoc/>
    public int Next(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return _random.Next(count);
    }
}
