using System.Diagnostics;
using EstateStreet.Backend.Api;

namespace EstateStreet.Backend.Pipeline;

/// <summary>
/// One line per request: method, path, result code, time taken. The query string and the body are never logged:
/// they hold signatures, and later endpoints carry phone numbers and e-mail addresses.
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!logger.IsEnabled(LogLevel.Information))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            int code = context.Items.TryGetValue(Envelope.CodeItem, out var value) && value is ReqCode c ? (int)c : -1;
            LogRequest(logger, context.Request.Method, context.Request.Path, code, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} -> code {Code} in {ElapsedMs:0.0} ms")]
    private static partial void LogRequest(ILogger logger, string method, PathString path, int code, double elapsedMs);
}
