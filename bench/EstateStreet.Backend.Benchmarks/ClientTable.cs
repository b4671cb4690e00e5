/*
 * Prints how the backend's signed-change rate and latency move as clients double from 1 to 64,
 * first on SQLite, then on PostgreSQL when a server is available. RunAsync collects one row per
 * step from LoadTest.MeasureAsync and prints only after the measuring is over, first a Markdown
 * table and then the summary rows through TableRow. When asked for a cluster, it starts one with
 * StartCluster before the PostgreSQL steps and stops it after them, even if a step throws. Both
 * script calls go through Shell, which finds the script with Script.
 */
using System.Diagnostics;
using System.Globalization;
using EstateStreet.Benchmarks;

/// <summary>
/// "--table": signed changes at 1, 2, 4 ... 64 clients, each step on a fresh backend, on SQLite and then on
/// PostgreSQL (a server given with --database, or a throwaway durable cluster that tests/postgres.sh starts and
/// stops with --postgres-cluster); the unsigned /health at 64 clients in the same run is the reference.
/// </summary>
internal static class ClientTable
{
    private static readonly int[] Steps = [1, 2, 4, 8, 16, 32, 64];
    /// <summary>
    /// Compared strictly, so a p99 of exactly 20 ms misses the goal. The goal texts printed below
    /// spell out the 20 themselves and have to change together with this value.
    /// </summary>
    private const double GoalP99Ms = 20;

    public static async Task RunAsync(int seconds, string? server, bool startCluster)
    {
        var rows = new List<(string Database, int Clients, Result Change)>();
        Result? health = null;
        foreach (int clients in Steps)
        {
            // Only the last step also measures /health, so the reference comes from the highest
            // client count; the earlier runs return null there, which the ??= below passes over.
            var run = await LoadTest.MeasureAsync(null, clients, seconds, health: clients == Steps[^1]);
            rows.Add(("SQLite", clients, run.Change));
            health ??= run.Health;
        }

        string? cluster = null;
        string? skipped = null;
        if (server is null && startCluster)
        {
            (cluster, skipped) = StartCluster();
            if (cluster is not null)
            {
                // Setting server makes the started cluster look like a given one to the PostgreSQL
                // loop; cluster stays set as the mark that this run has to stop it.
                server = File.ReadAllText(Path.Combine(cluster, "connection")).Trim();
            }
        }
        else if (server is null)
        {
            skipped = "no server given (--database CONNECTION or --postgres-cluster)";
        }
        try
        {
            if (server is not null)
            {
                foreach (int clients in Steps)
                {
                    var run = await LoadTest.MeasureAsync(server, clients, seconds, health: false);
                    rows.Add(("PostgreSQL", clients, run.Change));
                }
            }
        }
        finally
        {
            // Only a cluster started here is stopped; a server given by the caller is left
            // running.
            if (cluster is not null)
            {
                Shell("stop", cluster);
            }
        }

        Console.WriteLine($"backend against clients: {seconds} s a step, 127.0.0.1, {Environment.ProcessorCount} cores, SQLite WAL synchronous=FULL"
            + (server is null ? "" : ", PostgreSQL " + (cluster is null ? "as given" : "throwaway durable cluster")));
        Console.WriteLine();
        Console.WriteLine("| database | clients | per second | p50 ms | p99 ms | max ms | refused or failed |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var (database, clients, change) in rows)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {database} | {clients} | {change.PerSecond:0} | {change.Percentile(0.50):0.00} | {change.Percentile(0.99):0.00} | {change.Latencies[^1]:0.00} | {change.Failed} |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| /health | {Steps[^1]} | {health!.PerSecond:0} | {health.Percentile(0.50):0.00} | {health.Percentile(0.99):0.00} | {health.Latencies[^1]:0.00} | {health.Failed} |"));
        if (skipped is not null)
        {
            Console.WriteLine();
            Console.WriteLine("PostgreSQL not measured: " + skipped);
        }

        string reference = string.Create(CultureInfo.InvariantCulture, $"/health {health.PerSecond:N0}/s at {Steps[^1]} clients, same run");
        foreach (var (database, clients, change) in rows)
        {
            // Latencies include failed requests, and a quick refusal would pull the p99 down, so
            // the goal below also demands that nothing failed.
            double p99 = change.Percentile(0.99);
            TableRow.Print(
                $"Backend {database}, signed changes, {clients} client{(clients == 1 ? "" : "s")}",
                string.Create(CultureInfo.InvariantCulture, $"{change.PerSecond:N0}/s, p99 {TableRow.Ms(p99, 1)}") + (change.Failed > 0 ? $", {change.Failed} failed" : ""),
                reference,
                clients == Steps[^1] ? "p99 under 20 ms at 64 clients" : "p99 under 20 ms",
                p99 < GoalP99Ms && change.Failed == 0);
        }
        // A skipped database still gets its row, marked as not met, so that its absence shows in
        // the summary.
        if (skipped is not null)
        {
            TableRow.Print("Backend PostgreSQL, signed changes, 64 clients", "not measured: " + skipped, reference, "p99 under 20 ms at 64 clients", false);
        }
    }

    /// <summary>A throwaway durable cluster from the repository's tests/postgres.sh: its folder, or why there is none.</summary>
    private static (string? Folder, string? Reason) StartCluster()
    {
        if (Script() is null)
        {
            return (null, "tests/postgres.sh not found above " + AppContext.BaseDirectory);
        }
        var (status, output, error) = Shell("start", "--durable");
        string folder = output.Trim();
        if (status != 0 || !File.Exists(Path.Combine(folder, "connection")))
        {
            // The script's error text ends up inside a table row: line breaks would split the row
            // and a "|" would open another column, so both are replaced.
            string reason = error.Trim().ReplaceLineEndings(" ").Replace('|', '/');
            return (null, "tests/postgres.sh could not start a server" + (reason.Length > 0 ? ": " + reason : ""));
        }
        return (folder, null);
    }

    private static string? Script()
    {
        // Walks from the build output folder up to the root, then does the same from the current
        // directory; the nearest match wins, and null means neither chain has the script.
        foreach (string from in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            {
                string script = Path.Combine(dir.FullName, "tests", "postgres.sh");
                if (File.Exists(script))
                {
                    return script;
                }
            }
        }
        return null;
    }

    private static (int Status, string Output, string Error) Shell(params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Script() must find the file here: StartCluster checks that before its first call, and
        // the stop call happens only after a successful start.
        start.ArgumentList.Add(Script()!);
        foreach (string a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Error output is drained in the background while standard output is read. Reading one
        // after the other could deadlock: the script would block on a full error pipe while this
        // process waits for its output to end.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }
}
