/*
 * Checks how the settings store and its backups work together on real SQLite files in a temporary
 * folder. Tests drive a store by saving, asking for a backup, closing it or moving the fake clock,
 * then look at what the backup folder or a reopened store holds. The store's writer runs beside
 * the test, so results are waited for with a deadline in real time. Error lines from the log
 * collect in one queue, which tests expect to be empty or search for a message.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace EstateStreet.Engine.Tests.Settings;

public sealed class SaveBackupTests : IDisposable
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Starts at midnight UTC, which the week-long test relies on: its expected times add whole
    /// days, 23 hours and 55 minutes to this start.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 2, 0, 0, 0, TimeSpan.Zero));
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly DebugLog _log;

    public SaveBackupTests()
    {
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

    private SaveBackups Backups => SaveBackups.ForDataFolder(_folder.Path, withBackend: true, _log);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Every save keeps totalCoins at seven times payouts, so a backup mixing two saves gives
    /// itself away: payouts 60 beside "413" would be save 60 with the text of save 59.
    /// </summary>
    [Fact]
    public async Task A_backup_taken_while_saves_stream_in_is_sound_and_holds_one_save_whole()
    {
        CreateBackendDatabase();
        using var store = SqliteSettings.Open(StorePath, TimeProvider.System, _log, Backups);
        using var stop = new CancellationTokenSource();
        var last = 0;

        // The street's payouts: two keys that every save changes together, about 1,000 saves a second.
        var street = new Thread(() =>
        {
            for (var i = 1; !stop.IsCancellationRequested; i++)
            {
                store.SetString("totalCoins", (i * 7L).ToString(CultureInfo.InvariantCulture));
                store.SetInt("payouts", i);
                store.Save();
                // Written after Save returns, so once the thread is joined it equals the number of
                // the final save and bounds what a backup can hold.
                Volatile.Write(ref last, i);
                Thread.Sleep(1);
            }
        });
        street.Start();
        var taken = new List<SaveBackup>();
        try
        {
            for (var n = 0; n < 5; n++)
            {
                SpinWait.SpinUntil(() => Volatile.Read(ref last) > (n + 1) * 50, Deadline);
                taken.Add(await store.BackupNowAsync().WaitAsync(Deadline) ?? throw new InvalidOperationException("no backup"));
            }
        }
        finally
        {
            // Runs even when a backup throws, because a foreground thread still saving would keep
            // the process alive and would use the store while it is being disposed.
            stop.Cancel();
            street.Join();
        }

        Assert.Equal(5, taken.Select(b => b.Name).Distinct().Count());
        var previous = 0;
        foreach (var backup in taken)
        {
            Assert.Null(SaveBackups.IntegrityProblem(backup.SettingsPath));
            Assert.Null(SaveBackups.IntegrityProblem(backup.BackendPath!));
            using var copy = backup.ReadSettings();
            var payouts = copy.GetInt("payouts");
            Assert.InRange(payouts, previous + 1, Volatile.Read(ref last));
            Assert.Equal((payouts * 7L).ToString(CultureInfo.InvariantCulture), copy.GetString("totalCoins"));
            previous = payouts;
        }

        Assert.Empty(_errors);
    }

    [Fact]
    public void Over_a_week_of_play_the_backups_kept_are_the_newest_six_one_an_hour_for_a_day_and_one_a_day_for_a_week()
    {
        var start = _clock.GetUtcNow();
        var store = SqliteSettings.Open(StorePath, _clock, _log, Backups);
        // 2,016 steps for seven days and 144 for twelve hours make 2,160 steps, or 10,800 minutes.
        // The check on the end time below fails if SaveBackups.Interval is not 5 minutes.
        const int Steps = (7 * 24 * 12) + (12 * 12); // seven and a half days of 5 minutes
        for (var step = 1; step <= Steps; step++)
        {
            store.SetInt("coins", step);
            store.Save();
            // Moving the clock makes a backup due, and the writer takes it in real time. Waiting
            // for the one stamped with this very time keeps the clock from running ahead, so no
            // step goes without its backup.
            _clock.Advance(SaveBackups.Interval);
            var now = _clock.GetUtcNow();
            Assert.True(SpinWait.SpinUntil(() => Backups.List().Any(b => b.Taken == now), Deadline), $"no backup at {now:u}");
        }

        var end = _clock.GetUtcNow();
        Assert.Equal(start.AddDays(7.5), end);

        // Taken by the writer's own pruning: nothing is left for another round to delete.
        Assert.Empty(Backups.Prune(end));
        // A set, because the three rules overlap: 11:55 is both recent and the last of its hour,
        // and 23:55 of the day before is the last of its hour and of its day. 6 + 24 + 7 less
        // those 2 leaves 35 backups.
        var expected = new SortedSet<DateTimeOffset>();
        for (var i = 0; i < 6; i++)
        {
            expected.Add(end.AddMinutes(-5 * i)); // 12:00 back to 11:35 on day 8
        }

        // Each clock hour less than a day old keeps its last backup: 12:55 of the day before (12:00 itself is a day old) to 11:55, then 12:00.
        for (var hour = 0; hour < 24; hour++)
        {
            expected.Add(end.AddDays(-1).AddMinutes(55).AddHours(hour));
        }

        // Each day less than a week old keeps its last: 23:55 from the first day (6.5 days old) on.
        for (var day = 0; day < 7; day++)
        {
            expected.Add(start.AddDays(day).AddHours(23).AddMinutes(55));
        }

        Assert.Equal(expected, new SortedSet<DateTimeOffset>(Backups.List().Select(b => b.Taken)));
        using (var newest = Backups.List()[0].ReadSettings())
        {
            Assert.Equal(Steps, newest.GetInt("coins"));
        }

        // A normal close takes one more.
        var before = Backups.List().Count;
        store.Dispose();
        Assert.Equal(before + 1, Backups.List().Count);
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Backups hold 100 from 0:00 and 250 from 0:40. With the later one damaged, the start at 1:00
    /// must fall back to 100, which is then 60 minutes old.
    /// </summary>
    [Fact]
    public async Task A_settings_file_that_cannot_be_read_at_start_is_replaced_by_the_newest_backup_that_is_sound()
    {
        using (var store = SqliteSettings.Open(StorePath, _clock, _log, Backups))
        {
            store.SetInt("coins", 100);
            store.Save();
            Assert.NotNull(await store.BackupNowAsync().WaitAsync(Deadline));
        }

        _clock.Advance(TimeSpan.FromMinutes(40));
        using (var store = SqliteSettings.Open(StorePath, _clock, _log, Backups))
        {
            store.SetInt("coins", 250);
        }

        // The newest, taken on closing, is damaged: the one before it is the newest sound one.
        var list = Backups.List();
        var (damaged, good) = (list[0], list[1]);
        Damage(damaged.SettingsPath);

        _clock.Advance(TimeSpan.FromMinutes(20));
        // The first 16 bytes are the signature of a SQLite file, so a check of the signature alone
        // would accept it; the zeros after it hold no usable header or pages.
        File.WriteAllBytes(StorePath, [.. "SQLite format 3\0"u8, .. new byte[4000]]);
        using var reopened = SqliteSettings.Open(StorePath, _clock, _log, Backups);

        Assert.Equal(good.Name, reopened.RestoredFrom?.Name);
        Assert.Equal(100, reopened.GetInt("coins"));
        Assert.True(File.Exists(reopened.MovedAside));
        Assert.Equal(TimeSpan.FromMinutes(60), _clock.GetUtcNow() - reopened.RestoredFrom!.Taken);
        Assert.Contains(_errors, line => line.Contains($"restored backup {good.Name}", StringComparison.Ordinal));
    }

    /// <summary>
    /// Damages the backend database while the settings file stays good, so the backup fails in one
    /// half. The check for directories shows that nothing half-made stays on disk, beyond being
    /// left out of the list.
    /// </summary>
    [Fact]
    public async Task A_backup_that_cannot_be_copied_whole_and_sound_is_deleted_logged_and_does_not_count()
    {
        CreateBackendDatabase();
        Damage(_folder.File(SaveBackups.BackendFileName));
        using var store = SqliteSettings.Open(StorePath, _clock, _log, Backups);
        store.SetInt("coins", 1);
        store.Save();

        Assert.Null(await store.BackupNowAsync().WaitAsync(Deadline));
        Assert.Empty(Backups.List());
        Assert.Empty(Directory.GetDirectories(Backups.Folder));
        Assert.Contains(_errors, line => line.StartsWith("backup ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_read_with_no_backup_starts_fresh_as_before()
    {
        File.WriteAllText(StorePath, "not a database at all, and long enough to have a whole header of one hundred bytes in it........");
        using var store = SqliteSettings.Open(StorePath, _clock, _log, Backups);
        Assert.Null(store.RestoredFrom);
        Assert.False(store.Has("coins"));
        Assert.NotNull(store.MovedAside);
    }

    [Fact]
    public void Export_then_import_into_a_fresh_data_folder_restores_every_value_as_it_was_stored_but_the_kept_keys()
    {
        CreateBackendDatabase();
        using (var store = SqliteSettings.Open(StorePath, _clock, _log))
        {
            store.SetInt("level", -12);
            store.SetInt("big", int.MaxValue);
            store.SetFloat("half", 0.5f);
            store.SetFloat("tenth", 0.1f);
            store.SetFloat("negativeZero", -0f);
            // A NaN with a payload comes through only if the archive carries the float's bits; a
            // detour through decimal text would lose the payload.
            store.SetFloat("nan", BitConverter.Int32BitsToSingle(0x7fc00123));
            store.SetFloat("infinity", float.NegativeInfinity);
            store.SetString("name", "Zoë \"the\" builder\n\u2603 \U0001F3E0");
            store.SetString("empty", "");
            store.SetString("digits", "007");
            store.SetString("gemOutbox", "[{\"from\":\"the old machine\"}]");
            store.SetString("some.unreadable", "kept as it stands");
        }

        var file = SaveArchive.Write(StorePath, _folder.File(SaveBackups.BackendFileName), "9.9.9", _clock.GetUtcNow());
        using var fresh = new TempFolder();
        using (var local = SqliteSettings.Open(Path.Combine(fresh.Path, SqliteSettings.FileName), _clock, _log))
        {
            // The same key on both sides with different texts shows whose value wins: it is on the
            // list of kept keys given to Import, so this one must survive.
            local.SetString("gemOutbox", "[{\"from\":\"this machine\"}]");
            local.SetInt("stale", 1);
        }

        var archive = SaveArchive.Read(file, _ => false, (_, _, _) => null);
        var before = SaveSwap.Import(fresh.Path, archive, ["gemOutbox"], _clock, _log);

        var source = Rows(StorePath);
        var imported = Rows(Path.Combine(fresh.Path, SqliteSettings.FileName));
        Assert.Equal(source.Where(r => r.Key != "gemOutbox"), imported.Where(r => r.Key != "gemOutbox"));
        Assert.Equal("text:text:'[{\"from\":\"this machine\"}]'", imported["gemOutbox"]);
        Assert.Equal(
            File.ReadAllBytes(_folder.File(SaveBackups.BackendFileName)),
            File.ReadAllBytes(Path.Combine(fresh.Path, SaveBackups.BackendFileName)));

        // The save it replaced was backed up first.
        Assert.NotNull(before);
        using var previous = before.ReadSettings();
        Assert.Equal(1, previous.GetInt("stale"));
        Assert.Equal("9.9.9", archive.GameVersion);
        Assert.Empty(_errors);
    }

    /// <summary>Every row as SQLite quotes it, with its kind: equal rows are equal bytes.</summary>
    private static SortedDictionary<string, string> Rows(string path)
    {
        using var connection = SaveBackups.OpenReadOnly(path);
        using var command = connection.CreateCommand();
        // typeof tells an integer 1 from a real 1.0 and from the text '1', and quote writes them
        // so that they stay apart. The level set above gives int:integer:-12.
        command.CommandText = "SELECT key, kind || ':' || typeof(value) || ':' || quote(value) FROM settings";
        using var reader = command.ExecuteReader();
        var rows = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read())
        {
            rows[reader.GetString(0)] = reader.GetString(1);
        }

        return rows;
    }

    private void CreateBackendDatabase()
    {
        // Pooling is off so that disposing the connection closes the file, which tests then
        // overwrite or read byte by byte.
        using var connection = new SqliteConnection($"Data Source={_folder.File(SaveBackups.BackendFileName)};Pooling=false");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE accounts (id TEXT PRIMARY KEY, gems INTEGER); INSERT INTO accounts VALUES ('u1', 42);";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Overwrites everything after the 100-byte SQLite header and keeps the length, so the file
    /// still looks like a database at its start but its content is ruined. A file of 100 bytes or
    /// fewer would come out unchanged.
    /// </summary>
    private static void Damage(string path)
    {
        var bytes = File.ReadAllBytes(path);
        for (var i = 100; i < bytes.Length; i++)
        {
            bytes[i] = 0xA5;
        }

        File.WriteAllBytes(path, bytes);
    }
}
