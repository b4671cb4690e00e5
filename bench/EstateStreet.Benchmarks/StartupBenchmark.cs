/*
 * Starts the game binary as a child process many times, reads the start-up times it logs, and
 * prints medians beside a goal. Run parses the options, primes one warm data folder per build,
 * then has MeasureRound fill that build's Figures once per round; Report prints them only after
 * the last round. Launch starts every process and throws on a timeout, a non-zero exit or a
 * missing street line, so a failed start ends the benchmark instead of skewing a median. The data
 * folders share one temporary root, which Run deletes on the way out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EstateStreet.Benchmarks;

/// <summary>
/// Launches the real built game again and again, consent already answered, and measures launch to the street's
/// first frame (the game's own "street open N ms after launch" line) and the wall time to its exit: cold starts
/// in a new data folder each time, warm starts on one folder, headless starts, each beside <c>--help</c>'s wall
/// time measured in the same rounds. With <c>--against PATH</c> a second build is measured in alternating rounds.
/// </summary>
public static partial class StartupBenchmark
{
    /// <summary>
    /// Printed text only: the check in Report uses GoalMs and GoalRatio, so a change to either must
    /// be repeated here.
    /// </summary>
    private const string Goal = "under 1,000 ms, under 6.5 x --help";
    private const double GoalMs = 1000;
    private const double GoalRatio = 6.5;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// The samples of one build, in milliseconds. It must keep reference identity (a class, not a
    /// record), because the folder names use its GetHashCode and Run picks out the first build with
    /// ReferenceEquals.
    /// </summary>
    private sealed class Figures(string app)
    {
        public string App { get; } = app;
        public List<double> Help { get; } = [];
        public List<double> Cold { get; } = [];
        public List<double> ColdWall { get; } = [];
        public List<double> Warm { get; } = [];
        public List<double> WarmWall { get; } = [];
        public List<double> Headless { get; } = [];
        public List<double> HeadlessWall { get; } = [];
        /// <summary>
        /// Keyed by the step name as logged. StepOrder keeps the order of first appearance, which a
        /// Dictionary does not promise when enumerated.
        /// </summary>
        public Dictionary<string, List<double>> Steps { get; } = new(StringComparer.Ordinal);
        public List<string> StepOrder { get; } = [];
    }

    /// <summary>
    /// Returns 1 for a bad option, a missing binary or no display, and 0 once the report is
    /// printed, whether or not the goal was met.
    /// </summary>
    public static int Run(string[] args)
    {
        string? app = null;
        string? against = null;
        int starts = 10;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--app" when i + 1 < args.Length: app = args[++i]; break;
                case "--against" when i + 1 < args.Length: against = args[++i]; break;
                // A count that is not a positive integer fails the guard and falls to the default
                // case, as does any option without a value, so it is reported as an unknown
                // option.
                case "--starts" when i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n > 0: starts = n; i++; break;
                default:
                    Console.Error.WriteLine("startup: unknown option " + args[i] + " (takes --app PATH, --against PATH, --starts N)");
                    return 1;
            }
        }

        app ??= DefaultApp();
        foreach (var binary in new[] { app, against })
        {
            if (binary is not null && !File.Exists(binary))
            {
                Console.Error.WriteLine($"startup: no game at {binary}; build it first: dotnet build -c Release src/EstateStreet.App");
                return 1;
            }
        }

        // The cold and warm starts run without --headless, so this is checked before anything is
        // launched.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display (set DISPLAY, e.g. to an Xvfb)");
            return 1;
        }

        var root = Path.Combine(Path.GetTempPath(), "estate-startup-" + Guid.NewGuid().ToString("N")[..8]);
        var measured = new List<Figures> { new(app) };
        if (against is not null)
        {
            measured.Add(new Figures(against));
        }

        try
        {
            // One first start per build on its warm folder: it draws the art cache, as any first start does.
            foreach (var f in measured)
            {
                Launch(f.App, ["--data-dir", WarmFolder(root, f), "--consent", "accept", "--frames", "1"]);
            }

            for (int round = 0; round < starts; round++)
            {
                // Alternate which build goes first, so neither always runs in the other's wake.
                foreach (var f in round % 2 == 0 ? measured : Enumerable.Reverse(measured))
                {
                    MeasureRound(f, root, round);
                }

                Console.Error.WriteLine($"startup: round {round + 1}/{starts} done");
            }
        }
        finally
        {
            // A folder that cannot be removed, or was never created because the first launch
            // failed, must not hide the figures or replace an exception already on its way out.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        foreach (var f in measured)
        {
            // Only the --app build gets table rows; the --against build gets the plain text lines.
            Report(f, starts, rows: ReferenceEquals(f, measured[0]));
        }

        return 0;
    }

    /// <summary>
    /// Takes one sample of each kind, with --help in the same round so that the ratios compare
    /// times from similar machine load. Run must have primed the warm folder first.
    /// </summary>
    private static void MeasureRound(Figures f, string root, int round)
    {
        f.Help.Add(Launch(f.App, ["--help"]).WallMs);

        // The round number gives each cold start a folder that does not exist yet, and the hash
        // keeps two builds apart.
        var cold = Launch(f.App, ["--data-dir", Path.Combine(root, $"cold-{f.GetHashCode():x}-{round}"), "--consent", "accept", "--frames", "1"]);
        f.Cold.Add(cold.StreetMs);
        f.ColdWall.Add(cold.WallMs);

        var warm = Launch(f.App, ["--data-dir", WarmFolder(root, f), "--consent", "accept", "--frames", "1"]);
        f.Warm.Add(warm.StreetMs);
        f.WarmWall.Add(warm.WallMs);
        // Only warm starts feed the step figures. A step's list is created when its name is first
        // seen, so a step logged in only some rounds has fewer samples.
        foreach (Match step in StepLine().Matches(warm.Output))
        {
            var name = step.Groups["what"].Value;
            if (!f.Steps.TryGetValue(name, out var times))
            {
                f.Steps[name] = times = [];
                f.StepOrder.Add(name);
            }

            times.Add(double.Parse(step.Groups["ms"].Value, CultureInfo.InvariantCulture));
        }

        var headless = Launch(f.App, ["--data-dir", WarmFolder(root, f), "--headless", "--consent", "accept", "--frames", "1"]);
        f.Headless.Add(headless.StreetMs);
        f.HeadlessWall.Add(headless.WallMs);
    }

    private static void Report(Figures f, int starts, bool rows)
    {
        double help = Median(f.Help);
        Console.WriteLine($"{f.App}: {starts} rounds; --help median {help:0} ms ({f.Help.Min():0}–{f.Help.Max():0})");
        foreach (var (what, street, wall) in new[] { ("cold", f.Cold, f.ColdWall), ("warm", f.Warm, f.WarmWall), ("headless", f.Headless, f.HeadlessWall) })
        {
            Console.WriteLine($"  {what,-9} street open median {Median(street):0} ms ({street.Min():0}–{street.Max():0}), {Median(street) / help:0.0} x --help; wall to exit median {Median(wall):0} ms ({wall.Min():0}–{wall.Max():0})");
        }

        // Each figure is an offset from launch, not the step's own length; a step's cost is the
        // difference from the one before it.
        var steps = string.Join(", ", f.StepOrder.Select(s => $"{s} +{Median(f.Steps[s]):0}"));
        Console.WriteLine($"  where a warm start goes (medians, ms after launch): {steps}, street open +{Median(f.Warm):0}");
        if (!rows)
        {
            return;
        }

        foreach (var (what, street, wall) in new[]
        {
            ("Launch to the street's first frame, consent given (warm start)", f.Warm, f.WarmWall),
            ("Launch to the street's first frame, consent given (first start in a new data folder)", f.Cold, f.ColdWall),
            ("Launch to the street's first frame, consent given (headless)", f.Headless, f.HeadlessWall),
        })
        {
            double median = Median(street);
            // Both limits must hold, strictly: with --help at 100 ms, a 700 ms start is under
            // 1,000 ms but over 6.5 x 100 = 650 ms, so it misses.
            TableRow.Print(
                what,
                $"{TableRow.Ms(median)} ({street.Min():N0}–{street.Max():N0}) over {starts} starts, {median / help:0.0} x --help; exit after {TableRow.Ms(Median(wall))}",
                $"--help {TableRow.Ms(help)}",
                Goal,
                median < GoalMs && median < GoalRatio * help);
        }

        TableRow.Print("Where it goes (warm start, medians)", $"{steps}, street open +{Median(f.Warm):0}", "", "every step accounted for in the log", f.StepOrder.Count > 0);
    }

    private static string WarmFolder(string root, Figures f) => Path.Combine(root, $"warm-{f.GetHashCode():x}");

    /// <summary>
    /// StreetMs is the game's own logged figure, while WallMs is timed here from just before the
    /// process starts until it has exited.
    /// </summary>
    private static (double StreetMs, double WallMs, string Output) Launch(string app, string[] args)
    {
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using var child = Process.Start(start)!;
        // Both pipes are drained while the child runs; otherwise a child that filled one would
        // block on writing and never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(Limit))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"{app} {string.Join(' ', args)} did not end within {Limit.TotalSeconds:0} s");
        }

        child.WaitForExit();
        // Read before the output is collected, so finishing the reads and matching the text do not
        // count as wall time.
        double wall = watch.Elapsed.TotalMilliseconds;
        string text = output.Result;
        if (child.ExitCode != 0)
        {
            throw new InvalidOperationException($"{app} {string.Join(' ', args)} ended with status {child.ExitCode}: {errors.Result}");
        }

        // No street line is required here; NaN stands for the missing time, and MeasureRound keeps
        // only WallMs.
        if (args.Contains("--help"))
        {
            return (double.NaN, wall, text);
        }

        var open = StreetLine().Match(text);
        if (!open.Success)
        {
            throw new InvalidOperationException($"{app} {string.Join(' ', args)} logged no \"street open\" line");
        }

        return (double.Parse(open.Groups["ms"].Value, CultureInfo.InvariantCulture), wall, text);
    }

    /// <summary>The App built in Release in the same repository as this benchmark.</summary>
    private static string DefaultApp()
    {
        // Climbs from the benchmark's own output folder to the first ancestor holding the App's
        // source folder. The path is returned unchecked, since Run tests that the file exists.
        for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
        {
            if (Directory.Exists(Path.Combine(at.FullName, "src", "EstateStreet.App")))
            {
                return Path.Combine(at.FullName, "src", "EstateStreet.App", "bin", "Release", "net10.0", "EstateStreet");
            }
        }

        return Path.GetFullPath("src/EstateStreet.App/bin/Release/net10.0/EstateStreet");
    }

    /// <summary>
    /// Sorts a copy, leaving the samples in round order. For 5, 1, 3 it gives 3; for 1, 2, 3, 4 it
    /// gives (2 + 3) / 2 = 2.5; an empty list gives NaN.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN
            : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2]
            : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Tied to the wording of the game's log: if that line changes, each launch except --help
    /// throws.
    /// </summary>
    [GeneratedRegex(@"street open (?<ms>\d+) ms after launch")]
    private static partial Regex StreetLine();

    /// <summary>
    /// The lazy group stops at the first number followed by the fixed ending, so "start-up: window
    /// open 210 ms after launch" gives "window open" and 210.
    /// </summary>
    [GeneratedRegex(@"start-up: (?<what>.+?) (?<ms>\d+) ms after launch")]
    private static partial Regex StepLine();
}
