using System.Globalization;

namespace EstateStreet.Backend.Api;

/// <summary>
/// Pictures are stored as paths under /media/; every answer turns them into links on the scheme and host the request
/// came to, so an embedded service on a new port each start still hands out working links.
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
        return string.Create(CultureInfo.InvariantCulture, $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase}{Prefix}{path}");
    }

    /// <summary>A time as the service writes it in answers: UTC, "yyyy-MM-dd HH:mm:ss".</summary>
    public static string Time(long atMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(atMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
