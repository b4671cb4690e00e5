using System.Net;
using EstateStreet.Backend.Admin;
using EstateStreet.Backend.Api;
using EstateStreet.Backend.Media;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend;

/// <summary>Wires the service into an ASP.NET Core application; used by the standalone program and by <see cref="EmbeddedBackend"/>.</summary>
public static class BackendHost
{
    public const string ApiPrefix = "/api/extApi";

    /// <summary>Registers settings (section "Backend", checked at start), the clock, the storage and the rules.</summary>
    /// <remarks>Without <c>console</c> the operator console's services are left out (the embedded service goes without).</remarks>
    public static WebApplicationBuilder AddEstateBackend(this WebApplicationBuilder builder, TimeProvider? time = null, bool console = true)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Services.AddOptions<BackendOptions>()
            .Bind(builder.Configuration.GetSection(BackendOptions.Section))
            .ValidateDataAnnotations()
            .ValidateOnStart();
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<IBackendStore>(services =>
        {
            var settings = services.GetRequiredService<IOptions<BackendOptions>>().Value;
            var store = OpenStore(settings, services.GetRequiredService<TimeProvider>());
            return settings.Metrics ? new Admin.MeteredStore(store) : store;
        });
        builder.Services.AddSingleton<PlayerService>();
        builder.Services.AddSingleton<InvitationService>();
        builder.Services.AddSingleton(services => MediaLibrary.Open(services.GetRequiredService<IOptions<BackendOptions>>().Value,
            message => services.GetRequiredService<ILogger<MediaLibrary>>().LogWarning("{Problem}", message)));
        builder.Services.AddSingleton<WithdrawalService>();
        builder.Services.AddSingleton(services => new PublicLinks(services.GetRequiredService<IOptions<BackendOptions>>().Value.PublicBaseUrl));
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<BackendOptions>>((forwarded, settings) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost;
            // Empty lists would mean "believe everyone"; only the configured proxies are believed.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (string proxy in BackendOptions.Split(settings.Value.TrustedProxies))
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            }
        });
        if (console)
        {
            builder.Services.AddAdminConsole();
        }
        return builder;
    }

    /// <summary>Adds the request pipeline and maps every endpoint. Opens the storage now, so a bad setting fails the start.</summary>
    public static WebApplication MapEstateBackend(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Services.GetRequiredService<IBackendStore>();
        app.Services.GetRequiredService<MediaLibrary>();
        var settings = app.Services.GetRequiredService<IOptions<BackendOptions>>().Value;
        if (BackendOptions.Split(settings.TrustedProxies).Length > 0)
        {
            app.UseForwardedHeaders();
        }
        app.UseMiddleware<HostCheck>();
        if (settings.Metrics)
        {
            app.UseEstateMetrics();
        }
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<EnvelopeErrors>();
        app.UseMiddleware<SignedRequestMiddleware>();

        app.MapGet("/health", () => Results.Text("ok"));
        app.MapMediaApi();
        var api = app.MapGroup(ApiPrefix);
        api.MapTimeApi();
        api.MapSignApi();
        api.MapUserDataApi();
        api.MapInviteApi();
        api.MapWithdrawApi();
        api.MapPromotionApi();
        if (settings.AdminConsole)
        {
            app.MapAdminConsole();
        }
        // Unknown paths and wrong methods still get an envelope: the client retries a failed GET for ever.
        api.Map("{**path}", (string? path) => Envelope.Refuse(ReqCode.ParameterError, "Unknown endpoint."));
        return app;
    }

    /// <summary>A Database setting that starts with "Host=" is a PostgreSQL connection string; anything else is a SQLite file path.</summary>
    public static bool IsServerDatabase(string database) =>
        database.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>Opens the configured database; any reason it cannot be used is a <see cref="DatabaseUnavailableException"/>.</summary>
    internal static IBackendStore OpenStore(BackendOptions options, TimeProvider time)
    {
        try
        {
            return IsServerDatabase(options.Database)
                ? PostgresBackendStore.Open(options.Database, options.DatabaseConnections, time)
                : SqliteBackendStore.Open(options.Database, time);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
            or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw DatabaseUnavailableException.From(options.Database, e);
        }
    }
}
