/*
 * Plays a scripted session of the real game scene and saves a picture at each point of interest.
 * Run checks the argument and owns a temporary folder; Shoot builds the window, scene and
 * simulated ads, then triggers each window or dialog in turn. Step moves the clock, the engine and
 * the renderer together, and Shot saves what is on screen at that moment. The waits are tuned to
 * the 4-second video set in Shoot, so a change to that length means changing the waits too.
 */
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Benchmarks.Street;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using EstateStreet.Platform;
using EstateStreet.Platform.Ads;
using EstateStreet.Rewards;
using EstateStreet.Scenes;
using KavaSDK;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// PNGs of the profit windows and a doubled reward in a 540 x 960 window, with real (simulated) rewarded videos from
/// the rotation: the x3 button counting down, the x5 panel beside it, and a reward dialog before, during and after
/// its x2 video. Needs a display.
/// </summary>
internal static class ProfitShotsTool
{
    private const double FrameSeconds = 1.0 / 60;

    /// <summary>
    /// The rotation holds one network only, so it has a single choice for a rewarded video.
    /// </summary>
    private const string Rules = """{"DefaultName":"GoogleAds","AdsList":[{"Name":"GoogleAds","Type":"GoogleAds","Weight":4,"AppID":{"Android":"g-app","IOS":"g-app"},"RewardedVideoID":{"Android":"g-rv","IOS":"g-rv"},"InterstitialID":{"Android":"g-int","IOS":"g-int"}}]}""";

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("profit-shots takes the folder to write the pictures into");
            return 2;
        }

        var output = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(output);
        var folder = Path.Combine(Path.GetTempPath(), "estate-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Shoot is a separate method so that its using declarations are disposed before the
            // finally block deletes the folder they work in.
            return Shoot(folder, output);
        }
        finally
        {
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
            Console.Error.WriteLine($"profit-shots: {problem}");
            return 2;
        }

        // Fonts and textures need the window's graphics context, so they are loaded after it
        // opens; using declarations are disposed in reverse order, which releases them before the
        // window closes.
        using var fonts = FontSet.Load(log);
        using var textures = new TextureCache();
        // The clock moves only when Step advances it, and the random source below has a fixed
        // seed, so runs start from the same time and the same sequence.
        var clock = new SteppedClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        var settings = new MemorySettings();
        EstateStreet.Benchmarks.Street.StreetSeed.Estates(settings, 6, floors: 3);
        settings.SetInt(GameManager.CurrentLevelKey, 5);

        // Tutorials done, so no hint stands over the screens looked at.
        settings.SetInt(EstateStreet.UI.Tutorials.FirstPartKey, 1);
        settings.SetInt(EstateStreet.UI.Tutorials.SecondPartKey, 1);

        var loop = new EngineLoop(clock, new SystemRandom(1234), log);
        var ui = UiSystem.Of(loop);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts);
        ui.SetScreenSize(540, 960);
        var application = new Application(loop, folder);
        using var web = new WebClient(loop);
        KavaRuntime.Bind(loop, application, web);
        var art = new ArtKit(folder, log);
        using var simulation = new AdSimulation(loop, new AdNetworkSettings { Default = new AdFill { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5, VideoSeconds = 4 } }, art);
        var services = new GameServices(settings, application, art, new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), clock, log)) { AdNetworks = simulation };
        GameScenes.Register(loop, services);
        loop.Scenes.Load(SceneNames.Game);
        using var renderer = new RaylibRenderer(loop, fonts, textures);
        // The scene runs for a second before the ad rules go in, since the code below relies on
        // the Instance objects of the game being set.
        Step(loop, clock, renderer, 1);
        var rules = new CountCycleAdsRules("", Rules, settings, clock, new SimulatedAdapters(application, simulation), log);
        rules.Initialize();
        AdsManager.Instance!.Install(rules);
        var helper = UnionAdsHelper.Of(loop);
        // Steps in tenths of a second until a rewarded video is ready. The limit of 600 tries is
        // about 60 game seconds; after that the script goes on regardless.
        void WaitForVideo()
        {
            for (var i = 0; i < 600 && !helper.IsRewardedVideoAvailable(); i++)
            {
                Step(loop, clock, renderer, 0.1);
            }
        }

        WaitForVideo();
        Shot(renderer, Path.Combine(output, "x3-idle.png"));
        ProfitWindows.Instance!.EnableXProfit();
        // 1.5 s falls inside the 4 s video. The further 10 s below bring the total to 11.5 s, well
        // past its end, so the next picture shows the countdown.
        Step(loop, clock, renderer, 1.5);
        Shot(renderer, Path.Combine(output, "x3-video.png"));
        Step(loop, clock, renderer, 10);
        Shot(renderer, Path.Combine(output, "x3-countdown.png"));

        WaitForVideo();
        ProfitWindows.Instance.EnableX5Profit(null);
        // 6 s covers the 4 s video and leaves time for the panel to show.
        Step(loop, clock, renderer, 6);
        Shot(renderer, Path.Combine(output, "x5-panel.png"));

        WaitForVideo();
        var dialog = DialogController.Instance!;
        dialog.OpenDialog("Reward", "125000", null, AwardType.Glod, "shots");
        Step(loop, clock, renderer, 1);
        Console.WriteLine($"profit-shots: coins before the video {GameManager.Instance!.totalCoins}");
        Shot(renderer, Path.Combine(output, "dialog-before.png"));
        // Invoking the click event presses the button without any pointer input. The pictures then
        // follow at 2 s (mid-video), 4.6 s (just past the 4 s video) and 7.6 s (after the payout);
        // the coin totals printed before and after show what was added.
        dialog.CollectX3!.OnClick.Invoke();
        Step(loop, clock, renderer, 2);
        Shot(renderer, Path.Combine(output, "dialog-video.png"));
        Step(loop, clock, renderer, 2.6);
        Shot(renderer, Path.Combine(output, "dialog-after-video.png"));
        Step(loop, clock, renderer, 3);
        Console.WriteLine($"profit-shots: coins after the video {GameManager.Instance!.totalCoins}, xxProfit {GameManager.Instance.xxProfit}");
        Shot(renderer, Path.Combine(output, "dialog-paid.png"));
        return 0;
    }

    private static void Step(EngineLoop loop, SteppedClock clock, RaylibRenderer renderer, double seconds)
    {
        // Runs whole frames until the requested time is covered: 1.5 s is about 90 frames of 1/60
        // s. Each one is drawn too, so the renderer sees the same frames as the engine.
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
            renderer.DrawFrame();
        }
    }

    private static void Shot(RaylibRenderer renderer, string path)
    {
        // Draws one more frame without advancing the clock, so the picture shows the state the
        // last Step left. The save runs before the frame is presented, while its pixels are still
        // in the buffer being drawn.
        renderer.DrawFrame(beforePresent: () => Screenshot.Save(path));
        Console.WriteLine($"profit-shots: wrote {path}");
    }
}
