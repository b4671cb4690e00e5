/*
 * Turns a failure to open the database into one line that Program prints before it exits with code
 * 2. From names the database, by server settings or by file path, then adds the causes that
 * Reasons gathers from the exception chain. The password is masked in those causes before the
 * message is put together.
 */
using Npgsql;

namespace EstateStreet.Backend.Storage;

/// <summary>The database cannot be opened or used; the message is one line that names it without its password.</summary>
public sealed class DatabaseUnavailableException : Exception
{
    public DatabaseUnavailableException()
    {
    }

    public DatabaseUnavailableException(string message)
        : base(message)
    {
    }

    public DatabaseUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }

    internal static DatabaseUnavailableException From(string database, Exception error)
    {
        string what;
        string? password = null;
        if (BackendHost.IsServerDatabase(database))
        {
            try
            {
                var settings = new NpgsqlConnectionStringBuilder(database);
                password = settings.Password;
                // Names only chosen settings instead of echoing the connection string, which would
                // include the password.
                what = $"the PostgreSQL database {settings.Database ?? "(default)"} on {settings.Host}:{settings.Port} as {settings.Username ?? "(default user)"}";
            }
            catch (ArgumentException)
            {
                what = "the PostgreSQL database (its connection string cannot be read)";
            }
        }
        else
        {
            // The full path shows which folder a relative setting was resolved against.
            what = "the database file " + Path.GetFullPath(database);
        }
        string reason = Reasons(error);
        // Replace throws on a null or empty search text, and a database file has no password.
        if (!string.IsNullOrEmpty(password))
        {
            reason = reason.Replace(password, "***", StringComparison.Ordinal);
        }
        return new DatabaseUnavailableException($"cannot open {what}: {reason}", error);
    }

    // The outer message and what lies under it ("Failed to connect to ...: Connection refused"), on one line.
    private static string Reasons(Exception error)
    {
        var parts = new List<string>();
        // The limit counts texts kept, not levels visited, so a skipped repeat does not use up a
        // place.
        for (var e = error; e is not null && parts.Count < 3; e = e.InnerException)
        {
            string text = e is PostgresException pg ? pg.MessageText : e.Message;
            text = string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            // Outer messages often quote the inner one: after "open failed: disk full", an inner
            // "disk full" is dropped.
            if (text.Length > 0 && !parts.Any(p => p.Contains(text, StringComparison.Ordinal)))
            {
                parts.Add(text);
            }
        }
        return parts.Count == 0 ? error.GetType().Name : string.Join(": ", parts);
    }
}
