using Microsoft.Extensions.Options;

namespace EstateStreet.Backend.Pipeline;

/// <summary>
/// Answers only the host names of the AllowedHosts setting while links are built on the request's host (no
/// PublicBaseUrl): a forged Host header then gets a 400 instead of links to wherever it names. "*" allows any host;
/// "*.example.com" its subdomains. The health check is exempt: it holds nothing host-made.
/// </summary>
public sealed class HostCheck(RequestDelegate next, IOptions<BackendOptions> options)
{
    private readonly string[]? _allowed = options.Value.PublicBaseUrl.Length > 0 || BackendOptions.Split(options.Value.AllowedHosts).Contains("*")
        ? null
        : BackendOptions.Split(options.Value.AllowedHosts).Select(h => h.Trim('[', ']')).ToArray();

    public Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_allowed is null || context.Request.Path.Equals("/health", StringComparison.Ordinal) || Allowed(context.Request.Host.Host.Trim('[', ']')))
        {
            return next(context);
        }
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsync("This service does not answer for that host name.");
    }

    private bool Allowed(string host) =>
        host.Length > 0 && _allowed!.Any(a => a.StartsWith("*.", StringComparison.Ordinal)
            ? host.EndsWith(a[1..], StringComparison.OrdinalIgnoreCase)
            : string.Equals(a, host, StringComparison.OrdinalIgnoreCase));
}
