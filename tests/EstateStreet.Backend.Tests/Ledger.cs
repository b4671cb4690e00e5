using System.Globalization;
using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Tests;

/// <summary>Reads the service's SQLite file directly, as an operator would, to check what was stored.</summary>
public static class Ledger
{
    public static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Every balance equals the sum of its ledger deltas, and no ledger row lacks its balance.</summary>
    public static void AssertBalanced(string path)
    {
        using var connection = Open(path);
        var sums = new Dictionary<(string, string), decimal>();
        foreach (var row in Rows(connection, "SELECT user_id, data_key, delta FROM ledger"))
        {
            var key = (row[0], row[1]);
            sums[key] = sums.GetValueOrDefault(key) + decimal.Parse(row[2], CultureInfo.InvariantCulture);
        }
        var values = Rows(connection, "SELECT user_id, data_key, value FROM player_values")
            .ToDictionary(r => (r[0], r[1]), r => decimal.Parse(r[2], CultureInfo.InvariantCulture));
        foreach (var (key, value) in values)
        {
            Assert.True(sums.GetValueOrDefault(key) == value, $"{key}: balance {value}, ledger sum {sums.GetValueOrDefault(key)}");
        }
        foreach (var key in sums.Keys)
        {
            Assert.True(values.ContainsKey(key), $"{key}: ledger rows without a balance");
        }
    }

    public static long Count(string path, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public static string? Text(string path, string sql)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string;
    }

    public static void Execute(string path, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open(path);
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        command.ExecuteNonQuery();
    }

    private static List<string[]> Rows(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string[]>();
        while (reader.Read())
        {
            rows.Add([reader.GetString(0), reader.GetString(1), reader.GetString(2)]);
        }
        return rows;
    }
}
