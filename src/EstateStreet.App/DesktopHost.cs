using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using EstateStreet.Scenes;

namespace EstateStreet.App;

/// <summary>The desktop run: the window, input, sound, the frame loop at 60 frames a second and the renderer.</summary>
public static class DesktopHost
{
    /// <summary>Opens the window with sound; null with the reason when it cannot be opened. On the thread that runs the frames.</summary>
    public static RaylibWindow? OpenWindow(AppOptions options, string dataDir, DebugLog log, out string problem)
    {
        SoundDevice.UseNullDeviceIfNoCard(dataDir);
        var window = RaylibWindow.TryOpen(options.WindowWidth, options.WindowHeight, Application.DefaultProductName, 60, log, out problem);
        if (window is not null)
        {
            LaunchTimer.Step(log, "window open");
        }

        return window;
    }

    /// <summary>Runs the frames in the open window, which the caller closes.</summary>
    public static int Run(RaylibWindow window, FontSet.PreparedFonts preparedFonts, EngineLoop loop, Application application, RunPolicy policy, CloseSignals signals, AppOptions options, string dataDir, DebugLog log, LaunchTimer launch)
    {
        using var audio = new RaylibAudio(loop, window.AudioReady);
        loop.SetAudioBackend(audio);
        loop.SetVideoBackend(FfmpegVideoBackend.ForDesktop(log));
        using var fonts = FontSet.Load(log, preparedFonts);
        LaunchTimer.Step(log, "audio and fonts ready");
        using var textures = new TextureCache();
        var ui = UiSystem.Of(loop);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        ui.SetScreenSize(window.Size.Width, window.Size.Height);
        var input = new RaylibInput(ui.Events);
        using var renderer = new RaylibRenderer(loop, fonts, textures);
        application.Clipboard = new RaylibClipboard();
        var focused = window.Focused;

        var sceneShots = options.SceneShots is null ? null : new SceneShots(options.SceneShots);
        loop.Scenes.Load(SceneNames.Start);
        while (!window.CloseRequested && signals.Received is null && !application.IsQuitRequested)
        {
            if (window.Focused != focused)
            {
                focused = window.Focused;
                application.ReportFocus(focused);
            }

            input.Poll();
            loop.Step(Math.Min(RaylibWindow.FrameTime(), 0.25));
            var status = policy.AfterFrame(loop.Scenes.ActiveScene);
            var shotPath = status == 0 ? options.Screenshot
                : input.ScreenshotRequested ? ScreenshotName(dataDir, loop)
                : sceneShots?.AfterFrame(loop.Scenes.ActiveScene);
            renderer.DrawFrame(beforePresent: shotPath is null ? null : () => SaveShot(shotPath, log));

            // After the draw: a frame is shown once drawn, and drawing it is when its pictures are decoded and uploaded.
            launch.AfterFrame(loop.Scenes.ActiveScene);
            if (status is { } code)
            {
                return code;
            }
        }

        return application.ExitCode;
    }

    private static string ScreenshotName(string dataDir, EngineLoop loop) =>
        Path.Combine(dataDir, "screenshots", $"estate-street-{loop.Clock.GetLocalNow():yyyyMMdd-HHmmss-fff}.png");

    private static void SaveShot(string path, DebugLog log)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (Screenshot.Save(full))
            {
                log.Info($"screenshot written to {full}");
                return;
            }

            log.Error($"screenshot could not be written to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // F12 into a screenshots folder that cannot be made: said, and the game goes on.
            log.Error($"screenshot could not be written to {full}: {ex.Message}");
        }
    }
}
