namespace EstateStreet.Engine;

/// <summary>
/// What a routine yields to pause. Besides these, a routine may yield null (resume next frame), another
/// <see cref="System.Collections.IEnumerator"/> (run it as a sub-routine and resume when it ends),
/// a <see cref="RoutineHandle"/> or a <see cref="Task"/> (resume once it has finished).
/// </summary>
/// <remarks>
/// The timing rule, the same for every wait: a wait is begun in the frame in which the routine yields it and is
/// never over in that frame; a wait of t seconds begun at game time s is over in the first later frame whose time
/// is at least s + t. The routine resumes at that frame's time, so any overshoot is not carried into its next wait.
/// </remarks>
public abstract class Wait
{
    /// <summary>Slack for float seconds and summed frame times (1/60 added 60 times is not exactly 1).</summary>
    internal const double Epsilon = 1e-6;

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame { get; } = new NextFrameWait();

    /// <summary>Wait <paramref name="seconds"/> of game time.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, scaled: true);

    /// <summary>Wait <paramref name="seconds"/> of real (unscaled) time.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, scaled: false);

    /// <summary>Wait until the condition holds; it is checked once a frame, from the frame after the wait began.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Wait while the condition holds.</summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    /// <summary>Wait for another routine to finish (or be stopped).</summary>
    public static Wait For(RoutineHandle routine) => new UntilWait(() => routine.IsDone);

    /// <summary>Wait for a task to complete in any way (ran to completion, faulted or cancelled).</summary>
    public static Wait ForTask(Task task) => new UntilWait(() => task.IsCompleted);

    /// <summary>True when the wait is over in the current frame.</summary>
    /// <param name="time">the frame clock now</param>
    /// <param name="begin">the frame clock's reading when the wait began</param>
    public abstract bool IsOver(Time time, in WaitStart begin);

    private sealed class NextFrameWait : Wait
    {
        public override bool IsOver(Time time, in WaitStart begin) => time.FrameCount > begin.Frame;
    }

    private sealed class SecondsWait(double seconds, bool scaled) : Wait
    {
        public override bool IsOver(Time time, in WaitStart begin) =>
            time.FrameCount > begin.Frame &&
            (scaled ? time.Seconds - begin.Seconds : time.UnscaledSeconds - begin.UnscaledSeconds) + Epsilon >= seconds;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        public override bool IsOver(Time time, in WaitStart begin) => time.FrameCount > begin.Frame && condition();
    }
}

/// <summary>The frame clock's reading when a wait began.</summary>
/// <param name="Frame">frame count</param>
/// <param name="Seconds">game time</param>
/// <param name="UnscaledSeconds">real time</param>
public readonly record struct WaitStart(long Frame, double Seconds, double UnscaledSeconds);
