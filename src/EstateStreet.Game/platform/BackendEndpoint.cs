namespace EstateStreet.Platform;

/// <summary>
/// Where the game's backend service answers and what it signs requests with. The secret never appears in logs: the
/// text form of an endpoint leaves it out.
/// </summary>
public sealed class BackendEndpoint
{
    public BackendEndpoint(string baseUrl, string appKey, string appSecret)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(baseUrl);
        ArgumentException.ThrowIfNullOrWhiteSpace(appKey);
        ArgumentException.ThrowIfNullOrWhiteSpace(appSecret);
        BaseUrl = baseUrl.TrimEnd('/');
        AppKey = appKey;
        AppSecret = appSecret;
    }

    /// <summary>The service's base URL without a trailing slash, e.g. "http://127.0.0.1:40123".</summary>
    public string BaseUrl { get; }

    public string AppKey { get; }

    public string AppSecret { get; }

    /// <inheritdoc/>
    public override string ToString() => $"{BaseUrl} (app key {AppKey}, secret withheld)";
}
