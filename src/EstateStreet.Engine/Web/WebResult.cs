namespace EstateStreet.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet (or not sent).</summary>
    InProgress,

    /// <summary>A 2xx answer, and for pictures a decoded texture.</summary>
    Success,

    /// <summary>No answer: refused, unreachable, malformed URL, broken transfer, time-out or aborted.</summary>
    ConnectionError,

    /// <summary>The server answered with a status outside 2xx; the body is still readable.</summary>
    ProtocolError,

    /// <summary>An answer arrived but could not be used (a picture that does not decode).</summary>
    DataProcessingError,
}
