using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>SQLite: amounts kept as exact decimal text (its REAL would round them), flags as 0/1; one writer, so no row locks.</summary>
internal sealed class SqliteSession(SqliteConnection connection) : SqlSession
{
    protected override string LockSuffix => "";

    protected override DbCommand CreateCommand(string sql, int count)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        for (int i = 0; i < count; i++)
        {
            command.Parameters.Add(new SqliteParameter("$" + (i + 1).ToString(CultureInfo.InvariantCulture), null));
        }
        return command;
    }

    protected override object ToDatabase(object value) => value switch
    {
        bool b => b ? 1L : 0L,
        decimal d => d.ToString(CultureInfo.InvariantCulture),
        _ => value,
    };
}
