using System.Collections;

namespace EstateStreet.Engine;

/// <summary>Runs the routines of every component once a frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineLoop _loop;
    private readonly List<RoutineHandle> _running = [];
    private readonly List<RoutineHandle> _snapshot = [];

    internal RoutineScheduler(EngineLoop loop) => _loop = loop;

    /// <summary>Number of routines not yet finished.</summary>
    public int Count => _running.Count(r => !r.IsDone);

    internal RoutineHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.CanRunRoutines)
        {
            throw new InvalidOperationException(
                $"A routine cannot start on {owner.GetType().Name} '{owner.GameObject}': it is disabled, inactive or destroyed.");
        }

        var handle = new RoutineHandle(owner, routine);
        _running.Add(handle);
        handle.Advance(_loop.Time, _loop.Log);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        foreach (var handle in _running)
        {
            if (handle.Owner == owner)
            {
                handle.Stop();
            }
        }
    }

    internal void Advance()
    {
        // Routines started during this pass are not in the snapshot: their first resume is next frame at the earliest.
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        var time = _loop.Time;
        foreach (var handle in _snapshot)
        {
            if (!handle.IsDone && !handle.Owner.CanRunRoutines)
            {
                handle.Stop();
            }
            else if (!handle.IsDone && handle.IsOver(time))
            {
                handle.Advance(time, _loop.Log);
            }
        }

        _running.RemoveAll(static r => r.IsDone);
    }
}
