/*
 * Starts the App as a child process and compares its memory and threads on a new street with those
 * on a seeded one. Run checks the options and the surroundings, calls Measure for the fresh street
 * and then for the full one, and prints the two readings and two table rows. Measure prepares a
 * data folder, warms it with a short start and hands it to the second Run overload, which waits
 * for the street to open, samples the child and closes it. The /proc helpers at the end need the
 * child to be alive, so all reading happens before Close. No state is shared between the two
 * measurements.
 */
using System.Diagnostics;
using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks;

/// <summary>
/// What the real windowed game holds after a while: the built App, in a data folder of its own, once on a fresh
/// street and once on a full one (10 floors, all 40 estates built), each for --seconds after its street opened.
/// Reads resident memory and threads from /proc every second (the last reading and the peak), and prints the full
/// street's figures beside the fresh street's. Each folder gets a first start of 30 frames before it is measured, so
/// that the art cache is filled as on any later start. --app PATH measures another build; --breakdown prints each run's
/// largest mappings. Needs a display.
/// </summary>
internal static class MemoryBenchmark
{
    public const double GoalMegabytes = 170;
    public const double GoalShareOverFresh = 0.10;
    /// <summary>
    /// Limits two waits: the whole warm-up start in Warm, from launch to exit, and the time from
    /// launch until the measured App reports its street open.
    /// </summary>
    private static readonly TimeSpan OpenDeadline = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Returns 2 when an option, the App or the display stops the work before it begins, 1 when
    /// either measurement gave no reading, and 0 once both are printed. A missed goal still returns
    /// 0; it shows only in the flag passed to TableRow.Print.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = 60.0;
        var breakdown = false;
        string? keep = null;
        var app = DefaultApp();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--breakdown":
                    breakdown = true;
                    break;
                // The guard makes sure a value follows before i moves on to it. A trailing
                // --seconds with nothing after it therefore falls through to the default case and
                // is reported as an unknown option. The number is read with a point as decimal
                // separator whatever the machine's culture.
                case "--seconds" when i + 1 < args.Length:
                    seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--keep" when i + 1 < args.Length:
                    keep = Path.GetFullPath(args[++i]);
                    break;
                case "--app" when i + 1 < args.Length:
                    app = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"memory: unknown option {args[i]}; use --seconds N, --app PATH, --breakdown, --keep DIR");
                    return 2;
            }
        }

        if (!File.Exists(app))
        {
            Console.Error.WriteLine($"memory: no App at {app}; build it first: dotnet build -c Release src/EstateStreet.App");
            return 2;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("memory: needs a display (DISPLAY is not set)");
            return 2;
        }

        Console.WriteLine($"memory: {app}, {seconds:0} s after the street opens, {Environment.ProcessorCount} cores");
        var fresh = Measure(app, full: false, seconds, breakdown, keep);
        var full = Measure(app, full: true, seconds, breakdown, keep);
        if (fresh is null || full is null)
        {
            return 1;
        }

        foreach (var (name, r) in new[] { ("fresh", fresh), ("full", full) })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-6} RSS {r.RssMb:F0} MB (peak {r.PeakMb:F0} MB; anonymous {r.AnonymousMb:F0} MB, file-backed {r.RssMb - r.AnonymousMb:F0} MB), threads {r.Threads} (peak {r.PeakThreads})"));
        }

        // The full street may hold a tenth more than the fresh one: with 150 MB fresh the limit is
        // 165 MB. The fixed goal applies as well, so with 160 MB fresh the relative limit of 176
        // MB no longer decides, and the full street must stay below 170 MB.
        var within = full.RssMb <= fresh.RssMb * (1 + GoalShareOverFresh);
        TableRow.Print(
            $"Memory after {seconds:0} s on a full street (RSS)",
            Mb(full.RssMb) + $" (peak {Mb(full.PeakMb)}, anonymous {Mb(full.AnonymousMb)})",
            "fresh street " + Mb(fresh.RssMb) + $" (anonymous {Mb(fresh.AnonymousMb)})",
            $"under {GoalMegabytes:0} MB, within {GoalShareOverFresh:P0} of fresh",
            full.RssMb < GoalMegabytes && within);
        TableRow.Print(
            $"Threads after {seconds:0} s on a full street",
            full.Threads.ToString(CultureInfo.InvariantCulture) + $" (peak {full.PeakThreads})",
            "fresh street " + fresh.Threads.ToString(CultureInfo.InvariantCulture),
            $"within {GoalShareOverFresh:P0} of fresh",
            full.Threads <= fresh.Threads * (1 + GoalShareOverFresh));
        return 0;
    }

    private static string Mb(double mb) => mb.ToString("F0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>The App built in the same tree as this benchmark.</summary>
    private static string DefaultApp() =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "EstateStreet.App", "bin", "Release", "net10.0", "EstateStreet"));

    /// <summary>
    /// RssMb and Threads are the last sample, not an average. Megabytes here are kB from /proc
    /// divided by 1024.
    /// </summary>
    private sealed record Reading(double RssMb, double PeakMb, double AnonymousMb, int Threads, int PeakThreads);

    private static Reading? Measure(string app, bool full, double seconds, bool breakdown, string? keep)
    {
        // Without --keep each measurement gets a new folder under the temp path, deleted in the
        // finally block. With --keep the folders "fresh" and "full" stay, and a later run with the
        // same directory skips the seeding if the settings file exists and the warm-up if
        // art-cache exists.
        var folder = keep is null ? Path.Combine(Path.GetTempPath(), "estate-street-memory-" + Guid.NewGuid().ToString("N")) : Path.Combine(keep, full ? "full" : "fresh");
        Directory.CreateDirectory(folder);
        try
        {
            if (full && !File.Exists(Path.Combine(folder, SqliteSettings.FileName)))
            {
                // The store is disposed at the end of this block, before the App is started on the
                // same file. Seeding also comes before the warm-up, so that start already runs on
                // the full street.
                using var store = SqliteSettings.Open(Path.Combine(folder, SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent);
                store.SetInt(EstateStreet.UI.Tutorials.FirstPartKey, 1);
                store.SetInt(EstateStreet.UI.Tutorials.SecondPartKey, 1);
                FullStreetBenchmark.Seed(store, booster: false);
            }

            // A first start draws every picture into the folder's art cache; the street is measured on the start after it.
            if (!Directory.Exists(Path.Combine(folder, "art-cache")) && !Warm(app, folder))
            {
                Console.Error.WriteLine($"memory: the warm-up start in {folder} failed");
                return null;
            }

            return Run(app, folder, full ? "full" : "fresh", seconds, breakdown);
        }
        finally
        {
            if (keep is null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Succeeds only if the App exits by itself with status 0 before the deadline.
    /// </summary>
    private static bool Warm(string app, string folder)
    {
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", folder, "--consent", "accept", "--frames", "30" })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        // The empty handlers keep both redirected pipes drained. Unread output would fill a pipe
        // and block the child, which would then never reach its exit.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(OpenDeadline))
        {
            child.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end, so this does; the caller may delete the
            // folder right afterwards.
            child.WaitForExit();
            return false;
        }

        return child.ExitCode == 0;
    }

    private static Reading? Run(string app, string folder, string name, double seconds, bool breakdown)
    {
        var start = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--data-dir", folder, "--consent", "accept" })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        using var opened = new ManualResetEventSlim();
        // Runs on a background thread for each output line and releases the wait below when the
        // App announces its street. Data is null once the stream ends, which the comparison with
        // true treats as no match.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("street open", StringComparison.Ordinal) == true)
            {
                opened.Set();
            }
        };
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            if (!opened.Wait(OpenDeadline) || child.HasExited)
            {
                Console.Error.WriteLine($"memory: the {name} street did not open within {OpenDeadline.TotalSeconds:0} s");
                return null;
            }

            double peak = 0, rss = 0;
            int threads = 0, peakThreads = 0;
            var watch = Stopwatch.StartNew();
            // Sleeps first and reads afterwards, so seconds must be above zero for any sample to
            // be taken. Each pass overwrites rss and threads, and only the peaks accumulate.
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(1000);
                if (child.HasExited)
                {
                    Console.Error.WriteLine($"memory: the {name} street closed after {watch.Elapsed.TotalSeconds:0} s (status {child.ExitCode})");
                    return null;
                }

                var status = Status(child.Id);
                rss = status["VmRSS"] / 1024.0;
                threads = (int)status["Threads"];
                peak = Math.Max(peak, rss);
                peakThreads = Math.Max(peakThreads, threads);
            }

            // Read once, just after the last sample and while the child still runs. The
            // file-backed figure printed later is RSS minus this value, so it joins two readings
            // taken moments apart.
            var anonymous = Rollup(child.Id).GetValueOrDefault("Anonymous") / 1024.0;
            if (breakdown)
            {
                PrintBreakdown(name, child.Id);
            }

            // VmHWM also counts the start-up, before the street opened.
            peak = Math.Max(peak, Status(child.Id)["VmHWM"] / 1024.0);
            return new Reading(rss, peak, anonymous, threads, peakThreads);
        }
        finally
        {
            Close(child);
        }
    }

    /// <summary>
    /// Asks with SIGTERM first so that the App can shut down itself, and kills the process tree
    /// only after 20 seconds. It returns once the child has exited, which lets Measure delete the
    /// folder after it.
    /// </summary>
    private static void Close(Process child)
    {
        if (child.HasExited)
        {
            return;
        }

        using (var term = Process.Start(new ProcessStartInfo("kill", ["-TERM", child.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
        {
            term?.WaitForExit();
        }

        if (!child.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    /// <summary>The kB and count fields of /proc/PID/status.</summary>
    private static Dictionary<string, long> Status(int pid) => Fields(File.ReadAllLines($"/proc/{pid}/status"));

    /// <summary>
    /// The kernel sums all mappings in smaps_rollup, which spares adding up smaps. Its header line
    /// contains a colon too and leaves an odd key in the result that no lookup uses.
    /// </summary>
    private static Dictionary<string, long> Rollup(int pid) => Fields(File.ReadAllLines($"/proc/{pid}/smaps_rollup"));

    /// <summary>
    /// Keeps the first number after the colon and drops the unit: "VmRSS:   174080 kB" becomes
    /// VmRSS = 174080, which the caller turns into 170 MB. Lines whose value is empty or text, such
    /// as the process name, are skipped, and a repeated key keeps its last value.
    /// </summary>
    private static Dictionary<string, long> Fields(IEnumerable<string> lines)
    {
        var fields = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                continue;
            }

            var value = line[(colon + 1)..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (value.Length > 0 && long.TryParse(value[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                fields[line[..colon]] = n;
            }
        }

        return fields;
    }

    /// <summary>Resident memory by what it maps: each file, and anonymous memory in size classes.</summary>
    private static void PrintBreakdown(string name, int pid)
    {
        var byOwner = new Dictionary<string, (long Rss, int Count)>(StringComparer.Ordinal);
        // Carries the owner named by the latest mapping header to the Rss line that follows it,
        // since smaps lists a header first and its fields below.
        string owner = "";
        long size = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            // At most six parts, so a path containing spaces stays whole in the last one. An
            // anonymous mapping has no path and yields five.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 5 && parts[0].Contains('-', StringComparison.Ordinal) && !parts[0].EndsWith(':'))
            {
                var range = parts[0].Split('-');
                size = (long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) - long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture)) / 1024;
                owner = parts.Length == 6 ? parts[5].Trim() : "";
                if (owner.Length == 0)
                {
                    // The class goes by the size of the address range, not by what is resident.
                    // The range 7f0000000000-7f0004000000 spans 65536 kB and lands in the 64 MB
                    // class even if few of its pages are in memory.
                    owner = size >= 65536 ? "[anon >= 64 MB]" : size >= 1024 ? "[anon 1-64 MB]" : "[anon < 1 MB]";
                }
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                var was = byOwner.GetValueOrDefault(owner);
                // A file mapped in several pieces adds up under one path. With one Rss line per
                // mapping, Count is the number of mappings.
                byOwner[owner] = (was.Rss + kb, was.Count + 1);
            }
        }

        Console.WriteLine($"{name}: largest resident mappings");
        foreach (var (key, value) in byOwner.OrderByDescending(p => p.Value.Rss).Take(16))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {value.Rss / 1024.0,7:F1} MB  {value.Count,4} maps  {key}"));
        }
    }
}
