using EstateStreet.Backend.Api;
using EstateStreet.Backend.Storage;

namespace EstateStreet.Backend.Pipeline;

/// <summary>
/// Turns what escapes an endpoint into an envelope: a malformed field into <c>ParameterError</c> with its message,
/// anything else into <c>ServerError</c>, logged here and never shown to the caller. A commit of unknown outcome gets
/// no answer at all.
/// </summary>
public sealed partial class EnvelopeErrors(RequestDelegate next, ILogger<EnvelopeErrors> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (FieldException e) when (!context.Response.HasStarted)
        {
            await Envelope.Refuse(ReqCode.ParameterError, e.Message).ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (CommitOutcomeUnknownException e)
        {
            // Neither success nor refusal would be true: the client hears nothing and retries under the same request id.
            LogUnknownOutcome(logger, e, context.Request.Method, context.Request.Path);
            context.Abort();
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; nobody is left to answer.
        }
#pragma warning disable CA1031 // the last line of defence: every failure becomes an envelope
        catch (Exception e) when (!context.Response.HasStarted)
#pragma warning restore CA1031
        {
            LogFailure(logger, e, context.Request.Method, context.Request.Path);
            await Envelope.Refuse(ReqCode.ServerError, Messages.For(ReqCode.ServerError)).ExecuteAsync(context).ConfigureAwait(false);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Request {Method} {Path}: the commit's outcome is unknown; the connection is dropped unanswered")]
    private static partial void LogUnknownOutcome(ILogger logger, Exception error, string method, PathString path);

    [LoggerMessage(Level = LogLevel.Error, Message = "Request {Method} {Path} failed")]
    private static partial void LogFailure(ILogger logger, Exception error, string method, PathString path);
}
