using Microsoft.Data.Sqlite;

namespace EstateStreet.Backend.Storage;

/// <summary>The SQLite schema, one step of <see cref="SchemaDdl"/> per version; the file's user_version says how far it has come.</summary>
internal static class SqliteSchema
{
    private static readonly string[] Steps = SchemaDdl.For(SchemaDdl.Sqlite);

    /// <summary>The version this build writes.</summary>
    public static int Version => Steps.Length;

    public static void Migrate(SqliteConnection connection, long nowMs)
    {
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        try
        {
            using var read = connection.CreateCommand();
            read.CommandText = "PRAGMA user_version";
            int current = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            if (current > Steps.Length)
            {
                throw new InvalidOperationException(
                    $"The database is at schema version {current}, newer than this service's {Steps.Length}; refusing to touch it.");
            }
            for (int step = current; step < Steps.Length; step++)
            {
                using var apply = connection.CreateCommand();
                // The catalog's first rows come with the step that creates its tables, so a fresh file starts set up.
                apply.CommandText = Steps[step] + (step == 1 ? CatalogSeed.Sql(nowMs) : "") + $"\nPRAGMA user_version = {step + 1};";
                apply.ExecuteNonQuery();
            }
            using var commit = connection.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        catch
        {
            using var rollback = connection.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
            throw;
        }
    }
}
