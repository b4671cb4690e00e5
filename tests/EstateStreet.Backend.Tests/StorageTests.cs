/*
 * Runs the backend against a real database, SQLite or PostgreSQL as TestDatabase chooses, and
 * checks what storage keeps, refuses and upgrades. Some tests go through the HTTP API of the
 * shared Server and then read the database directly with Ledger; the others create a database of
 * their own and open it with EmbeddedBackend or BackendHost.OpenStore. Tests with their own
 * database must drop it themselves, and on SQLite also delete the file, because TestDatabase.Drop
 * does nothing for a file path.
 */
using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// Overrides nothing, so these tests run on the settings BackendServer gives by default.
/// </summary>
public sealed class StorageServer : BackendServer;

/// <summary>The database: schema versioning, restarts, and several writers at once.</summary>
public sealed class StorageTests(StorageServer server) : BackendTest<StorageServer>(server)
{
    [Fact]
    public async Task Values_survive_a_restart_on_the_same_database_and_the_schema_is_versioned()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 12.25m)).Code);
        // The balance was written through Server and is read through another instance, so it can
        // come only from the database both use.
        await using (var restarted = await Server.StartAnotherAsync())
        {
            using var api = new ApiClient(restarted.BaseUrl, Server.Time);
            Assert.Equal(12.25m, await api.BalanceAsync(userId));
        }
        if (TestDatabase.IsPostgres)
        {
            Assert.Equal(PostgresSchema.Version, Ledger.Count(Server.Database, "SELECT version FROM schema_version"));
            // Reading the version alone would not reveal a second row, so the number of rows is
            // checked as well.
            Assert.Equal(1, Ledger.Count(Server.Database, "SELECT COUNT(*) FROM schema_version"));
        }
        else
        {
            Assert.Equal(SqliteSchema.Version, Ledger.Count(Server.Database, "PRAGMA user_version"));
            // WAL mode is stored in the SQLite file itself, which is why a separate connection can
            // see what the service set.
            Assert.Equal("wal", Ledger.Text(Server.Database, "PRAGMA journal_mode"));
        }
    }

    [Fact]
    public async Task A_failing_write_is_a_server_error_that_stores_nothing_and_tells_nothing()
    {
        string userId = await Api.RegisterAsync();
        Assert.Equal(0, (await Api.ChangeAsync(userId, 10)).Code);
        // The trigger fails just those ledger inserts whose source is 'fault', so failing and
        // working writes can run side by side on one player.
        Ledger.Execute(Server.Database, TestDatabase.IsPostgres
            ? """
              CREATE FUNCTION test_fault() RETURNS trigger LANGUAGE plpgsql AS
                  $$ BEGIN IF NEW.source = 'fault' THEN RAISE EXCEPTION 'disk on fire'; END IF; RETURN NEW; END $$;
              CREATE TRIGGER test_fault BEFORE INSERT ON ledger FOR EACH ROW EXECUTE FUNCTION test_fault();
              """
            : "CREATE TRIGGER test_fault BEFORE INSERT ON ledger WHEN NEW.source = 'fault' BEGIN SELECT RAISE(ABORT, 'disk on fire'); END");
        // Even positions fail and odd ones succeed. Task.WhenAll returns answers in the order of
        // its tasks, so the position filters below pick the right ones.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Api.ChangeAsync(userId, 1, i % 2 == 0 ? "fault" : "fine")));
        // The failure arrives as HTTP 200 with code 10001 in the body, not as an HTTP error
        // status.
        Assert.All(answers.Where((_, i) => i % 2 == 0), a => Assert.Equal((200, 10001), (a.Status, a.Code)));
        // The trigger's message contains "fire"; finding it here would mean database error text
        // reaches the player.
        Assert.All(answers.Where((_, i) => i % 2 == 0), a => Assert.DoesNotContain("fire", a.MsgEn, StringComparison.Ordinal));
        Assert.All(answers.Where((_, i) => i % 2 == 1), a => Assert.Equal(0, a.Code));
        // 10 from the start plus five successful changes of 1 gives 15; a failed change that still
        // moved the balance would show here.
        Assert.Equal(15m, await Api.BalanceAsync(userId));
    }

    [Fact]
    public async Task A_database_from_a_newer_service_is_refused_rather_than_touched()
    {
        string database = TestDatabase.Create(Path.Combine(Path.GetTempPath(), "estate-backend-tests"));
        try
        {
            // Marks an otherwise empty database as one version above what this code knows.
            Ledger.Execute(database, TestDatabase.IsPostgres
                ? $"CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES ({PostgresSchema.Version + 1})"
                : $"PRAGMA user_version = {SqliteSchema.Version + 1}");
            var error = await Assert.ThrowsAsync<DatabaseUnavailableException>(() => EmbeddedBackend.StartAsync(
                new EmbeddedBackendOptions { DatabasePath = database, AppKey = "k", AppSecret = "s" }));
            Assert.Contains("newer", error.Message, StringComparison.Ordinal);
            // PostgreSQL holds one table, the schema_version made above. SQLite holds none,
            // because user_version is not an entry in sqlite_master. A higher count would mean the
            // refused start had already created tables.
            Assert.Equal(TestDatabase.IsPostgres ? 1 : 0, Ledger.Count(database, TestDatabase.IsPostgres
                ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = 'public'"
                : "SELECT COUNT(*) FROM sqlite_master"));
        }
        finally
        {
            TestDatabase.Drop(database);
            if (!TestDatabase.IsPostgres)
            {
                File.Delete(database);
            }
        }
    }

    [Fact]
    public async Task Many_writers_through_two_instances_never_fail_and_sum_exactly()
    {
        await using var second = await Server.StartAnotherAsync();
        using var secondApi = new ApiClient(second.BaseUrl, Server.Time);
        var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Api.RegisterAsync()));
        // Even i goes through the first instance and odd i through the second, so with i % 4
        // players 0 and 2 are written by the first and 1 and 3 by the second, 50 changes each. The
        // amounts cycle through 0.01, 0.02 and 0.03.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            (i % 2 == 0 ? Api : secondApi).ChangeAsync(users[i % 4], 0.01m * (1 + (i % 3)))));
        Assert.All(answers, a => Assert.Equal(0, a.Code));
        for (int u = 0; u < 4; u++)
        {
            // Repeats the amounts in decimal, so the comparison is exact. Player 0 gets 17 changes
            // of 0.01, 17 of 0.02 and 16 of 0.03, which is 0.99.
            decimal expected = Enumerable.Range(0, 200).Where(i => i % 4 == u).Sum(i => 0.01m * (1 + (i % 3)));
            Assert.Equal(expected, await Api.BalanceAsync(users[u]));
        }
    }

    [Fact]
    public async Task The_players_of_an_older_database_are_numbered_in_the_order_they_joined()
    {
        string path = TestDatabase.Create(Path.Combine(Path.GetTempPath(), "estate-backend-tests"));
        try
        {
            // Opening the store creates the current schema, and disposing it frees the database
            // before the statements below take parts of it away.
            await (await Task.Run(() => BackendHost.OpenStore(new BackendOptions { Database = path, DatabaseConnections = 1 }, TimeProvider.System))).DisposeAsync();
            // Back to the database as the service before record numbers (and the console after them) left it, with three players in it.
            Ledger.Execute(path, TestDatabase.IsPostgres
                ? "DROP TABLE once_rewards; DROP INDEX withdrawals_by_decision; DROP TABLE audit; DROP TABLE operators; ALTER TABLE products DROP COLUMN disabled; ALTER TABLE countries DROP COLUMN disabled; ALTER TABLE promotions DROP COLUMN disabled; ALTER TABLE ad_networks DROP COLUMN disabled; DROP FUNCTION audit_is_append_only(); DROP TABLE address_buckets; ALTER TABLE users DROP COLUMN record_id; DROP SEQUENCE users_record_id; UPDATE schema_version SET version = 3"
                : "DROP TABLE once_rewards; DROP INDEX withdrawals_by_decision; DROP TABLE audit; DROP TABLE operators; ALTER TABLE products DROP COLUMN disabled; ALTER TABLE countries DROP COLUMN disabled; ALTER TABLE promotions DROP COLUMN disabled; ALTER TABLE ad_networks DROP COLUMN disabled; DROP TABLE address_buckets; DROP TRIGGER users_number_new; DROP INDEX users_by_record_id; ALTER TABLE users DROP COLUMN record_id; PRAGMA user_version = 3");
            // Inserted in neither ascending nor descending order of joining, so numbering by
            // insertion order would give a different result from numbering by created_at_ms.
            foreach (var (id, at) in new[] { ("late", 3000), ("early", 1000), ("middle", 2000) })
            {
                Ledger.Execute(path, "INSERT INTO users (id, invite_code, created_at_ms, rate_tokens, rate_at_ms) VALUES (@i, @c, @t, 1, 0)",
                    ("@i", id), ("@c", id.ToUpperInvariant()), ("@t", (long)at));
            }
            // This second opening finds version 3 and has to upgrade it, which is where the
            // existing players get their numbers. Being declared inside the try block, the store
            // is disposed before the finally block drops the database.
            await using var store = BackendHost.OpenStore(new BackendOptions { Database = path, DatabaseConnections = 1 }, TimeProvider.System);
            var numbers = await store.RunAsync(s => new[] { "early", "middle", "late" }.Select(id => s.FindUser(id)!.RecordId).ToArray());
            Assert.Equal([1L, 2L, 3L], numbers);
            // A player inserted after the upgrade must continue the sequence with 4, not start
            // again or collide with a number already given.
            await store.RunAsync(s => { s.InsertUser(new UserRecord("newest", "NEWEST", 4000, null, false, false, false, false, false, 1, 0)); return 0; });
            Assert.Equal(4, await store.RunAsync(s => s.FindUser("newest")!.RecordId));
        }
        finally
        {
            TestDatabase.Drop(path);
            if (!TestDatabase.IsPostgres)
            {
                // The wildcard also catches the -wal and -shm files SQLite may leave beside the
                // database.
                foreach (string file in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
                {
                    File.Delete(file);
                }
            }
        }
    }

    [Fact]
    public async Task A_work_that_fails_leaves_nothing_and_does_not_disturb_the_others()
    {
        string path = TestDatabase.Create(Path.Combine(Path.GetTempPath(), "estate-backend-tests"));
        await using var store = BackendHost.OpenStore(new BackendOptions { Database = path, DatabaseConnections = 4 }, TimeProvider.System);
        var user = new UserRecord("u", "CODE2345", 0, null, false, false, false, false, false, 1, 0);
        // ToList starts all fifty works now; a lazy Select would start them only at Task.WhenAll,
        // after the failing one. The values are written for "u" before that user exists, so
        // SetValue must not depend on a user row.
        var good = Enumerable.Range(0, 50).Select(i => store.RunAsync(s =>
        {
            s.SetValue("u", "k" + i, i);
            return i;
        })).ToList();
        // Writes first and throws afterwards, so the value has to be undone, not merely never
        // written.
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
        // Disposed by hand because await using would do it only at the end of the method, after
        // the files are deleted. It then runs a second time, so DisposeAsync must tolerate a
        // repeat.
        await store.DisposeAsync();
        TestDatabase.Drop(path);
        if (!TestDatabase.IsPostgres)
        {
            foreach (string file in Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + "*"))
            {
                File.Delete(file);
            }
        }
    }
}
