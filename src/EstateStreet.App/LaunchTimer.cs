using System.Diagnostics;
using EstateStreet.Engine;

namespace EstateStreet.App;

/// <summary>Logs once how long the game took from the process's launch to its first frame in the street.</summary>
public sealed class LaunchTimer(string gameScene, DebugLog log)
{
    private bool _done;

    /// <summary>Time since the process started, as the system counts it.</summary>
    public static TimeSpan SinceLaunch() => DateTime.Now - Process.GetCurrentProcess().StartTime;

    public void AfterFrame(string? activeScene)
    {
        if (_done || activeScene != gameScene)
        {
            return;
        }

        _done = true;
        log.Info($"street open {SinceLaunch().TotalMilliseconds:0} ms after launch");
    }
}
