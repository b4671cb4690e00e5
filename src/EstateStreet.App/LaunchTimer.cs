using System.Diagnostics;
using EstateStreet.Engine;

namespace EstateStreet.App;

/// <summary>
/// Logs how long the game took from the process's launch to each step of its start, and once to its first frame
/// in the street, so a slow start shows in the log where it went.
/// </summary>
public sealed class LaunchTimer(string gameScene, DebugLog log, Action? streetOpened = null)
{
    private static readonly DateTime Launched = Process.GetCurrentProcess().StartTime;

    private bool _done;
    private bool _firstFrame;

    /// <summary>When the program's own code began to run: the runtime's start before it.</summary>
    public static TimeSpan RuntimeUp { get; private set; }

    /// <summary>Called first thing in Main.</summary>
    public static void MarkRuntimeUp() => RuntimeUp = SinceLaunch();

    /// <summary>Time since the process started, as the system counts it.</summary>
    public static TimeSpan SinceLaunch() => DateTime.Now - Launched;

    /// <summary>Logs that a step of the start is done, with its time since launch.</summary>
    public static void Step(DebugLog log, string what) => log.Info($"start-up: {what} {SinceLaunch().TotalMilliseconds:0} ms after launch");

    public void AfterFrame(string? activeScene)
    {
        if (!_firstFrame)
        {
            _firstFrame = true;
            Step(log, $"first frame ({activeScene})");
        }

        if (_done || activeScene != gameScene)
        {
            return;
        }

        _done = true;
        log.Info($"street open {SinceLaunch().TotalMilliseconds:0} ms after launch");
        streetOpened?.Invoke();
    }
}
