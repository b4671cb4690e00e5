/*
 * Draws the game scene from seeded in-memory settings and saves the street and the three menu
 * pages as PNGs under fixed names. Run makes a temporary folder for the game's own files and
 * removes it afterwards; Shoot sets up window, engine loop and renderer and loads the Game scene
 * directly, with no consent, loading or backend before it. Step then advances clock, loop and
 * drawing together, and Shot saves a frame.
 */
using EstateStreet.Art;
using EstateStreet.Benchmarks.Street;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using EstateStreet.Menus;
using EstateStreet.Platform;
using EstateStreet.Scenes;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// Writes four PNGs of the game scene in a 540 x 960 window, stepped on a fixed clock so that two builds can be
/// compared pixel by pixel: the street with three floors and a few estates, then the lower menu open on each of
/// its three pages. Needs a display.
/// </summary>
internal static class StreetShotsTool
{
    /// <summary>
    /// Both the clock and the loop advance by this amount, so a run takes the same time steps on
    /// any machine.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("street-shots takes the folder to write the pictures into");
            return 2;
        }

        var output = Path.GetFullPath(args[0]);
        var folder = Path.Combine(Path.GetTempPath(), "estate-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Shoot(folder, output);
        }
        finally
        {
            // Runs after Shoot has returned or thrown, when its usings are already disposed.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int Shoot(string folder, string output)
    {
        var log = DebugLog.Silent;
        SoundDevice.UseNullDeviceIfNoCard(folder);
        using var window = RaylibWindow.TryOpen(540, 960, "Estate Street shots", 0, log, out var problem);
        if (window is null)
        {
            Console.Error.WriteLine($"street-shots: {problem}");
            return 2;
        }

        using var fonts = FontSet.Load(log);
        using var textures = new TextureCache();
        var clock = new SteppedClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        var settings = new MemorySettings();
        // The seed and the level are written before the scene loads, so the game starts from them.
        EstateStreet.Benchmarks.Street.StreetSeed.Estates(settings, 6, floors: 3);
        settings.SetInt(GameManager.CurrentLevelKey, 5);

        // The fixed random seed matters as much as the fixed clock for pictures that are to match
        // between builds.
        var loop = new EngineLoop(clock, new SystemRandom(1234), log);
        var ui = UiSystem.Of(loop);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        ui.SetScreenSize(540, 960);
        var services = new GameServices(settings, new Application(loop, folder), new ArtKit(folder, log), new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), clock, log));
        GameScenes.Register(loop, services);
        loop.Scenes.Load(SceneNames.Game);
        using var renderer = new RaylibRenderer(loop, fonts, textures);

        // Lets the scene run for five game seconds before the first picture.
        Step(loop, clock, renderer, 5);
        Shot(renderer, Path.Combine(output, "street.png"));
        GameManager.Instance!.EnableLowerMenu(true);
        var panel = loop.FindRoot("Game")!.FindPath("LowerMenu")!.GetComponent<LowerMenuPanel>()!;
        string[] pages = ["estates", "managers", "boosters"];
        // The tab number also picks the file name, so pages must follow the panel's tab order.
        for (var tab = 0; tab < pages.Length; tab++)
        {
            panel.SelectTab(tab);
            Step(loop, clock, renderer, 2);
            Shot(renderer, Path.Combine(output, pages[tab] + ".png"));
        }

        return 0;
    }

    private static void Step(EngineLoop loop, SteppedClock clock, RaylibRenderer renderer, double seconds)
    {
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
            renderer.DrawFrame();
        }
    }

    private static void Shot(RaylibRenderer renderer, string path)
    {
        // The extra frame is drawn without advancing time, and the picture is taken before it is
        // presented.
        renderer.DrawFrame(beforePresent: () => Screenshot.Save(path));
        Console.WriteLine($"street-shots: wrote {path}");
    }
}
