namespace EstateStreet.Platform;

/// <summary>
/// Where the game's backend service answers and what it signs requests with. The secret never appears in logs: the
/// text form of an endpoint leaves it out.
/// </summary>
public sealed class BackendEndpoint
{
    private volatile string? _baseUrl;

    public BackendEndpoint(string baseUrl, string appKey, string appSecret)
        : this(Task.FromResult(baseUrl), appKey, appSecret)
    {
    }

    /// <summary>An endpoint whose service is still starting; <see cref="Ready"/> ends once its address is known.</summary>
    public BackendEndpoint(Task<string> baseUrl, string appKey, string appSecret)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        ArgumentException.ThrowIfNullOrWhiteSpace(appKey);
        ArgumentException.ThrowIfNullOrWhiteSpace(appSecret);
        AppKey = appKey;
        AppSecret = appSecret;
        Ready = Resolve(baseUrl);
    }

    /// <summary>Ends once the base URL is known; faulted when the service could not be started.</summary>
    public Task Ready { get; }

    /// <summary>The service's base URL without a trailing slash, e.g. "http://127.0.0.1:40123", once <see cref="Ready"/> has ended.</summary>
    public string BaseUrl => _baseUrl ?? throw new InvalidOperationException("The backend service has not started yet.");

    public string AppKey { get; }

    public string AppSecret { get; }

    /// <inheritdoc/>
    public override string ToString() => $"{_baseUrl ?? "(starting)"} (app key {AppKey}, secret withheld)";

    private async Task Resolve(Task<string> baseUrl)
    {
        var url = await baseUrl.ConfigureAwait(false);
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        _baseUrl = url.TrimEnd('/');
    }
}
