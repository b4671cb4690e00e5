using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Npgsql;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// The throwaway PostgreSQL server of the test script, which these tests may stop, start and reconfigure:
/// ESTATE_TEST_POSTGRES_DIR names the folder tests/postgres.sh made for the server in ESTATE_TEST_POSTGRES.
/// Anything else (no folder, another server's, a folder of something else) is never touched.
/// </summary>
public static class ThrowawayServer
{
    public const string FolderVariable = "ESTATE_TEST_POSTGRES_DIR";

    /// <summary>The folder, when it is the script's own for the server the tests were given; otherwise null.</summary>
    public static string? Folder
    {
        get
        {
            if (TestDatabase.PostgresServer is not { } server || Environment.GetEnvironmentVariable(FolderVariable) is not { Length: > 0 } folder)
            {
                return null;
            }
            string connection = Path.Combine(folder, "connection");
            bool ours = File.Exists(connection) && File.ReadAllText(connection).Trim() == server.Trim()
                && File.Exists(Path.Combine(folder, "options")) && File.Exists(Path.Combine(folder, "data", "PG_VERSION"));
            return ours ? folder : null;
        }
    }

    /// <summary>Runs "tests/postgres.sh <paramref name="command"/> FOLDER" and waits for it.</summary>
    public static void Run(string command, string folder)
    {
        string script = Script();
        using var process = Process.Start(new ProcessStartInfo("bash", [script, command, folder]) { RedirectStandardError = true })!;
        string errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), $"postgres.sh {command} did not end");
        Assert.True(process.ExitCode == 0, $"postgres.sh {command} failed: {errors}");
    }

    /// <summary>Runs one statement on the server's own database, outside any transaction.</summary>
    public static object? Admin(string sql, params object[] args)
    {
        using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(TestDatabase.PostgresServer) { Pooling = false }.ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        foreach (object arg in args)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = arg });
        }
        return command.ExecuteScalar();
    }

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "tests", "postgres.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new FileNotFoundException("tests/postgres.sh was not found above the test's folder.");
    }
}

/// <summary>These tests stop or reconfigure the whole server: they run alone, after every other test.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerOutageCollection
{
    public const string Name = "PostgreSQL server outages";
}

/// <summary>
/// The service on PostgreSQL when the database goes away: a commit whose outcome is unknown gets no answer (the client
/// retries under its request id), and a server restart costs no request.
/// </summary>
[Collection(ServerOutageCollection.Name)]
public sealed class DatabaseOutageTests
{
    private const int ServerError = 10001;
    private const int RequestTooFast = 10018;
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    [SkippableFact]
    public async Task A_commit_cut_off_by_a_lost_connection_gets_no_answer_and_its_retry_finds_it_applied()
    {
        Skip.If(ThrowawayServer.Folder is null, "needs the test script's throwaway PostgreSQL server (ESTATE_TEST_POSTGRES_DIR)");
        // The service's commits wait for a synchronous standby once one is named; the other databases' sessions, with
        // synchronous_commit off, never do. Ended while it waits, a commit is applied, yet its connection is lost.
        await using var service = await Service.StartAsync(_time, "-c synchronous_commit=on");
        string userId = await service.Api.RegisterAsync();
        string requestId = Guid.NewGuid().ToString("N");
        Exception? error;
        SetStandby("estate_standby_that_never_comes");
        try
        {
            var first = service.Api.ChangeAsync(userId, 40, requestId: requestId);
            int backend = await WaitForAsync(
                () => ThrowawayServer.Admin("SELECT pid FROM pg_stat_activity WHERE datname = $1 AND wait_event = 'SyncRep' LIMIT 1", service.Name) as int?,
                "the commit waiting for its standby");
            ThrowawayServer.Admin("SELECT pg_terminate_backend($1)", backend);
            error = await Record.ExceptionAsync(() => first);
        }
        finally
        {
            SetStandby(null);
        }

        Assert.IsType<HttpRequestException>(error);
        var retry = await service.Api.ChangeAsync(userId, 40, requestId: requestId);
        Assert.Equal(0, retry.Code);
        Assert.Equal(40m, retry.Value);
        Assert.Equal(1, Ledger.Count(service.Database, "SELECT COUNT(*) FROM ledger WHERE request_id = @r", ("@r", requestId)));
        Ledger.AssertBalanced(service.Database);
    }

    [SkippableFact]
    public async Task Under_load_while_the_server_stops_and_starts_every_change_is_applied_as_answered_and_a_restart_costs_no_request()
    {
        string? folder = ThrowawayServer.Folder;
        Skip.If(folder is null, "needs the test script's throwaway PostgreSQL server (ESTATE_TEST_POSTGRES_DIR)");
        await using var service = await Service.StartAsync(_time, null);
        var users = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => service.Api.RegisterAsync()));
        var answers = new ConcurrentDictionary<string, (string UserId, int Code, bool AfterResume)>();
        int phase = 0; // 0 running, 1 halted, 2 resumed, 3 stop
        int lost = 0;
        int faults = 0;

        async Task LoadAsync(string userId)
        {
            while (Volatile.Read(ref phase) < 3)
            {
                string requestId = Guid.NewGuid().ToString("N");
                bool afterResume = Volatile.Read(ref phase) == 2;
                while (true)
                {
                    try
                    {
                        var answer = await service.Api.ChangeAsync(userId, 1, requestId: requestId);
                        if (answer.Code is ServerError or RequestTooFast)
                        {
                            // Neither says anything of an earlier try that may have committed: the game's outbox
                            // sends such a change again under the same id, and so does this load.
                            if (answer.Code == ServerError)
                            {
                                Interlocked.Increment(ref faults);
                            }
                            await Task.Delay(20);
                            continue;
                        }
                        answers[requestId] = (userId, answer.Code, afterResume);
                        break;
                    }
                    catch (HttpRequestException)
                    {
                        // No answer: sent again under the same id, as the game's client does.
                        Interlocked.Increment(ref lost);
                    }
                }
            }
        }

        int Answered(Func<(string UserId, int Code, bool AfterResume), bool> which) => answers.Values.Count(which);
        var load = users.SelectMany(u => new[] { LoadAsync(u), LoadAsync(u) }).ToArray();
        await WaitForAsync(() => Answered(a => a.Code == 0) >= 100 ? true : (bool?)null, "the load to get going");
        ThrowawayServer.Run("halt", folder!);
        Volatile.Write(ref phase, 1);
        await WaitForAsync(() => Volatile.Read(ref faults) >= 16 ? true : (bool?)null, "server faults while the server is down");
        ThrowawayServer.Run("resume", folder!);
        Volatile.Write(ref phase, 2);
        await WaitForAsync(() => Answered(a => a.AfterResume && a.Code == 0) >= 200 ? true : (bool?)null, "the load to go on after the restart");
        Volatile.Write(ref phase, 3);
        await Task.WhenAll(load);

        // Every change was answered at last, none refused; each is in the ledger exactly when it was answered so.
        Assert.DoesNotContain(answers.Values, a => a.Code != 0);
        var applied = new HashSet<string>();
        using (var connection = TestDatabase.Open(service.Database))
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT request_id FROM ledger WHERE request_id IS NOT NULL";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                Assert.True(applied.Add(reader.GetString(0)), "a change was applied twice");
            }
        }
        Assert.Equal(answers.Where(a => a.Value.Code == 0).Select(a => a.Key).Order(), applied.Order());
        foreach (string userId in users)
        {
            Assert.Equal(answers.Values.Count(a => a.UserId == userId && a.Code == 0), await service.Api.BalanceAsync(userId));
        }
        Ledger.AssertBalanced(service.Database);

        // A quiet restart: every worker's connection is dead, and still no request fails.
        ThrowawayServer.Run("restart", folder!);
        var after = await Task.WhenAll(Enumerable.Range(0, 80).Select(i => service.Api.ChangeAsync(users[i % users.Length], 1)));
        Assert.All(after, a => Assert.Equal(0, a.Code));
    }

    private static void SetStandby(string? name)
    {
        ThrowawayServer.Admin(name is null
            ? "ALTER SYSTEM RESET synchronous_standby_names"
            : $"ALTER SYSTEM SET synchronous_standby_names = '{name}'");
        ThrowawayServer.Admin("SELECT pg_reload_conf()");
        // A new session sees the setting once the server has reloaded it, and by then every session has been told to.
        SpinWait.SpinUntil(() => (string?)ThrowawayServer.Admin("SHOW synchronous_standby_names") == (name ?? ""), TimeSpan.FromSeconds(30));
        Assert.Equal(name ?? "", (string?)ThrowawayServer.Admin("SHOW synchronous_standby_names"));
    }

    private static async Task<T> WaitForAsync<T>(Func<T?> probe, string what)
        where T : struct
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (probe() is { } found)
            {
                return found;
            }
            await Task.Delay(20);
        }
        throw new TimeoutException("Waited in vain for " + what + ".");
    }

    /// <summary>A service of its own on a new database of the throwaway server, with extra session settings if given.</summary>
    private sealed class Service : IAsyncDisposable
    {
        private EmbeddedBackend _backend = null!;

        private readonly string _media = Path.Combine(Path.GetTempPath(), "estate-backend-tests", Guid.NewGuid().ToString("N"));

        private Service(string database) => Database = database;

        public string Database { get; }

        public string Name => new NpgsqlConnectionStringBuilder(Database).Database!;

        public ApiClient Api { get; private set; } = null!;

        public static async Task<Service> StartAsync(TimeProvider time, string? sessionOptions)
        {
            string database = TestDatabase.Create(Path.GetTempPath());
            if (sessionOptions is not null)
            {
                database = new NpgsqlConnectionStringBuilder(database) { Options = sessionOptions }.ConnectionString;
            }
            var service = new Service(database);
            service._backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
            {
                DatabasePath = database,
                AppKey = BackendServer.AppKey,
                AppSecret = BackendServer.Secret,
                Time = time,
                Configure = settings =>
                {
                    settings.RateLimitPerSecond = 1_000_000;
                    settings.RateLimitBurst = 1_000_000;
                    settings.DailyGemLimit = 1_000_000;
                    settings.DatabaseConnections = 8;
                    settings.MediaFolder = service._media;
                },
            });
            service.Api = new ApiClient(service._backend.BaseUrl, time);
            return service;
        }

        public async ValueTask DisposeAsync()
        {
            Api.Dispose();
            await _backend.DisposeAsync();
            TestDatabase.Drop(Database);
            try
            {
                Directory.Delete(_media, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }
}
