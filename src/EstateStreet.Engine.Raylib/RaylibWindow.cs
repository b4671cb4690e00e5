using Raylib_cs;

namespace EstateStreet.Engine.Raylib;

/// <summary>The game window: opened once, resizable, closed when the player closes it or the game quits.</summary>
public sealed class RaylibWindow : IDisposable
{
    private bool _audio;

    private RaylibWindow()
    {
    }

    /// <summary>Window size in pixels.</summary>
    public (int Width, int Height) Size => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    /// <summary>True when the player asked to close the window.</summary>
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>True while the window has input focus.</summary>
    public bool Focused => Raylib_cs.Raylib.IsWindowFocused();

    /// <summary>True when sound output started.</summary>
    public bool AudioReady => _audio && Raylib_cs.Raylib.IsAudioDeviceReady();

    /// <summary>Opens the window, or explains why it cannot (no display) instead of letting the native start-up crash.</summary>
    public static RaylibWindow? TryOpen(int width, int height, string title, int targetFps, DebugLog log, out string problem)
    {
        using var probe = DisplayProbe.Hold(out problem);
        if (probe is null)
        {
            return null;
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            problem = "the window could not be created";
            return null;
        }

        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null); // Escape means "back" in the game, not "quit"
        Raylib_cs.Raylib.SetTargetFPS(targetFps);
        var window = new RaylibWindow();
        Raylib_cs.Raylib.InitAudioDevice();
        window._audio = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (!window._audio)
        {
            log.Info("sound: no audio device; the game runs silently");
        }

        return window;
    }

    /// <summary>Seconds the last frame took.</summary>
    public static double FrameTime() => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Frames per second over the last second.</summary>
    public static int Fps() => Raylib_cs.Raylib.GetFPS();

    /// <summary>Turns the frame cap on (fps &gt; 0) or off (0).</summary>
    public static void SetTargetFps(int fps) => Raylib_cs.Raylib.SetTargetFPS(fps);

    public void Dispose()
    {
        if (_audio)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }

        Raylib_cs.Raylib.CloseWindow();
    }
}
