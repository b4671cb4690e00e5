namespace EstateStreet.Backend;

/// <summary>The address links in answers are built on, when the service knows where players reach it.</summary>
public sealed class PublicLinks
{
    public PublicLinks(string publicBaseUrl) => BaseUrl = Normalise(publicBaseUrl);

    /// <summary>Without a trailing slash; null when links follow each request's host.</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>The embedded service learns its port only once it listens; a configured address is kept.</summary>
    internal void UseIfUnset(string baseUrl) => BaseUrl ??= Normalise(baseUrl);

    private static string? Normalise(string url) => string.IsNullOrWhiteSpace(url) ? null : url.Trim().TrimEnd('/');
}
