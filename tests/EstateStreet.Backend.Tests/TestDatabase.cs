using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// Where the tests store: a temporary SQLite file, or, when ESTATE_TEST_POSTGRES holds a server's connection string
/// (the test script starts one), a fresh database on that server for each service under test.
/// </summary>
public static class TestDatabase
{
    public const string ServerVariable = "ESTATE_TEST_POSTGRES";

    public static string? PostgresServer => Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } server ? server : null;

    public static bool IsPostgres => PostgresServer is not null;

    /// <summary>A new empty database: a file path in <paramref name="folder"/>, or a connection string.</summary>
    public static string Create(string folder)
    {
        if (PostgresServer is not { } server)
        {
            Directory.CreateDirectory(folder);
            return Path.Combine(folder, "backend-" + Guid.NewGuid().ToString("N")[..8] + ".db");
        }
        string name = "estate_test_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(server))
        {
            admin.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    /// <summary>Removes a database made by <see cref="Create"/> (a file is removed with its folder by the caller).</summary>
    public static void Drop(string database)
    {
        if (!BackendHost.IsServerDatabase(database) || PostgresServer is not { } server)
        {
            return;
        }
        string name = new NpgsqlConnectionStringBuilder(database).Database!;
        NpgsqlConnection.ClearAllPools();
        using var admin = new NpgsqlConnection(server);
        admin.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }

    /// <summary>A connection of its own to the service's database, as an operator's tool would open one.</summary>
    public static DbConnection Open(string database)
    {
        DbConnection connection = BackendHost.IsServerDatabase(database)
            ? new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database) { Pooling = false }.ConnectionString)
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false, DefaultTimeout = 30 }.ToString());
        connection.Open();
        return connection;
    }
}
