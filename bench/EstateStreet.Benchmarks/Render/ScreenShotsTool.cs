/*
 * Boots the whole game in a raylib window against an embedded backend and drives it from code,
 * without mouse or keyboard, saving numbered PNGs along the way. Run checks the arguments, makes a
 * throwaway folder and hands over to a Shooter, whose Shoot builds window, service, engine loop
 * and renderer in that order. It then walks Start, Consent, Loading and Game, and with "all" goes
 * on through Everything. Until waits for a scene change within a real-time limit, Step moves game
 * time on frame by frame, and Shot writes the picture. Bad arguments or no window give exit code
 * 2.
 */
using EstateStreet.Art;
using EstateStreet.Backend;
using EstateStreet.Benchmarks.Street;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;
using EstateStreet.Estates;
using EstateStreet.Menus;
using EstateStreet.Platform;
using EstateStreet.Platform.Ads;
using EstateStreet.Rewards;
using EstateStreet.Scenes;
using KavaSDK;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// PNGs of the game's screens in a window of the size named, on a fixed clock, with the game's own service running
/// beside it on 127.0.0.1: level 1 walks the real start (consent, loading, the first street); any other level seeds
/// a save at that level and shoots the street; "all" also opens every page, dialog and screen of the game scene in
/// turn. Needs a display. Files are named "&lt;size&gt;-&lt;nn&gt;-&lt;screen&gt;.png".
/// </summary>
internal static class ScreenShotsTool
{
    /// <summary>
    /// The length of one frame, given to the clock and to the loop alike so that the two never
    /// drift apart.
    /// </summary>
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        // The count is tested first, so args[1] and args[2] are read only when they exist; the out
        // values are then set for the rest of the method.
        if (args.Length is < 3 or > 4 || !TryParseSize(args[1], out var width, out var height) || !int.TryParse(args[2], out var level) || level < 1)
        {
            Console.Error.WriteLine("screen-shots takes DIR WxH LEVEL [all]: the folder, the window size (540x960), the seeded save's level");
            return 2;
        }

        var output = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(output);
        // Holds the service's database and the analytics file. The random name keeps runs side by
        // side from sharing state, and the finally block removes the folder even when a wait times
        // out.
        var folder = Path.Combine(Path.GetTempPath(), "estate-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return new Shooter(folder, output, width, height, level, args.Length == 4 && args[3] == "all").Shoot();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        // "540x960" gives 540 and 960, while "540", "540x" and "0x960" are refused. The separator
        // is a lower-case x only.
        return parts.Length == 2 && int.TryParse(parts[0], out width) && int.TryParse(parts[1], out height) && width > 0 && height > 0;
    }

    private sealed class Shooter(string folder, string output, int width, int height, int level, bool all)
    {
        /// <summary>
        /// Starts every run at the same moment and moves only in Step, so what the game derives
        /// from this clock does not depend on how fast the machine draws.
        /// </summary>
        private readonly SteppedClock _clock = new(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        /// <summary>
        /// This field and the renderer are set in Shoot before the first call of Until, Step, Shot
        /// or Find, which all rely on them.
        /// </summary>
        private EngineLoop _loop = null!;
        private RaylibRenderer _renderer = null!;
        /// <summary>
        /// Counts the pictures of the whole run and goes into the file name, so files sort in the
        /// order taken and a repeated screen name does not overwrite an earlier file.
        /// </summary>
        private int _taken;

        public int Shoot()
        {
            var log = DebugLog.Silent;
            SoundDevice.UseNullDeviceIfNoCard(folder);
            // Opened before fonts, textures and renderer, and disposed after them, because usings
            // unwind in reverse order and those objects live inside the try block below.
            using var window = RaylibWindow.TryOpen(width, height, "Estate Street screens", 0, log, out var problem);
            if (window is null)
            {
                Console.Error.WriteLine($"screen-shots: {problem}");
                return 2;
            }

            const string key = "screens-key";
            const string secret = "screens-secret-0123456789abcdef";
            // Shoot is synchronous, so it blocks until the service has started. The same key and
            // secret go into the BackendEndpoint further down and must stay equal on both sides.
            var backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { DatabasePath = Path.Combine(folder, "backend.db"), AppKey = key, AppSecret = secret })
                .GetAwaiter().GetResult();
            try
            {
                using var fonts = FontSet.Load(log);
                using var textures = new TextureCache();
                var settings = new MemorySettings();
                // Level 1 leaves the settings empty, which gives a first start. Seeding has to
                // come before the scenes load.
                if (level > 1)
                {
                    Seed(settings, level);
                }

                // The fixed seed gives the same random sequence on each run.
                _loop = new EngineLoop(_clock, new SystemRandom(1234), log);
                var ui = UiSystem.Of(_loop);
                ui.TextMeasurer = new RaylibTextMeasurer(fonts);
                // Takes the size the window reports, not the one asked for, while the file names
                // keep the requested size.
                ui.SetScreenSize(window.Size.Width, window.Size.Height);
                var application = new Application(_loop, folder);
                using var web = new WebClient(_loop);
                KavaRuntime.Bind(_loop, application, web);
                var art = new ArtKit(folder, log);
                // Equal minimum and maximum pin the ad latency to half a second.
                using var ads = new AdSimulation(_loop, new AdNetworkSettings { Default = new AdFill { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5, VideoSeconds = 4 } }, art);
                var services = new GameServices(settings, application, art, new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), _clock, log))
                {
                    AdNetworks = ads,
                    Backend = new BackendEndpoint(backend.BaseUrl, key, secret),
                };
                // Scenes are loaded by name, so they have to be registered before the first Load.
                GameScenes.Register(_loop, services);
                // The field lets Step and Shot reach the renderer; the using local on the next
                // line is there only to dispose it.
                _renderer = new RaylibRenderer(_loop, fonts, textures);
                using var renderer = _renderer;
                _loop.Scenes.Load(SceneNames.Start);
                // A seeded save passes through consent and loading too, only without pictures. At
                // level 1 the street is therefore picture 03, at other levels picture 01.
                Until(() => _loop.Scenes.ActiveScene == SceneNames.Consent, 10);
                Step(1);
                if (level == 1)
                {
                    Shot("consent");
                }

                Find<ConsentScreen>()!.Answer(true);
                Until(() => _loop.Scenes.ActiveScene == SceneNames.Loading, 10);
                // Only a few frames, enough to have the loading screen drawn before it moves on to
                // the game.
                Step(0.05);
                if (level == 1)
                {
                    Shot("loading");
                }

                Until(() => _loop.Scenes.ActiveScene == SceneNames.Game, 60);
                Step(3);
                Shot($"street-level-{level}");
                if (all)
                {
                    Everything();
                }
            }
            finally
            {
                // Runs after the usings in the try block are disposed and before Run deletes the
                // folder, so the service has let go of its database by then.
                backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }

            return 0;
        }

        private void Everything()
        {
            // Whatever the start opened (the offline earnings) is shot first, then closed.
            var dialog = DialogController.Instance!;
            DismissDialogs();
            GameManager.Instance!.EnableLowerMenu(true);
            var panel = _loop.FindRoot("Game")!.FindPath("LowerMenu")!.GetComponent<LowerMenuPanel>()!;
            string[] pages = ["estates", "managers", "boosters"];
            // The tab index doubles as the index into pages, so the names must stay in the order
            // of the panel's tabs.
            for (var tab = 0; tab < pages.Length; tab++)
            {
                panel.SelectTab(tab);
                Step(1);
                Shot("menu-" + pages[tab]);
            }

            GameManager.Instance.EnableLowerMenu(false);
            Step(1);

            // The dialogs are opened directly with fixed amounts, so these pictures do not depend
            // on what the save has earned. Each one is collected before the next opens.
            dialog.OpenDialog("Reward", "12500000", null, AwardType.Glod, "screens");
            Step(1);
            Shot("dialog-coins");
            Collect();
            dialog.OpenDialog("Reward", "25", null, AwardType.Gem, "screens");
            Step(1);
            Shot("dialog-gems");
            Collect();
            dialog.OpenDialog(OfflineEarnings.Title, "98765432", null, AwardType.Glod, "offline");
            Step(1);
            Shot("dialog-offline");
            Collect();

            // Sets the trigger itself, so the prompt appears whether or not the game would ask for
            // a rating now.
            GameManager.Instance.rateApp!.SetTrigger("Open");
            Step(1);
            Shot("rate-prompt");
            GameManager.Instance.rateApp.SetTrigger("Close");
            Step(1);

            Click("SettingsButton");
            Step(1);
            Shot("settings");
            Find<SettingsDialog>()?.Close();
            Step(1);

            Click("Lucky wheelButton");
            Step(1);
            Shot("wheel");
            // Starts a spin. The first picture is taken 1.2 s into it and the prize after 5 s
            // more, so a longer spin would need a longer wait here.
            EstateStreet.Lottery.Lottery.Instance!.Free();
            Step(1.2);
            Shot("wheel-spinning");
            Step(5);
            Shot("wheel-prize");
            Collect();
            Back();

            Click("AchievementsButton");
            Step(1);
            Shot("achievements");
            Back();

            var screens = CashoutScreens.Instance!;
            screens.OpenCash();
            Step(3);
            Shot("cashout");
            screens.Cash!.Button0?.OnClick.Invoke();
            Step(2);
            Shot("cashout-exchange");
            screens.OpenWithdrawals();
            Step(3);
            Shot("cashout-withdrawals");
            screens.OpenInvite();
            Step(3);
            Shot("cashout-invite");
            screens.CloseAll();
            Step(1);
        }

        private void DismissDialogs()
        {
            // Several dialogs can follow one another at the start. The limit of five ends the loop
            // even if one of them stays open.
            for (var i = 0; i < 5 && DialogController.Instance!.IsOpen; i++)
            {
                Shot("dialog-at-start");
                Collect();
            }
        }

        private void Collect()
        {
            // Without a collect button nothing is invoked, but the 1.5 s still pass so that a
            // closing dialog can finish.
            DialogController.Instance!.Collect?.OnClick.Invoke();
            Step(1.5);
        }

        private void Back()
        {
            // Raises the event directly, as if a back press had reached no other handler.
            EventSystem.Of(_loop).OnUnhandledBack.Invoke();
            Step(1);
        }

        private void Click(string name)
        {
            // The first object with this name, in root order, decides; if it has no Button the
            // search does not go on to a later one. A miss is only reported, and the run continues
            // with the next picture.
            var target = _loop.Roots.Select(r => Named(r, name)).FirstOrDefault(o => o is not null);
            if (target?.GetComponent<Button>() is not { } button)
            {
                Console.Error.WriteLine($"screen-shots: no button {name}");
                return;
            }

            button.OnClick.Invoke();
        }

        private static GameObject? Named(GameObject root, string name)
        {
            // Depth first and exact in case: a parent wins over its children, and an earlier
            // child's whole subtree is searched before the next child.
            if (root.Name == name)
            {
                return root;
            }

            foreach (var child in root.Children)
            {
                if (Named(child, name) is { } found)
                {
                    return found;
                }
            }

            return null;
        }

        private T? Find<T>()
            where T : Component =>
            _loop.Roots.Select(r => r.GetComponentInChildren<T>(includeInactive: true)).FirstOrDefault(c => c is not null);

        private void Until(Func<bool> done, double limitSeconds)
        {
            // The limit is real time, since the service does not follow the stepped clock. Each
            // pass still advances the game by one frame, and a condition that already holds
            // returns without drawing any.
            var started = DateTime.UtcNow;
            while (!done())
            {
                if ((DateTime.UtcNow - started).TotalSeconds > limitSeconds)
                {
                    throw new TimeoutException($"screen-shots: still in {_loop.Scenes.ActiveScene} after {limitSeconds} s");
                }

                // The service answers on its own threads in real time.
                Thread.Sleep(5);
                Step(FrameSeconds);
            }
        }

        private void Step(double seconds)
        {
            // Any positive time gives at least one whole frame: Step(FrameSeconds) runs exactly
            // one, because t then equals the limit. The clock moves first, so the loop sees the
            // new time, and the drawing shows the result.
            for (var t = 0.0; t < seconds; t += FrameSeconds)
            {
                _clock.Advance(FrameSeconds);
                _loop.Step(FrameSeconds);
                _renderer.DrawFrame();
            }
        }

        private void Shot(string name)
        {
            _taken++;
            var path = Path.Combine(output, $"{width}x{height}-{level:00}-{_taken:00}-{name}.png");
            // Draws one more frame without moving the clock and saves it before it is presented. A
            // first picture at level 1 is named 540x960-01-01-consent.png.
            _renderer.DrawFrame(beforePresent: () => Screenshot.Save(path));
            Console.WriteLine($"screen-shots: wrote {path}");
        }
    }

    /// <summary>A save at <paramref name="level"/>: the floors that level can have, filled with the types it has unlocked, the top floor half empty.</summary>
    private static void Seed(EstateStreet.Engine.Settings settings, int level)
    {
        var floors = HouseController.DefaultFloorCount;
        foreach (var row in Configs.Data.Unlockfloor.Values)
        {
            if (row.Nextrequire <= level)
            {
                // Max keeps the highest count reached whatever the order of the rows, and Min
                // holds each row to the largest house allowed.
                floors = Math.Max(floors, Math.Min(row.Floorcount + 1, HouseController.MaxFloorCount));
            }
        }

        var catalogue = Catalogue.Create();
        var open = catalogue.FindAll(b => b.RequireLevel <= level);
        // Leaves the last two slots of the top floor free, since the loop fills floor by floor
        // from slot 0.
        var slots = (floors * HouseController.SlotsPerFloor) - 2;
        for (var i = 0; i < slots; i++)
        {
            // Cycles through the last six unlocked types, or fewer if fewer are open. With ten
            // open the indices run 9, 8, 7, 6, 5, 4 and then 9 again; at least one type must be
            // open.
            var type = open[open.Count - 1 - (i % Math.Min(open.Count, 6))];
            type.buidingDatas.Add(new BuidingData { CurrentLevel = Math.Min(1 + (level * 2), ItemHouse.MaxLevel), Position = new SlotPosition(i / HouseController.SlotsPerFloor, i % HouseController.SlotsPerFloor) });
        }

        // Stores the whole catalogue, locked types included; the buildings added through the
        // filtered list are part of it.
        settings.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(catalogue.ToArray()));
        settings.SetInt(HouseController.FloorCountKey, floors);
        settings.SetInt(GameManager.CurrentLevelKey, level);
        // Level 3 gets 3703701 coins. From level 40 the amount has twenty digits, more than a long
        // can hold, so it is written as text.
        settings.SetString(GameManager.TotalCoinsKey, level >= 40 ? "98765432109876543210" : (level * 1_234_567L).ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.SetInt(EstateStreet.UI.Tutorials.FirstPartKey, 1);
        settings.SetInt(EstateStreet.UI.Tutorials.SecondPartKey, 1);
    }
}
