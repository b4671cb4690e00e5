using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;

namespace EstateStreet.Engine;

/// <summary>
/// The settings file itself: opening and checking it, loading it whole, moving an unreadable one aside,
/// and committing batches of changes. After <see cref="Open"/> only the writer thread touches it.
/// </summary>
internal sealed class SqliteSettingsFile : IDisposable
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string TextKind = "text";

    // The value column has no declared type on purpose: any affinity would turn text that looks like a number into one.
    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, kind TEXT NOT NULL, value) WITHOUT ROWID";

    private const int SqliteCorrupt = 11;
    private const int SqliteFormat = 24;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];
    private static readonly UTF8Encoding StrictUtf8Encoding = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _clear;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteParameter _deleteKey;

    private SqliteSettingsFile(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = Command(
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Text);
        // No declared type: the kind of each value decides how it is bound.
        _upsertValue = _upsert.Parameters.AddWithValue("$value", DBNull.Value);
        _delete = Command("DELETE FROM settings WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _clear = Command("DELETE FROM settings");
    }

    /// <summary>
    /// Opens the file at <paramref name="path"/> (creating it and its folder when missing) and loads every value.
    /// A file whose content cannot be read is moved aside with its companions and a fresh one is started;
    /// a file that cannot be reached at all (locked, no permission, disk full) is an exception for the caller.
    /// </summary>
    public static SqliteSettingsFile Open(
        string path, TimeProvider clock, DebugLog log, SaveBackups? backups,
        out Dictionary<string, SettingValue> values, out List<string> keptAside, out string? movedAside, out SaveBackup? restored)
    {
        movedAside = null;
        restored = null;
        try
        {
            return OpenAndLoad(path, log, out values, out keptAside);
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            movedAside = MoveAside(path, clock.GetLocalNow());
            restored = backups?.NewestGood();
            if (restored is null)
            {
                log.Error($"settings file {path} could not be read ({ex.Message}); moved aside to {movedAside} and starting fresh");
                return OpenAndLoad(path, log, out values, out keptAside);
            }

            File.Copy(restored.SettingsPath, path);
            log.Error($"settings file {path} could not be read ({ex.Message}); moved aside to {movedAside} and restored backup {restored.Name}");
            return OpenAndLoad(path, log, out values, out keptAside);
        }
    }

    /// <summary>The open connection, for backups taken on the writer thread between commits.</summary>
    public SqliteConnection Connection => _connection;

    /// <summary>
    /// Replaces every value of the closed file at <paramref name="path"/> with <paramref name="values"/> in one
    /// transaction, except the keys in <paramref name="keep"/>, which stay as they are in the file.
    /// </summary>
    public static void Replace(string path, TimeProvider clock, DebugLog log, IReadOnlyDictionary<string, SettingValue> values, IReadOnlyCollection<string> keep)
    {
        using var file = Open(path, clock, log, null, out var current, out _, out _, out _);
        var batch = new SettingsBatch();
        batch.MarkClear();
        foreach (var (key, value) in values)
        {
            if (!keep.Contains(key))
            {
                batch.Changes[key] = value;
            }
        }

        foreach (var key in keep)
        {
            if (current.TryGetValue(key, out var value))
            {
                batch.Changes[key] = value;
            }
        }

        file.Commit(batch);
    }

    /// <summary>Every value in the database at <paramref name="path"/>, read-only; null values and blobs that cannot be read are left out.</summary>
    public static Dictionary<string, SettingValue> ReadAll(string path)
    {
        using var connection = SaveBackups.OpenReadOnly(path);
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is string key && Parse(reader.GetValue(1) as string, reader.GetValue(2)) is { } value)
            {
                values[key] = value;
            }
        }

        return values;
    }

    /// <summary>Writes the batch in one transaction: all of it or, on an exception, none of it.</summary>
    public void Commit(SettingsBatch batch)
    {
        using var transaction = _connection.BeginTransaction();
        _upsert.Transaction = transaction;
        _delete.Transaction = transaction;
        _clear.Transaction = transaction;
        if (batch.ClearFirst)
        {
            _clear.ExecuteNonQuery();
        }

        foreach (var (key, value) in batch.Changes)
        {
            if (value.IsDeleted)
            {
                _deleteKey.Value = key;
                _delete.ExecuteNonQuery();
                continue;
            }

            _upsertKey.Value = key;
            _upsertKind.Value = KindName(value.Kind);
            _upsertValue.Value = value.Kind == SettingKind.Text ? value.Text : (object)(long)value.Bits;
            _upsert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _clear.Dispose();
        _connection.Dispose();
    }

    internal static string MoveAside(string path, DateTimeOffset localNow)
    {
        var stem = $"{path}.corrupt-{localNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var aside = stem;
        for (var n = 2; File.Exists(aside) || Companions.Any(suffix => File.Exists(aside + suffix)); n++)
        {
            aside = $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}";
        }

        if (File.Exists(path))
        {
            File.Move(path, aside);
        }

        // The companions keep their suffixes so that the set still opens as one database, should anyone want to look.
        foreach (var suffix in Companions)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }

    private static string KindName(SettingKind kind) => kind switch
    {
        SettingKind.Int => IntKind,
        SettingKind.Float => FloatKind,
        _ => TextKind,
    };

    private static bool IsUnreadable(Exception ex) =>
        ex is InvalidDataException
        || ex is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteFormat or SqliteNotADatabase };

    private static SqliteSettingsFile OpenAndLoad(string path, DebugLog log, out Dictionary<string, SettingValue> values, out List<string> keptAside)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);

        // SQLite would open the companions of even a broken file and tidy them away on closing, so a bad header
        // is caught here, before SQLite sees the file.
        if (HeaderProblem(path) is { } problem)
        {
            throw new InvalidDataException(problem);
        }

        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,

            // Closing must release the file, or moving it aside and reopening would race a pooled handle.
            Pooling = false,

            // Seconds to wait for another process's lock before a commit fails and is retried later.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();

            // Read-only checks first, and no checkpoint on closing until they pass: a file we end up moving aside
            // must leave with its companions as we found them.
            CheckpointOnClose(connection, false);
            var check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                throw new InvalidDataException($"integrity check: {check}");
            }

            CheckColumns(connection);
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Error($"settings file {path} runs in journal mode {mode}, not WAL; saves stay atomic but cost the writer more");
            }

            CheckpointOnClose(connection, true);
            Execute(connection, "PRAGMA synchronous=NORMAL");
            Execute(connection, CreateTable);
            values = Load(connection, path, log, out keptAside);
            return new SqliteSettingsFile(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>What is wrong with the file's 100-byte header, or null when it is sound, empty or missing.</summary>
    private static string? HeaderProblem(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        Span<byte> header = stackalloc byte[100];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            var read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read == 0)
            {
                return null; // SQLite starts an empty file as a new database
            }

            if (read < header.Length)
            {
                return $"only {read} bytes long";
            }
        }

        if (!header[..16].SequenceEqual("SQLite format 3\0"u8))
        {
            return "not a SQLite database";
        }

        var pageSize = (header[16] << 8) | header[17];
        var pageSizeOk = pageSize == 1 || (pageSize is >= 512 and <= 32768 && (pageSize & (pageSize - 1)) == 0);
        if (!pageSizeOk || header[18] is not (1 or 2) || header[19] is not (1 or 2)
            || header[21] != 64 || header[22] != 32 || header[23] != 32)
        {
            return "corrupt database header";
        }

        return null;
    }

    private static void CheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static void CheckColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('settings')";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }

        // No columns: the table is not there yet and gets created.
        if (names.Count > 0 && (!names.Contains("key") || !names.Contains("kind") || !names.Contains("value")))
        {
            throw new InvalidDataException($"the settings table has columns ({string.Join(", ", names)}) instead of (key, kind, value)");
        }
    }

    private static Dictionary<string, SettingValue> Load(SqliteConnection connection, string path, DebugLog log, out List<string> unreadable)
    {
        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        unreadable = [];
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT key, kind, value FROM settings";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetValue(0) is not string key)
                {
                    continue; // a key nothing can ask for
                }

                if (Parse(reader.GetValue(1) as string, reader.GetValue(2)) is { } value)
                {
                    values[key] = value;
                }
                else if (!key.EndsWith(Settings.UnreadableSuffix, StringComparison.Ordinal))
                {
                    unreadable.Add(key);
                }
            }
        }

        if (unreadable.Count > 0)
        {
            KeepAside(connection, unreadable);
            foreach (var key in unreadable)
            {
                values.Remove(key + Settings.UnreadableSuffix);
            }

            log.Error($"settings file {path}: {unreadable.Count} values that cannot be read (first: '{unreadable[0]}') moved aside under key + '{Settings.UnreadableSuffix}'; the game starts them from their defaults");
        }

        return values;
    }

    /// <summary>Moves each row, exactly as it is stored, to its key + ".unreadable", in one transaction.</summary>
    private static void KeepAside(SqliteConnection connection, List<string> keys)
    {
        using var transaction = connection.BeginTransaction();
        using var copy = connection.CreateCommand();
        copy.Transaction = transaction;
        copy.CommandText =
            "INSERT INTO settings (key, kind, value) SELECT key || $suffix, kind, value FROM settings WHERE key = $key " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        copy.Parameters.AddWithValue("$suffix", Settings.UnreadableSuffix);
        var copyKey = copy.Parameters.Add("$key", SqliteType.Text);
        using var remove = connection.CreateCommand();
        remove.Transaction = transaction;
        remove.CommandText = "DELETE FROM settings WHERE key = $key";
        var removeKey = remove.Parameters.Add("$key", SqliteType.Text);
        foreach (var key in keys)
        {
            copyKey.Value = key;
            copy.ExecuteNonQuery();
            removeKey.Value = key;
            remove.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// A row as a value. The kind column decides where the stored type leaves a choice (an integer is an int, or a
    /// float's bit pattern); a value of another type than its kind names (a hand edit, another tool) is taken by its
    /// type when that is exact: text stays text (read as a number later if it spells one), a real is a float when it
    /// names the same number, a blob under the text kind is its text when it is sound UTF-8 (as SQLite's own cast
    /// reads it). Other blobs, nulls and integers out of range are null.
    /// </summary>
    private static SettingValue? Parse(string? kind, object value) => (kind, value) switch
    {
        (FloatKind, long bits) when bits is >= int.MinValue and <= int.MaxValue => new SettingValue(SettingKind.Float, (int)bits, null),
        (_, long number) when number is >= int.MinValue and <= int.MaxValue => SettingValue.OfInt((int)number),
        (_, string text) => SettingValue.OfText(text),
        (TextKind, byte[] bytes) when StrictUtf8.TryGetString(bytes, out var text) => SettingValue.OfText(text),
        (_, double real) when SettingValue.TryExactFloat(real, out var single) => SettingValue.OfFloat(single),
        _ => null,
    };

    private static class StrictUtf8
    {
        public static bool TryGetString(byte[] bytes, [NotNullWhen(true)] out string? text)
        {
            try
            {
                text = StrictUtf8Encoding.GetString(bytes);
                return true;
            }
            catch (DecoderFallbackException)
            {
                text = null;
                return false;
            }
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }
}
