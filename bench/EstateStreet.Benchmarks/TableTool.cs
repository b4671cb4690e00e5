/*
 * Builds the figures table by running the listed suites one after another as child processes. Run
 * picks the suites and passes each to RunChild, which reads the child's standard output and sorts
 * its lines into table rows and plain output. Rows and failures pile up over the whole loop, and
 * the table is printed only after the last suite. Progress and plain child output go to standard
 * error, so standard output carries just the table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace EstateStreet.Benchmarks;

/// <summary>
/// Runs every suite that reports figures, each in a process of its own (start-up and memory must not share one),
/// and prints their rows as one Markdown table, each figure beside its reference and goal.
/// </summary>
public static class TableTool
{
    /// <summary>A suite run: the project it lives in ("game" or "backend"), its arguments, and whether it needs a display.</summary>
    public sealed record SuiteRun(string Project, string[] Args, bool NeedsDisplay = false);

    // Each suite that prints TABLE rows adds its run here.
    public static readonly SuiteRun[] Runs =
    [
        new("game", ["settings-lag"]),
        new("game", ["currency-text"]),
        new("game", ["startup"], NeedsDisplay: true),
        new("game", ["render", "--seconds", "6", "--rounds", "6"], NeedsDisplay: true),
        new("game", ["full-street", "--table"]),
        new("game", ["statistics", "--seconds", "120"]),
        new("game", ["memory"], NeedsDisplay: true),
        new("backend", ["--table", "--postgres-cluster"]),
    ];

    public static int Run(string[] args)
    {
        string? only = null;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option; a trailing "--only" falls through to
                // the unknown option case.
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                default:
                    Console.Error.WriteLine("table: unknown option " + args[i] + " (takes --only TEXT, --out FILE.md)");
                    return 1;
            }
        }
        // The match is case-sensitive and looks at the joined arguments, not the project: "--only
        // table" picks the full-street run and the backend run, since both pass --table.
        var runs = Runs.Where(r => only is null || string.Join(' ', r.Args).Contains(only, StringComparison.Ordinal)).ToList();
        if (runs.Count == 0)
        {
            Console.Error.WriteLine("table: no suite run matches");
            return 1;
        }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var rows = new List<string[]>();
        var failures = new List<string>();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            string label = run.Project + " " + string.Join(' ', run.Args);
            if (run.NeedsDisplay && !display)
            {
                Console.Error.WriteLine($"[{i + 1}/{runs.Count}] {label}: skipped, needs a display (DISPLAY is not set)");
                // A skipped suite counts as a failure, so an incomplete table never ends with
                // status 0.
                failures.Add(label + ": skipped, no display");
                continue;
            }
            Console.Error.WriteLine($"[{i + 1}/{runs.Count}] {label} ...");
            var watch = Stopwatch.StartNew();
            var (status, found) = RunChild(run);
            // Rows are kept before the status is looked at, so a suite that fails midway still
            // shows what it printed.
            rows.AddRange(found);
            Console.Error.WriteLine($"[{i + 1}/{runs.Count}] {label}: {found.Count} row(s), status {status}, {watch.Elapsed.TotalSeconds:F0} s");
            // A suite that exits with 0 but prints no row is a failure too.
            if (status != 0 || found.Count == 0)
                failures.Add($"{label}: status {status}, {found.Count} row(s)");
        }

        var table = new StringBuilder();
        table.AppendLine("| What | Figure | Reference | Goal | Met |");
        table.AppendLine("|---|---|---|---|---|");
        // TryParse lets through only rows of exactly five fields split at '|', so these indexes
        // exist and no cell can break the Markdown.
        foreach (var r in rows)
            table.AppendLine($"| {r[0]} | {r[1]} | {r[2]} | {r[3]} | {r[4]} |");
        table.AppendLine();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {total.Elapsed.TotalMinutes:F1} min"));
        Console.WriteLine();
        Console.Write(table);
        if (output is not null)
            File.WriteAllText(output, table.ToString());
        foreach (var f in failures)
            Console.Error.WriteLine("table: " + f);
        // 2 means the table was printed but a suite failed or was skipped; 1 is for bad options or
        // no match. A "no" in the Met column does not change the status here.
        return failures.Count == 0 ? 0 : 2;
    }

    private static (int Status, List<string[]> Rows) RunChild(SuiteRun run)
    {
        string here = AppContext.BaseDirectory;
        // For the backend, four steps up from bench/EstateStreet.Benchmarks/bin/Release/net10.0
        // reach bench, and the path then goes down into the sibling project's Release output.
        string dll = run.Project switch
        {
            "game" => Path.Combine(here, "EstateStreet.Benchmarks.dll"),
            // The backend's load test is built beside this project's output by the same command (see the README).
            "backend" => Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "EstateStreet.Backend.Benchmarks", "bin", "Release", "net10.0", "EstateStreet.Backend.Benchmarks.dll")),
            _ => throw new ArgumentException("unknown project " + run.Project),
        };
        if (!File.Exists(dll))
            throw new FileNotFoundException($"build it first: dotnet build -c Release bench/EstateStreet.{(run.Project == "game" ? "" : "Backend.")}Benchmarks", dll);
        // Redirecting output requires UseShellExecute to be false. Standard error is not
        // redirected, so the child's errors go straight to this process's own.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in run.Args)
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var rows = new List<string[]>();
        // Reads to the end of the output before waiting for the exit: waiting first could hang,
        // with the child blocked on a full pipe. Lines are also echoed as they arrive.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (TableRow.TryParse(line, out var fields))
                rows.Add(fields);
            else
                Console.Error.WriteLine("    " + line);
        }
        child.WaitForExit();
        return (child.ExitCode, rows);
    }
}
