using Microsoft.Extensions.Time.Testing;

namespace EstateStreet.Backend.Tests;

/// <summary>
/// The real service on 127.0.0.1 with a database of its own (a SQLite file, or a PostgreSQL database when the test
/// script provides a server) and a fake clock; one per test class, each class
/// naming its settings by overriding <see cref="Configure"/>. Limits are high unless a class says otherwise.
/// </summary>
public class BackendServer : IAsyncLifetime
{
    public const string AppKey = "estate-street";
    public const string Secret = "vector-secret";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "estate-backend-tests", Guid.NewGuid().ToString("N"));

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));

    /// <summary>The SQLite file path or the PostgreSQL connection string the service stores in.</summary>
    public string Database { get; private set; } = "";

    /// <summary>Where the service keeps its pictures.</summary>
    public string MediaFolder => Path.Combine(_folder, "media");

    public EmbeddedBackend Backend { get; private set; } = null!;

    public ApiClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Database = TestDatabase.Create(_folder);
        Backend = await StartAnotherAsync();
        Client = new ApiClient(Backend.BaseUrl, Time);
    }

    /// <summary>One more service instance on the same file and clock (as several instances share one database).</summary>
    public Task<EmbeddedBackend> StartAnotherAsync() =>
        EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DatabasePath = Database,
            AppKey = AppKey,
            AppSecret = Secret,
            Time = Time,
            Configure = settings =>
            {
                settings.RateLimitPerSecond = 1_000_000;
                settings.RateLimitBurst = 1_000_000;
                settings.AddressRateLimitPerSecond = 1_000_000;
                settings.AddressRateLimitBurst = 1_000_000;
                settings.DatabaseConnections = 8;
                settings.MediaFolder = MediaFolder;
                Configure(settings);
            },
        });

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Backend.DisposeAsync();
        TestDatabase.Drop(Database);
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    protected virtual void Configure(BackendOptions settings)
    {
    }
}
