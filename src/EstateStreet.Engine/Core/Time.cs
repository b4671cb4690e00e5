namespace EstateStreet.Engine;

/// <summary>The frame clock: game time (scaled), unscaled time and the frame count, all advanced by <see cref="EngineLoop.Step"/>.</summary>
public sealed class Time
{
    /// <summary>Seconds of game time the current frame covers (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time the current frame covers.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double Seconds { get; private set; }

    /// <summary>Real time in seconds since the loop began, at the start of the current frame.</summary>
    public double UnscaledSeconds { get; private set; }

    /// <summary>Number of frames stepped so far; the first step is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 pauses game time. Never negative.</summary>
    public float TimeScale
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    } = 1f;

    internal void Advance(double deltaSeconds)
    {
        var scaled = deltaSeconds * TimeScale;
        FrameCount++;
        UnscaledDeltaTime = (float)deltaSeconds;
        DeltaTime = (float)scaled;
        UnscaledSeconds += deltaSeconds;
        Seconds += scaled;
    }
}
