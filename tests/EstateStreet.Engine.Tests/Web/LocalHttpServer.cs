/*
 * Serves canned HTTP answers on the loopback address so that web code can be tested over a real
 * socket. The constructor starts listening and launches an accept loop; each connection is then
 * served by its own task, which reads one request, records it, asks the handler for a reply, sends
 * it and closes. One cancellation source ends the loop and any task still waiting. Dispose
 * triggers it and closes the remaining connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EstateStreet.Engine.Tests.Web;

/// <summary>A request as it arrived at <see cref="LocalHttpServer"/>.</summary>
internal sealed record ReceivedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>An answer for <see cref="LocalHttpServer"/> to send.</summary>
internal sealed record Reply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    /// <summary>
    /// Encodes as UTF-8 to match the charset in the default content type.
    /// </summary>
    public static Reply Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port, one request per connection. The handler's null answer
/// means "never answer": the connection is held open until the server stops.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers running side by side don't collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Runs on pool threads, possibly for several requests at once, so any state it shares with a
    /// test must allow for that.
    /// </summary>
    private readonly Func<ReceivedRequest, Reply?> _handler;
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    /// <summary>
    /// Keeps accepted clients so that Dispose can close those still held open.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _connections = [];
    private readonly Task _accepting;

    public LocalHttpServer(Func<ReceivedRequest, Reply?> handler)
    {
        _handler = handler;
        _listener.Start();
        // The real port is known only after Start has bound the socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>
    /// Returns a snapshot in order of recording; requests that arrive later don't show up in a list
    /// already taken.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Received => [.. _received];

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port on 127.0.0.1 with nothing listening (bound, read and released).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Cancels before stopping the listener, so waiting accepts, reads and delays end and the
        // loop sees the stop.
        _stop.Cancel();
        _listener.Stop();
        foreach (var connection in _connections)
        {
            connection.Dispose();
        }

        try
        {
            // Gives the accept loop at most five seconds to finish, so a stuck one can't hang the
            // test run.
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // the accept loop ends by the listener being stopped under it
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _connections.Add(client);
            // Isn't awaited, so a connection that is held open doesn't keep the next one from
            // being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream, _stop.Token);
            // Recorded before the handler runs, so a client that has its answer can rely on the
            // request being in Received, and unanswered requests are listed too.
            _received.Enqueue(request);
            var reply = _handler(request);
            if (reply is null)
            {
                // Ends only by cancellation, which throws; the catch below absorbs it and the
                // finally block closes the connection.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }

            // Content-Length counts encoded bytes, not characters, and "Connection: close" tells
            // the client not to reuse the connection.
            var head = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: {reply.ContentType}\r\n" +
                       $"Content-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(reply.Body, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // the client went away or the server is stopping
        }
        finally
        {
            client.Dispose();
        }
    }

    private static async Task<ReceivedRequest> ReadRequestAsync(NetworkStream stream, CancellationToken cancel)
    {
        var buffer = new List<byte>();
        var chunk = new byte[4096];
        int headEnd;
        // A head may arrive in several reads, so bytes are gathered until the blank line shows up;
        // the last read may already hold part of the body.
        while ((headEnd = IndexOfBlankLine(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk, cancel);
            if (n == 0)
            {
                // ServeAsync catches this, so a connection closed too early is dropped without
                // being recorded.
                throw new IOException("connection closed before the request head ended");
            }

            buffer.AddRange(chunk.AsSpan(0, n));
        }

        var lines = Encoding.ASCII.GetString([.. buffer.Take(headEnd)]).Split("\r\n");
        var start = lines[0].Split(' ');
        // Header names are compared without regard to case, and a repeated header keeps its last
        // value.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        // Without a Content-Length nothing more is read, and the body is whatever arrived together
        // with the head.
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // Skips the four bytes of the blank line, which belong to neither head nor body.
        var body = buffer.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await stream.ReadAsync(chunk, cancel);
            if (n == 0)
            {
                // If the client closes early, the request is passed on with the shorter body.
                break;
            }

            body.AddRange(chunk.AsSpan(0, n));
        }

        return new ReceivedRequest(start[0], start[1], headers, [.. body]);
    }

    /// <summary>
    /// Returns the index where the first CR LF CR LF starts, or -1. For "A", CR, LF, CR, LF it
    /// gives 1, which is also the length of the head. Each call searches from the start, so a
    /// separator split across two reads is still found.
    /// </summary>
    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
