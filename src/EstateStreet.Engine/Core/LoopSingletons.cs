namespace EstateStreet.Engine;

/// <summary>
/// The one-of-a-kind objects of one loop, one per type: the scene's singletons, which a new scene's replace, and
/// what a host binds to the loop. <see cref="Current"/> is the registry that was last written to on this flow of
/// execution; it flows on to the threads and tasks started from there, so a worker started by the game finds the
/// game's loop, while games run side by side from separate flows (tests in parallel) each see only their own.
/// Reads are safe from any thread; writes come from the loop's thread.
/// </summary>
public sealed class LoopSingletons
{
    private static readonly AsyncLocal<LoopSingletons?> Flow = new();
    private static int _types;

    private readonly object _writeLock = new();
    private object?[] _slots = [];

    internal LoopSingletons(EngineLoop loop) => Loop = loop;

    /// <summary>The loop these belong to.</summary>
    public EngineLoop Loop { get; }

    /// <summary>The registry last written to on this flow, or null when none was.</summary>
    public static LoopSingletons? Current => Flow.Value;

    /// <summary>The registry of <paramref name="loop"/>.</summary>
    public static LoopSingletons Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Singletons;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        var slots = Volatile.Read(ref _slots);
        var index = Slot<T>.Index;
        return index < slots.Length ? slots[index] as T : null;
    }

    /// <summary>Registers <paramref name="value"/> as the one <typeparamref name="T"/> (null removes it) and makes this registry the flow's current one.</summary>
    public void Set<T>(T? value)
        where T : class
    {
        var index = Slot<T>.Index;
        lock (_writeLock)
        {
            var slots = _slots;
            if (index >= slots.Length)
            {
                Array.Resize(ref slots, Math.Max(index + 1, _types));
            }
            else
            {
                slots = (object?[])slots.Clone();
            }

            slots[index] = value;
            Volatile.Write(ref _slots, slots);
        }

        if (Flow.Value != this)
        {
            Flow.Value = this;
        }
    }

    // One index per type, handed out on first use.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _types) - 1;
    }
}
