using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace EstateStreet.Backend;

/// <summary>
/// The service inside another process (the desktop App, tests, benchmarks): on 127.0.0.1 with a free port.
/// <code>
/// await using var backend = await EmbeddedBackend.StartAsync(new() { DatabasePath = file, AppKey = key, AppSecret = secret });
/// client.apiHost = backend.BaseUrl; // "http://127.0.0.1:PORT", no trailing slash
/// </code>
/// Settings files and environment variables are not read; everything comes from <see cref="EmbeddedBackendOptions"/>.
/// Links in answers are built on <see cref="BaseUrl"/> unless the settings name a PublicBaseUrl.
/// </summary>
public sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedBackend(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The service's base URL without a trailing slash, e.g. "http://127.0.0.1:40123".</summary>
    public string BaseUrl { get; }

    /// <summary>Starts the service and returns once it accepts connections.</summary>
    public static async Task<EmbeddedBackend> StartAsync(EmbeddedBackendOptions options, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(EmbeddedBackend).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();

        // The process it runs in owns SIGTERM and SIGINT and stops the service itself; the host's default lifetime
        // would swallow them.
        builder.Services.AddSingleton<IHostLifetime, CallerLifetime>();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        options.Logging?.Invoke(builder.Logging);
        // Inside the game nobody operates: no console and no metrics, and none of their services, unless the caller asks.
        void Configure(BackendOptions settings)
        {
            settings.Database = options.DatabasePath;
            settings.AppKey = options.AppKey;
            settings.AppSecret = options.AppSecret;
            settings.AdminConsole = false;
            settings.Metrics = false;
            options.Configure?.Invoke(settings);
        }
        var wanted = new BackendOptions();
        Configure(wanted);
        builder.AddEstateBackend(options.Time, console: wanted.AdminConsole);
        builder.Services.Configure<BackendOptions>(Configure);
        var app = builder.Build();
        try
        {
            app.MapEstateBackend();
            await app.StartAsync(cancellation).ConfigureAwait(false);
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            app.Services.GetRequiredService<PublicLinks>().UseIfUnset(address);
            return new EmbeddedBackend(app, address.TrimEnd('/'));
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Stops taking requests, lets running ones finish, and closes the database.</summary>
    public async Task StopAsync(CancellationToken cancellation = default) => await _app.StopAsync(cancellation).ConfigureAwait(false);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Starts and stops when the caller says, and listens to no signal.</summary>
    private sealed class CallerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>What an embedded service needs: its database, app key and secret; the rest is optional.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>A SQLite file path (its pictures go to a "media" folder beside it), or a PostgreSQL connection string.</summary>
    public required string DatabasePath { get; init; }

    public required string AppKey { get; init; }

    public required string AppSecret { get; init; }

    /// <summary>Further settings (limits, caps, versions) on top of the defaults.</summary>
    public Action<BackendOptions>? Configure { get; init; }

    /// <summary>The service's clock; the system clock when absent.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Where logs go; none by default.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;
}
