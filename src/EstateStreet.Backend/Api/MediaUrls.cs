using System.Globalization;

namespace EstateStreet.Backend.Api;

/// <summary>
/// Pictures are stored as paths under /media/; every answer turns them into links on the service's public address
/// when it has one (the embedded service's own address, on a new port each start), or else on the scheme and host the
/// request came to, which host filtering has limited to the allowed names.
/// </summary>
public static class MediaUrls
{
    public const string Prefix = "/media/";

    public static string For(HttpRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(path);
        if (path.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
        {
            return path;
        }
        if (request.HttpContext.RequestServices.GetService<PublicLinks>()?.BaseUrl is { } baseUrl)
        {
            return baseUrl + Prefix + path;
        }
        return string.Create(CultureInfo.InvariantCulture, $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase}{Prefix}{path}");
    }

    /// <summary>A time as the service writes it in answers: UTC, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string Time(long atMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(atMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
