using System.ComponentModel.DataAnnotations;

namespace EstateStreet.Backend;

/// <summary>The "Backend" settings section (appsettings.json, then Backend__Name variables, then --Backend:Name=...).</summary>
public sealed class BackendOptions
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

    /// <summary>The largest amount one change may carry.</summary>
    [Range(typeof(decimal), "0", "1000000000000")]
    public decimal MaxChangeValue { get; set; } = 100_000;

    /// <summary>The most gems one user may gain in one UTC day (spending is not counted).</summary>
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
}
