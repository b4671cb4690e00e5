/*
 * Opens the test database with SQL of its own, so tests can check or prepare rows without asking
 * the service. AssertBalanced holds the balances in player_values against the ledger; the other
 * public methods run a single statement given by the caller. Each call opens its own connection
 * through TestDatabase.Open and disposes it before returning, so no state is kept between calls.
 */
using System.Data.Common;
using System.Globalization;

namespace EstateStreet.Backend.Tests;

/// <summary>Reads the service's database directly (the SQLite file or the PostgreSQL database), as an operator would.</summary>
public static class Ledger
{
    /// <summary>Every balance equals the sum of its ledger deltas, and no ledger row lacks its balance.</summary>
    public static void AssertBalanced(string database)
    {
        using var connection = TestDatabase.Open(database);
        var sums = new Dictionary<(string, string), decimal>();
        foreach (var row in Rows(connection, "SELECT user_id, data_key, delta FROM ledger"))
        {
            var key = (row[0], row[1]);
            // Added up as decimal here and not in SQL, since SQLite's SUM turns to floating point
            // once an input is not an integer.
            sums[key] = sums.GetValueOrDefault(key) + decimal.Parse(row[2], NumberStyles.Number, CultureInfo.InvariantCulture);
        }
        // ToDictionary throws if a user has two balance rows for one data key, so that fails the
        // check too.
        var values = Rows(connection, "SELECT user_id, data_key, value FROM player_values")
            .ToDictionary(r => (r[0], r[1]), r => decimal.Parse(r[2], NumberStyles.Number, CultureInfo.InvariantCulture));
        foreach (var (key, value) in values)
        {
            // A balance without ledger rows is compared with 0: an untouched zero passes, anything
            // else fails.
            Assert.True(sums.GetValueOrDefault(key) == value, $"{key}: balance {value}, ledger sum {sums.GetValueOrDefault(key)}");
        }
        // The other direction: ledger rows need a balance row even when their deltas add up to
        // zero.
        foreach (var key in sums.Keys)
        {
            Assert.True(values.ContainsKey(key), $"{key}: ledger rows without a balance");
        }
    }

    /// <summary>A whole-number scalar; parameters are named "@name" in the SQL.</summary>
    public static long Count(string database, string sql, params (string Name, object Value)[] parameters) =>
        Convert.ToInt64(Scalar(database, sql, parameters), CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives null both when no row matches and when the value is SQL NULL.
    /// </summary>
    public static string? Text(string database, string sql, params (string Name, object Value)[] parameters) =>
        Scalar(database, sql, parameters) is { } value and not DBNull ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// No row and NULL both read as 0, so a caller cannot tell them from a stored zero.
    /// </summary>
    public static decimal Amount(string database, string sql, params (string Name, object Value)[] parameters) =>
        decimal.Parse(Text(database, sql, parameters) ?? "0", NumberStyles.Number, CultureInfo.InvariantCulture);

    /// <summary>
    /// The number of rows changed is dropped: an update that matches nothing passes silently.
    /// </summary>
    public static void Execute(string database, string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = TestDatabase.Open(database);
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(string database, string sql, (string Name, object Value)[] parameters)
    {
        using var connection = TestDatabase.Open(database);
        using var command = Command(connection, sql, parameters);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Uses only the common DbConnection types, so one path serves both databases. The caller
    /// disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    private static List<string[]> Rows(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string[]>();
        while (reader.Read())
        {
            // The query must select two non-null text columns first. The third may have any type
            // and is written in the invariant culture, which the decimal parsing above expects.
            rows.Add([reader.GetString(0), reader.GetString(1), Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture)!]);
        }
        return rows;
    }
}
