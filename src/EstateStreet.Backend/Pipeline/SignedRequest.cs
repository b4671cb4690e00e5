using System.Reflection;

namespace EstateStreet.Backend.Pipeline;

/// <summary>
/// A request that passed the pipeline: well-formed fields, the right app key and signature, a timestamp inside the
/// window, and a user admitted by the pipeline unless the endpoint admits it in its own work. Handlers take it as a parameter.
/// </summary>
public sealed class SignedRequest
{
    public SignedRequest(RequestFields fields, string? userId, DateTimeOffset now, SignedEndpoint endpoint)
    {
        Fields = fields;
        UserId = userId;
        Now = now;
        Endpoint = endpoint;
    }

    public RequestFields Fields { get; }

    /// <summary>The "userId" field, when sent and non-empty.</summary>
    public string? UserId { get; }

    /// <summary>The service's clock when the request arrived.</summary>
    public DateTimeOffset Now { get; }

    public SignedEndpoint Endpoint { get; }

    /// <summary>What the storage must check about the user before the endpoint's work, in the same transaction.</summary>
    public Admission Admission => new(UserId ?? "", Endpoint.IsWrite, Now);

    /// <summary>Minimal-API binding: the pipeline has already read and checked the request.</summary>
    public static ValueTask<SignedRequest?> BindAsync(HttpContext context, ParameterInfo parameter)
    {
        ArgumentNullException.ThrowIfNull(context);
        return ValueTask.FromResult(context.Features.Get<SignedRequest>());
    }
}

/// <summary>The user checks every endpoint but time, register and login needs: known, not banned (for writes), not too fast.</summary>
public readonly record struct Admission(string UserId, bool IsWrite, DateTimeOffset Now);
