using System.Security.Cryptography;
using System.Text.Json;
using EstateStreet.Engine;

namespace EstateStreet.App;

/// <summary>
/// The app key and signing secret the game and its backend share. For the embedded service they are made at first
/// start and kept in the data folder in a file only its owner may read; for a service elsewhere they come from the
/// environment. Neither is ever logged.
/// </summary>
public sealed class BackendCredentials
{
    public const string FileName = "backend-credentials.json";
    public const string KeyVariable = "ESTATESTREET_APP_KEY";
    public const string SecretVariable = "ESTATESTREET_APP_SECRET";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private BackendCredentials(string appKey, string appSecret)
    {
        AppKey = appKey;
        AppSecret = appSecret;
    }

    public string AppKey { get; }

    public string AppSecret { get; }

    /// <summary>The credentials kept in <paramref name="dataDir"/>, made (and kept) when there are none or they cannot be read.</summary>
    public static BackendCredentials LoadOrCreate(string dataDir, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            if (TryRead(path, out var known))
            {
                RestrictToOwner(path, log);
                return known;
            }

            // A new pair only means the embedded service signs with a new secret; its players and balances stay.
            var aside = path + ".unreadable";
            File.Move(path, aside, overwrite: true);
            log.Error($"backend: {path} could not be read; made new credentials and kept the old file as {aside}");
        }

        var made = new BackendCredentials("estate-street-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        Write(path, made);
        log.Info($"backend: new app key and signing secret kept in {path}");
        return made;
    }

    /// <summary>The credentials for a service elsewhere, from <c>ESTATESTREET_APP_KEY</c> and <c>ESTATESTREET_APP_SECRET</c>; null (and why) when either is missing.</summary>
    public static BackendCredentials? FromEnvironment(out string problem)
    {
        var key = Environment.GetEnvironmentVariable(KeyVariable);
        var secret = Environment.GetEnvironmentVariable(SecretVariable);
        var missing = new[] { (KeyVariable, key), (SecretVariable, secret) }.Where(v => string.IsNullOrWhiteSpace(v.Item2)).Select(v => v.Item1).ToList();
        if (missing.Count > 0)
        {
            problem = $"--backend-url needs the service's app key and signing secret in the environment; {string.Join(" and ", missing)} {(missing.Count == 1 ? "is" : "are")} not set";
            return null;
        }

        problem = "";
        return new BackendCredentials(key!.Trim(), secret!);
    }

    /// <inheritdoc/>
    public override string ToString() => $"app key {AppKey}, secret withheld";

    private static bool TryRead(string path, out BackendCredentials credentials)
    {
        credentials = null!;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("appKey", out var key) && key.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(key.GetString())
                && root.TryGetProperty("appSecret", out var secret) && secret.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(secret.GetString()))
            {
                credentials = new BackendCredentials(key.GetString()!, secret.GetString()!);
                return true;
            }
        }
        catch (JsonException)
        {
        }

        return false;
    }

    private static void Write(string path, BackendCredentials credentials)
    {
        var text = JsonSerializer.Serialize(new Dictionary<string, string> { ["appKey"] = credentials.AppKey, ["appSecret"] = credentials.AppSecret });
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Made unreadable to others from the first byte, not tightened afterwards.
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    private static void RestrictToOwner(string path, DebugLog log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
            log.Info($"backend: {path} was readable by others; now by its owner only");
        }
    }
}
