using EstateStreet.Engine;

namespace KavaSDK;

/// <summary>
/// The envelope of every answer. A fresh one has code 0, no messages and <see cref="data"/> at its defaults; the
/// answer's text is merged into it, so keys it lacks keep those values and keys it does not declare are ignored.
/// </summary>
public sealed class ReqContainer<T>
    where T : new()
{
    /// <summary>0 on success, otherwise a <see cref="ReqCode"/> value (or one this client does not know).</summary>
    public int code;

    /// <summary>The service's own message; not shown.</summary>
    public string? msg;

    /// <summary>The English message, shown to the player when <see cref="code"/> is not 0.</summary>
    public string? msgEn;

    /// <summary>The endpoint's payload.</summary>
    public T data = new();

    /// <summary>Reads an answer's text into a fresh envelope; throws <see cref="System.Text.Json.JsonException"/> when it is not one.</summary>
    public static ReqContainer<T> Parse(string text)
    {
        var envelope = new ReqContainer<T>();
        JsonRecord.FromJsonOverwrite(text, envelope);

        // "data": null would leave every caller a null to trip over; it reads as a record at its defaults.
        envelope.data ??= new T();
        return envelope;
    }
}
