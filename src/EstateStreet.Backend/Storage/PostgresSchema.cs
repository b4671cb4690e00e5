using System.Globalization;
using Npgsql;

namespace EstateStreet.Backend.Storage;

/// <summary>
/// The PostgreSQL schema: the steps of <see cref="SchemaDdl"/> in its spelling, with numeric amounts and boolean flags. The
/// version sits in schema_version; an advisory lock keeps instances that start together from migrating twice.
/// </summary>
internal static class PostgresSchema
{
    private const long MigrationLock = 0x45_53_42_4B; // any fixed number, the same in every instance

    private static readonly string[] Steps = SchemaDdl.For(SchemaDdl.Postgres);

    /// <summary>The version this build writes.</summary>
    public static int Version => Steps.Length;

    public static void Migrate(NpgsqlConnection connection, long nowMs)
    {
        using var transaction = connection.BeginTransaction();
        Run(connection, "SELECT pg_advisory_xact_lock(" + MigrationLock.ToString(CultureInfo.InvariantCulture) + ")");
        Run(connection, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        using var read = new NpgsqlCommand("SELECT version FROM schema_version", connection);
        int current = read.ExecuteScalar() is int found ? found : 0;
        if (current > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The database is at schema version {current}, newer than this service's {Steps.Length}; refusing to touch it.");
        }
        for (int step = current; step < Steps.Length; step++)
        {
            Run(connection, Steps[step] + (step == 1 ? CatalogSeed.Sql(nowMs) : ""));
        }
        if (current < Steps.Length)
        {
            Run(connection, "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (" +
                Steps.Length.ToString(CultureInfo.InvariantCulture) + ")");
        }
        transaction.Commit();
    }

    private static void Run(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}
