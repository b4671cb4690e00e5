using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EstateStreet.Engine;

/// <summary>One backup folder: its name (the time it was taken, UTC) and where it is.</summary>
public sealed record SaveBackup(string Name, DateTimeOffset Taken, string Folder)
{
    /// <summary>The backup's copy of the settings file.</summary>
    public string SettingsPath => Path.Combine(Folder, SqliteSettings.FileName);

    /// <summary>The backup's settings, read once into memory, to look at (level, coins).</summary>
    public Settings ReadSettings() => MemorySettings.Of(SqliteSettingsFile.ReadAll(SettingsPath));

    /// <summary>The service's database beside the settings, or null when the backup has none.</summary>
    public string? BackendPath => File.Exists(Path.Combine(Folder, SaveBackups.BackendFileName)) ? Path.Combine(Folder, SaveBackups.BackendFileName) : null;
}

/// <summary>
/// The rolling backups in a data folder's <c>backups/</c>: each a folder named by its UTC time, yyyyMMdd-HHmmss,
/// holding settings.db and, when the game runs its own service, backend.db. A backup counts only once both files
/// pass SQLite's integrity check; one that fails is deleted and logged. Kept: the newest 6, the newest of each
/// hour of the last 24 hours and the newest of each day of the last 7 days.
/// Thread-safe for one writer at a time (the settings writer, or a command-line run with the folder locked).
/// </summary>
public sealed class SaveBackups(string folder, string? backendPath, DebugLog log)
{
    /// <summary>The backups' folder in the data folder.</summary>
    public const string FolderName = "backups";
    /// <summary>The service's database file, in the data folder and in a backup.</summary>
    public const string BackendFileName = "backend.db";
    /// <summary>How many of the newest backups are always kept.</summary>
    public const int KeepNewest = 6;

    /// <summary>Time between the rolling backups while the game runs.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(5);

    private const string NameFormat = "yyyyMMdd-HHmmss";
    private const string PartialSuffix = ".partial";

    private readonly object _gate = new();

    /// <summary>The backups folder.</summary>
    public string Folder { get; } = folder;

    /// <summary>The service's live database copied into each backup, or null when the game runs none.</summary>
    public string? BackendPath { get; } = backendPath;

    /// <summary>The backups of a data folder, with its service's database when one is there.</summary>
    public static SaveBackups ForDataFolder(string dataDir, bool withBackend, DebugLog log) =>
        new(Path.Combine(dataDir, FolderName), withBackend ? Path.Combine(dataDir, BackendFileName) : null, log);

    /// <summary>
    /// Copies <paramref name="settings"/> (an open connection, so that its own writes cannot interleave) and the
    /// service's database into a new backup, checks both, then prunes. The checked backup, or null when it failed.
    /// </summary>
    public SaveBackup? Take(SqliteConnection settings, DateTimeOffset now)
    {
        lock (_gate)
        {
            Directory.CreateDirectory(Folder);
            var name = FreeName(now);
            var partial = Path.Combine(Folder, name + PartialSuffix);
            try
            {
                Directory.CreateDirectory(partial);
                CopyDatabase(settings, Path.Combine(partial, SqliteSettings.FileName));
                if (BackendPath is not null && File.Exists(BackendPath))
                {
                    using var backend = OpenSource(BackendPath);
                    CopyDatabase(backend, Path.Combine(partial, BackendFileName));
                }

                foreach (var file in Directory.GetFiles(partial))
                {
                    if (IntegrityProblem(file) is { } problem)
                    {
                        log.Error($"backup {name}: {Path.GetFileName(file)} fails its integrity check ({problem}); deleted");
                        Directory.Delete(partial, recursive: true);
                        return null;
                    }
                }

                var final = Path.Combine(Folder, name);
                Directory.Move(partial, final);
                log.Info($"backup {name} taken");
                Prune(now);
                return new SaveBackup(name, ParseName(name)!.Value, final);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SqliteException)
            {
                log.Error($"backup {name} failed: {ex.Message}");
                TryDelete(partial);
                return null;
            }
        }
    }

    /// <summary>Takes a backup of a closed settings file (no game running on it).</summary>
    public SaveBackup? TakeOfFile(string settingsPath, DateTimeOffset now)
    {
        using var connection = OpenSource(settingsPath);
        return Take(connection, now);
    }

    /// <summary>Every finished backup, newest first. Partial folders and strangers are skipped.</summary>
    public IReadOnlyList<SaveBackup> List()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }

        return [.. Directory.GetDirectories(Folder)
            .Select(path => (path, name: Path.GetFileName(path), time: ParseName(Path.GetFileName(path))))
            .Where(entry => entry.time is not null && File.Exists(Path.Combine(entry.path, SqliteSettings.FileName)))
            .Select(entry => new SaveBackup(entry.name, entry.time!.Value, entry.path))
            .OrderByDescending(backup => backup.Taken)
            .ThenByDescending(backup => backup.Name, StringComparer.Ordinal)];
    }

    /// <summary>The backup named <paramref name="name"/>, or null.</summary>
    public SaveBackup? Find(string name) => List().FirstOrDefault(backup => backup.Name == name);

    /// <summary>The newest backup whose files still pass the integrity check, or null.</summary>
    public SaveBackup? NewestGood() =>
        List().FirstOrDefault(backup => Directory.GetFiles(backup.Folder).All(file => IntegrityProblem(file) is null));

    /// <summary>Deletes every backup the retention does not keep at <paramref name="now"/>; their names.</summary>
    public IReadOnlyList<string> Prune(DateTimeOffset now)
    {
        lock (_gate)
        {
            var all = List();
            var kept = Kept(all.Select(backup => backup.Taken), now);
            var deleted = new List<string>();
            foreach (var backup in all.Where(backup => !kept.Contains(backup.Taken)))
            {
                TryDelete(backup.Folder);
                deleted.Add(backup.Name);
            }

            return deleted;
        }
    }

    /// <summary>
    /// Which of the times the retention keeps: the newest <see cref="KeepNewest"/>, the newest of each clock hour
    /// less than 24 hours old and the newest of each day less than 7 days old (UTC hours and days).
    /// </summary>
    public static HashSet<DateTimeOffset> Kept(IEnumerable<DateTimeOffset> times, DateTimeOffset now)
    {
        var newestFirst = times.Distinct().OrderDescending().ToList();
        var kept = new HashSet<DateTimeOffset>(newestFirst.Take(KeepNewest));
        KeepNewestPer(newestFirst, now, TimeSpan.FromHours(24), t => new DateTimeOffset(t.Year, t.Month, t.Day, t.Hour, 0, 0, TimeSpan.Zero), kept);
        KeepNewestPer(newestFirst, now, TimeSpan.FromDays(7), t => new DateTimeOffset(t.Year, t.Month, t.Day, 0, 0, 0, TimeSpan.Zero), kept);
        return kept;
    }

    /// <summary>What is wrong with the database at <paramref name="path"/> by its full integrity check, or null when it is sound.</summary>
    public static string? IntegrityProblem(string path)
    {
        try
        {
            using var connection = OpenReadOnly(path);
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check";
            var result = command.ExecuteScalar() as string;
            return result == "ok" ? null : result ?? "no answer";
        }
        catch (SqliteException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>The time a backup's name stands for, or null when it is not one.</summary>
    public static DateTimeOffset? ParseName(string name)
    {
        var stem = name.Length > NameFormat.Length && name[NameFormat.Length] == '-' ? name[..NameFormat.Length] : name;
        return DateTime.TryParseExact(stem, NameFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time)
            ? new DateTimeOffset(time, TimeSpan.Zero)
            : null;
    }

    /// <summary>An open read-only connection to the database at <paramref name="path"/>, not pooled.</summary>
    public static SqliteConnection OpenReadOnly(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        connection.Open();
        return connection;
    }

    // Not read-only: the last connection to a database in WAL mode folds the log back in and removes it on closing,
    // which a read-only one cannot, and a closed game must leave no log behind.
    private static SqliteConnection OpenSource(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static void CopyDatabase(SqliteConnection source, string destination)
    {
        using (var target = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = destination, Pooling = false }.ToString()))
        {
            target.Open();
            source.BackupDatabase(target);

            // A copy in WAL mode would need its companions to travel with it; one self-contained file is simpler to move.
            using var command = target.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=DELETE";
            command.ExecuteNonQuery();
        }
    }

    private static void KeepNewestPer(List<DateTimeOffset> newestFirst, DateTimeOffset now, TimeSpan span, Func<DateTimeOffset, DateTimeOffset> bucket, HashSet<DateTimeOffset> kept)
    {
        var seen = new HashSet<DateTimeOffset>();
        foreach (var time in newestFirst)
        {
            if (now - time < span && seen.Add(bucket(time.ToUniversalTime())))
            {
                kept.Add(time);
            }
        }
    }

    private string FreeName(DateTimeOffset now)
    {
        var stem = now.UtcDateTime.ToString(NameFormat, CultureInfo.InvariantCulture);
        var name = stem;
        for (var n = 2; Directory.Exists(Path.Combine(Folder, name)) || Directory.Exists(Path.Combine(Folder, name + PartialSuffix)); n++)
        {
            name = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        return name;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"backup folder {path} could not be deleted: {ex.Message}");
        }
    }
}
