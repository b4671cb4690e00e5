using System.Diagnostics;
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Benchmarks.Render;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;
using EstateStreet.Platform;
using EstateStreet.Scenes;
using EstateStreet.Stats;

namespace EstateStreet.Benchmarks.Street;

/// <summary>
/// What the lifetime statistics cost the full street: the same street stepped at 60 frames a second with the
/// statistics counting, and with them taken off (unhooked from every report and removed), in alternating rounds of
/// one process so that drift on a shared machine hits both alike. Goal: the main thread's CPU time a frame (what the
/// statistics add; it leaves out time the thread waited for a core) and the median Step time within 3 %; the p99
/// is printed beside them.
/// </summary>
internal static class StatisticsCostBenchmark
{
    public const double FrameSeconds = 1.0 / 60;
    public const double GoalRatio = 1.03;

    public static int Run(string[] args)
    {
        var seconds = 20.0;
        var rounds = 6;
        var booster = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds" when i + 1 < args.Length: rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--manager-booster": booster = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seconds N, --rounds N, --manager-booster");
                    return 2;
            }
        }

        var with = new List<long>();
        var without = new List<long>();
        double withCpu = 0, withoutCpu = 0;
        // Round 0 warms both up and is not counted; the order within a round alternates too.
        for (var r = 0; r <= rounds; r++)
        {
            var length = r == 0 ? 5 : seconds;
            (long[] Ticks, double Cpu) on, off;
            if (r % 2 == 0)
            {
                on = Measure(length, statistics: true, booster);
                off = Measure(length, statistics: false, booster);
            }
            else
            {
                off = Measure(length, statistics: false, booster);
                on = Measure(length, statistics: true, booster);
            }

            if (r > 0)
            {
                with.AddRange(on.Ticks);
                without.AddRange(off.Ticks);
                withCpu += on.Cpu;
                withoutCpu += off.Cpu;
                Console.WriteLine($"  round {r}: with {Cpu(on.Cpu, on.Ticks.Length):0.0} µs CPU a frame, p99 {Stats(on.Ticks).P99:0.000} ms; without {Cpu(off.Cpu, off.Ticks.Length):0.0} µs, p99 {Stats(off.Ticks).P99:0.000} ms");
            }
        }

        var (withMedian, withP99) = Stats(with);
        var (withoutMedian, withoutP99) = Stats(without);
        var medianRatio = withMedian / withoutMedian;
        var p99Ratio = withP99 / withoutP99;
        var withCpuFrame = Cpu(withCpu, with.Count);
        var withoutCpuFrame = Cpu(withoutCpu, without.Count);
        var cpuRatio = withCpuFrame / withoutCpuFrame;
        var met = cpuRatio <= GoalRatio && medianRatio <= GoalRatio;
        var street = booster ? "full street, Manager booster" : "full street";
        Console.WriteLine($"statistics on the {street}: {Environment.ProcessorCount} cores, {rounds} rounds of {seconds} s each way");
        Console.WriteLine($"  without: {withoutCpuFrame:0.00} µs CPU a frame, median {withoutMedian:0.0000} ms, p99 {withoutP99:0.0000} ms");
        Console.WriteLine($"  with:    {withCpuFrame:0.00} µs CPU a frame, median {withMedian:0.0000} ms, p99 {withP99:0.0000} ms");
        Console.WriteLine($"  ratio CPU {cpuRatio:0.000}, median {medianRatio:0.000}, p99 {p99Ratio:0.000} (goal CPU and median <= {GoalRatio:0.00}: {(met ? "met" : "MISSED")})");
        TableRow.Print(
            $"Statistics on the {street}: CPU a frame, Step median, p99",
            string.Create(CultureInfo.InvariantCulture, $"{withCpuFrame:0.0} µs, {withMedian:0.000} ms, {withP99:0.000} ms ({(cpuRatio - 1) * 100:+0.0;-0.0} %, {(medianRatio - 1) * 100:+0.0;-0.0} %, {(p99Ratio - 1) * 100:+0.0;-0.0} %)"),
            string.Create(CultureInfo.InvariantCulture, $"without statistics {withoutCpuFrame:0.0} µs, {withoutMedian:0.000} ms, {withoutP99:0.000} ms"),
            "CPU and median within 3 %",
            met);
        return 0;
    }

    private static double Cpu(double seconds, int frames) => seconds * 1e6 / frames;

    private static (long[] Ticks, double Cpu) Measure(double seconds, bool statistics, bool booster)
    {
        var folder = Path.Combine(Path.GetTempPath(), "estate-street-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var clock = new SteppedClock(new DateTimeOffset(2026, 12, 23, 9, 0, 0, TimeSpan.Zero));
        var log = DebugLog.Silent;
        var store = SqliteSettings.Open(Path.Combine(folder, SqliteSettings.FileName), clock, log);
        FullStreetBenchmark.Seed(store, booster);
        var loop = new EngineLoop(clock, new SystemRandom(1234), log);
        var services = new GameServices(store, new Application(loop, folder), new ArtKit(folder, log), new FileAnalytics(Path.Combine(folder, "analytics.jsonl"), clock, log));
        GameScenes.Register(loop, services);
        loop.Scenes.Load(SceneNames.Game);
        Step(loop, clock, 3);
        if (!statistics)
        {
            TakeOff(loop);
        }

        if (booster)
        {
            GameManager.Instance!.Bosster(BossterData.Manager);
            Step(loop, clock, 0.5);
        }

        var frames = (int)Math.Round(seconds / FrameSeconds);
        var ticks = new long[frames];
        var cpu = ThreadClock.Seconds();
        for (var f = 0; f < frames; f++)
        {
            clock.Advance(FrameSeconds);
            var start = Stopwatch.GetTimestamp();
            loop.Step(FrameSeconds);
            ticks[f] = Stopwatch.GetTimestamp() - start;
        }

        cpu = ThreadClock.Seconds() - cpu;

        foreach (var root in loop.Roots.ToList())
        {
            loop.DestroyImmediate(root);
        }

        store.Dispose();
        Directory.Delete(folder, recursive: true);
        return (ticks, cpu);
    }

    // Undoes what the statistics' builder hooked up, then removes them; the booster's handler stays but no booster fires.
    private static void TakeOff(EngineLoop loop)
    {
        var statistics = LoopSingletons.Of(loop).Get<Statistics>() ?? throw new InvalidOperationException("the street has no statistics");
        var root = loop.FindRoot("Game") ?? throw new InvalidOperationException("no street");
        if (HouseController.Instance is { } houses)
        {
            houses.Achievements -= statistics.Report;
        }

        if (root.GetComponentInChildren<LevelProgression>() is { } levels)
        {
            levels.Achievements -= statistics.Report;
        }

        GameManager.Instance!.CoinsChanged -= statistics.CoinsChanged;
        if (AdsManager.Instance is { } ads)
        {
            ads.VideoWatched -= statistics.VideoWatched;
        }

        loop.DestroyImmediate(statistics.GameObject);
        if (LoopSingletons.Of(loop).Get<Statistics>() is not null)
        {
            throw new InvalidOperationException("the statistics are still on the street");
        }
    }

    private static void Step(EngineLoop loop, SteppedClock clock, double seconds)
    {
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
        }
    }

    private static (double Median, double P99) Stats(IReadOnlyCollection<long> ticks)
    {
        var sorted = ticks.Order().ToArray();
        return (Milliseconds(sorted[sorted.Length / 2]), Milliseconds(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]));
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
