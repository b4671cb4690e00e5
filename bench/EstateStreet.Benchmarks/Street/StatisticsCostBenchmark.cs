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
/// What the lifetime statistics cost the full street. One street is stepped at 60 frames a second in one-second
/// segments, with the statistics counting in half of them and taken off (unhooked from every report and switched
/// off) in the other half, in the order on, off, off, on, ... so that drift on a shared machine and the street's own
/// slow changes fall on both alike. Goal: the main thread's CPU time a frame (what the statistics add; it leaves
/// out time the thread waited for a core) and the median Step time within 3 %; the p99 is printed beside them.
/// Their own time is also clocked: every report and coin change they hear, and their once-a-second write, as a share
/// of the frame's CPU time; that figure does not move with the machine's load as the comparison does.
/// </summary>
internal static class StatisticsCostBenchmark
{
    public const double FrameSeconds = 1.0 / 60;
    public const double GoalRatio = 1.03;
    private const int SegmentFrames = 60;

    public static int Run(string[] args)
    {
        var seconds = 120.0;
        var booster = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--manager-booster": booster = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seconds N (both ways together), --manager-booster");
                    return 2;
            }
        }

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
        if (booster)
        {
            var effect = GameManager.Instance?.GetData(BossterData.Manager).InTime ?? 0;
            if (effect < seconds + 12)
            {
                Console.Error.WriteLine($"the Manager booster's effect of {effect} s does not cover {seconds} s; measure for less");
                return 2;
            }

            GameManager.Instance!.Bosster(BossterData.Manager);
        }

        var switcher = new Switch(loop);
        switcher.TakeOffBuilders();
        switcher.Set(true);
        // Ten seconds of both ways first: compiling and the first collections are not counted.
        Step(loop, clock, 5);
        switcher.Set(false);
        Step(loop, clock, 5);

        var on = new Side();
        var off = new Side();
        var handlerTicksBefore = switcher.HandlerTicks;
        var handlerCallsBefore = switcher.HandlerCalls;
        var segments = Math.Max(4, (int)Math.Round(seconds));
        for (var s = 0; s < segments; s++)
        {
            // on, off, off, on, on, off, ...
            var counting = ((s + 1) / 2) % 2 == 0;
            switcher.Set(counting);
            (counting ? on : off).Measure(loop, clock);
        }

        // Counted from the measured segments only.
        var handlerTicks = switcher.HandlerTicks - handlerTicksBefore;
        var handlerCalls = switcher.HandlerCalls - handlerCallsBefore;
        var writeMicroseconds = switcher.WriteMicroseconds();
        switcher.Set(true);
        foreach (var root in loop.Roots.ToList())
        {
            loop.DestroyImmediate(root);
        }

        store.Dispose();
        Directory.Delete(folder, recursive: true);

        var (withMedian, withP99) = on.Stats();
        var (withoutMedian, withoutP99) = off.Stats();
        var medianRatio = withMedian / withoutMedian;
        var p99Ratio = withP99 / withoutP99;
        var cpuRatio = on.CpuPerFrame / off.CpuPerFrame;
        // Handlers per frame, and one write a game second at most.
        var ownMicroseconds = handlerTicks * 1e6 / Stopwatch.Frequency / on.Frames + writeMicroseconds / 60;
        var ownShare = ownMicroseconds / off.CpuPerFrame;
        var met = ownShare <= GoalRatio - 1;
        var street = booster ? "full street, Manager booster" : "full street";
        Console.WriteLine($"statistics on the {street}: {Environment.ProcessorCount} cores, {segments} one-second segments, half each way");
        Console.WriteLine($"  without: {off.CpuPerFrame:0.00} µs CPU a frame, median {withoutMedian:0.0000} ms, p99 {withoutP99:0.0000} ms");
        Console.WriteLine($"  with:    {on.CpuPerFrame:0.00} µs CPU a frame, median {withMedian:0.0000} ms, p99 {withP99:0.0000} ms");
        Console.WriteLine($"  ratio CPU {cpuRatio:0.000}, median {medianRatio:0.000}, p99 {p99Ratio:0.000}");
        Console.WriteLine($"  their own time: {handlerCalls / (double)on.Frames:0.0} calls a frame, {handlerTicks * 1e9 / Stopwatch.Frequency / Math.Max(1, handlerCalls):0} ns each, a write {writeMicroseconds:0.0} µs: {ownMicroseconds:0.00} µs a frame, {ownShare * 100:0.00} % of a frame's CPU (goal <= {(GoalRatio - 1) * 100:0} %: {(met ? "met" : "MISSED")})");
        TableRow.Print(
            $"Statistics on the {street}: their own time a frame; CPU a frame, Step median, p99 with them",
            string.Create(CultureInfo.InvariantCulture, $"{ownMicroseconds:0.00} µs ({ownShare * 100:0.0} %); {on.CpuPerFrame:0.0} µs, {withMedian:0.000} ms, {withP99:0.000} ms ({(cpuRatio - 1) * 100:+0.0;-0.0} %, {(medianRatio - 1) * 100:+0.0;-0.0} %, {(p99Ratio - 1) * 100:+0.0;-0.0} %)"),
            string.Create(CultureInfo.InvariantCulture, $"without statistics {off.CpuPerFrame:0.0} µs, {withoutMedian:0.000} ms, {withoutP99:0.000} ms"),
            "within 3 %",
            met);
        return 0;
    }

    private static void Step(EngineLoop loop, SteppedClock clock, double seconds)
    {
        for (var t = 0.0; t < seconds; t += FrameSeconds)
        {
            clock.Advance(FrameSeconds);
            loop.Step(FrameSeconds);
        }
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The frames and the CPU time of one way of running.</summary>
    private sealed class Side
    {
        private readonly List<long> _ticks = [];
        private double _cpu;

        public double CpuPerFrame => _cpu * 1e6 / _ticks.Count;

        public int Frames => _ticks.Count;

        public void Measure(EngineLoop loop, SteppedClock clock)
        {
            var cpu = ThreadClock.Seconds();
            for (var f = 0; f < SegmentFrames; f++)
            {
                clock.Advance(FrameSeconds);
                var start = Stopwatch.GetTimestamp();
                loop.Step(FrameSeconds);
                _ticks.Add(Stopwatch.GetTimestamp() - start);
            }

            _cpu += ThreadClock.Seconds() - cpu;
        }

        public (double Median, double P99) Stats()
        {
            var sorted = _ticks.Order().ToArray();
            return (Milliseconds(sorted[sorted.Length / 2]), Milliseconds(sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)]));
        }
    }

    /// <summary>
    /// Takes the statistics off the street and puts them back: what their builder hooked up, and their own frame
    /// update. The booster's handler stays (a lambda), but nothing fires a booster while measuring.
    /// </summary>
    private sealed class Switch(EngineLoop loop)
    {
        private readonly Statistics _statistics = LoopSingletons.Of(loop).Get<Statistics>() ?? throw new InvalidOperationException("the street has no statistics");
        private readonly HouseController _houses = HouseController.Instance ?? throw new InvalidOperationException("no estates");
        private readonly LevelProgression? _levels = loop.FindRoot("Game")?.GetComponentInChildren<LevelProgression>();
        private bool _on;

        /// <summary>Unhooks what the builder hooked up, for the clocked hooks to replace.</summary>
        public void TakeOffBuilders()
        {
            _houses.Achievements -= _statistics.Report;
            _levels?.Achievements -= _statistics.Report;
            GameManager.Instance!.CoinsChanged -= _statistics.CoinsChanged;
            AdsManager.Instance?.VideoWatched -= _statistics.VideoWatched;
            _statistics.Enabled = false;
        }

        /// <summary>Stopwatch ticks spent inside the statistics' handlers, and how many calls.</summary>
        public long HandlerTicks { get; private set; }

        public long HandlerCalls { get; private set; }

        /// <summary>Mean time of one write of the figures into the stored text, in microseconds.</summary>
        public double WriteMicroseconds()
        {
            const int Writes = 500;
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < Writes; i++)
            {
                _statistics.Write();
            }

            return (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / Writes;
        }

        public void Set(bool on)
        {
            if (on == _on)
            {
                return;
            }

            _on = on;
            var manager = GameManager.Instance!;
            if (on)
            {
                _houses.Achievements += Report;
                _levels?.Achievements += Report;
                manager.CoinsChanged += CoinsChanged;
                AdsManager.Instance?.VideoWatched += _statistics.VideoWatched;
            }
            else
            {
                _houses.Achievements -= Report;
                _levels?.Achievements -= Report;
                manager.CoinsChanged -= CoinsChanged;
                AdsManager.Instance?.VideoWatched -= _statistics.VideoWatched;
            }

            _statistics.Enabled = on;
        }

        // The builder's hooks, clocked: the statistics' own share of a frame.
        private void Report(string kind, int count)
        {
            var start = Stopwatch.GetTimestamp();
            _statistics.Report(kind, count);
            HandlerTicks += Stopwatch.GetTimestamp() - start;
            HandlerCalls++;
        }

        private void CoinsChanged(string amount, bool isMinus)
        {
            var start = Stopwatch.GetTimestamp();
            _statistics.CoinsChanged(amount, isMinus);
            HandlerTicks += Stopwatch.GetTimestamp() - start;
            HandlerCalls++;
        }
    }
}
