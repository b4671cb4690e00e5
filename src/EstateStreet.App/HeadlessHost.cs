/*
 * Steps the engine loop in real time without drawing, until a close signal, a quit request or an
 * exit status from RunPolicy ends it.
 */
using System.Diagnostics;
using EstateStreet.Engine;
using EstateStreet.Scenes;

namespace EstateStreet.App;

/// <summary>The same scenes and frame loop in real time, at 60 frames a second, with nothing drawn.</summary>
public static class HeadlessHost
{
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(EngineLoop loop, Application application, RunPolicy policy, CloseSignals signals, DebugLog log, LaunchTimer launch)
    {
        loop.Scenes.Load(SceneNames.Start);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (signals.Received is null && !application.IsQuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            // Caps a stall: after 2 s away the game advances by only 0.25 s.
            loop.Step(Math.Min(now - last, 0.25));
            last = now;
            launch.AfterFrame(loop.Scenes.ActiveScene);
            if (policy.AfterFrame(loop.Scenes.ActiveScene) is { } status)
            {
                return status;
            }

            // Sleeps only for what the frame left over: 5 ms of work leaves about 11.7 ms.
            var spare = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }

        return application.ExitCode;
    }
}
