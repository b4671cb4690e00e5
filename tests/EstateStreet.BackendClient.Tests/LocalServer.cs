/*
 * Runs a real Kestrel server inside the test process, so client code can be tested over actual
 * HTTP. `StartAsync` builds the app, waits until it listens and then reads the port it was given;
 * from then on each request is read whole, recorded and passed to the test's handler. The recorded
 * list is shared between the server's threads and the test, so it is only touched under its lock.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace EstateStreet.BackendClient.Tests;

/// <summary>What a <see cref="LocalServer"/> received.</summary>
public sealed record ReceivedRequest(string Method, string Path, string Query, string? ContentType, string Body);

/// <summary>A tiny HTTP server on 127.0.0.1 with a free port, answering with a handler of the test's; stopped on dispose.</summary>
public sealed class LocalServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// Also serves as the lock object for itself.
    /// </summary>
    private readonly List<ReceivedRequest> _received = [];

    private LocalServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<ReceivedRequest> Received
    {
        // Returns a copy, so a test can walk the list while further requests arrive.
        get
        {
            lock (_received)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Starts a server whose handler gets each request with its body already read.</summary>
    public static async Task<LocalServer> StartAsync(Func<HttpContext, ReceivedRequest, Task> handler)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 asks the system for any free port, so servers in parallel tests do not collide.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        // Filled in only after the start, since the port is not known earlier. The handler
        // captures the variable, and callers learn the address from the returned object, when it
        // is already set.
        LocalServer? server = null;
        app.Run(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync(context.RequestAborted);
            var request = new ReceivedRequest(context.Request.Method, context.Request.Path, context.Request.QueryString.Value ?? "",
                context.Request.ContentType, body);
            // Recorded before the handler runs, so a request counts even if its handler aborts,
            // throws or has not answered yet.
            lock (server!._received)
            {
                server._received.Add(request);
            }

            await handler(context, request);
        });
        await app.StartAsync();
        // The address list holds the real port only once the app has started; before that it could
        // not replace the 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LocalServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>A server that answers every request with this status and body.</summary>
    public static Task<LocalServer> AnsweringAsync(int status, string body) =>
        StartAsync(async (context, _) =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(body);
        });

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
