using Npgsql;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// PostgreSQL storage, for several service instances sharing one database. A fixed set of worker threads each owns a
/// connection and runs one work per transaction; the work locks the rows it changes (the user first), so two
/// requests of one player are applied one after the other in every instance. A work that loses a deadlock or a
/// serialization conflict is rolled back and run again. PostgreSQL shares one WAL flush among the transactions that
/// commit together, so the workers need no batching of their own.
/// </summary>
public sealed class PostgresBackendStore : IBackendStore
{
    private const int MaxAttempts = 5;

    private readonly StoreQueue _queue = new(nameof(PostgresBackendStore));
    private readonly NpgsqlDataSource _source;
    private readonly Thread[] _workers;
    private int _disposed;

    private PostgresBackendStore(NpgsqlDataSource source, int workers)
    {
        _source = source;
        _workers = new Thread[workers];
        for (int i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(WorkLoop) { IsBackground = true, Name = "backend-postgres-" + i };
            _workers[i].Start();
        }
    }

    /// <summary>Connects, brings the schema up to date and starts <paramref name="connections"/> workers.</summary>
    public static PostgresBackendStore Open(string connectionString, int connections, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        ArgumentOutOfRangeException.ThrowIfLessThan(connections, 1);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }
        builder.MaxPoolSize = Math.Max(builder.MaxPoolSize, connections + 2);
        var source = NpgsqlDataSource.Create(builder);
        try
        {
            using (var connection = source.OpenConnection())
            {
                PostgresSchema.Migrate(connection, (time ?? TimeProvider.System).GetUtcNow().ToUnixTimeMilliseconds());
            }
            return new PostgresBackendStore(source, connections);
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    public Task<T> RunAsync<T>(Func<IStoreSession, T> work) => _queue.Enqueue(work);

    /// <summary>Finishes the work already queued, then closes the connections. Safe to call more than once.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }
        _queue.CompleteAdding();
        await Task.Run(() =>
        {
            foreach (var worker in _workers)
            {
                worker.Join();
            }
        }).ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
        _queue.Dispose();
    }

    private void WorkLoop()
    {
        NpgsqlConnection? connection = null;
        PostgresSession? session = null;
        try
        {
            foreach (var work in _queue.Consume())
            {
                for (int attempt = 1; ; attempt++)
                {
                    bool committing = false;
                    try
                    {
                        if (connection is null)
                        {
                            connection = _source.OpenConnection();
                            session = new PostgresSession(connection);
                        }
                        session!.Execute("BEGIN");
                        try
                        {
                            work.Run(session);
                            committing = true;
                            session.Execute("COMMIT");
                        }
                        catch
                        {
                            TryRollback(session);
                            throw;
                        }
                        work.Complete();
                        break;
                    }
                    catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure
                        && attempt < MaxAttempts && !Broken(connection))
                    {
                        // Another instance's work held a row this one needed; its own effects are rolled back, so running it again is safe.
                    }
#pragma warning disable CA1031 // one request's failure is that request's answer; the worker goes on
                    catch (Exception e)
#pragma warning restore CA1031
                    {
                        bool broken = Broken(connection) || e is NpgsqlException { IsTransient: true } && e is not PostgresException;
                        if (broken)
                        {
                            session?.Dispose();
                            if (connection is not null)
                            {
                                // The server went away (a restart): its other idle connections in the pool are dead as well.
                                NpgsqlConnection.ClearPool(connection);
                                connection.Dispose();
                            }
                            session = null;
                            connection = null;
                        }
                        if (committing && broken)
                        {
                            // The COMMIT may have been applied before the connection was lost: nobody may be told it was not.
                            work.Fail(new CommitOutcomeUnknownException(e));
                            break;
                        }
                        if (broken && attempt < MaxAttempts)
                        {
                            // Nothing was committed on the dead connection: the work runs again, whole, on a new one.
                            continue;
                        }
                        work.Fail(e);
                        break;
                    }
                }
            }
        }
        finally
        {
            session?.Dispose();
            connection?.Dispose();
        }
    }

    private static bool Broken(NpgsqlConnection? connection) =>
        connection is not null && connection.FullState.HasFlag(System.Data.ConnectionState.Broken);

    private static void TryRollback(PostgresSession session)
    {
        try
        {
            session.Execute("ROLLBACK");
        }
        catch (NpgsqlException)
        {
            // The connection is gone; the server rolls the transaction back itself.
        }
    }
}
