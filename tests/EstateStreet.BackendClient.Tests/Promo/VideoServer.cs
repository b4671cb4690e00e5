using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace EstateStreet.BackendClient.Tests.Promo;

/// <summary>How a <see cref="VideoServer"/> answers a request that asks for a range.</summary>
public enum RangeAnswer
{
    /// <summary>206 from the offset asked for.</summary>
    Honest,

    /// <summary>200 with the whole file, as a server without range support does.</summary>
    Ignored,

    /// <summary>206 labelled and sent from another offset than the one asked for.</summary>
    WrongOffset,

    /// <summary>416, as for a file that changed (shrank) on the server.</summary>
    NotSatisfiable,
}

/// <summary>
/// Serves byte contents by path on 127.0.0.1 with real sockets, answering ranges as told, and can cut the next
/// answer off after a number of bytes or fail the next few requests with 500. Records each request's Range header.
/// </summary>
public sealed class VideoServer : IAsyncDisposable
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<(string Path, string? Range)> _requests = [];
    private LocalServer _server = null!;

    public RangeAnswer Ranges { get; set; } = RangeAnswer.Honest;

    /// <summary>When set, the next whole or partial answer sends this many bytes and then drops the connection.</summary>
    public int? CutNextAt { get; set; }

    /// <summary>The next this many requests are answered 500.</summary>
    public int FailNext { get; set; }

    public string BaseUrl => _server.BaseUrl;

    public IReadOnlyList<(string Path, string? Range)> Requests
    {
        get
        {
            lock (_requests)
            {
                return [.. _requests];
            }
        }
    }

    public static async Task<VideoServer> StartAsync()
    {
        var server = new VideoServer();
        server._server = await LocalServer.StartAsync(server.HandleAsync);
        return server;
    }

    /// <summary>Random bytes of the given length, the same for the same seed.</summary>
    public static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public string Serve(string path, byte[] content)
    {
        lock (_files)
        {
            _files[path] = content;
        }

        return BaseUrl + path;
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    private async Task HandleAsync(HttpContext context, ReceivedRequest request)
    {
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        lock (_requests)
        {
            _requests.Add((request.Path, range));
        }

        byte[]? file;
        lock (_files)
        {
            _files.TryGetValue(request.Path, out file);
        }

        if (FailNext > 0)
        {
            FailNext--;
            context.Response.StatusCode = 500;
            return;
        }

        if (file is null)
        {
            context.Response.StatusCode = 404;
            return;
        }

        long from = 0;
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            from = long.Parse(range["bytes=".Length..^1], CultureInfo.InvariantCulture);
        }

        if (from > 0)
        {
            switch (Ranges)
            {
                case RangeAnswer.Ignored:
                    from = 0;
                    break;
                case RangeAnswer.WrongOffset:
                    from = Math.Max(0, from - 1000);
                    context.Response.StatusCode = 206;
                    context.Response.Headers.ContentRange = $"bytes {from}-{file.Length - 1}/{file.Length}";
                    break;
                case RangeAnswer.NotSatisfiable:
                    context.Response.StatusCode = 416;
                    context.Response.Headers.ContentRange = $"bytes */{file.Length}";
                    return;
                default:
                    context.Response.StatusCode = 206;
                    context.Response.Headers.ContentRange = $"bytes {from}-{file.Length - 1}/{file.Length}";
                    break;
            }
        }

        context.Response.ContentType = "video/mp4";
        context.Response.ContentLength = file.Length - from;
        if (CutNextAt is { } cut)
        {
            CutNextAt = null;
            await context.Response.Body.WriteAsync(file.AsMemory((int)from, cut));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(file.AsMemory((int)from));
    }
}
