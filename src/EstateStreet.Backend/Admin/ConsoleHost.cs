using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using EstateStreet.Backend.Media;

namespace EstateStreet.Backend.Admin;

/// <summary>
/// The operator console under /admin: cookie sign-in, antiforgery on every form, and a 404 on every path while no
/// operator is enabled. No default authentication scheme is set, so the game's endpoints never read the cookie.
/// </summary>
public static partial class ConsoleHost
{
    public const string Scheme = "EstateOperator";
    public const string Prefix = "/admin";

    internal const string OperatorItem = "estate.operator";

    internal const long MaxFormBytes = 4 << 20;

    public static IServiceCollection AddAdminConsole(this IServiceCollection services)
    {
        services.AddSingleton<OperatorAccounts>();
        services.AddSingleton<ConsoleActions>();
        services.AddAuthentication().AddCookie(Scheme, cookie =>
        {
            cookie.Cookie.Name = "estate_operator";
            cookie.Cookie.Path = Prefix;
            cookie.Cookie.HttpOnly = true;
            cookie.Cookie.SameSite = SameSiteMode.Strict;
            cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            cookie.ExpireTimeSpan = TimeSpan.FromHours(8);
            cookie.SlidingExpiration = true;
            cookie.LoginPath = Prefix + "/login";
        });
        services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = "estate_operator_form";
            antiforgery.Cookie.Path = Prefix;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        // The keys that protect the cookies live beside the media folder, so instances sharing it accept each other's.
        services.AddOptions<KeyManagementOptions>().Configure<MediaLibrary, ILoggerFactory>((keys, media, logs) =>
            keys.XmlRepository = new FileSystemXmlRepository(
                new DirectoryInfo(Path.Combine(Path.GetDirectoryName(media.Root) ?? media.Root, "console-keys")), logs));
        return services;
    }

    /// <summary>Maps the console's pages; logs one line when no operator is enabled yet.</summary>
    public static WebApplication MapAdminConsole(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var accounts = app.Services.GetRequiredService<OperatorAccounts>();
        if (!accounts.AnyActiveAsync().GetAwaiter().GetResult())
        {
            LogNoOperator(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ConsoleHost)));
        }
        var group = app.MapGroup(Prefix);
        group.AddEndpointFilter(GuardAsync);
        ConsolePages.Map(group);
        return app;
    }

    /// <summary>The operator signed in for this request (set by the guard).</summary>
    internal static string Operator(HttpContext context) => (string)context.Items[OperatorItem]!;

    internal static ClaimsPrincipal Principal(string name) =>
        new(new ClaimsIdentity([new Claim(ClaimTypes.Name, name)], Scheme, ClaimTypes.Name, ClaimTypes.Role));

    private static async ValueTask<object?> GuardAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var http = invocation.HttpContext;
        var accounts = http.RequestServices.GetRequiredService<OperatorAccounts>();
        if (!await accounts.AnyActiveAsync().ConfigureAwait(false))
        {
            return Results.NotFound();
        }
        bool open = http.GetEndpoint()?.Metadata.GetMetadata<OpenPage>() is not null;
        if (!open)
        {
            var auth = await http.AuthenticateAsync(Scheme).ConfigureAwait(false);
            string? name = auth.Succeeded ? auth.Principal!.Identity?.Name : null;
            if (name is null || !await accounts.IsActiveAsync(name).ConfigureAwait(false))
            {
                if (auth.Succeeded)
                {
                    await http.SignOutAsync(Scheme).ConfigureAwait(false);
                }
                string back = http.Request.Path + http.Request.QueryString;
                return Results.Redirect(Prefix + "/login?returnUrl=" + Uri.EscapeDataString(back));
            }
            // Forms' tokens are tied to the operator.
            http.User = auth.Principal!;
            http.Items[OperatorItem] = name;
        }
        if (HttpMethods.IsPost(http.Request.Method))
        {
            // A promotion picture is the largest thing an operator sends.
            if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                limit.MaxRequestBodySize = MaxFormBytes;
            }
            var antiforgery = http.RequestServices.GetRequiredService<IAntiforgery>();
            try
            {
                await antiforgery.ValidateRequestAsync(http).ConfigureAwait(false);
            }
            catch (AntiforgeryValidationException)
            {
                return Html.Page("Form refused", null, "",
                    Html.Message("This form was not sent from a page of this console, or it has expired. Go back, reload the page and try again.", error: true)
                    + "<p><a href=\"/admin\">Back to the console</a></p>", StatusCodes.Status400BadRequest);
            }
        }
        return await next(invocation).ConfigureAwait(false);
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "No operator is enabled: the console at /admin answers 404 until one is added with \"operators add NAME\"")]
    private static partial void LogNoOperator(ILogger logger);
}

/// <summary>Marks a console path reachable without signing in (the sign-in page and the stylesheet).</summary>
internal sealed class OpenPage;
