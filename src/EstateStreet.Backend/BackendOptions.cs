using System.ComponentModel.DataAnnotations;

namespace EstateStreet.Backend;

/// <summary>The "Backend" settings section (appsettings.json, then Backend__Name variables, then --Backend:Name=...).</summary>
public sealed class BackendOptions : IValidatableObject
{
    public const string Section = "Backend";

    /// <summary>The app's key; every request must carry it as "appKey".</summary>
    [Required(AllowEmptyStrings = false)]
    public string AppKey { get; set; } = "";

    /// <summary>The signing secret shared with the client. No default: the service does not start without one.</summary>
    [Required(AllowEmptyStrings = false, ErrorMessage = "Backend:AppSecret must be set (Backend__AppSecret or --Backend:AppSecret=...)")]
    public string AppSecret { get; set; } = "";

    /// <summary>A SQLite file path (created if missing), or a PostgreSQL connection string starting with "Host=".</summary>
    [Required(AllowEmptyStrings = false)]
    public string Database { get; set; } = "estate-street.db";

    /// <summary>Connections (and worker threads) to a PostgreSQL database; unused with SQLite.</summary>
    [Range(1, 1024)]
    public int DatabaseConnections { get; set; } = 32;

    /// <summary>How far a request's timestamp may be from the service's clock, either way.</summary>
    [Range(1, 86_400)]
    public int TimestampWindowSeconds { get; set; } = 300;

    /// <summary>Requests a second each user may make, on average.</summary>
    [Range(0.001, 1_000_000)]
    public double RateLimitPerSecond { get; set; } = 120;

    /// <summary>Requests a user may make at once after being idle (the client's queue flushes after a reconnect).</summary>
    [Range(1, 10_000_000)]
    public int RateLimitBurst { get; set; } = 300;

    /// <summary>Requests a second each address may make, on average, to the endpoints used before a login (time, register, login as a new user, the lists).</summary>
    [Range(0.001, 1_000_000)]
    public double AddressRateLimitPerSecond { get; set; } = 2;

    /// <summary>Such requests an address may make at once after being idle (many players may share one address).</summary>
    [Range(1, 10_000_000)]
    public int AddressRateLimitBurst { get; set; } = 60;

    /// <summary>The largest amount one change may carry.</summary>
    [Range(typeof(decimal), "0", "1000000000000")]
    public decimal MaxChangeValue { get; set; } = 100_000;

    /// <summary>The most gems one user may gain in one UTC day, invitation rewards included (spending is not counted).</summary>
    [Range(typeof(decimal), "0", "1000000000000")]
    public decimal DailyGemLimit { get; set; } = 50_000;

    /// <summary>The app version the client must run; empty means none.</summary>
    public string ForceVersion { get; set; } = "";

    /// <summary>Where that version is to be had.</summary>
    public string UpdateUrl { get; set; } = "";

    /// <summary>Gems the inviter gets when a new player enters their code.</summary>
    [Range(0, 1_000_000)]
    public int InviteRewardAmount { get; set; } = 50;

    /// <summary>Gems a player gets for entering an inviter's code.</summary>
    [Range(0, 1_000_000)]
    public int FillInviteRewardAmount { get; set; } = 20;

    /// <summary>The invitation link is this followed by the player's code.</summary>
    public string InviteBaseUrl { get; set; } = "https://estatestreet.example/invite/";

    /// <summary>Withdrawals one user may make in one UTC day, counting pending and approved ones.</summary>
    [Range(0, 1000)]
    public int DailyWithdrawalLimit { get; set; } = 3;

    /// <summary>Where the service keeps the pictures it serves under /media/; empty: a "media" folder beside a SQLite file, or in the working folder.</summary>
    public string MediaFolder { get; set; } = "";

    /// <summary>The operator console under /admin (it answers 404 anyway while no operator is enabled).</summary>
    public bool AdminConsole { get; set; } = true;

    /// <summary>GET /metrics in the Prometheus text format, and the request and storage counters behind it.</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>Whether /metrics answers callers other than loopback ones.</summary>
    public bool MetricsFromAnyAddress { get; set; }

    /// <summary>The app's number and name on the service, as the user info tells them.</summary>
    [Range(0, int.MaxValue)]
    public int AppId { get; set; } = 1;

    public string AppName { get; set; } = "Estate Street";

    /// <summary>
    /// The address players reach the service at ("https://api.example.com"); links in answers are built on it. Empty:
    /// links follow the request's host, and only the hosts in <see cref="AllowedHosts"/> are answered.
    /// </summary>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Host names answered when <see cref="PublicBaseUrl"/> is empty, separated by ';' ("*" answers any).</summary>
    public string AllowedHosts { get; set; } = "localhost;127.0.0.1;[::1]";

    /// <summary>Addresses of the proxies whose X-Forwarded-For, -Proto and -Host headers are believed, separated by ';'; none by default.</summary>
    public string TrustedProxies { get; set; } = "";

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (PublicBaseUrl.Length > 0
            && !(Uri.TryCreate(PublicBaseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                && uri.Query.Length == 0 && uri.Fragment.Length == 0))
        {
            yield return new ValidationResult("Backend:PublicBaseUrl must be an http:// or https:// address without a query, such as https://api.example.com", [nameof(PublicBaseUrl)]);
        }
        if (PublicBaseUrl.Length == 0 && Split(AllowedHosts).Length == 0)
        {
            yield return new ValidationResult("Backend:AllowedHosts must name at least one host (or \"*\") when Backend:PublicBaseUrl is not set", [nameof(AllowedHosts)]);
        }
        foreach (string proxy in Split(TrustedProxies))
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                yield return new ValidationResult($"Backend:TrustedProxies holds \"{proxy}\", which is not an IP address", [nameof(TrustedProxies)]);
            }
        }
    }

    /// <summary>The entries of a ';'-separated setting, trimmed, empty ones left out.</summary>
    public static string[] Split(string list) =>
        (list ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
