using System.Diagnostics;
using EstateStreet.Engine;
using Microsoft.Extensions.Time.Testing;

namespace EstateStreet.TestSupport;

/// <summary>
/// A headless engine for tests: a loop on a fake wall clock and fixed randomness, stepped by hand.
/// Every frame advances the fake clock by the same real time the loop is told about.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];

    public TestHost(double frameSeconds = 1.0 / 60, int seed = 1234, DateTimeOffset? start = null)
    {
        FrameSeconds = frameSeconds;
        Clock = new FakeTimeProvider(start ?? new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        Clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        Random = new ScriptedRandom(seed);
        Log = new DebugLog(Clock);
        Log.Written += (level, text) =>
        {
            lock (_lines)
            {
                _lines.Add((level, text));
            }
        };
        Loop = new EngineLoop(Clock, Random, Log);
    }

    public FakeTimeProvider Clock { get; }

    public ScriptedRandom Random { get; }

    public DebugLog Log { get; }

    public EngineLoop Loop { get; }

    /// <summary>Real seconds per frame used by <see cref="Step()"/> and <see cref="RunFor"/>.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Everything logged so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Text)> LogLines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The error lines logged so far.</summary>
    public IReadOnlyList<string> Errors => [.. LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];

    public void Step() => Step(FrameSeconds);

    public void Step(double seconds)
    {
        Clock.Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
        Loop.Step(seconds);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have been covered.</summary>
    public void RunFor(double seconds)
    {
        var frames = (long)Math.Ceiling((seconds / FrameSeconds) - 1e-9);
        for (long i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds or <paramref name="realTimeDeadline"/> of wall time
    /// has passed (for work on other threads); true when the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan realTimeDeadline)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > realTimeDeadline)
            {
                return condition();
            }

            Step();

            // Give other threads a moment; the frames themselves cost next to nothing.
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Builds a root object with one component.</summary>
    public T Spawn<T>(string name, T component)
        where T : Component => new GameObject(name, Loop).AddComponent(component);

    public void Dispose() => Log.Dispose();
}
