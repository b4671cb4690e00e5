using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Tests;

public sealed class StorageServer : BackendServer;

/// <summary>The SQLite file: schema versioning, restarts, and several writers at once.</summary>
public sealed class StorageTests(StorageServer server) : BackendTest<StorageServer>(server)
{
    [Fact]
    public async Task Values_survive_a_restart_on_the_same_file_and_the_schema_is_versioned()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 12.25m)).Code);
        await using (var restarted = await Server.StartAnotherAsync())
        {
            using var api = new ApiClient(restarted.BaseUrl, Server.Time);
            Assert.Equal(12.25m, await api.BalanceAsync(userId));
        }
        Assert.Equal(SqliteSchema.Version, Ledger.Count(Server.DatabasePath, "PRAGMA user_version"));
        Assert.Equal("wal", Ledger.Text(Server.DatabasePath, "PRAGMA journal_mode"));
    }

    [Fact]
    public async Task A_failing_write_is_a_server_error_that_stores_nothing_and_tells_nothing()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 10)).Code);
        Ledger.Execute(Server.DatabasePath,
            "CREATE TRIGGER IF NOT EXISTS test_fault BEFORE INSERT ON ledger WHEN NEW.source = 'fault' BEGIN SELECT RAISE(ABORT, 'disk on fire'); END");
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Api.ChangeAsync(userId, 1, i % 2 == 0 ? "fault" : "fine")));
        Assert.All(answers.Where((_, i) => i % 2 == 0), a => Assert.Equal((200, 10001), (a.Status, a.Code)));
        Assert.All(answers.Where((_, i) => i % 2 == 0), a => Assert.DoesNotContain("fire", a.MsgEn, StringComparison.Ordinal));
        Assert.All(answers.Where((_, i) => i % 2 == 1), a => Assert.Equal(0, a.Code));
        Assert.Equal(15m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_file_from_a_newer_service_is_refused_rather_than_touched()
    {
        string path = Path.Combine(Path.GetTempPath(), "estate-backend-tests", Guid.NewGuid().ToString("N") + ".db");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Ledger.Execute(path, $"PRAGMA user_version = {SqliteSchema.Version + 1}");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => EmbeddedBackend.StartAsync(
            new EmbeddedBackendOptions { DatabasePath = path, AppKey = "k", AppSecret = "s" }));
        Assert.Contains("newer", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, Ledger.Count(path, "SELECT COUNT(*) FROM sqlite_master"));
        File.Delete(path);
    }

    [Fact]
    public async Task A_server_connection_string_is_refused_at_start_until_that_storage_exists()
    {
        var error = await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(() => EmbeddedBackend.StartAsync(
            new EmbeddedBackendOptions { DatabasePath = "Host=127.0.0.1;Database=estate", AppKey = "k", AppSecret = "s" }));
        Assert.Contains("SQLite", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Many_writers_through_two_instances_never_fail_and_sum_exactly()
    {
        await using var second = await Server.StartAnotherAsync();
        using var secondApi = new ApiClient(second.BaseUrl, Server.Time);
        var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Api.RegisterAsync()));
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            (i % 2 == 0 ? Api : secondApi).ChangeAsync(users[i % 4], 0.01m * (1 + (i % 3)))));
        Assert.All(answers, a => Assert.Equal(0, a.Code));
        for (int u = 0; u < 4; u++)
        {
            decimal expected = Enumerable.Range(0, 200).Where(i => i % 4 == u).Sum(i => 0.01m * (1 + (i % 3)));
            Assert.Equal(expected, await Api.BalanceAsync(users[u]));
        }
    }

    [Fact]
    public async Task A_work_that_fails_leaves_nothing_and_does_not_disturb_its_batch()
    {
        string path = Path.Combine(Path.GetTempPath(), "estate-backend-tests", Guid.NewGuid().ToString("N") + ".db");
        await using var store = SqliteBackendStore.Open(path);
        var user = new UserRecord("u", "CODE2345", 0, null, false, false, false, false, false, 1, 0);
        var good = Enumerable.Range(0, 50).Select(i => store.RunAsync(s =>
        {
            s.SetValue("u", "k" + i, i);
            return i;
        })).ToList();
        var bad = store.RunAsync<int>(s =>
        {
            s.SetValue("u", "bad", 1);
            throw new InvalidOperationException("boom");
        });
        await Task.WhenAll(good);
        await Assert.ThrowsAsync<InvalidOperationException>(() => bad);
        Assert.Null(await store.RunAsync(s => s.GetValue("u", "bad")));
        Assert.Equal(49m, await store.RunAsync(s => s.GetValue("u", "k49")));
        await store.RunAsync(s => { s.InsertUser(user); return 0; });
        // The second insert breaks the primary key; the first stays.
        await Assert.ThrowsAnyAsync<Exception>(() => store.RunAsync(s => { s.InsertUser(user); return 0; }));
        Assert.NotNull(await store.RunAsync(s => s.FindUser("u")));
        await store.DisposeAsync();
        foreach (string file in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
        {
            File.Delete(file);
        }
    }
}
