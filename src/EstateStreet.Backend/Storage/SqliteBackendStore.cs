using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// SQLite storage (WAL). One writer thread owns the connection: it takes whatever work is waiting, runs each in
/// its own savepoint inside one BEGIN IMMEDIATE transaction and commits them together (a group commit). An idle
/// writer commits a lone request at once, so batching costs no latency; under load one fsync serves hundreds of
/// requests. The fsync itself is a second stage: the writer commits without it (synchronous=NORMAL) and hands the
/// batch to a sync thread, which flushes the WAL file to disk once for every batch committed meanwhile and only then
/// answers them; the writer runs the next batch during that flush. Nothing is answered before it is on disk.
/// Other processes on the same file wait for the write lock (busy timeout) rather than fail with "database is locked".
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private const int MaxBatch = 512;

    private readonly StoreQueue _queue = new(nameof(SqliteBackendStore));
    private readonly SqliteConnection _connection;
    private readonly SqliteSession _session;
    private readonly Thread _writer;
    // Null when the WAL file could not be opened: the writer's commits then fsync themselves (synchronous=FULL).
    private readonly FileStream? _wal;
    private readonly BlockingCollection<List<IStoreWork>> _committed = new();
    private readonly Thread? _syncer;
    private int _disposed;

    private SqliteBackendStore(SqliteConnection connection, FileStream? wal)
    {
        _connection = connection;
        _session = new SqliteSession(connection);
        _wal = wal;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "backend-sqlite-writer" };
        _writer.Start();
        if (wal is not null)
        {
            _syncer = new Thread(SyncLoop) { IsBackground = true, Name = "backend-sqlite-sync" };
            _syncer.Start();
        }
    }

    /// <summary>Opens (or creates) the file and brings its schema up to date.</summary>
    public static SqliteBackendStore Open(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        try
        {
            connection.Open();
            using (var pragmas = connection.CreateCommand())
            {
                // FULL until the sync thread takes over the fsync (see OpenWal): a change answered as done survives a power cut.
                pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
                pragmas.ExecuteNonQuery();
            }
            SqliteSchema.Migrate(connection, (time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds());
            var wal = OpenWal(connection, path);
            return new SqliteBackendStore(connection, wal);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The WAL file, opened only to flush it, after which the connection's commits leave the fsync to the sync thread.
    /// In WAL mode with synchronous=NORMAL SQLite still syncs around every checkpoint and when the WAL is reused, so a
    /// commit is durable once the WAL file holding it is flushed. Null (and FULL kept) when there is no WAL file.
    /// </summary>
    private static FileStream? OpenWal(SqliteConnection connection, string path)
    {
        string file = Path.GetFullPath(path) + "-wal";
        FileStream wal;
        try
        {
            wal = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = NORMAL";
        pragma.ExecuteNonQuery();
        return wal;
    }

    public Task<T> RunAsync<T>(Func<IStoreSession, T> work) => _queue.Enqueue(work);

    /// <summary>Finishes the work already queued, then closes the file. Safe to call more than once.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _queue.CompleteAdding();
        await Task.Run(() =>
        {
            _writer.Join();
            _committed.CompleteAdding();
            _syncer?.Join();
        }).ConfigureAwait(false);
        _session.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
        if (_wal is not null)
        {
            await _wal.DisposeAsync().ConfigureAwait(false);
        }
        _queue.Dispose();
        _committed.Dispose();
    }

    private void WriteLoop()
    {
        foreach (var first in _queue.Consume())
        {
            var batch = new List<IStoreWork> { first };
            while (batch.Count < MaxBatch && _queue.TryTake(out var next))
            {
                batch.Add(next);
            }
            RunBatch(batch);
        }
    }

    // One flush of the WAL file answers every batch committed before it began.
    private void SyncLoop()
    {
        var group = new List<List<IStoreWork>>();
        foreach (var first in _committed.GetConsumingEnumerable())
        {
            group.Add(first);
            while (_committed.TryTake(out var next))
            {
                group.Add(next);
            }
            Exception? failed = null;
            try
            {
                _wal!.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                // Committed, but perhaps not on disk: nobody may be told either way.
                failed = new CommitOutcomeUnknownException(e);
            }
            foreach (var batch in group)
            {
                foreach (var work in batch)
                {
                    if (failed is null)
                    {
                        work.Complete();
                    }
                    else
                    {
                        work.Fail(failed);
                    }
                }
            }
            group.Clear();
        }
    }

    private void RunBatch(List<IStoreWork> batch)
    {
        try
        {
            _session.Execute("BEGIN IMMEDIATE");
        }
        catch (SqliteException e)
        {
            foreach (var work in batch)
            {
                work.Fail(e);
            }
            return;
        }
        foreach (var work in batch)
        {
            _session.Execute("SAVEPOINT work");
            try
            {
                work.Run(_session);
                _session.Execute("RELEASE work");
            }
#pragma warning disable CA1031 // one request's failure must not undo the others in its batch
            catch (Exception e)
#pragma warning restore CA1031
            {
                _session.Execute("ROLLBACK TO work");
                _session.Execute("RELEASE work");
                work.Fail(e);
            }
        }
        try
        {
            _session.Execute("COMMIT");
        }
        catch (SqliteException e)
        {
            TryRollback();
            foreach (var work in batch)
            {
                work.Fail(e);
            }
            return;
        }
        if (_syncer is not null)
        {
            _committed.Add(batch);
            return;
        }
        foreach (var work in batch)
        {
            work.Complete();
        }
    }

    private void TryRollback()
    {
        try
        {
            _session.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // Already rolled back by SQLite itself.
        }
    }
}
