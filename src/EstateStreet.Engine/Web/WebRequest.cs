using System.Text;

namespace EstateStreet.Engine;

/// <summary>
/// One HTTP transfer. Lifecycle: built with <see cref="Get"/>, <see cref="Post(string, string, string)"/> or
/// <see cref="GetTexture"/>; given at most one extra header; sent once through a <see cref="WebClient"/>; finished on
/// the main thread in a later frame, when <see cref="IsDone"/> turns true and <see cref="Completed"/> runs.
/// Disposing it aborts the transfer and drops its completion.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private byte[] _bytes = [];
    private string? _text;
    private Encoding? _encoding;

    private WebRequest(string method, string url, byte[]? body, string? contentType, bool decodesTexture)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        Body = body;
        ContentType = contentType;
        DecodesTexture = decodesTexture;
    }

    /// <summary>Runs on the main thread when the request finishes (not when it is disposed first).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>The absolute http or https URL.</summary>
    public string Url { get; }

    /// <summary>The raw body sent with a POST; null for a GET.</summary>
    public byte[]? Body { get; }

    /// <summary>The body's Content-Type; null when there is no body.</summary>
    public string? ContentType { get; private set; }

    /// <summary>The one extra header's name, or null.</summary>
    public string? HeaderName { get; private set; }

    /// <summary>The one extra header's value, or null.</summary>
    public string? HeaderValue { get; private set; }

    /// <summary>True when the answer is decoded into <see cref="Texture"/>.</summary>
    public bool DecodesTexture { get; }

    /// <summary>A time-out for this request alone; null takes the client's.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>True once handed to a client.</summary>
    public bool IsSent { get; private set; }

    /// <summary>True once finished or disposed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>How the request ended; <see cref="WebResult.InProgress"/> until then.</summary>
    public WebResult Result { get; private set; }

    /// <summary>A readable reason for any result but success; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The response body; empty when none arrived.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The response body as text (in the answer's charset, UTF-8 by default).</summary>
    public string Text => _text ??= DecodeText(_bytes, _encoding);

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request that succeeded; null otherwise.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>True when the request ended with any result but <see cref="WebResult.Success"/>.</summary>
    public bool Failed => IsDone && Result != WebResult.Success;

    internal CancellationToken AbortToken => _abort.Token;

    /// <summary>A GET request.</summary>
    public static WebRequest Get(string url) => new("GET", url, null, null, decodesTexture: false);

    /// <summary>A POST request whose body is the UTF-8 bytes of <paramref name="rawBody"/>.</summary>
    public static WebRequest Post(string url, string rawBody, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(rawBody ?? throw new ArgumentNullException(nameof(rawBody))), contentType);

    /// <summary>A POST request with a raw body of bytes.</summary>
    public static WebRequest Post(string url, byte[] rawBody, string contentType)
    {
        ArgumentNullException.ThrowIfNull(rawBody);
        ArgumentException.ThrowIfNullOrWhiteSpace(contentType);
        RejectLineBreaks(contentType, nameof(contentType));
        return new WebRequest("POST", url, rawBody, contentType, decodesTexture: false);
    }

    /// <summary>A GET request whose answer is decoded as a PNG or JPEG picture.</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, null, null, decodesTexture: true);

    /// <summary>
    /// Sets the one extra header. Setting the same name again replaces its value; a second name is refused.
    /// "Content-Type" replaces the body's type instead (without a body there is nothing to type, so it is not sent).
    /// </summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent)
        {
            throw new InvalidOperationException("Headers cannot change once the request is sent.");
        }

        if (!IsToken(name))
        {
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        }

        RejectLineBreaks(value, nameof(value));
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            ContentType = Body is null ? null : value;
            return;
        }

        if (HeaderName is not null && !HeaderName.Equals(name, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidOperationException($"A request carries one extra header; '{HeaderName}' is already set.");
        }

        HeaderName = name;
        HeaderValue = value;
    }

    /// <summary>Aborts the transfer; the request counts as done (a connection error) and its completion never runs.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        if (!IsDone)
        {
            IsDone = true;
            Result = WebResult.ConnectionError;
            Error = "Request aborted";
        }

        Completed = null;

        // Cancelled but not disposed: the worker may still be linking to its token.
        _abort.Cancel();
    }

    internal void MarkSent()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsSent)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent; build a new one to send again.");
        }

        IsSent = true;
    }

    /// <summary>Applies the outcome on the main thread and runs the completion; a disposed request drops it.</summary>
    internal void Finish(WebOutcome outcome, DebugLog log)
    {
        if (IsDone)
        {
            return;
        }

        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.ResponseCode;
        _bytes = outcome.Bytes;
        _encoding = outcome.Encoding;
        Texture = outcome.Texture;
        IsDone = true;

        var completed = Completed;
        Completed = null;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            // A faulty callback must not stop the frame; the game sees it in the log.
            log.Error($"completion of {Method} {Url} threw", ex);
        }
    }

    private static string DecodeText(byte[] bytes, Encoding? encoding)
    {
        if (bytes.Length == 0)
        {
            return string.Empty;
        }

        // A byte-order mark wins over the header, as browsers do; it is not part of the text.
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static bool IsToken(string name)
    {
        foreach (var c in name)
        {
            if (c <= ' ' || c >= 0x7F || "()<>@,;:\\\"/[]?={}".Contains(c, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    private static void RejectLineBreaks(string value, string parameter)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException("Header values cannot contain line breaks.", parameter);
        }
    }
}
