/*
 * Measures the backend over real HTTP with every client sending its next request as soon as the
 * last one is answered. MeasureAsync prepares storage, starts the backend, registers the users,
 * warms up and then times, and its finally block removes the folder and the database. Run is the
 * timing loop shared by both endpoints; Body builds and signs the JSON that PostAsync sends.
 * Clients share the HttpClient and the request counter but keep their own latency lists, which are
 * merged once all have finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using EstateStreet.Backend;
using EstateStreet.Backend.Pipeline;
using Npgsql;

/// <summary>
/// One load run: a fresh backend in-process on 127.0.0.1 (a new SQLite file, or a database of its own on a PostgreSQL
/// server), one registered user per client, a warm-up, then signed gem changes (each its own transaction and ledger
/// row) from every client back to back, and optionally the unsigned health endpoint the same way.
/// </summary>
internal static class LoadTest
{
    private const string AppKey = "bench";
    private const string Secret = "bench-secret";

    public sealed record Measured(Result Change, Result? Health, string Storage);

    public static async Task<Measured> MeasureAsync(string? server, int clients, int seconds, bool health, int warmUpSeconds = 2, int? connections = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "estate-backend-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string database = Path.Combine(folder, "bench.db");
        string storage = "SQLite WAL synchronous=FULL";
        if (server is not null)
        {
            // From here on database holds a connection string instead of a file path; the backend
            // takes either one through DatabasePath.
            database = CreateDatabase(server);
            storage = "PostgreSQL " + ServerSettings(database);
        }
        try
        {
            await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                DatabasePath = database,
                AppKey = AppKey,
                AppSecret = Secret,
                // One user per client sends far more than a player would; the limits are not what is measured.
                Configure = s =>
                {
                    s.RateLimitPerSecond = 1_000_000;
                    s.RateLimitBurst = 1_000_000;
                    s.AddressRateLimitPerSecond = 1_000_000;
                    s.AddressRateLimitBurst = 1_000_000;
                    s.DailyGemLimit = 1_000_000_000_000;
                    s.MediaFolder = Path.Combine(folder, "media");
                    // With one database connection per client by default, the changes do not queue
                    // for a connection unless the caller asks for fewer.
                    s.DatabaseConnections = connections ?? Math.Max(clients, 1);
                },
            });
            // One HTTP connection per client keeps requests from waiting inside the client, which
            // would count as backend latency; the infinite lifetime avoids reconnects in the
            // middle of a run.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(backend.BaseUrl) };

            var users = new string[clients];
            for (int i = 0; i < clients; i++)
            {
                // Users are registered one after another before any timing, so that client i can
                // sign its changes as users[i].
                using var answer = await PostAsync(http, "/api/extApi/sign/register", Body(null, []));
                users[i] = answer.RootElement.GetProperty("data").GetProperty("userId").GetString()!;
            }

            long requestSeq = 0;
            async Task<bool> Change(int client)
            {
                // The counter runs on through warm-up and measurement and is raised atomically, so
                // no two changes of a run carry the same requestId.
                long n = Interlocked.Increment(ref requestSeq);
                string body = Body(users[client], [("dataKey", "gem", false), ("value", "1", true), ("source", "bench", false), ("type", "increase", false),
                    ("requestId", "b" + n.ToString(CultureInfo.InvariantCulture), false)]);
                using var answer = await PostAsync(http, "/api/extApi/sign/user/data/change", body);
                // Success is judged by the code in the JSON answer, not by the HTTP status; any
                // code other than 0 counts as failed.
                return answer.RootElement.GetProperty("code").GetInt32() == 0;
            }
            async Task<bool> Health(int client)
            {
                using var response = await http.GetAsync(new Uri("/health", UriKind.Relative));
                return response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "ok";
            }

            await Run(Change, warmUpSeconds, clients); // warm-up: JIT, connections, the database's first pages
            if (health)
            {
                await Run(Health, 1, clients);
            }
            var change = await Run(Change, seconds, clients);
            var healthResult = health ? await Run(Health, seconds, clients) : null;
            return new Measured(change, healthResult, storage);
        }
        finally
        {
            // The backend is declared inside the try block, so it is already disposed here and has
            // let go of its files and connections before they are removed.
            Directory.Delete(folder, recursive: true);
            if (server is not null)
            {
                DropDatabase(server, database);
            }
        }
    }

    private static string CreateDatabase(string server)
    {
        // A database name cannot be sent as a parameter, so it goes into the SQL text; a fixed
        // prefix and lowercase hex digits need no quoting.
        string name = "estate_bench_" + Guid.NewGuid().ToString("N");
        using var admin = new NpgsqlConnection(server);
        admin.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
        create.ExecuteNonQuery();
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    private static void DropDatabase(string server, string database)
    {
        // Npgsql keeps closed connections open in its pools, and PostgreSQL refuses to drop a
        // database that has sessions. Clearing the pools ends the idle ones and FORCE the rest;
        // the command itself runs over the server's own connection string, because a session
        // cannot drop the database it is connected to.
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(server);
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }

    // What decides durability and speed on the server, for the report's heading.
    private static string ServerSettings(string database)
    {
        using var connection = new NpgsqlConnection(database);
        connection.Open();
        using var command = new NpgsqlCommand(
            "SELECT 'server ' || current_setting('server_version') || ', fsync=' || current_setting('fsync') || ', synchronous_commit=' || current_setting('synchronous_commit')",
            connection);
        return (string)command.ExecuteScalar()!;
    }

    private static async Task<Result> Run(Func<int, Task<bool>> request, int seconds, int clients)
    {
        // All clients share one deadline, checked only before a request starts. A request under
        // way at the deadline is finished and counted, so a run lasts a little longer than asked.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * (double)Stopwatch.Frequency);
        var started = Stopwatch.StartNew();
        var perClient = await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            // Each client fills its own list, so no lock disturbs the timing; the large starting
            // capacity spares most runs from copying a growing list.
            var latencies = new List<double>(100_000);
            int failed = 0;
            while (Stopwatch.GetTimestamp() < until)
            {
                long start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await request(client);
                }
                catch (HttpRequestException)
                {
                    // A transport error counts as a failed request and the client goes on; its
                    // time is recorded too. Other exceptions, such as an answer that is not JSON,
                    // end the whole run through WhenAll.
                    ok = false;
                }
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!ok)
                {
                    failed++;
                }
            }
            return (latencies, failed);
        })));
        // The real elapsed time, up to the slowest client's last answer, is the divisor for the
        // rate, not the requested seconds.
        double elapsed = started.Elapsed.TotalSeconds;
        // Result needs ascending order, since it reads percentiles by index and the maximum from
        // the end: with 250 latencies the p99 is index 247, from 0.99 * 250 = 247.5 rounded up to
        // 248, less one.
        var all = perClient.SelectMany(c => c.latencies).Order().ToArray();
        return new Result(all, perClient.Sum(c => c.failed), elapsed);
    }

    private static string Body(string? userId, (string Key, string Value, bool IsNumber)[] call)
    {
        var fields = new List<(string Key, string Value, bool IsNumber)>
        {
            ("timestamp", DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), false),
            ("appKey", AppKey, false),
            ("version", "1.0.0", false),
        };
        if (userId is not null)
        {
            fields.Add(("userId", userId, false));
        }
        fields.AddRange(call);
        // The signature is computed before its own field is added, so it covers every other field
        // but not itself.
        fields.Add(("sign", Signature.Sign(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)), Secret), false));
        var body = new StringBuilder("{");
        foreach (var (key, value, isNumber) in fields)
        {
            // A number is written bare and the rest as JSON strings: the gem change sends
            // "value":1, while the signature covered the text 1. Keys are not escaped, so they
            // have to be plain names. The length is 1 only while the body holds just the brace,
            // which keeps a comma off the first field.
            body.Append(body.Length > 1 ? "," : "").Append('"').Append(key).Append("\":").Append(isNumber ? value : JsonSerializer.Serialize(value));
        }
        return body.Append('}').ToString();
    }

    private static async Task<JsonDocument> PostAsync(HttpClient http, string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(new Uri(path, UriKind.Relative), content);
        // The document is parsed completely before the response is disposed; the caller owns it
        // and must dispose it.
        return JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
    }
}
