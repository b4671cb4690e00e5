using System.Globalization;

// Load test of the backend on 127.0.0.1: signed gem changes (each its own transaction and ledger row) from N
// concurrent clients for T seconds, then the unsigned health endpoint the same way, in one process and run.
if (TextOption("--start") is { } starts)
{
    await StartTime.RunAsync(int.Parse(starts, CultureInfo.InvariantCulture));
    return;
}
int seconds = Option("--seconds", 10);
int clients = Option("--clients", 32);
// --database "Host=...": a PostgreSQL server to run on (a database of its own is made there and dropped after).
string? server = TextOption("--database");
if (args.Contains("--table"))
{
    // --table: signed changes at 1 to 64 clients on each database, --seconds per step (3 unless given).
    await ClientTable.RunAsync(TextOption("--seconds") is null ? 3 : seconds, server, args.Contains("--postgres-cluster"));
    return;
}

// --connections N: PostgreSQL connections (the store's workers); as many as clients unless given.
int? connections = TextOption("--connections") is null ? null : Option("--connections", 0);
var run = await LoadTest.MeasureAsync(server, clients, seconds, health: true, connections: connections);
Console.WriteLine($"backend load: {clients} clients, {seconds} s each, 127.0.0.1, {Environment.ProcessorCount} cores, {run.Storage}");
Console.WriteLine();
Console.WriteLine("| endpoint | requests | per second | p50 ms | p99 ms | max ms | refused or failed |");
Console.WriteLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: |");
Console.WriteLine(run.Change.Row("signed sign/user/data/change"));
Console.WriteLine(run.Health!.Row("unsigned /health"));

string? TextOption(string name)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

int Option(string name, int fallback)
{
    int at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

internal sealed record Result(double[] Latencies, int Failed, double Seconds)
{
    public string Row(string name) => string.Create(CultureInfo.InvariantCulture,
        $"| {name} | {Latencies.Length} | {Latencies.Length / Seconds:0} | {Percentile(0.50):0.00} | {Percentile(0.99):0.00} | {Latencies[^1]:0.00} | {Failed} |");

    public double PerSecond => Latencies.Length / Seconds;

    public double Percentile(double p) => Latencies[Math.Min(Latencies.Length - 1, (int)Math.Ceiling(p * Latencies.Length) - 1)];
}
