using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace EstateStreet.Engine;

/// <summary>
/// Sends <see cref="WebRequest"/>s over one shared <see cref="HttpClient"/>. The transfer runs on the thread pool;
/// its result is handed to the main thread through <see cref="EngineLoop.Post"/>, so a request always finishes in
/// a later frame than the one it was sent in. Network failures never throw: they are results.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>The default time-out: a transfer that never ends must not freeze the loading flow.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly EngineLoop _loop;
    private readonly TimeProvider _timers;
    private readonly CancellationTokenSource _closing = new();
    private int _inFlight;

    /// <summary>Creates a client for a loop; <paramref name="handler"/> replaces the socket handler, <paramref name="timers"/> the time-out clock.</summary>
    public WebClient(EngineLoop loop, HttpMessageHandler? handler = null, TimeProvider? timers = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        _timers = timers ?? TimeProvider.System;
        handler ??= new SocketsHttpHandler
        {
            // Recycle pooled connections so a changed address of the backend is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
        };

        // Time-outs are ours, per request; the client's own would cut off the game's long downloads too.
        Http = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The one shared HTTP client, for transfers the game streams itself (resumable downloads).</summary>
    public HttpClient Http { get; }

    /// <summary>Time-out of a whole transfer, answer body included; positive, or infinite.</summary>
    public TimeSpan Timeout
    {
        get;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive or infinite.");
            }

            field = value;
        }
    } = DefaultTimeout;

    /// <summary>Number of transfers whose result is not yet queued for the main thread.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Sends a request; <paramref name="onCompleted"/> runs on the main thread in a later frame.</summary>
    public WebRequestOperation Send(WebRequest request, Action<WebRequest>? onCompleted = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        request.MarkSent();
        if (onCompleted is not null)
        {
            request.Completed += onCompleted;
        }

        var timeout = request.Timeout ?? Timeout;
        var abort = request.AbortToken;
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(request, timeout, abort));
        return new WebRequestOperation(request);
    }

    /// <summary>Aborts every transfer under way and releases the HTTP client.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        _closing.Cancel();
        Http.Dispose();
    }

    private async Task RunAsync(WebRequest request, TimeSpan timeout, CancellationToken abort)
    {
        try
        {
            WebOutcome outcome;
            try
            {
                outcome = await TransferAsync(request, timeout, abort).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Whatever went wrong underneath, the game gets a result, not an exception.
                outcome = WebOutcome.Connection(ex.Message);
            }

            if (!abort.IsCancellationRequested)
            {
                _loop.Post(() => request.Finish(outcome, _loop.Log));
            }
        }
        finally
        {
            // Only after the hand-over: once nothing is in flight, every result is queued for the next frame.
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task<WebOutcome> TransferAsync(WebRequest request, TimeSpan timeout, CancellationToken abort)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return WebOutcome.Connection($"Malformed URL: '{request.Url}' is not an absolute http or https URL");
        }

        using var expiry = new CancellationTokenSource(timeout, _timers);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, expiry.Token, _closing.Token);
        using var message = BuildMessage(request, uri);
        try
        {
            using var response = await Http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var encoding = FindEncoding(response.Content.Headers.ContentType);
            if (!response.IsSuccessStatusCode)
            {
                var error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
                return new WebOutcome(WebResult.ProtocolError, error, status, bytes, encoding, null);
            }

            if (!request.DecodesTexture)
            {
                return new WebOutcome(WebResult.Success, null, status, bytes, encoding, null);
            }

            return PictureCodec.TryDecode(bytes, out var texture, out var decodeError, request.Url)
                ? new WebOutcome(WebResult.Success, null, status, bytes, encoding, texture)
                : new WebOutcome(WebResult.DataProcessingError, decodeError, status, bytes, encoding, null);
        }
        catch (OperationCanceledException) when (expiry.IsCancellationRequested && !abort.IsCancellationRequested && !_closing.IsCancellationRequested)
        {
            return WebOutcome.Connection($"Request timeout after {timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return WebOutcome.Connection("Request aborted");
        }
        catch (HttpRequestException ex)
        {
            return WebOutcome.Connection(ex.Message);
        }
        catch (IOException ex)
        {
            return WebOutcome.Connection(ex.Message);
        }
    }

    private static HttpRequestMessage BuildMessage(WebRequest request, Uri uri)
    {
        var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (request.Body is not null)
        {
            message.Content = new ByteArrayContent(request.Body);

            // Sent as given: no charset or other parameter is added behind the caller's back.
            message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }

        if (request.HeaderName is { } name &&
            !message.Headers.TryAddWithoutValidation(name, request.HeaderValue) &&
            message.Content is not null)
        {
            // A content header (Content-Language, ...) belongs on the body.
            message.Content.Headers.TryAddWithoutValidation(name, request.HeaderValue);
        }

        return message;
    }

    private static Encoding? FindEncoding(MediaTypeHeaderValue? contentType)
    {
        var charset = contentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset))
        {
            return null;
        }

        try
        {
            return Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            return null; // an unknown charset reads as UTF-8
        }
    }
}
