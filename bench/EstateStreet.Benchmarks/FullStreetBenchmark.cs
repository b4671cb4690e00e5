using System.Diagnostics;
using System.Globalization;
using EstateStreet.Art;
using EstateStreet.Backend;
using EstateStreet.Benchmarks.Street;
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Platform;
using EstateStreet.Platform.Ads;
using EstateStreet.Scenes;
using EstateStreet.StreetLife;
using KavaSDK;

namespace EstateStreet.Benchmarks;

/// <summary>
/// A full street, headless: the real game scene with the real catalogue, 10 floors and all 40 estates built, on a
/// stored-settings file in a temp folder, stepped at 60 frames a second. After a warm-up it times every frame's
/// Step, counts the payouts, and after closing the store checks that the stored balance is the one in memory.
/// Prints median, 99th percentile and worst frame, allocations per frame and the core count; the goal is a 99th
/// percentile under 2 ms. With --manager-booster the Manager booster, at level 100, fires once the warm-up is over
/// and taps every estate 30 times a second through the whole measurement (1,200 payouts a second); the goal is then
/// a 99th percentile under 4 ms. --menu-open measures with the lower menu open on the managers' tab. --video plays a
/// looping clip on the street's promotion card, decoded by ffmpeg; --paced steps the frames at 60 a wall-clock second,
/// as the window does (--video implies it, so the clip plays at its own speed): compare --video with --paced alone.
/// --no-street-life switches the cars, boats, walkers and clouds off, to compare the street with and without them.
/// As in play, the game opens through consent and loading against the embedded service on 127.0.0.1, with the
/// simulated ad networks: the ad rotation, the interstitial timer and the promotion card run throughout. --offline
/// opens the street alone (no service, no ads, no promotions), as older builds of this suite did. --estates N builds
/// only the first N catalogue types (row by row, still on 10 floors); --table measures 10, 20, 30 and 40 estates in
/// turn and prints their table rows: p99 and worst frame against the 60 fps frame budget, and for 40 the frames that
/// carry payouts beside those that do not.
/// </summary>
internal static class FullStreetBenchmark
{
    public const double FrameSeconds = 1.0 / 60;
    public const int Floors = 10;
    public const double GoalMilliseconds = 2.0;
    public const double BoosterGoalMilliseconds = 4.0;
    public const int BoosterLevel = 100;
    public const double FrameBudgetMilliseconds = 1000.0 / 60;
    public const double TableP99Goal = 1.0;
    public const double TableWorstGoal = 4.0;
    public static readonly int[] TableCounts = [10, 20, 30, 40];

    private const string AppKey = "estate-street-bench";
    private const string AppSecret = "estate-street-bench-secret";

    /// <summary>What one measurement found: frame times in milliseconds.</summary>
    internal sealed record Result(int Estates, double P99, double Worst, double PayoutMedian, double PayoutP99, int PayoutFrames, double QuietMedian, double QuietP99, int Status);

    public static int Run(string[] args)
    {
        var warmup = 10.0;
        var seconds = 60.0;
        var booster = false;
        var menuOpen = false;
        var video = false;
        var paced = false;
        var streetLife = true;
        var online = true;
        var table = false;
        var gcEvents = false;
        var settle = true;
        var count = Catalogue.Count;
        var secondsGiven = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--offline":
                    online = false;
                    continue;
                case "--table":
                    table = true;
                    continue;
                case "--manager-booster":
                    booster = true;
                    continue;
                case "--menu-open":
                    menuOpen = true;
                    continue;
                case "--video":
                    video = paced = true;
                    continue;
                case "--paced":
                    paced = true;
                    continue;
                case "--no-street-life":
                    streetLife = false;
                    continue;
                case "--gc-events":
                    gcEvents = true;
                    continue;
                case "--no-settle":
                    settle = false;
                    continue;
            }

            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"option {args[i]} needs a value");
                return 2;
            }

            switch (args[i++])
            {
                case "--warmup":
                    warmup = double.Parse(args[i], CultureInfo.InvariantCulture);
                    break;
                case "--seconds":
                    seconds = double.Parse(args[i], CultureInfo.InvariantCulture);
                    secondsGiven = true;
                    break;
                case "--estates":
                    count = int.Parse(args[i], CultureInfo.InvariantCulture);
                    if (count is < 1 or > Catalogue.Count)
                    {
                        Console.Error.WriteLine($"--estates takes 1 to {Catalogue.Count}");
                        return 2;
                    }

                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i - 1]}; use --warmup N, --seconds N, --estates N, --table, --offline, --manager-booster, --menu-open, --video, --paced, --no-street-life, --gc-events, --no-settle");
                    return 2;
            }
        }

        if (table)
        {
            // Modest by default, so that the whole table stays short; --seconds N for longer runs.
            return Table(secondsGiven ? seconds : 20, Math.Min(warmup, 5), online, streetLife, settle, gcEvents);
        }

        return Once(new Options(count, warmup, seconds, booster, menuOpen, video, paced, streetLife, online) { GcEvents = gcEvents, SettleHeap = settle }).Status;
    }

    /// <summary>How one measurement is set up.</summary>
    internal sealed record Options(int Estates, double Warmup, double Seconds, bool Booster, bool MenuOpen, bool Video, bool Paced, bool StreetLife, bool Online)
    {
        /// <summary>False in a table run: it leaves out the by-part figures and the street life measured alone.</summary>
        public bool Detail { get; init; } = true;

        /// <summary>The street settles the heap on its second frame, as the App's does; --no-settle leaves it out, to compare.</summary>
        public bool SettleHeap { get; init; } = true;

        /// <summary>Listens to the runtime's GC events during the measurement and prints each collection's pause by part.</summary>
        public bool GcEvents { get; init; }
    }

    private static int Table(double seconds, double warmup, bool online, bool streetLife, bool settle, bool gcEvents)
    {
        // A first, unreported street compiles the hot paths: otherwise the first count pays for the JIT.
        Once(new Options(Catalogue.Count, warmup, 10, false, false, false, false, streetLife, online) { Detail = false, SettleHeap = settle });
        var results = TableCounts.Select(n => Once(new Options(n, warmup, seconds, false, false, false, false, streetLife, online) { Detail = false, SettleHeap = settle, GcEvents = gcEvents })).ToList();
        foreach (var r in results)
        {
            var met = r.P99 < TableP99Goal && r.Worst <= TableWorstGoal;
            TableRow.Print($"Full street, {r.Estates} estates, frame p99 and worst ({seconds:0} s)", $"p99 {r.P99:0.00} ms, worst {r.Worst:0.00} ms",
                $"frame budget {FrameBudgetMilliseconds:0.0} ms", $"p99 under {TableP99Goal:0.0} ms, no frame over {TableWorstGoal:0} ms", met);
        }

        var full = results[^1];
        TableRow.Print($"Full street, {full.Estates} estates, frames with payouts ({full.PayoutFrames} of {(int)Math.Round(seconds / FrameSeconds)})",
            $"median {full.PayoutMedian:0.00} ms, p99 {full.PayoutP99:0.00} ms", $"frames without: median {full.QuietMedian:0.00} ms, p99 {full.QuietP99:0.00} ms",
            $"p99 under {TableP99Goal:0.0} ms", full.PayoutP99 < TableP99Goal);
        return results.Any(r => r.Status != 0) ? 1 : 0;
    }

    private static Result Once(Options options)
    {

        var folder = Path.Combine(Path.GetTempPath(), "estate-street-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(folder, options);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Result Measure(string folder, Options options)
    {
        var (warmup, seconds, booster, menuOpen, video, paced, streetLife) = (options.Warmup, options.Seconds, options.Booster, options.MenuOpen, options.Video, options.Paced, options.StreetLife);
        var clock = new SteppedClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        var log = DebugLog.Silent;
        var path = Path.Combine(folder, SqliteSettings.FileName);
        var store = SqliteSettings.Open(path, clock, log);
        Seed(store, booster, options.Estates);
        var settings = new CountingSettings(store);

        var loop = new EngineLoop(clock, new SystemRandom(1234), log);
        var application = new Application(loop, folder) { ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork };
        using var web = new WebClient(loop);
        EmbeddedBackend? backend = null;
        AdSimulation? ads = null;
        if (options.Online)
        {
            // The service keeps the game's stepped time, so that signed timestamps agree.
            backend = EmbeddedBackend.StartAsync(new EmbeddedBackendOptions { DatabasePath = Path.Combine(folder, "backend.db"), AppKey = AppKey, AppSecret = AppSecret, Time = clock })
                .GetAwaiter().GetResult();
            KavaRuntime.Bind(loop, application, web);
            ads = new AdSimulation(loop, new AdNetworkSettings());
        }

        var services = new GameServices(settings, application, new ArtKit(folder, log), new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), clock, log))
        {
            AdNetworks = ads,
            AutoConsent = "accept",
            SettleHeapOnStreetOpen = options.SettleHeap,
            Backend = backend is null ? null : new BackendEndpoint(backend.BaseUrl, AppKey, AppSecret),
        };
        GameScenes.Register(loop, services);
        if (!options.Online)
        {
            loop.Scenes.Load(SceneNames.Game);
        }
        else if (!OpenThroughLoading(loop, clock))
        {
            Console.Error.WriteLine($"the game did not reach its street through consent and loading (at \"{loop.Scenes.ActiveScene}\")");
            Close(loop, ads, backend, store);
            return new Result(options.Estates, 0, 0, 0, 0, 0, 0, 0, 2);
        }
        if (!streetLife)
        {
            // The street as it was before its scenery moved: every lane switched off with all it holds.
            foreach (var spawner in loop.FindRoot("Game")?.GetComponentsInChildren<StreetSpawner>() ?? [])
            {
                spawner.Lane?.GameObject.SetActive(false);
            }
        }

        var playing = video ? VideoStreet.Start(loop, folder) : null;
        if (video && playing is null)
        {
            Close(loop, ads, backend, store);
            return new Result(options.Estates, 0, 0, 0, 0, 0, 0, 0, 2);
        }

        Step(loop, clock, warmup, paced);
        if (menuOpen && GameManager.Instance is { } shown)
        {
            shown.EnableLowerMenu(true);
            loop.FindRoot("Game")?.FindPath("LowerMenu")?.GetComponent<EstateStreet.Menus.LowerMenuPanel>()?.SelectTab(1);
            Step(loop, clock, 1, paced);
        }

        if (booster)
        {
            // Its effect outlasts the measurement: every frame below has the street tapping itself.
            var effect = GameManager.Instance?.GetData(BossterData.Manager).InTime ?? 0;
            if (effect < seconds + 1)
            {
                Console.Error.WriteLine($"the Manager booster's effect of {effect} s does not cover {seconds} s; measure for less");
                Close(loop, ads, backend, store);
                return new Result(options.Estates, 0, 0, 0, 0, 0, 0, 0, 2);
            }

            GameManager.Instance!.Bosster(BossterData.Manager);
            Step(loop, clock, 0.5, paced);
        }

        var goal = booster ? BoosterGoalMilliseconds : GoalMilliseconds;
        var estates = HouseController.Instance?.GameObject.GetComponentsInChildren<House>().Count(h => !h.IsBuilding) ?? 0;

        var frames = (int)Math.Round(seconds / FrameSeconds);
        var ticks = new long[frames];
        var busy = new bool[frames];
        var collected = new bool[frames];
        var bytes = new long[frames];

        // Stamps after each phase's existing systems: input, then updates with routines (the payouts) and tweens, then late updates and the end of the frame.
        var stamps = new long[frames, 3];
        var frame = -1;
        loop.AddSystem(FramePhase.Input, () => Stamp(stamps, frame, 0));
        loop.AddSystem(FramePhase.Animation, () => Stamp(stamps, frame, 1));
        loop.AddSystem(FramePhase.EndOfFrame, () => Stamp(stamps, frame, 2));
        var payoutsBefore = settings.CoinWrites;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var (gen1Before, gen2Before) = (GC.CollectionCount(1), GC.CollectionCount(2));
        using var gcLog = options.GcEvents ? new GcEventLog() : null;
        var frameStarts = options.GcEvents ? new DateTime[frames] : null;
        gcLog?.Start();
        var pace = Stopwatch.StartNew();
        var videoTicks = playing?.ReadTicks ?? 0;
        var videoReads = playing?.Reads ?? 0;
        for (var f = 0; f < frames; f++)
        {
            Pace(pace, f, paced);
            clock.Advance(FrameSeconds);
            if (frameStarts is not null)
            {
                frameStarts[f] = DateTime.UtcNow;
            }

            var start = Stopwatch.GetTimestamp();
            var writes = settings.CoinWrites;
            var gcs = GC.CollectionCount(0);
            var allocatedAt = GC.GetAllocatedBytesForCurrentThread();
            frame = f;
            loop.Step(FrameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - allocatedAt;
            busy[f] = settings.CoinWrites != writes;
            collected[f] = GC.CollectionCount(0) != gcs;
            for (var k = 2; k > 0; k--)
            {
                stamps[f, k] -= stamps[f, k - 1];
            }

            stamps[f, 0] -= start;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        gcLog?.Stop();

        var gcLines = new List<string>();
        if (gcLog is not null && frameStarts is not null)
        {
            // The listener's thread may still be handing over the last events.
            Thread.Sleep(500);
            foreach (var c in gcLog.Collections())
            {
                var at = Array.BinarySearch(frameStarts, c.SuspendBegin);
                at = at < 0 ? ~at - 1 : at;
                gcLines.Add($"  {GcEventLog.Describe(c)}" + (at >= 0 ? $"; in frame {at} of {Milliseconds(ticks[at]):0.00} ms" : ""));
            }

            gcLines.Add($"  objects finalized undisposed meanwhile: {gcLog.Finalized():N0}");
            gcLines.Add("  allocation ticks (100 KB each, all threads): " + string.Join(", ", gcLog.AllocationTicks(16).Select(t => $"{t.Type} {t.Ticks}")));
        }

        var travelling = Travelling(loop);
        var quietBytes = bytes.Where((_, f) => !busy[f]).ToArray();
        var quietAllocating = quietBytes.Count(b => b > 0);
        var collections = GC.CollectionCount(0) - gcBefore;
        var (gen1, gen2) = (GC.CollectionCount(1) - gen1Before, GC.CollectionCount(2) - gen2Before);
        var payouts = settings.CoinWrites - payoutsBefore;
        var payoutFrames = ticks.Where((_, f) => busy[f]).ToArray();
        var quietFrames = ticks.Where((_, f) => !busy[f]).ToArray();
        var parts = options.Detail ? Parts(settings, loop, clock) : "(not measured in a table run)";
        var phases = string.Join(", ", new[] { "input", "updates, routines and tweens", "late updates and end of frame" }.Select((name, k) =>
            $"{name} {Median([.. Enumerable.Range(0, frames).Where(f => busy[f]).Select(f => stamps[f, k])]):0.000} ms"));
        var collectedPayoutFrames = Enumerable.Range(0, frames).Count(f => busy[f] && collected[f]);
        var balance = GameManager.Instance?.totalCoins ?? "(no game manager)";
        var rules = EstateStreet.Ads.AdsManager.Instance?.HasRules ?? false;
        var promotions = loop.FindRoot("Game")?.GetComponentsInChildren<EstateStreet.Promo.Ads>(includeInactive: true).Sum(a => a._List.Count) ?? 0;

        // Closing commits every save still queued; a fresh open shows what a restart would find.
        Close(loop, ads, backend, store);
        string stored;
        using (var reopened = SqliteSettings.Open(path, clock, log))
        {
            stored = reopened.GetString(GameManager.TotalCoinsKey, "(none)");
        }

        var slowest = string.Join("; ", Enumerable.Range(0, frames).OrderByDescending(f => ticks[f]).Take(3).Select(f =>
            $"frame {f} {Milliseconds(ticks[f]):0.00} ms ({(busy[f] ? "payout" : "no payout")}{(collected[f] ? ", gen-0 collection" : "")}; input {Milliseconds(stamps[f, 0]):0.00}, updates {Milliseconds(stamps[f, 1]):0.00}, late {Milliseconds(stamps[f, 2]):0.00})"));
        var (payoutMedian, payoutP99) = (Median(payoutFrames), P99(payoutFrames));
        var (quietMedian, quietP99) = (Median(quietFrames), P99(quietFrames));
        Array.Sort(ticks);
        var median = Milliseconds(ticks[frames / 2]);
        var p99 = Milliseconds(ticks[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.99) - 1)]);
        var worst = Milliseconds(ticks[^1]);
        var mode = (booster ? $", Manager booster at level {BoosterLevel} running" : "") + (menuOpen ? ", lower menu open on the managers" : "")
            + (playing is not null ? ", a 480x240 30 fps clip playing on the promotion card" : "") + (paced ? ", paced at 60 frames a second" : "")
            + (streetLife ? $", street life on ({travelling} travelling at the end)" : ", street life off")
            + (options.Online ? $", opened through loading against the embedded service, with the ad networks ({(rules ? "rotation rules from the service" : "NO RULES")}) and {promotions} promotions on the street's cards" : ", the street alone (no service, ads or promotions)");
        Console.WriteLine($"full street: {Environment.ProcessorCount} cores, {Floors} floors, {estates} built estates{mode}, {warmup} s warm-up, {frames} frames of {FrameSeconds:0.#####} s");
        Console.WriteLine($"  Step: median {median:0.000} ms, p99 {p99:0.000} ms, worst {worst:0.000} ms (goal p99 < {goal} ms: {(p99 < goal ? "met" : "MISSED")})");
        Console.WriteLine($"  frames with payouts: {payoutFrames.Length}, median {payoutMedian:0.000} ms, p99 {payoutP99:0.000} ms; frames without: median {quietMedian:0.000} ms, p99 {quietP99:0.000} ms");
        Console.WriteLine($"  slowest: {slowest}");
        Console.WriteLine($"  frames with payouts, median by phase: {phases}; {collectedPayoutFrames} of them with a gen-0 collection");
        Console.WriteLine($"  one payout, by part: {parts}");
        Console.WriteLine($"  payouts {payouts} ({payouts / seconds:0.#} a second), allocated {allocated / frames:N0} bytes a frame, {collections} gen-0 collections ({gen1} of them gen-1, {gen2} gen-2), GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms in all since start");
        Console.WriteLine($"  frames without payouts: {quietBytes.Sum() / Math.Max(1, quietBytes.Length):N0} bytes a frame on average, {quietAllocating} of {quietBytes.Length} allocating anything");
        foreach (var line in gcLines)
        {
            Console.WriteLine(line);
        }

        if (playing is not null)
        {
            var reads = playing.Reads - videoReads;
            Console.WriteLine($"  video: frame hand-off and copy on the main thread {Milliseconds(playing.ReadTicks - videoTicks) / Math.Max(1, reads):0.000} ms a frame over {reads} frames"
                + $" (budget {FrameSeconds * 1000:0.0} ms); {playing.Shown} video frames shown, {playing.Dropped} dropped as late, {playing.Held} frames held waiting for the decoder");
        }

        if (streetLife && options.Detail)
        {
            Console.WriteLine($"  {StreetLifeAlone(folder, clock, seconds)}");
        }

        var saved = stored == balance;
        Console.WriteLine($"  balance in memory {balance}, stored after closing {stored}: {(saved ? "saved" : "NOT SAVED")}");
        var status = saved && estates == options.Estates ? 0 : 1;
        return new Result(options.Estates, p99, worst, payoutMedian, payoutP99, payoutFrames.Length, quietMedian, quietP99, status);
    }

    /// <summary>Runs the real start: consent (answered), loading with its login against the service, then the street; false when the street is not open within a minute.</summary>
    private static bool OpenThroughLoading(EngineLoop loop, SteppedClock clock)
    {
        loop.Scenes.Load(SceneNames.Start);
        var watch = Stopwatch.StartNew();
        while (loop.Scenes.ActiveScene != SceneNames.Game && watch.Elapsed < TimeSpan.FromMinutes(1))
        {
            // Answers arrive on other threads: give them wall time between frames.
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
            Thread.Sleep(1);
        }

        return loop.Scenes.ActiveScene == SceneNames.Game;
    }

    private static void Close(EngineLoop loop, AdSimulation? ads, EmbeddedBackend? backend, SqliteSettings store)
    {
        foreach (var root in loop.Roots.ToList())
        {
            loop.DestroyImmediate(root);
        }

        ads?.Dispose();
        backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        store.Dispose();
    }

    /// <summary>Ten floors with the first <paramref name="estates"/> catalogue types (all by default) built once, at level 1, row by row; the Manager booster at level 100 when asked.</summary>
    internal static void Seed(EstateStreet.Engine.Settings store, bool booster, int estates = Catalogue.Count)
    {
        if (booster)
        {
            store.SetString(BoosterBoard.LevelBossterKey, JsonHelper.ToJson(new[] { 1, BoosterLevel, 1 }));
        }

        StreetSeed.Estates(store, estates, Floors);
        store.Save();
    }

    /// <summary>With pacing on, waits until frame <paramref name="f"/> is due on the wall clock.</summary>
    private static void Pace(Stopwatch watch, int f, bool paced)
    {
        if (!paced)
        {
            return;
        }

        var due = f * FrameSeconds;
        while (watch.Elapsed.TotalSeconds < due - 0.002)
        {
            Thread.Sleep(1);
        }

        while (watch.Elapsed.TotalSeconds < due)
        {
            Thread.SpinWait(50);
        }
    }

    private static void Step(EngineLoop loop, SteppedClock clock, double seconds, bool paced = false)
    {
        var watch = Stopwatch.StartNew();
        var f = 0;
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            Pace(watch, f++, paced);
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
        }
    }

    /// <summary>What one payout costs, whole and by its larger parts, each the mean of a few hundred direct calls.</summary>
    private static string Parts(CountingSettings settings, EngineLoop loop, SteppedClock clock)
    {
        const int Calls = 100;
        if (HouseController.Instance is not { } controller || GameManager.Instance is not { } manager
            || controller.GameObject.GetComponentsInChildren<House>().FirstOrDefault() is not { } house)
        {
            return "(no street)";
        }

        static double Mean(Action action)
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Calls; i++)
            {
                action();
            }

            return Milliseconds(Stopwatch.GetTimestamp() - start) / Calls;
        }

        var houses = controller.GameObject.GetComponentsInChildren<House>();
        var street = Mean(() =>
        {
            foreach (var h in houses)
            {
                h.OnClick(false);
            }
        });
        // The frame after a batch of payouts made outside any frame: the work they leave for the loop.
        var after = new long[20];
        for (var i = 0; i < after.Length; i++)
        {
            foreach (var h in houses)
            {
                h.OnClick(false);
            }

            clock.Advance(FrameSeconds);
            var start = Stopwatch.GetTimestamp();
            loop.Step(FrameSeconds);
            after[i] = Stopwatch.GetTimestamp() - start;
        }

        static long Bytes(Action action)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            action();
            return GC.GetAllocatedBytesForCurrentThread() - at;
        }

        var whole = Mean(() => house.OnClick(false));
        var addCoins = Mean(() => manager.AddCoins("1", isBonus: true));
        var (wholeBytes, addCoinsBytes) = (Bytes(() => house.OnClick(false)), Bytes(() => manager.AddCoins("1", isBonus: true)));
        var menu = Mean(controller.RefreshMenuHouse);
        var menuBytesAt = GC.GetAllocatedBytesForCurrentThread();
        controller.RefreshMenuHouse();
        var menuBytes = GC.GetAllocatedBytesForCurrentThread() - menuBytesAt;
        var save = Mean(() =>
        {
            settings.SetString(GameManager.TotalCoinsKey, manager.totalCoins);
            settings.Save();
        });
        return $"all {houses.Count} estates' OnClick {street:0.000} ms, the frame after them {Median(after):0.000} ms; House.OnClick {whole:0.000} ms ({wholeBytes:N0} bytes), of which AddCoins {addCoins:0.000} ms ({addCoinsBytes:N0} bytes), of which the estate menu's redraw of {controller.itemHouses.Count} rows {menu:0.000} ms ({menuBytes:N0} bytes) and the store's set-and-save {save:0.000} ms";
    }

    /// <summary>
    /// The lanes by themselves on a short street, every one of them on screen, after a minute of warm-up: what they
    /// allocate a frame, which the whole street's own allocation (tens of kilobytes a frame, varying run to run)
    /// would hide.
    /// </summary>
    private static string StreetLifeAlone(string folder, SteppedClock clock, double seconds)
    {
        var loop = new EngineLoop(clock, new SystemRandom(99), DebugLog.Silent);
        var services = new GameServices(new EstateStreet.Engine.MemorySettings(), new Application(loop, folder), new ArtKit(folder, DebugLog.Silent), new FileAnalytics(Path.Combine(folder, "analytics-alone.jsonl"), clock, DebugLog.Silent));
        var canvas = EstateStreet.UI.UiKit.Canvas(loop, "Alone");
        var content = EstateStreet.UI.UiKit.Band(canvas.GameObject, "Content", 0, StreetLayout.ContentHeight(1));
        using (loop.BeginBuild())
        {
            StreetLifeBuilder.Build(content, services, openX5Offer: null);
        }

        Step(loop, clock, 60);
        var frames = (int)Math.Round(seconds / FrameSeconds);
        var spawners = canvas.GameObject.GetComponentsInChildren<StreetSpawner>();
        long Allocated(out int most)
        {
            most = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                clock.Advance(FrameSeconds);
                loop.Step(FrameSeconds);
                most = Math.Max(most, Travelling(spawners));
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var on = Allocated(out var sent);

        // The same loop with the lanes switched off: what the engine's frame costs by itself.
        foreach (var spawner in spawners)
        {
            spawner.Lane?.GameObject.SetActive(false);
        }

        Step(loop, clock, 1);
        var off = Allocated(out _);
        loop.DestroyImmediate(canvas.GameObject);
        return $"street life alone, every lane on screen: {on} bytes over {frames} frames with up to {sent} travelling at once, {off} with the lanes off: {(double)(on - off) / frames:0.##} bytes a frame for the street life";
    }

    private static int Travelling(List<StreetSpawner> spawners)
    {
        var count = 0;
        foreach (var spawner in spawners)
        {
            count += spawner.Travelling;
        }

        return count;
    }

    private static int Travelling(EngineLoop loop) => loop.FindRoot("Game")?.GetComponentsInChildren<StreetSpawner>().Sum(s => s.Travelling) ?? 0;

    private static void Stamp(long[,] stamps, int frame, int phase)
    {
        if (frame >= 0)
        {
            stamps[frame, phase] = Stopwatch.GetTimestamp();
        }
    }

    private static double Median(long[] ticks)
    {
        if (ticks.Length == 0)
        {
            return double.NaN;
        }

        var sorted = ticks.Order().ToArray();
        return Milliseconds(sorted[sorted.Length / 2]);
    }

    private static double P99(long[] ticks)
    {
        if (ticks.Length == 0)
        {
            return double.NaN;
        }

        var sorted = ticks.Order().ToArray();
        return Milliseconds(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
