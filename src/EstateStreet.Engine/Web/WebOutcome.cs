using System.Text;

namespace EstateStreet.Engine;

/// <summary>What a transfer produced on the worker thread, handed to the main thread whole.</summary>
internal sealed record WebOutcome(WebResult Result, string? Error, int ResponseCode, byte[] Bytes, Encoding? Encoding, Texture? Texture)
{
    public static WebOutcome Connection(string error) => new(WebResult.ConnectionError, error, 0, [], null, null);
}
