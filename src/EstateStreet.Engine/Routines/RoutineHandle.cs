using System.Collections;

namespace EstateStreet.Engine;

/// <summary>A running routine: started by <see cref="Component.StartRoutine"/>, stopped by its handle or its component.</summary>
public sealed class RoutineHandle
{
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
    private WaitStart _begin;

    internal RoutineHandle(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component the routine runs on.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has ended, been stopped or thrown.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it will not resume.</summary>
    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _wait = null;
    }

    internal bool IsOver(Time time) => _wait is null || _wait.IsOver(time, _begin);

    /// <summary>Runs the routine until it yields a wait that is not over yet, or ends.</summary>
    internal void Advance(Time time, DebugLog log)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                log.Error($"routine on {Owner.GetType().Name} '{Owner.GameObject}' threw", ex);
                Stop();
                return;
            }

            if (IsDone)
            {
                return; // it stopped itself (or its component) while running
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case null:
                    _wait = Wait.NextFrame;
                    break;
                case Wait wait:
                    _wait = wait;
                    break;
                case RoutineHandle other:
                    _wait = Wait.For(other);
                    break;
                case Task task:
                    _wait = Wait.ForTask(task);
                    break;
                default:
                    log.Error($"routine on {Owner.GetType().Name} '{Owner.GameObject}' yielded {top.Current.GetType().Name}, which is not a wait; it resumes next frame");
                    _wait = Wait.NextFrame;
                    break;
            }

            _begin = new WaitStart(time.FrameCount, time.Seconds, time.UnscaledSeconds);
            return;
        }
    }
}
