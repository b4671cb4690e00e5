using System.Text;
using Microsoft.AspNetCore.Http;

namespace EstateStreet.BackendClient.Tests;

/// <summary>
/// A relay on 127.0.0.1 in front of a real service: records every request and can swallow the answer to the next
/// balance changes (or requests of another path) after the service has applied them, as a connection lost on the way
/// back would.
/// </summary>
public sealed class LosingRelay : IAsyncDisposable
{
    public const string ChangePath = "/api/extApi/sign/user/data/change";
    public const string WithdrawPath = "/api/extApi/h5/withdraw";

    private static readonly HttpClient Forwarder = new();
    private readonly string _target;
    private readonly Dictionary<string, int> _answersToLose = new(StringComparer.Ordinal);

    private LosingRelay(string target) => _target = target;

    public LocalServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseUrl;

    public IReadOnlyList<ReceivedRequest> Received => Server.Received;

    /// <summary>How many of the next balance-change answers are swallowed after the service applied them.</summary>
    public int AnswersToLose
    {
        set => LoseAnswers(ChangePath, value);
    }

    /// <summary>Swallows the answers to the next <paramref name="count"/> requests to <paramref name="path"/>.</summary>
    public void LoseAnswers(string path, int count)
    {
        lock (_answersToLose)
        {
            _answersToLose[path] = count;
        }
    }

    /// <summary>A relay forwarding to the service at <paramref name="target"/>.</summary>
    public static async Task<LosingRelay> StartAsync(string target)
    {
        var relay = new LosingRelay(target);
        relay.Server = await LocalServer.StartAsync(relay.ForwardAsync);
        return relay;
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    private async Task ForwardAsync(HttpContext context, ReceivedRequest request)
    {
        using var forward = new HttpRequestMessage(new HttpMethod(request.Method), _target + request.Path + request.Query);
        if (request.Method == "POST")
        {
            forward.Content = new StringContent(request.Body, Encoding.UTF8, "application/json");
        }

        using var response = await Forwarder.SendAsync(forward, context.RequestAborted);
        var body = await response.Content.ReadAsStringAsync(context.RequestAborted);
        if (TakeLoss(request.Path))
        {
            // The service has applied the change; its answer never reaches the device.
            context.Abort();
            return;
        }

        context.Response.StatusCode = (int)response.StatusCode;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body, context.RequestAborted);
    }

    private bool TakeLoss(string path)
    {
        lock (_answersToLose)
        {
            if (_answersToLose.GetValueOrDefault(path) <= 0)
            {
                return false;
            }
            _answersToLose[path]--;
            return true;
        }
    }
}
