using System.Data.Common;
using Npgsql;

namespace EstateStreet.Backend.Storage;

/// <summary>PostgreSQL: amounts as numeric, flags as boolean; a work locks the user and withdrawal rows it goes on to change.</summary>
internal sealed class PostgresSession(NpgsqlConnection connection) : SqlSession
{
    protected override string LockSuffix => " FOR UPDATE";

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
}
