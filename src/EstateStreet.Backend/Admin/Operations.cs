using System.Diagnostics;
using EstateStreet.Backend.Storage;
using Microsoft.Extensions.Options;
using Prometheus;

namespace EstateStreet.Backend.Admin;

/// <summary>
/// GET /metrics in the Prometheus text format: requests per endpoint and result code with their latency, and the
/// storage's queue and commit time. Answered to loopback callers only unless MetricsFromAnyAddress is set.
/// </summary>
public static class Operations
{
    public const string Path = "/metrics";

    public static WebApplication UseEstateMetrics(this WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.UseHttpMetrics();
        app.Use(CountResultAsync);
        app.MapGet(Path, async (HttpContext http, IOptions<BackendOptions> options) =>
        {
            var from = http.Connection.RemoteIpAddress;
            if (from is { IsIPv4MappedToIPv6: true })
            {
                from = from.MapToIPv4();
            }
            if (!options.Value.MetricsFromAnyAddress && (from is null || !System.Net.IPAddress.IsLoopback(from)))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            http.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            await Metrics.DefaultRegistry.CollectAndExportAsTextAsync(http.Response.Body, http.RequestAborted).ConfigureAwait(false);
        });
        return app;
    }

    private static readonly Histogram Requests = Metrics.CreateHistogram("estate_requests_seconds",
        "Requests by endpoint and result: the envelope's code for the game's endpoints, else the HTTP status.",
        new HistogramConfiguration { LabelNames = ["endpoint", "result"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });

    // The game's endpoints answer HTTP 200 with the refusal in the envelope, so the HTTP status alone says little.
    private static async Task CountResultAsync(HttpContext http, RequestDelegate next)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(http).ConfigureAwait(false);
        }
        finally
        {
            string endpoint = (http.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
            string result = http.Items.TryGetValue(Api.Envelope.CodeItem, out var value) && value is Api.ReqCode code
                ? "code " + ((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "http " + http.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Requests.WithLabels(endpoint, result).Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
        }
    }
}

/// <summary>A store that counts its works: how many wait or run, and how long each takes from queueing to its commit.</summary>
internal sealed class MeteredStore(IBackendStore inner) : IBackendStore
{
    private static readonly Gauge Depth = Metrics.CreateGauge("estate_store_queue_depth", "Store works queued or running.");

    private static readonly Histogram Duration = Metrics.CreateHistogram("estate_store_commit_seconds",
        "Time from queueing a store work to its commit (or failure).",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });

    public async Task<T> RunAsync<T>(Func<IStoreSession, T> work)
    {
        Depth.Inc();
        long start = Stopwatch.GetTimestamp();
        try
        {
            return await inner.RunAsync(work).ConfigureAwait(false);
        }
        finally
        {
            Duration.Observe(Stopwatch.GetElapsedTime(start).TotalSeconds);
            Depth.Dec();
        }
    }

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
