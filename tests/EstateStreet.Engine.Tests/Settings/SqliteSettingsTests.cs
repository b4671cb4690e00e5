/*
 * Runs the shared settings tests against the SQLite store and adds tests of what is particular to
 * it: saves committed by a background writer, locked files, and files or rows it cannot read. Save
 * hands changes over and returns, so a test waits with WaitForCommit or closes the store before it
 * reads the file through a second connection. Some tests stop the writer at a known point, by a
 * hook, a log handler or a lock held by another connection, and let it go on later. Errors from
 * the log and from helper threads gather in one queue, checked by tests and by Reopen.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Store = EstateStreet.Engine.Settings;

namespace EstateStreet.Engine.Tests.Settings;

public sealed class SqliteSettingsTests : SettingsContractTests, IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 12, 23, 11, 22, 33, TimeSpan.Zero));
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly DebugLog _log;

    public SqliteSettingsTests()
    {
        // Two hours east of UTC, so that a name taken from the UTC clock would show.
        _clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2"));
        _log = new DebugLog(_clock);
        _log.Written += (level, line) =>
        {
            if (level == LogLevel.Error)
            {
                _errors.Enqueue(line);
            }
        };
    }

    private string StorePath => _folder.File(SqliteSettings.FileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The second value of coins and the name have no Save of their own, so Dispose has to save and
    /// commit them. The two sequence numbers stay readable afterwards and must agree, or a change
    /// was left behind.
    /// </summary>
    [Fact]
    public void Closing_commits_the_changes_that_were_never_saved()
    {
        var store = Open();
        store.SetInt("coins", 1);
        store.Save();
        store.SetInt("coins", 2);
        store.SetString("name", "Ann");
        store.Dispose();

        Assert.Equal(store.SavedSequence, store.CommittedSequence);
        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.Equal("Ann", reopened.GetString("name"));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Saves_reach_the_file_in_order_while_the_store_stays_open()
    {
        using var store = Open();
        for (var i = 1; i <= 2000; i++)
        {
            store.SetInt("coins", i);
            store.SetFloat("level", i * 0.5f);
            store.SetString("lastTimeEarn", i.ToString(CultureInfo.InvariantCulture));
            store.Save();
        }

        Assert.Equal(2000, store.SavedSequence);
        Assert.True(store.WaitForCommit(2000, Deadline));
        Assert.False(store.WaitForCommit(2001, TimeSpan.FromMilliseconds(50)));

        var file = ReadFile(StorePath);
        Assert.Equal(("int", (object)2000L), file["coins"]);
        // Floats lie in the file as their 32 bits in an integer, here those of 2000 * 0.5 = 1000.
        // SQLite integers come back as long, hence the casts.
        Assert.Equal(("float", (object)(long)BitConverter.SingleToInt32Bits(1000f)), file["level"]);
        Assert.Equal(("text", (object)"2000"), file["lastTimeEarn"]);
    }

    /// <summary>
    /// One thread saves a, b and c with the same number while another keeps reading the file. Two
    /// different numbers in one read, such as 20, 20 and 19, or one or two rows mean a torn save; a
    /// lower number than before means an older one came back.
    /// </summary>
    [Fact]
    public void Every_state_a_reader_finds_in_the_file_is_one_whole_save_and_never_an_older_one()
    {
        using var store = Open();
        var stop = false;
        var faults = new ConcurrentQueue<string>();
        var states = new ConcurrentDictionary<long, bool>();
        var reader = new Thread(() =>
        {
            try
            {
                ReadUntilStopped();
            }
            catch (Exception ex)
            {
                faults.Enqueue(ex.ToString());
            }
        });
        reader.Start();

        void ReadUntilStopped()
        {
            using var connection = Connect(StorePath);
            var last = 0L;
            while (!Volatile.Read(ref stop))
            {
                // One statement reads one snapshot of the file.
                var rows = Query(connection, "SELECT key, value FROM settings WHERE key IN ('a', 'b', 'c')");
                var values = rows.Select(r => (long)r.Value.Value).Distinct().ToList();
                // No rows at all is right before the first save is seen. Later it means that a
                // DeleteAll was committed without the sets that follow it in the same save, which
                // the next branch reports.
                if (rows.Count is not (0 or 3) || values.Count > 1)
                {
                    faults.Enqueue($"torn: {string.Join(", ", rows.Select(r => $"{r.Key}={r.Value.Value}"))}");
                }
                else if (rows.Count == 0 && last > 0)
                {
                    faults.Enqueue($"values gone after save {last}");
                }
                else if (values.Count == 1)
                {
                    if (values[0] < last)
                    {
                        faults.Enqueue($"went back from {last} to {values[0]}");
                    }

                    last = values[0];
                    states[last] = true;
                }
            }
        }

        // Every tenth save clears everything first, so that a clear committed apart from its sets would show.
        var i = 0;
        // Ends at 50 distinct states seen, at the first fault, or after a million saves if the
        // reader gets nowhere. The reader samples the file and can miss saves, so the loop counts
        // what it saw.
        while (states.Count < 50 && i < 1_000_000 && faults.IsEmpty)
        {
            i++;
            if (i % 10 == 0)
            {
                store.DeleteAll();
            }

            store.SetInt("a", i);
            store.SetInt("b", i);
            store.SetInt("c", i);
            store.Save();
        }

        Assert.True(store.WaitForCommit(store.SavedSequence, Deadline));
        Volatile.Write(ref stop, true);
        reader.Join();
        Assert.Empty(faults);
        Assert.True(states.Count >= 50, $"the reader saw only {states.Count} states in {i} saves");
    }

    /// <summary>
    /// Save 2 holds Ann and coins 2 and fails; save 3 holds coins 3 and gems 4 and arrives before
    /// the failed changes are put back. The file must end with coins 3, Ann and gems 4: putting the
    /// failed changes over the newer ones would bring back coins 2, and dropping them would lose
    /// Ann.
    /// </summary>
    [Fact]
    public void A_failed_commit_is_logged_and_its_changes_go_in_with_the_next_one()
    {
        using var store = Open();
        store.SetInt("coins", 1);
        store.Save();
        Assert.True(store.WaitForCommit(1, Deadline));

        // The writer logs the failure before it puts the changes back; holding it there lets a newer save land
        // while the failed one is still out, which is the order that is easy to get wrong.
        using var failed = new ManualResetEventSlim();
        using var resume = new ManualResetEventSlim();
        // Runs on the thread that logs, so waiting here stops the writer. The check of failed
        // limits that to the first failure; later ones are logged and the writer carries on.
        _log.Written += (level, line) =>
        {
            if (level == LogLevel.Error && line.Contains("settings commit", StringComparison.Ordinal) && !failed.IsSet)
            {
                failed.Set();
                resume.Wait(Deadline);
            }
        };

        using (var blocker = Connect(StorePath))
        {
            // Another writer holding the lock makes every commit fail until it lets go.
            Execute(blocker, "BEGIN IMMEDIATE");
            store.SetString("name", "Ann");
            store.SetInt("coins", 2);
            store.Save();
            Assert.True(failed.Wait(Deadline));
            store.SetInt("coins", 3);
            store.SetInt("gems", 4);
            store.Save();
            resume.Set();
            Assert.Equal(1, store.CommittedSequence);
            Execute(blocker, "ROLLBACK");
        }

        Assert.True(store.WaitForCommit(3, Deadline));
        var file = ReadFile(StorePath);
        Assert.Equal(("int", (object)3L), file["coins"]);
        Assert.Equal(("text", (object)"Ann"), file["name"]);
        Assert.Equal(("int", (object)4L), file["gems"]);
    }

    [Fact]
    public void Saves_go_through_while_the_writer_is_held_mid_commit_and_land_in_order_once_it_goes_on()
    {
        using var store = Open();
        store.SetInt("coins", 1);
        store.SetString("name", "Ann");
        store.Save();
        Assert.True(store.WaitForCommit(1, Deadline));
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Set after save 1 is committed, so save 2 is the one that is held.
        store.BeforeCommit = HoldOnce(held, release);

        store.SetInt("coins", 2);
        store.Save();
        Assert.True(held.Wait(Deadline));

        // Everything the game does on its thread while the writer is held: none of it may wait for the writer.
        (int coins, string name) seen = default;
        // Runs 199 saves, from coins 3 to 200 and then Bea, while save 2 is still held. Deleting
        // Ann on the way and setting Bea afterwards shows that pending changes fold together in
        // order.
        var saving = Begin(() =>
        {
            for (var i = 3; i <= 200; i++)
            {
                store.SetInt("coins", i);
                if (i == 100)
                {
                    store.Delete("name");
                }

                store.Save();
            }

            store.SetString("name", "Bea");
            store.Save();
            seen = (store.GetInt("coins"), store.GetString("name"));
        });
        Assert.True(saving.Join(Deadline), "a save waited for the held writer");
        Assert.Equal((200, "Bea"), seen);
        Assert.Equal(1, store.CommittedSequence);
        Assert.False(release.IsSet);

        release.Set();
        Assert.True(store.WaitForCommit(store.SavedSequence, Deadline));
        var file = ReadFile(StorePath);
        Assert.Equal(("int", (object)200L), file["coins"]);
        Assert.Equal(("text", (object)"Bea"), file["name"]);

        // A save after a quiet spell has to wake the sleeping writer itself.
        Assert.True(SpinWait.SpinUntil(() => store.WriterAsleep, Deadline), "the writer never went to sleep");
        store.SetInt("coins", 201);
        store.Save();
        Assert.True(store.WaitForCommit(store.SavedSequence, Deadline));
        Assert.Equal(("int", (object)201L), ReadFile(StorePath)["coins"]);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The DeleteAll in save 4 removes old from the file as well as coins 1 and gems 7, which have
    /// not reached it yet. Coins 2 is deleted in save 5 and coins 3 has no Save, so Dispose has to
    /// add it; coins 3 and Cy are what is left.
    /// </summary>
    [Fact]
    public void Closing_while_the_writer_is_held_commits_every_save_handed_over_meanwhile_in_order()
    {
        var store = Open();
        store.SetInt("old", 1);
        store.Save();
        Assert.True(store.WaitForCommit(1, Deadline));
        using var held = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.BeforeCommit = HoldOnce(held, release);
        store.SetInt("coins", 1);
        store.Save();
        Assert.True(held.Wait(Deadline));

        // Saves piling up behind the held commit: a clear in the middle must drop what came before it and nothing after.
        store.SetInt("gems", 7);
        store.Save();
        store.DeleteAll();
        store.SetInt("coins", 2);
        store.Save();
        store.SetString("name", "Cy");
        store.Delete("coins");
        store.Save();
        store.SetInt("coins", 3);

        // Dispose waits for the held commit, so calling it on the test thread would block before
        // release is set.
        var closing = Begin(store.Dispose);
        Assert.False(closing.Join(TimeSpan.FromMilliseconds(100)), "closing returned before the held commit went in");
        release.Set();
        Assert.True(closing.Join(Deadline));

        Assert.Equal(store.SavedSequence, store.CommittedSequence);
        var file = ReadFile(StorePath);
        Assert.Equal(["coins", "name"], file.Keys.Order());
        Assert.Equal(("int", (object)3L), file["coins"]);
        Assert.Equal(("text", (object)"Cy"), file["name"]);
        Assert.Empty(_errors);
    }

    // The store's calls on a thread of their own, so that the test can give up on them if they wait for the writer.
    private Thread Begin(Action action)
    {
        // An exception here lands among the errors, so a later check for an empty queue fails the
        // test. As a background thread it cannot keep the process alive if it hangs.
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _errors.Enqueue(ex.ToString());
            }
        })
        { IsBackground = true, Name = "game thread" };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Gives a hook that stops its first caller and lets later ones through, so the commits after
    /// the held one run freely. The deadline frees the writer if a failed test never sets release.
    /// </summary>
    private static Action HoldOnce(ManualResetEventSlim held, ManualResetEventSlim release)
    {
        var first = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref first, 1) == 0)
            {
                held.Set();
                release.Wait(Deadline);
            }
        };
    }

    /// <summary>
    /// The lock is held across the whole Dispose and released after it, so save 2 has no chance to
    /// go in. Closing must give up, log the loss and leave the file at coins 1.
    /// </summary>
    [Fact]
    public void Closing_while_the_file_is_locked_logs_the_loss_and_still_returns()
    {
        var store = Open();
        store.SetInt("coins", 1);
        store.Save();
        Assert.True(store.WaitForCommit(1, Deadline));

        using (var blocker = Connect(StorePath))
        {
            Execute(blocker, "BEGIN IMMEDIATE");
            store.SetInt("coins", 2);
            store.Dispose();
            Execute(blocker, "ROLLBACK");
        }

        Assert.Equal(1, store.CommittedSequence);
        Assert.Contains(_errors, e => e.Contains("lost", StringComparison.Ordinal));
        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("coins"));
    }

    public static TheoryData<string> UnreadableFiles => ["garbage", "torn header", "foreign table"];

    /// <summary>
    /// Garbage fails at the signature, the torn header has a good signature and nonsense after it,
    /// and the foreign table is a sound database whose settings table has other columns. All three
    /// must end alike: the file and its companions renamed, and an empty store in their place.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_with_its_companions_and_a_fresh_store_starts(string kind)
    {
        var content = kind switch
        {
            "garbage" => Garbage(8192, 1),
            "torn header" => [.. "SQLite format 3\0"u8, .. Garbage(8176, 2)],
            _ => ForeignDatabase(),
        };
        // SQLite finds a write-ahead log by the database's name, so the companions have to move
        // under the same new name to stay with the old file and away from the fresh one.
        var wal = Garbage(4096, 3);
        var shm = Garbage(32768, 4);
        File.WriteAllBytes(StorePath, content);
        File.WriteAllBytes(StorePath + "-wal", wal);
        File.WriteAllBytes(StorePath + "-shm", shm);

        using (var store = Open())
        {
            Assert.False(store.Has("coins"));
            store.SetInt("coins", 7);
            store.Save();
        }

        // 11:22:33 UTC is 13:22:33 on the player's clock.
        var aside = StorePath + ".corrupt-20261223-132233";
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));

        // SQLite rebuilds the shared-memory index of any database it reads; the index holds no data of its own.
        if (kind == "foreign table")
        {
            Assert.True(File.Exists(aside + "-shm"));
        }
        else
        {
            Assert.Equal(shm, File.ReadAllBytes(aside + "-shm"));
        }

        var error = Assert.Single(_errors);
        Assert.Contains($"settings file {StorePath} could not be read", error, StringComparison.Ordinal);
        Assert.Contains($"moved aside to {aside} and starting fresh", error, StringComparison.Ordinal);

        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt("coins"));
        Assert.Single(_errors);
    }

    /// <summary>
    /// The plain dated name is taken by a file and -2 by a companion alone, so -3 is the first free
    /// one. Taking -2 would pair the moved file with a companion that is not its own.
    /// </summary>
    [Fact]
    public void A_dated_name_already_taken_by_a_file_or_a_companion_gets_a_counter()
    {
        var stem = StorePath + ".corrupt-20261223-132233";
        File.WriteAllText(stem, "earlier");
        File.WriteAllText(stem + "-2-shm", "earlier companion");
        File.WriteAllBytes(StorePath, Garbage(4096, 5));

        using (Open())
        {
        }

        Assert.Equal(Garbage(4096, 5), File.ReadAllBytes(stem + "-3"));
        Assert.Equal("earlier", File.ReadAllText(stem));
        Assert.Equal("earlier companion", File.ReadAllText(stem + "-2-shm"));
        Assert.False(File.Exists(stem + "-2"));
    }

    /// <summary>Rows as a hand edit or another tool leaves them: kind column, value as SQL, read as, what the read gives.</summary>
    public static TheoryData<string, string, string, string?> Rows => new()
    {
        { "int", "5", "int", "5" },
        { "text", "5", "text", "5" },
        { "text", "5", "int", "5" },
        { "float", "'1.5'", "float", "1.5" },
        { "float", "1.5", "float", "1.5" },
        { "float", "0.1", "float", "0.1" },
        { "int", "5.0", "int", "5" },
        { "long", "5", "int", "5" },
        { "int", "'five'", "int", null },
        { "float", "1e300", "float", null },
        { "float", "0.123456789", "float", null },
        { "int", "5000000000", "int", null },
        { "text", "x'616263'", "text", "abc" },
        { "text", "x'00ff10'", "text", null },
        { "int", "x'3132'", "int", null },
        { "text", "NULL", "text", null },
        { "int", "x'05'", "int", null },
    };

    /// <summary>
    /// The value's type in the file may disagree with the kind column, and the read succeeds if the
    /// value can be given exactly: a real 5.0 under int reads as 5, as does 5 under the kind long.
    /// 1e300 is outside the range of a float and 5000000000 outside that of an int, so both give
    /// the default 42 and are kept aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_of_another_type_is_read_when_exact_and_otherwise_kept_aside_as_it_was(string kind, string sql, string readAs, string? expected)
    {
        using (var connection = Connect(StorePath))
        {
            // The value column has no declared type, so SQLite stores a value as it was inserted.
            // A column declared as TEXT, say, would turn the number 5 into text and spoil the
            // case.
            Execute(connection, "CREATE TABLE settings (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID");
            Execute(connection, $"INSERT INTO settings VALUES ('k', '{kind}', {sql}), ('other', 'int', 7)");
        }

        var original = ReadFile(StorePath)["k"];
        List<string> reopenedKeys;
        using (var store = Open())
        {
            var read = readAs switch
            {
                "int" => store.GetInt("k", 42).ToString(CultureInfo.InvariantCulture),
                "float" => store.GetFloat("k", 42f).ToString("R", CultureInfo.InvariantCulture),
                _ => store.GetString("k", "42"),
            };
            Assert.Equal(expected ?? "42", read);
            Assert.Equal(7, store.GetInt("other"));
            reopenedKeys = [.. store.UnreadableKeys];

            // What the game does next: its own value over the key.
            (readAs switch
            {
                "int" => () => store.SetInt("k", 1),
                "float" => () => store.SetFloat("k", 1f),
                _ => (Action)(() => store.SetString("k", "1")),
            })();
            store.Save();
        }

        var file = ReadFile(StorePath);
        Assert.Equal(readAs == "float" ? (object)(long)BitConverter.SingleToInt32Bits(1f) : readAs == "int" ? 1L : "1", file["k"].Value);
        if (expected is null)
        {
            var (_, kept) = file["k" + Store.UnreadableSuffix];
            Assert.Contains("k", reopenedKeys);
            // Compared as raw values, so a blob must still be a blob with the same bytes and NULL
            // must still be NULL, not some text made of it.
            Assert.Equal(original.Value, kept);
            Assert.Contains("'k'", Assert.Single(_errors), StringComparison.Ordinal);
        }
        else
        {
            Assert.False(file.ContainsKey("k" + Store.UnreadableSuffix));
            Assert.Empty(_errors);
        }

        // One bad row must not cost the player the file: the row is set aside within it and the
        // other rows stay in use.
        Assert.DoesNotContain(_folder.Names(), name => name.Contains("corrupt", StringComparison.Ordinal));
    }

    protected override Store Create() => Open();

    /// <summary>
    /// Disposing first commits what is pending and lets go of the file. Errors logged up to then
    /// fail the test unless it said that it expects unreadable values, so the shared tests check
    /// for a silent log at each restart.
    /// </summary>
    protected override Store Reopen(Store store)
    {
        store.Dispose();
        if (!ExpectUnreadable)
        {
            Assert.Empty(_errors);
        }

        return Open();
    }

    private SqliteSettings Open() => SqliteSettings.Open(StorePath, _clock, _log);

    /// <summary>
    /// The same length and seed give the same bytes, so a test can build the expected content again
    /// instead of keeping it. Bits 16 to 23 of the state are taken because the lowest bits of such
    /// a generator repeat quickly.
    /// </summary>
    private static byte[] Garbage(int length, int seed)
    {
        // A fixed pattern, the same on every run.
        var bytes = new byte[length];
        var state = (uint)seed * 2654435761u;
        for (var i = 0; i < length; i++)
        {
            state = (state * 1103515245u) + 12345u;
            bytes[i] = (byte)(state >> 16);
        }

        return bytes;
    }

    private byte[] ForeignDatabase()
    {
        var path = _folder.File("foreign.db");
        using (var connection = Connect(path))
        {
            Execute(connection, "CREATE TABLE settings (name TEXT, data BLOB)");
            Execute(connection, "INSERT INTO settings VALUES ('coins', x'05')");
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Without pooling, disposing the connection closes the file and ends its locks. A pooled one
    /// could stay open and get in the way when a store or a test moves, reads or deletes the file.
    /// </summary>
    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    private static Dictionary<string, (string Kind, object Value)> ReadFile(string path)
    {
        using var connection = Connect(path);
        return Query(connection, "SELECT key, kind, value FROM settings");
    }

    private static Dictionary<string, (string Kind, object Value)> Query(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new Dictionary<string, (string, object)>(StringComparer.Ordinal);
        while (reader.Read())
        {
            // With two columns the second is the value and the kind is left empty. GetValue
            // returns the type SQLite stored, long for an integer, so callers cast to exactly
            // that.
            rows[reader.GetString(0)] = reader.FieldCount == 3 ? (reader.GetString(1), reader.GetValue(2)) : ("", reader.GetValue(1));
        }

        return rows;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
