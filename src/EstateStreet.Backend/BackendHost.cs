using EstateStreet.Backend.Api;
using EstateStreet.Backend.Media;
using EstateStreet.Backend.Pipeline;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;

namespace EstateStreet.Backend;

/// <summary>Wires the service into an ASP.NET Core application; used by the standalone program and by <see cref="EmbeddedBackend"/>.</summary>
public static class BackendHost
{
    public const string ApiPrefix = "/api/extApi";

    /// <summary>Registers settings (section "Backend", checked at start), the clock, the storage and the rules.</summary>
    public static WebApplicationBuilder AddEstateBackend(this WebApplicationBuilder builder, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Services.AddOptions<BackendOptions>()
            .Bind(builder.Configuration.GetSection(BackendOptions.Section))
            .ValidateDataAnnotations()
            .ValidateOnStart();
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<IBackendStore>(services =>
            OpenStore(services.GetRequiredService<IOptions<BackendOptions>>().Value, services.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton<PlayerService>();
        builder.Services.AddSingleton<InvitationService>();
        builder.Services.AddSingleton(services => MediaLibrary.Open(services.GetRequiredService<IOptions<BackendOptions>>().Value,
            message => services.GetRequiredService<ILogger<MediaLibrary>>().LogWarning("{Problem}", message)));
        builder.Services.AddSingleton<WithdrawalService>();
        return builder;
    }

    /// <summary>Adds the request pipeline and maps every endpoint. Opens the storage now, so a bad setting fails the start.</summary>
    public static WebApplication MapEstateBackend(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Services.GetRequiredService<IBackendStore>();
        app.Services.GetRequiredService<MediaLibrary>();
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
        // Unknown paths and wrong methods still get an envelope: the client retries a failed GET for ever.
        api.Map("{**path}", (string? path) => Envelope.Refuse(ReqCode.ParameterError, "Unknown endpoint."));
        return app;
    }

    /// <summary>A Database setting that starts with "Host=" is a PostgreSQL connection string; anything else is a SQLite file path.</summary>
    public static bool IsServerDatabase(string database) =>
        database.TrimStart().StartsWith("Host=", StringComparison.OrdinalIgnoreCase);

    internal static IBackendStore OpenStore(BackendOptions options, TimeProvider time) =>
        IsServerDatabase(options.Database)
            ? PostgresBackendStore.Open(options.Database, options.DatabaseConnections, time)
            : SqliteBackendStore.Open(options.Database, time);
}
