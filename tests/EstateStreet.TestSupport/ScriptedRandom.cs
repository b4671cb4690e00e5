using EstateStreet.Engine;

namespace EstateStreet.TestSupport;

/// <summary>Randomness whose next draws can be set by a test; unscripted draws come from a seeded generator.</summary>
public sealed class ScriptedRandom(int seed) : IRandom
{
    private readonly SystemRandom _fallback = new(seed);
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();

    /// <summary>The next calls to <see cref="Range"/> return these values, in order.</summary>
    public void QueueFloats(params float[] values)
    {
        foreach (var v in values)
        {
            _floats.Enqueue(v);
        }
    }

    /// <summary>The next calls to <see cref="Next"/> return these values, in order.</summary>
    public void QueueInts(params int[] values)
    {
        foreach (var v in values)
        {
            _ints.Enqueue(v);
        }
    }

    public float Range(float min, float max) => _floats.TryDequeue(out var v) ? v : _fallback.Range(min, max);

    public int Next(int count) => _ints.TryDequeue(out var v) ? v : _fallback.Next(count);
}
