/*
 * Checks how the game sets up its backend service at start, and how it stops when that fails. One
 * test calls BackendCredentials.LoadOrCreate directly; the others launch the game through
 * AppProcess.Run, then judge it by its exit code, its output and the files left in the data
 * folder. Every test works in a TempFolder of its own, so none depends on another. Within a test
 * the order counts, because a later run or load picks up what the earlier one stored.
 */
using System.Text.Json;
using EstateStreet.App;
using EstateStreet.Engine;

namespace EstateStreet.EndToEnd.Tests;

public class BackendStartTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Owner-only files are a Unix file mode; Windows keeps the data folder per user instead.
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_embedded_service_s_credentials_are_made_once_readable_by_their_owner_only_and_kept()
    {
        using var temp = new TempFolder();
        // The folder starts without a credentials file, so this call has to make one; the later
        // calls find what is on disk at that moment.
        var first = BackendCredentials.LoadOrCreate(temp.Path, DebugLog.Silent);
        var file = temp[BackendCredentials.FileName];

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        // 32 bytes take 43 characters in unpadded Base64 and 64 in hex, so both pass a floor of
        // 40, while 29 bytes in Base64 (39 characters) would not.
        Assert.True(first.AppSecret.Length >= 40, "a 32-byte secret");
        // The text form has to leave the secret out, or any log line or message that prints the
        // object would reveal it.
        Assert.DoesNotContain(first.AppSecret, first.ToString(), StringComparison.Ordinal);

        // Kept across starts; a file someone opened up is closed again.
        File.SetUnixFileMode(file, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var second = BackendCredentials.LoadOrCreate(temp.Path, DebugLog.Silent);
        Assert.Equal((first.AppKey, first.AppSecret), (second.AppKey, second.AppSecret));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));

        // One that does not read is set aside and replaced.
        File.WriteAllText(file, "{\"appKey\":\"k\"");
        // The text written above lacks its closing brace, so it does not parse as JSON and a new
        // secret is made. The unreadable text must survive unchanged beside it under the added
        // suffix.
        var third = BackendCredentials.LoadOrCreate(temp.Path, DebugLog.Silent);
        Assert.NotEqual(first.AppSecret, third.AppSecret);
        Assert.Equal("{\"appKey\":\"k\"", File.ReadAllText(file + ".unreadable"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
    }

    [Fact]
    public void Without_a_backend_address_the_game_runs_its_own_service_on_loopback_and_never_logs_its_secret()
    {
        using var temp = new TempFolder();

        var run = AppProcess.Run(["--data-dir", temp["data"], "--headless", "--consent", "accept", "--frames", "5"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        // The port may be any number and the key ends in eight hex digits, so the pattern fixes
        // the form of the line and not its values.
        Assert.Matches(@"backend: http://127\.0\.0\.1:\d+ \(app key estate-street-[0-9a-f]{8}, secret withheld\)", run.Output);
        // The secret differs from one data folder to the next, so it is read back from the file
        // and the searches below look for the real value.
        using var credentials = JsonDocument.Parse(File.ReadAllText(Path.Combine(temp["data"], BackendCredentials.FileName)));
        var secret = credentials.RootElement.GetProperty("appSecret").GetString()!;
        Assert.DoesNotContain(secret, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(temp["data"], "log.txt")), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(temp["data"], "backend.db")));
    }

    [Fact]
    public void A_backend_address_without_its_key_and_secret_in_the_environment_stops_the_game_with_a_clear_message()
    {
        using var temp = new TempFolder();

        // The key is given and the secret is null, so the message has to name the secret's
        // variable.
        var run = AppProcess.Run(
            ["--data-dir", temp["data"], "--headless", "--backend-url", "http://127.0.0.1:9", "--frames", "1"],
            new Dictionary<string, string?> { [BackendCredentials.KeyVariable] = "estate-street", [BackendCredentials.SecretVariable] = null });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("ESTATESTREET_APP_SECRET is not set", run.Output, StringComparison.Ordinal);
        // No database may appear: with an address given, the game must stop and not fall back on
        // running its own service.
        Assert.False(File.Exists(Path.Combine(temp["data"], "backend.db")));
    }

    [Fact]
    public void A_banned_player_s_game_says_so_and_exits_with_status_2()
    {
        using var temp = new TempFolder();
        // This run creates the player in backend.db and stores the user id; without it there would
        // be nobody to ban.
        var first = AppProcess.Run(["--data-dir", temp["data"], "--headless", "--consent", "accept", "--frames", "3"]);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}:\n{first.Output}");
        string userId;
        using (var settings = SqliteSettings.Open(Path.Combine(temp["data"], SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent))
        {
            userId = settings.GetString(KavaSDK.Kava.UserIdKey);
        }

        OnlineLoginTests.Ban(Path.Combine(temp["data"], "backend.db"), userId);
        // The same data folder brings back the same player, so the login now meets the ban.
        var banned = AppProcess.Run(["--data-dir", temp["data"], "--headless", "--frames", "3"]);

        Assert.Equal(2, banned.ExitCode);
        Assert.Contains("Toast: You're banned!", banned.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_backend_address_where_nothing_answers_shows_login_failed_and_exits_with_status_2()
    {
        using var temp = new TempFolder();

        // Key and secret are both set, so the start gets past the environment check and fails
        // later, at the login.
        var run = AppProcess.Run(
            ["--data-dir", temp["data"], "--headless", "--consent", "accept", "--backend-url", "http://127.0.0.1:9", "--frames", "1"],
            new Dictionary<string, string?> { [BackendCredentials.KeyVariable] = "estate-street", [BackendCredentials.SecretVariable] = "not-used" });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Toast: Login failed!", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_backend_database_the_game_cannot_open_stops_it_with_the_reason_and_status_2()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp["data"]);
        // Pooling is off so that disposing the connection really closes the file before the game's
        // process opens it.
        using (var newer = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(temp["data"], "backend.db")};Pooling=False"))
        {
            newer.Open();
            using var command = newer.CreateCommand();
            // SQLite keeps user_version in the database's header, so this one statement is enough
            // to make the game refuse an otherwise empty database.
            command.CommandText = "PRAGMA user_version = 999";
            command.ExecuteNonQuery();
        }

        var run = AppProcess.Run(["--data-dir", temp["data"], "--headless", "--consent", "accept", "--frames", "1"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot start the game's backend service", run.Output, StringComparison.Ordinal);
        Assert.Contains("Toast: Login failed!", run.Output, StringComparison.Ordinal);
    }
}
