using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// SQLite storage (WAL). One writer thread owns the connection: it takes whatever work is waiting, runs each in
/// its own savepoint inside one BEGIN IMMEDIATE transaction and commits them together (a group commit), then
/// answers them. An idle writer commits a lone request at once, so batching costs no latency; under load one
/// fsync serves hundreds of requests. Other processes on the same file wait for the write lock (busy timeout)
/// rather than fail with "database is locked".
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private const int MaxBatch = 512;

    private readonly StoreQueue _queue = new(nameof(SqliteBackendStore));
    private readonly SqliteConnection _connection;
    private readonly SqliteSession _session;
    private readonly Thread _writer;
    private int _disposed;

    private SqliteBackendStore(SqliteConnection connection)
    {
        _connection = connection;
        _session = new SqliteSession(connection);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "backend-sqlite-writer" };
        _writer.Start();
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
                // FULL: a change answered as done survives a power cut; the group commit pays for the fsync.
                pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;";
                pragmas.ExecuteNonQuery();
            }
            SqliteSchema.Migrate(connection, (time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds());
            return new SqliteBackendStore(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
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
        await Task.Run(() => _writer.Join()).ConfigureAwait(false);
        _session.Dispose();
        await _connection.DisposeAsync().ConfigureAwait(false);
        _queue.Dispose();
    }

    private void WriteLoop()
    {
        var batch = new List<IStoreWork>(MaxBatch);
        foreach (var first in _queue.Consume())
        {
            batch.Add(first);
            while (batch.Count < MaxBatch && _queue.TryTake(out var next))
            {
                batch.Add(next);
            }
            RunBatch(batch);
            batch.Clear();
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
