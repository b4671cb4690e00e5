using System.Data.Common;
using Npgsql;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// PostgreSQL: amounts as numeric, flags as boolean; a work locks the user and withdrawal rows it goes on to change.
/// Statements whose results nobody reads (BEGIN, the writes) wait and go to the server together with the next read or
/// with the COMMIT, so a balance change costs five round trips instead of eleven. Their errors surface there, and
/// fail the work just the same.
/// </summary>
internal sealed class PostgresSession(NpgsqlConnection connection) : SqlSession
{
    private readonly List<NpgsqlBatchCommand> _pending = [];
    private NpgsqlBatch? _batch;

    protected override string LockSuffix => " FOR UPDATE";

    public override void Execute(string sql)
    {
        switch (sql)
        {
            case "BEGIN":
                _pending.Add(new NpgsqlBatchCommand(sql));
                return;
            case "COMMIT":
                _pending.Add(new NpgsqlBatchCommand(sql));
                using (var batch = TakeBatch())
                {
                    batch.ExecuteNonQuery();
                }
                return;
            case "ROLLBACK":
                _pending.Clear();
                base.Execute(sql);
                return;
            default:
                Flush();
                base.Execute(sql);
                return;
        }
    }

    // The four reads go in one batch behind whatever is pending (BEGIN): one round trip. Each statement of a batch is
    // its own statement to the server, so the reads after the user's lock see what the lock's holder committed.
    public override ChangeReads ReadForChange(string userId, string? requestId, string dataKey, long day)
    {
        _pending.Add(Statement(FindUserSql, [userId]));
        _pending.Add(Statement(FindChangeSql, [userId, requestId ?? ""]));
        _pending.Add(Statement(GetValueSql, [userId, dataKey]));
        _pending.Add(Statement(GetDailyGainSql, [userId, dataKey, day]));
        using var batch = TakeBatch();
        using var reader = batch.ExecuteReader();
        var user = UserFrom(reader);
        reader.NextResult();
        var earlier = requestId is null ? null : ChangeFrom(reader, userId, requestId);
        reader.NextResult();
        decimal? value = reader.Read() ? ToAmount(reader.GetValue(0)) : null;
        reader.NextResult();
        decimal gain = reader.Read() ? ToAmount(reader.GetValue(0)) ?? 0m : 0m;
        return user is null ? new ChangeReads(null, null, null, 0m) : new ChangeReads(user, earlier, value, gain);
    }

    protected override DbCommand CreateCommand(string sql, int count)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (int i = 0; i < count; i++)
        {
            command.Parameters.Add(new NpgsqlParameter());
        }
        return command;
    }

    protected override object ToDatabase(object value) => value;

    protected override void Write(string sql, params object?[] args) => _pending.Add(Statement(sql, args));

    protected override int Rows(string sql, params object?[] args)
    {
        var statement = Statement(sql, args);
        _pending.Add(statement);
        using var batch = TakeBatch();
        batch.ExecuteNonQuery();
        return statement.RecordsAffected;
    }

    protected override object? Scalar(string sql, params object?[] args)
    {
        using var reader = Reader(sql, args);
        return reader.Read() ? reader.GetValue(0) : null;
    }

    protected override DbDataReader Reader(string sql, params object?[] args)
    {
        if (_pending.Count == 0)
        {
            return base.Reader(sql, args);
        }
        _pending.Add(Statement(sql, args));
        // Kept until the next batch: the reader reads from it.
        _batch?.Dispose();
        _batch = TakeBatch();
        return _batch.ExecuteReader();
    }

    public override void Dispose()
    {
        _batch?.Dispose();
        _pending.Clear();
        base.Dispose();
    }

    private void Flush()
    {
        if (_pending.Count > 0)
        {
            using var batch = TakeBatch();
            batch.ExecuteNonQuery();
        }
    }

    private NpgsqlBatch TakeBatch()
    {
        var batch = new NpgsqlBatch(connection);
        foreach (var statement in _pending)
        {
            batch.BatchCommands.Add(statement);
        }
        _pending.Clear();
        return batch;
    }

    private static NpgsqlBatchCommand Statement(string sql, object?[] args)
    {
        var statement = new NpgsqlBatchCommand(sql);
        foreach (object? arg in args)
        {
            statement.Parameters.Add(new NpgsqlParameter { Value = arg ?? DBNull.Value });
        }
        return statement;
    }
}
